using System.Diagnostics;

namespace Engine;

/// <summary>A source of real elapsed time; tests replace it with a fake clock.</summary>
public interface IRealClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Seconds { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class StopwatchClock : IRealClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to; used by headless tests.</summary>
public sealed class ManualClock : IRealClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}

/// <summary>
/// Frame timing, read by game code. Values change only at the start of a frame step
/// (and during fixed steps, where <see cref="DeltaTime"/> is the fixed step). Main thread only.
/// </summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since start-up, as of this frame.</summary>
    public static float TimeSinceStart { get; internal set; }

    /// <summary>Unscaled seconds since start-up, as of this frame.</summary>
    public static float UnscaledTime { get; internal set; }

    /// <summary>Frames begun since start-up; the first frame is 1.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Scaled seconds of one fixed step.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled time of the current fixed step.</summary>
    public static float FixedTime { get; internal set; }

    /// <summary>Largest scaled frame time that fixed steps catch up on, so a stall cannot spiral.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    private static float _timeScale = 1f;

    /// <summary>Multiplier of scaled time; 0 pauses scaled time and fixed steps.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Frames per second the window loop aims for; -1 runs as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>The clock behind <see cref="RealtimeSinceStartup"/>.</summary>
    public static IRealClock Clock { get; set; } = new StopwatchClock();

    /// <summary>Real seconds since start-up, read now (not frozen per frame).</summary>
    public static float RealtimeSinceStartup => (float)Clock.Seconds;

    /// <summary>True while the engine runs fixed updates.</summary>
    public static bool InFixedTimeStep { get; internal set; }

    internal static void Reset(IRealClock? clock)
    {
        DeltaTime = UnscaledDeltaTime = TimeSinceStart = UnscaledTime = FixedTime = 0;
        FrameCount = 0;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        _timeScale = 1f;
        TargetFrameRate = -1;
        InFixedTimeStep = false;
        Clock = clock ?? new StopwatchClock();
    }
}
