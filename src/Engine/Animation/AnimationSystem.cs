namespace Engine;

/// <summary>
/// The frame's animation phase: every live animator and legacy clip player, evaluated
/// with the frame's scaled time after the routines resumed after update and before late update.
/// Members join when enabled and leave when disabled; one that leaves during the pass is skipped.
/// Main thread only.
/// </summary>
public static class AnimationSystem
{
    private static readonly List<Behaviour?> Members = new();
    private static bool _walking;
    private static int _holes;

    internal static void Add(Behaviour member)
    {
        if (!Members.Contains(member)) Members.Add(member);
    }

    internal static void Remove(Behaviour member)
    {
        int i = Members.IndexOf(member);
        if (i < 0) return;
        if (_walking) { Members[i] = null; _holes++; }
        else Members.RemoveAt(i);
    }

    /// <summary>Live members, for diagnostics and tests.</summary>
    public static int Count => Members.Count - _holes;

    /// <summary>Evaluates every member by dt scaled seconds.</summary>
    public static void Step(float dt)
    {
        _walking = true;
        try
        {
            // Members added during the pass wait for the next frame.
            int count = Members.Count;
            for (int i = 0; i < count; i++)
            {
                var m = Members[i];
                if (m is null || !m.Live) continue;
                try
                {
                    switch (m)
                    {
                        case Animator a: a.Evaluate(dt); break;
                        case Animation legacy: legacy.Evaluate(dt); break;
                    }
                }
                catch (Exception e) { Log.Exception($"{m.GetType().Name} on '{m.Name}'", e); }
            }
        }
        finally
        {
            _walking = false;
            if (_holes > 0) { Members.RemoveAll(m => m is null); _holes = 0; }
        }
    }

    internal static void Reset()
    {
        Members.Clear();
        _holes = 0;
        _walking = false;
    }
}
