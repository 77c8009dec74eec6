namespace Engine;

/// <summary>A clip played once beside a source's own clip: its volume scale and the seconds it has left.</summary>
public readonly record struct AudioOneShot(AudioClip Clip, float VolumeScale, float Remaining);

/// <summary>
/// Plays a clip on the engine's clock: its <see cref="time"/> advances by the unscaled frame time times
/// <see cref="pitch"/>, a clip that is not looping stops at its length, a looping one wraps. One-shots
/// play beside the clip until their own length has passed. The state is the same with and without an
/// audio device; the App's output only mirrors it. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [Serialized] private float _volume = 1, _pitch = 1;
    private float _time;
    private bool _playing, _paused;
    private readonly List<AudioOneShot> _oneShots = new();
    private int _playCount, _oneShotsStarted;

    public AudioClip? clip;
    public bool loop;
    public bool mute;
    public bool playOnAwake = true;
    public AudioMixerGroup? outputAudioMixerGroup;

    public float volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0; }

    /// <summary>Playback rate; 0 holds the position, a value that is not finite or below 0 counts as 0.</summary>
    public float pitch { get => _pitch; set => _pitch = float.IsFinite(value) && value > 0 ? value : 0; }

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => _time;
        set => _time = clip is null || !float.IsFinite(value) ? 0 : Math.Clamp(value, 0, clip.Length);
    }

    /// <summary>True while the clip or a one-shot plays (not while paused).</summary>
    public bool isPlaying => !_paused && (_playing || _oneShots.Count > 0);

    /// <summary>The volume heard: the source's volume through its mixer group, 0 when muted.</summary>
    public float EffectiveVolume => mute ? 0 : _volume * (outputAudioMixerGroup?.EffectiveVolume ?? 1);

    /// <summary>Rises each time <see cref="Play"/> starts the clip, so an output can tell a restart from playing on.</summary>
    public int PlayCount => _playCount;

    /// <summary>The one-shots still playing, oldest first.</summary>
    public IReadOnlyList<AudioOneShot> OneShots => _oneShots;

    /// <summary>Rises with each one-shot started; the newest ones are the last of <see cref="OneShots"/>.</summary>
    public int OneShotsStarted => _oneShotsStarted;

    public bool IsPaused => _paused;

    /// <summary>Starts the clip from its beginning; without a clip nothing plays (with a warning).</summary>
    public void Play()
    {
        _paused = false;
        if (clip is null)
        {
            Log.Warning($"Audio source on '{Name}' has no clip to play.");
            _playing = false;
            return;
        }
        _time = 0;
        _playing = clip.Length > 0;
        _playCount++;
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
        _oneShots.Clear();
    }

    public void Pause() { if (_playing || _oneShots.Count > 0) _paused = true; }

    public void UnPause() => _paused = false;

    /// <summary>Plays a clip once beside the source's own clip, at the source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1)
    {
        if (shot is null) { Log.Warning($"Audio source on '{Name}': PlayOneShot was given no clip."); return; }
        if (shot.Length <= 0) return;
        _oneShots.Add(new AudioOneShot(shot, float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0, 1) : 0, shot.Length));
        _oneShotsStarted++;
    }

    protected override void OnEnable()
    {
        AudioSystem.Add(this);
        if (playOnAwake && clip is not null && !_playing) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        AudioSystem.Remove(this);
    }

    internal void Advance(float dt)
    {
        if (_paused || dt <= 0) return;
        float step = dt * _pitch;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            float left = s.Remaining - step;
            if (left <= 0) _oneShots.RemoveAt(i);
            else _oneShots[i] = s with { Remaining = left };
        }
        if (!_playing || clip is null) return;
        float length = clip.Length;
        _time += step;
        if (_time < length) return;
        if (loop && length > 0) _time %= length;
        else { _playing = false; _time = 0; }
    }
}
