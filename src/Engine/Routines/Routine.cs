using System.Collections;

namespace Engine;

/// <summary>
/// A resumable routine (a C# iterator) owned by a behaviour. What it yields decides when it
/// resumes: null or any other value, the next frame; <see cref="WaitForEndOfFrame"/>, after render;
/// <see cref="WaitForSeconds"/> / <see cref="WaitForSecondsRealtime"/>, once the time has passed;
/// an <see cref="IWaitable"/>, once it stops waiting; a nested iterator or another routine,
/// once that one has finished (the waiting routine then resumes at once).
/// </summary>
public sealed class Routine : IWaitable
{
    internal enum WaitKind { NextFrame, EndOfFrame, ScaledTime, RealTime, Waitable, Child }

    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine has run to its end, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when it ended by being stopped (directly or with its owner).</summary>
    public bool WasStopped { get; private set; }

    bool IWaitable.KeepWaiting => !IsDone;

    internal WaitKind Kind;
    internal double WaitUntilTime;
    internal IWaitable? Waitable;
    internal Routine? Child;
    internal int LastRunFrame = -1;

    /// <summary>
    /// Stops this routine, nested iterators included. A routine it waits on that was started on
    /// its own keeps running.
    /// </summary>
    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Finish();
    }

    /// <summary>Runs until the next yield or the end.</summary>
    internal void Advance()
    {
        if (IsDone) return;
        LastRunFrame = Time.FrameCount;
        while (true)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception($"Routine of {Owner.GetType().Name} on '{Owner.Name}'", e);
                Finish();
                return;
            }
            if (IsDone) return; // stopped from inside its own body
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { Finish(); return; }
                continue; // a nested iterator ended: go on with the one that yielded it
            }
            if (SetWait(top.Current)) return;
        }
    }

    /// <summary>Sets what to wait on; returns false when the value means "go on now" (a nested iterator).</summary>
    private bool SetWait(object? value)
    {
        Waitable = null;
        Child = null;
        switch (value)
        {
            case null:
                Kind = WaitKind.NextFrame;
                return true;
            case WaitForEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                return true;
            case WaitForSeconds s:
                Kind = WaitKind.ScaledTime;
                WaitUntilTime = RoutineScheduler.ScaledNow + s.Seconds;
                return true;
            case WaitForSecondsRealtime r:
                Kind = WaitKind.RealTime;
                WaitUntilTime = Time.Clock.Seconds + r.Seconds;
                return true;
            case Routine other:
                if (other.IsDone) { Kind = WaitKind.NextFrame; return true; }
                Kind = WaitKind.Child;
                Child = other;
                other.AddWaiter(this);
                return true;
            case IEnumerator nested:
                _stack.Push(nested);
                return false;
            case IWaitable w:
                Kind = WaitKind.Waitable;
                Waitable = w;
                return true;
            default:
                Kind = WaitKind.NextFrame;
                return true;
        }
    }

    private List<Routine>? _waiters;

    private void AddWaiter(Routine r) => (_waiters ??= new()).Add(r);

    private void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        RoutineScheduler.Remove(this);
        if (_waiters is null) return;
        var waiters = _waiters;
        _waiters = null;
        foreach (var w in waiters)
        {
            if (w.IsDone || w.Child != this) continue;
            w.Child = null;
            w.Advance(); // a routine waiting on this one resumes in the same pass
        }
    }
}
