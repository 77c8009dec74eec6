using NAudio.Wave;
using NVorbis;

namespace ContentBuilder;

/// <summary>
/// Decodes WAV (through NAudio) and OGG Vorbis (through NVorbis) into the interleaved 16-bit samples
/// of the clip format. A file that does not decode gives null and the decoder's reason.
/// </summary>
internal static class AudioDecoder
{
    /// <summary>Longest sound accepted, so a damaged header can not ask for an enormous buffer.</summary>
    public const int MaximumSeconds = 15 * 60;

    public sealed record Decoded(int Frequency, int Channels, short[] Samples);

    public static bool IsSound(string file) =>
        file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

    public static Decoded? Decode(string file, byte[] bytes, out string error)
    {
        error = "";
        try
        {
            return file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? DecodeOgg(bytes, out error) : DecodeWav(bytes, out error);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or EndOfStreamException or ArgumentException
                                   or InvalidOperationException or NotSupportedException or IOException or IndexOutOfRangeException)
        {
            error = e.Message;
            return null;
        }
    }

    private static Decoded? DecodeWav(byte[] bytes, out string error)
    {
        error = "";
        using var reader = new WaveFileReader(new MemoryStream(bytes));
        var format = reader.WaveFormat;
        if (format.Channels <= 0 || format.SampleRate <= 0) { error = "its format has no channels or no rate"; return null; }
        if (reader.TotalTime.TotalSeconds > MaximumSeconds) { error = $"it is longer than {MaximumSeconds} s"; return null; }
        var provider = reader.ToSampleProvider();
        return Collect((b, o, c) => provider.Read(b.AsSpan(o, c)), format.SampleRate, format.Channels, reader.SampleCount * format.Channels);
    }

    private static Decoded? DecodeOgg(byte[] bytes, out string error)
    {
        error = "";
        using var reader = new VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
        if (reader.Channels <= 0 || reader.SampleRate <= 0) { error = "its stream has no channels or no rate"; return null; }
        if (reader.TotalTime.TotalSeconds > MaximumSeconds) { error = $"it is longer than {MaximumSeconds} s"; return null; }
        return Collect((buffer, offset, count) => reader.ReadSamples(buffer, offset, count), reader.SampleRate, reader.Channels, reader.TotalSamples * reader.Channels);
    }

    private static Decoded Collect(Func<float[], int, int, int> read, int rate, int channels, long expected)
    {
        var samples = new List<short>((int)Math.Clamp(expected, 0, (long)MaximumSeconds * rate * channels));
        var buffer = new float[4096 * channels];
        int n;
        while ((n = read(buffer, 0, buffer.Length)) > 0)
            for (int i = 0; i < n; i++) samples.Add((short)Math.Round(Math.Clamp(buffer[i], -1f, 1f) * short.MaxValue));
        int whole = samples.Count - samples.Count % channels;
        return new Decoded(rate, channels, samples.GetRange(0, whole).ToArray());
    }
}
