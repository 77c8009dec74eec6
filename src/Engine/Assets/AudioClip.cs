namespace Engine;

/// <summary>
/// A sound: 16-bit samples, interleaved by channel, at a sample rate. Its length lets audio sources
/// keep their playing state by the clock whether or not the machine has an audio device.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly short[] _samples;

    /// <summary>A clip of interleaved samples (taken, not copied); their count must be a whole number of frames.</summary>
    public AudioClip(string path, int frequency, int channels, short[] samples) : base(path)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (samples.Length % channels != 0) throw new ArgumentException("The samples are not a whole number of frames.", nameof(samples));
        Frequency = frequency;
        Channels = channels;
        _samples = samples;
    }

    /// <summary>Samples per second of each channel.</summary>
    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Sample frames: samples per channel.</summary>
    public int SampleFrames => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleFrames / Frequency;

    /// <summary>The interleaved samples, without a copy.</summary>
    public ReadOnlySpan<short> Samples => _samples;
}
