using Engine;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace LuaCore;

/// <summary>
/// The Lua functions one interpreter added to events of host objects (<c>bridge:OnBattleUpdate("+", f)</c>),
/// each with the delegate made over it, so that <c>("-", f)</c> finds the very delegate again (the same
/// Lua function, as Lua compares it) and every added function is let go: when it is removed, when its
/// holder is destroyed (or collected), and before the interpreter is disposed. The holder is held
/// weakly: an object that only its event's functions keep does not outlive Lua's interest in it. Main
/// thread only, as every wrapper.
/// </summary>
internal sealed class LuaEventSubscriptions
{
    /// <summary>One added function: its holder (none for a static event), the event, the reference and the delegate.</summary>
    internal sealed class Added
    {
        public required WeakReference<object>? Holder;
        public required string Event;
        public required LuaRef Function;
        public required Delegate Handler;
        public required Action<object?, Delegate> RemoveFrom;
    }

    private readonly List<Added> _added = [];

    /// <summary>How many functions are added and not yet let go.</summary>
    public int Count => _added.Count;

    public void Add(object? holder, string evt, LuaRef function, Delegate handler, Action<object?, Delegate> removeFrom) =>
        _added.Add(new Added
        {
            Holder = holder is null ? null : new WeakReference<object>(holder),
            Event = evt, Function = function, Handler = handler, RemoveFrom = removeFrom,
        });

    /// <summary>
    /// Takes out the function last added to the holder's event that is the Lua value at index (as an
    /// event removes the last of equal handlers); null when it was not added. The caller removes its
    /// delegate from the event and releases its reference.
    /// </summary>
    public Added? Take(object? holder, string evt, LuaState state, int index)
    {
        for (int i = _added.Count - 1; i >= 0; i--)
        {
            var a = _added[i];
            if (a.Event != evt || !SameHolder(a, holder) || !a.Function.IsAlive) continue;
            state.RawGetInteger(LuaRegistry.Index, a.Function.Reference);
            bool same = state.RawEqual(index, -1);
            state.Pop(1);
            if (!same) continue;
            _added.RemoveAt(i);
            return a;
        }
        return null;
    }

    /// <summary>Lets go of the functions of holders destroyed or collected since the last look (each frame's tick).</summary>
    public void Sweep()
    {
        if (_added.Count == 0) return;
        for (int i = _added.Count - 1; i >= 0; i--)
        {
            var a = _added[i];
            if (a.Holder is null) continue;
            bool gone = !a.Holder.TryGetTarget(out var holder) || holder is EngineObject { IsDestroyed: true };
            if (!gone) continue;
            _added.RemoveAt(i);
            Release(a, holder);
        }
    }

    /// <summary>Takes every added function off its event and releases it: the interpreter is about to close.</summary>
    public void ReleaseAll()
    {
        for (int i = _added.Count - 1; i >= 0; i--)
        {
            var a = _added[i];
            object? holder = null;
            a.Holder?.TryGetTarget(out holder);
            Release(a, a.Holder is null || holder is not null ? holder : null);
        }
        _added.Clear();
    }

    private void Release(Added a, object? holder)
    {
        // A static event, or a holder still there: its event must not call a released function.
        if (a.Holder is null || holder is not null)
        {
            try { a.RemoveFrom(holder, a.Handler); }
            catch (Exception e) { Log.Error($"Removing a Lua function from the event {a.Event}: {e.Message}"); }
        }
        a.Function.Dispose();
    }

    private static bool SameHolder(Added a, object? holder)
    {
        if (a.Holder is null) return holder is null;
        return holder is not null && a.Holder.TryGetTarget(out var h) && ReferenceEquals(h, holder);
    }
}

public sealed partial class LuaEnv
{
    private LuaEventSubscriptions? _events;

    /// <summary>The Lua functions added to host events through the binding.</summary>
    internal LuaEventSubscriptions Events => _events ??= new LuaEventSubscriptions();
}
