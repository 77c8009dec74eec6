using System.Collections;

namespace Engine;

/// <summary>
/// Resumes routines for the frame loop: one pass after update (next-frame, time and condition
/// waits) and one after render (end-of-frame waits). A routine runs at most once per pass,
/// and one that last ran this frame waits for the next frame.
/// </summary>
internal static class RoutineScheduler
{
    /// <summary>
    /// Waits and frame times are floats summed in double, so a wait of 0.3 s after three frames of
    /// 0.1 s can fall short by a few billionths; differences below a microsecond count as elapsed.
    /// </summary>
    private const double TimeTolerance = 1e-6;

    private static readonly List<Routine> Active = new();
    private static readonly List<Routine> Scratch = new();

    /// <summary>Scaled time as the routines see it.</summary>
    internal static double ScaledNow => Runtime.ScaledTime;

    internal static int Count => Active.Count;

    internal static Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        (owner.Routines ??= new()).Add(routine);
        Active.Add(routine);
        routine.Advance();
        return routine;
    }

    internal static void Remove(Routine routine)
    {
        Active.Remove(routine);
        routine.Owner.Routines?.Remove(routine);
    }

    /// <summary>The pass after update.</summary>
    internal static void ResumeAfterUpdate()
    {
        Scratch.Clear();
        Scratch.AddRange(Active);
        int frame = Time.FrameCount;
        double realNow = Time.Clock.Seconds;
        foreach (var r in Scratch)
        {
            if (r.IsDone || r.LastRunFrame == frame) continue;
            bool ready = r.Kind switch
            {
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.ScaledTime => ScaledNow >= r.WaitUntilTime - TimeTolerance,
                Routine.WaitKind.RealTime => realNow >= r.WaitUntilTime - TimeTolerance,
                Routine.WaitKind.Waitable => !StillWaiting(r),
                _ => false,
            };
            if (ready) r.Advance();
        }
        Scratch.Clear();
    }

    /// <summary>The pass after render.</summary>
    internal static void ResumeAtEndOfFrame()
    {
        Scratch.Clear();
        foreach (var r in Active)
            if (r.Kind == Routine.WaitKind.EndOfFrame) Scratch.Add(r);
        foreach (var r in Scratch)
            if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame) r.Advance();
        Scratch.Clear();
    }

    private static bool StillWaiting(Routine r)
    {
        try { return r.Waitable!.KeepWaiting; }
        catch (Exception e)
        {
            Log.Exception($"Wait condition of a routine on '{r.Owner.Name}'", e);
            return false;
        }
    }

    internal static void Reset()
    {
        foreach (var r in Active.ToArray()) r.Stop();
        Active.Clear();
    }
}
