using System.Collections;

namespace Engine;

/// <summary>One clip of a legacy clip player, with its own time and speed.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip) { Name = name; Clip = clip; }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; set; } = 1;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Clip.Length > 0 ? Time / Clip.Length : 0;
        set => Time = value * Clip.Length;
    }

    public bool Loop { get; set; }
}

/// <summary>
/// The legacy clip player: named states in the order they were added, one clip each, one playing at a
/// time. <see cref="Clips"/> (set by templates) become states named after their clips on first use;
/// with <see cref="PlayAutomatically"/> the default clip starts when the component is enabled.
/// Evaluated in the animation phase with the animators. Enumerating it gives its states in order.
/// </summary>
public sealed class Animation : Behaviour, IEnumerable<AnimationState>
{
    private readonly List<AnimationState> _states = new();
    private AnimationState? _playing;
    private PoseWriter? _pose;
    private bool _clipsTaken;

    /// <summary>Clips added as states when the player is first used.</summary>
    public List<AnimationClip> Clips = new();

    /// <summary>The default clip; played by <see cref="Play()"/>.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    public bool IsPlaying => _playing is not null;

    public int GetClipCount() { TakeClips(); return _states.Count; }

    /// <summary>The state of that name, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            TakeClips();
            foreach (var s in _states) if (s.Name == name) return s;
            return null;
        }
    }

    /// <summary>Adds a state for a clip; a name already used replaces that state's clip.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        TakeClips();
        int i = _states.FindIndex(s => s.Name == name);
        var state = new AnimationState(name, clip) { Loop = clip.Loop };
        if (i >= 0) _states[i] = state; else _states.Add(state);
        Clip ??= clip;
    }

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => Clip is not null && Play(this.FirstOrDefault(s => s.Clip == Clip)?.Name ?? "");

    /// <summary>Plays the named state from its start; false (with a warning) when there is none.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            Log.Warning($"Animation on '{Name}': there is no state '{name}'.");
            return false;
        }
        state.Time = 0;
        _playing = state;
        return true;
    }

    public bool IsPlayingState(string name) => _playing?.Name == name;

    public void Stop() => _playing = null;

    public IEnumerator<AnimationState> GetEnumerator() { TakeClips(); return _states.GetEnumerator(); }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    protected override void OnEnable()
    {
        AnimationSystem.Add(this);
        if (PlayAutomatically && _playing is null) Play();
    }

    protected override void OnDisable() => AnimationSystem.Remove(this);

    internal void Evaluate(float dt)
    {
        if (_playing is not { } state) return;
        state.Time += dt * state.Speed;
        float length = state.Clip.Length;
        bool ended = !state.Loop && (state.Time >= length || state.Time < 0);
        float at = state.Loop && length > 0 ? state.Time - MathF.Floor(state.Time / length) * length : Math.Clamp(state.Time, 0, length);
        _pose ??= new PoseWriter(Transform);
        _pose.Add(state.Clip, at, 1);
        _pose.EndLayer(1);
        _pose.Apply();
        if (ended) _playing = null;
    }

    private void TakeClips()
    {
        if (_clipsTaken) return;
        _clipsTaken = true;
        if (Clip is not null && !Clips.Contains(Clip)) Clips.Insert(0, Clip);
        foreach (var c in Clips)
            if (c is not null && !_states.Exists(s => s.Name == c.Name)) _states.Add(new AnimationState(c.Name, c) { Loop = c.Loop });
        Clip ??= _states.Count > 0 ? _states[0].Clip : null;
    }
}
