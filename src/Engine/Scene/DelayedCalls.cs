namespace Engine;

/// <summary>
/// Calls of a behaviour's method by name after a delay in scaled seconds, once or repeating, run in
/// the routines phase after update. A call whose behaviour has been destroyed is dropped; cancelled
/// calls never run. Main thread only.
/// </summary>
internal static class DelayedCalls
{
    private sealed class Call(Behaviour owner, string method, double due, float repeat)
    {
        public readonly Behaviour Owner = owner;
        public readonly string Method = method;
        public double Due = due;
        public readonly float Repeat = repeat;
        public bool Cancelled;
    }

    private static readonly List<Call> Calls = new();

    internal static void Add(Behaviour owner, string method, float delay, float repeat)
    {
        Calls.Add(new Call(owner, method, Runtime.ScaledTime + Math.Max(0, delay), repeat));
    }

    /// <summary>Cancels the owner's calls of a method (every method when null); returns how many.</summary>
    internal static int Cancel(Behaviour owner, string? method)
    {
        int n = 0;
        foreach (var c in Calls)
            if (!c.Cancelled && c.Owner == owner && (method is null || c.Method == method)) { c.Cancelled = true; n++; }
        return n;
    }

    internal static bool IsPending(Behaviour owner, string? method)
    {
        foreach (var c in Calls)
            if (!c.Cancelled && c.Owner == owner && (method is null || c.Method == method)) return true;
        return false;
    }

    internal static void Run()
    {
        if (Calls.Count == 0) return;
        double now = Runtime.ScaledTime;
        // Calls added by a call wait for the next pass.
        int count = Calls.Count;
        for (int i = 0; i < count; i++)
        {
            var c = Calls[i];
            if (c.Cancelled || c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
            if (c.Due > now + 1e-9) continue;
            if (c.Repeat > 0) c.Due += Math.Max(c.Repeat, 1e-4);
            else c.Cancelled = true;
            var m = SceneMessages.Find(c.Owner.GetType(), c.Method, null);
            if (m is null || m.GetParameters().Length != 0)
            {
                Log.Error($"Trying to Invoke method: {c.Owner.GetType().Name}.{c.Method} couldn't be called.");
                c.Cancelled = true;
                continue;
            }
            try { m.Invoke(c.Owner, null); }
            catch (System.Reflection.TargetInvocationException e) { Log.Exception($"{c.Owner.GetType().Name}.{c.Method} on '{c.Owner.Name}'", e.InnerException ?? e); }
        }
        Calls.RemoveAll(c => c.Cancelled);
    }

    internal static void Reset() => Calls.Clear();
}
