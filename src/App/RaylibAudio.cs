using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace App;

/// <summary>
/// Mirrors the engine's audio sources onto raylib sounds: a source that starts playing starts its
/// clip's sound, pausing, stopping, volume and pitch follow, and a looping source that wraps starts the
/// sound again. Each start and stop is logged whether or not the machine has an audio device; without
/// one (IsAudioDeviceReady false) nothing is loaded or played. Sounds are made per clip on first use
/// and all unloaded, with the device closed, on <see cref="Dispose"/>. Main thread only.
/// </summary>
internal sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private sealed class Mirrored
    {
        public AudioClip? Clip;
        public int PlayCount;
        public bool Playing, Paused;
        public float Time;
        public int OneShotsSeen;
    }

    private readonly bool _device;
    private readonly Dictionary<AudioSource, Mirrored> _sources = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> _aliases = new();

    private RaylibAudio(bool device) => _device = device;

    /// <summary>Opens the audio device (when the machine has one) and becomes the engine's audio output.</summary>
    public static RaylibAudio Open()
    {
        // Without a sound card the sound library and raylib each explain the failure at length; the
        // one line below says all a player needs.
        AlsaErrors.Quiet();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Warning("No audio device: sound is off (audio sources keep their state all the same).");
        var audio = new RaylibAudio(ready);
        AudioSystem.Output = audio;
        return audio;
    }

    public void Mirror(IReadOnlyList<AudioSource> sources)
    {
        foreach (var source in sources)
        {
            if (!_sources.TryGetValue(source, out var m)) _sources[source] = m = new Mirrored();
            bool playing = source.isPlaying && source.clip is not null && !source.IsPaused;
            bool restarted = playing && (!m.Playing || m.PlayCount != source.PlayCount || !ReferenceEquals(m.Clip, source.clip)
                                         || source.loop && source.time < m.Time);
            if (restarted)
            {
                if (!m.Playing || m.PlayCount != source.PlayCount || !ReferenceEquals(m.Clip, source.clip))
                    Log.Info($"Audio: '{source.Name}' plays '{source.clip!.Name}'{(source.loop ? ", looping" : "")} ({source.clip.Length:0.##} s)");
                if (m.Clip is not null && !ReferenceEquals(m.Clip, source.clip)) Stop(m.Clip);
                if (SoundOf(source.clip!) is { } sound) Raylib.PlaySound(sound);
            }
            else if (!playing && m.Playing && !source.IsPaused)
            {
                Log.Info($"Audio: '{source.Name}' stops '{m.Clip?.Name}'");
                if (m.Clip is not null) Stop(m.Clip);
            }
            if (source.IsPaused != m.Paused && m.Clip is not null && _device && _sounds.TryGetValue(m.Clip, out var s))
            {
                if (source.IsPaused) Raylib.PauseSound(s); else Raylib.ResumeSound(s);
            }
            if (playing && SoundOf(source.clip!) is { } current)
            {
                Raylib.SetSoundVolume(current, source.EffectiveVolume);
                Raylib.SetSoundPitch(current, Math.Max(source.pitch, 0.01f));
            }
            PlayNewOneShots(source, m);
            m.Clip = playing || source.IsPaused ? source.clip : null;
            m.PlayCount = source.PlayCount;
            m.Playing = playing;
            m.Paused = source.IsPaused;
            m.Time = source.time;
        }
        ReleaseFinishedAliases();
    }

    public void Forget(AudioSource source)
    {
        if (!_sources.Remove(source, out var m)) return;
        if (m.Playing && m.Clip is not null)
        {
            Log.Info($"Audio: '{source.Name}' stops '{m.Clip.Name}'");
            Stop(m.Clip);
        }
    }

    private void PlayNewOneShots(AudioSource source, Mirrored m)
    {
        var shots = source.OneShots;
        // One-shots join at the end of the list: the newest ones are its last entries.
        int fresh = Math.Min(source.OneShotsStarted - m.OneShotsSeen, shots.Count);
        m.OneShotsSeen = source.OneShotsStarted;
        for (int i = shots.Count - fresh; i < shots.Count; i++)
        {
            var shot = shots[i];
            if (SoundOf(shot.Clip) is not { } sound) continue;
            var alias = Raylib.LoadSoundAlias(sound);
            Raylib.SetSoundVolume(alias, source.EffectiveVolume * shot.VolumeScale);
            Raylib.PlaySound(alias);
            _aliases.Add(alias);
        }
    }

    private void ReleaseFinishedAliases()
    {
        for (int i = _aliases.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(_aliases[i])) continue;
            Raylib.UnloadSoundAlias(_aliases[i]);
            _aliases.RemoveAt(i);
        }
    }

    private void Stop(AudioClip clip)
    {
        if (_device && _sounds.TryGetValue(clip, out var sound)) Raylib.StopSound(sound);
    }

    private unsafe Sound? SoundOf(AudioClip clip)
    {
        if (!_device) return null;
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        var samples = clip.Samples;
        nuint bytes = (nuint)(samples.Length * sizeof(short));
        void* data = NativeMemory.Alloc(Math.Max(bytes, 1));
        try
        {
            samples.CopyTo(new Span<short>(data, samples.Length));
            var wave = new Wave { SampleCount = (uint)clip.SampleFrames, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = (uint)clip.Channels, Data = data };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        finally
        {
            NativeMemory.Free(data);
        }
        _sounds[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (ReferenceEquals(AudioSystem.Output, this)) AudioSystem.Output = null;
        foreach (var alias in _aliases) Raylib.UnloadSoundAlias(alias);
        _aliases.Clear();
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        _sources.Clear();
        if (_device) Raylib.CloseAudioDevice();
    }
}
