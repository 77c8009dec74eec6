namespace Engine;

/// <summary>
/// Mirrors the engine's sound state onto a device. The App gives one when the machine has an audio
/// device; without one the sources keep exactly the same state, only nothing is heard.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Called once a frame, after the sources' clocks moved, with every live source.</summary>
    void Mirror(IReadOnlyList<AudioSource> sources);

    /// <summary>A source is gone (disabled or destroyed): whatever plays for it must stop.</summary>
    void Forget(AudioSource source);
}

/// <summary>
/// The frame's audio phase (after late update, before render): every live source's clock advances by
/// the unscaled frame time (sound does not slow with the time scale), then the output, when there
/// is one, mirrors the sources. Main thread only.
/// </summary>
public static class AudioSystem
{
    private static readonly List<AudioSource> Sources = new();
    private static readonly List<AudioSource> Snapshot = new();

    /// <summary>Where sound goes; null plays silently (headless runs, machines without a device).</summary>
    public static IAudioOutput? Output { get; set; }

    /// <summary>Pauses every source (as when the listener is paused); their clocks stand still.</summary>
    public static bool Paused { get; set; }

    public static IReadOnlyList<AudioSource> LiveSources => Sources;

    internal static void Add(AudioSource s) { if (!Sources.Contains(s)) Sources.Add(s); }

    internal static void Remove(AudioSource s)
    {
        if (!Sources.Remove(s)) return;
        try { Output?.Forget(s); } catch (Exception e) { Log.Exception("Audio output", e); }
    }

    internal static void Step(float unscaledDt)
    {
        if (Sources.Count == 0 && Output is null) return;
        // A source's end may make game code enable or disable others: walk a copy.
        Snapshot.Clear();
        Snapshot.AddRange(Sources);
        if (!Paused) foreach (var s in Snapshot) if (s.Live) s.Advance(unscaledDt);
        try { Output?.Mirror(Sources); } catch (Exception e) { Log.Exception("Audio output", e); }
        Snapshot.Clear();
    }

    internal static void Reset()
    {
        Sources.Clear();
        Snapshot.Clear();
        Output = null;
        Paused = false;
    }
}
