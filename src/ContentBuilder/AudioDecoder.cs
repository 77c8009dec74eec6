using NAudio.Wave;
using NVorbis;

namespace ContentBuilder;

/// <summary>
/// Decodes WAV (through NAudio) and OGG Vorbis (through NVorbis) into the interleaved 16-bit samples
/// of the clip format. A file that does not decode gives null and the reason.
/// <para>
/// The decoders are not ours and a damaged file can send them into an endless loop or an endless
/// stream of samples, so decoding is bounded three ways: an OGG's pages are checked (structure and
/// checksum) before the decoder sees them, so nearly every damaged file is refused at once; the samples
/// are bounded by a clip's maximum length; and the decoding runs on a worker thread with a time bound.
/// A decoder that overruns its time is abandoned: the build fails with the file named, and the worker
/// (a background thread) ends with the process.
/// </para>
/// </summary>
internal static class AudioDecoder
{
    /// <summary>Longest sound accepted, so a damaged header can not ask for an enormous buffer.</summary>
    public const int MaximumSeconds = 15 * 60;

    /// <summary>Most samples (all channels together) one clip may hold: 15 minutes of 48 kHz stereo fit, with room.</summary>
    public const long MaximumSamples = 128L * 1024 * 1024;

    /// <summary>Highest sample rate and most channels accepted.</summary>
    public const int MaximumRate = 192_000, MaximumChannels = 8;

    /// <summary>Time one file may take to decode unless the caller gives another bound.</summary>
    public static readonly TimeSpan DefaultTimeBound = TimeSpan.FromSeconds(30);

    public sealed record Decoded(int Frequency, int Channels, short[] Samples);

    public static bool IsSound(string file) =>
        file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

    /// <summary>The decoded sound, or null with the reason in <paramref name="error"/>; never throws for bad bytes.</summary>
    public static Decoded? Decode(string file, byte[] bytes, out string error, TimeSpan? timeBound = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        bool ogg = file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);
        if (ogg && !OggPages.Check(bytes, out error)) return null;

        var bound = timeBound ?? DefaultTimeBound;
        var job = new Job(ogg, bytes);
        var worker = new Thread(job.Run) { IsBackground = true, Name = "audio decode " + Path.GetFileName(file) };
        worker.Start();
        if (!worker.Join(bound))
        {
            job.Abandon();
            error = $"decoding did not end within {bound.TotalSeconds:0.###} s (the file is damaged or the decoder loops)";
            return null;
        }
        error = job.Error;
        return job.Result;
    }

    // One decode, run on its worker; the worker publishes its result before it ends, and Join orders the reads.
    private sealed class Job(bool ogg, byte[] bytes)
    {
        private volatile bool _abandoned;

        public Decoded? Result { get; private set; }
        public string Error { get; private set; } = "";

        public void Abandon() => _abandoned = true;

        public void Run()
        {
            try
            {
                string error;
                Result = ogg ? DecodeOgg(bytes, out error) : DecodeWav(bytes, out error);
                Error = error;
            }
            catch (Exception e)
            {
                // Whatever a third-party decoder throws on bytes it can not read is the file's fault.
                Result = null;
                Error = e is OutOfMemoryException ? "decoding ran out of memory" : e.Message;
            }
        }

        private Decoded? DecodeWav(byte[] data, out string error)
        {
            error = "";
            using var reader = new WaveFileReader(new MemoryStream(data));
            var format = reader.WaveFormat;
            if (!CheckFormat(format.SampleRate, format.Channels, out error)) return null;
            if (reader.TotalTime.TotalSeconds > MaximumSeconds) { error = $"it is longer than {MaximumSeconds} s"; return null; }
            var provider = reader.ToSampleProvider();
            return Collect((b, o, c) => provider.Read(b.AsSpan(o, c)), format.SampleRate, format.Channels, reader.SampleCount * format.Channels, out error);
        }

        private Decoded? DecodeOgg(byte[] data, out string error)
        {
            error = "";
            using var reader = new VorbisReader(new MemoryStream(data), closeOnDispose: true);
            if (!CheckFormat(reader.SampleRate, reader.Channels, out error)) return null;
            if (reader.TotalTime.TotalSeconds > MaximumSeconds) { error = $"it is longer than {MaximumSeconds} s"; return null; }
            return Collect((buffer, offset, count) => reader.ReadSamples(buffer, offset, count), reader.SampleRate, reader.Channels, reader.TotalSamples * reader.Channels, out error);
        }

        private static bool CheckFormat(int rate, int channels, out string error)
        {
            error = channels <= 0 || rate <= 0 ? "its format has no channels or no rate"
                : channels > MaximumChannels ? $"it has {channels} channels, more than {MaximumChannels}"
                : rate > MaximumRate ? $"its rate {rate} Hz is above {MaximumRate} Hz"
                : "";
            return error.Length == 0;
        }

        // The header's length is only a hint (a damaged one lies); the count read is what is bounded.
        private Decoded? Collect(Func<float[], int, int, int> read, int rate, int channels, long expected, out string error)
        {
            error = "";
            long limit = Math.Min(MaximumSamples, (long)MaximumSeconds * rate * channels);
            var samples = new short[(int)Math.Clamp(expected, 0, Math.Min(limit, 1 << 22))];
            int count = 0;
            var buffer = new float[4096 * channels];
            int n;
            while ((n = read(buffer, 0, buffer.Length)) > 0)
            {
                if (_abandoned) { error = "decoding was abandoned"; return null; }
                if (count + (long)n > limit)
                {
                    error = $"it decodes to more than {limit} samples ({MaximumSeconds} s at {rate} Hz, {channels} channels, at most {MaximumSamples})";
                    return null;
                }
                if (count + n > samples.Length) Array.Resize(ref samples, (int)Math.Min(limit, Math.Max(count + (long)n, samples.Length * 2L)));
                for (int i = 0; i < n; i++) samples[count++] = (short)Math.Round(Math.Clamp(buffer[i], -1f, 1f) * short.MaxValue);
            }
            Array.Resize(ref samples, count - count % channels);
            return new Decoded(rate, channels, samples);
        }
    }
}
