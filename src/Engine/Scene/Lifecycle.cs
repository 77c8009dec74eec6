using System.Reflection;

namespace Engine;

/// <summary>
/// The component life cycle: awake, enable, start, disable and destroy, and the lists of
/// behaviours that receive frame hooks. Lists are arrays of slots: removing a behaviour clears
/// its slot and the list is compacted after the phase that walks it, so hooks can enable,
/// disable and destroy freely while a phase runs.
/// </summary>
internal static class Lifecycle
{
    [Flags]
    private enum Hooks { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

    private static readonly Dictionary<Type, Hooks> HookCache = new();

    internal static readonly HookList UpdateList = new((b, s) => b.UpdateSlot = s, b => b.UpdateSlot, b => b.UpdateCall);
    internal static readonly HookList LateUpdateList = new((b, s) => b.LateUpdateSlot = s, b => b.LateUpdateSlot, b => b.LateUpdateCall);
    internal static readonly HookList FixedUpdateList = new((b, s) => b.FixedUpdateSlot = s, b => b.FixedUpdateSlot, b => b.FixedUpdateCall);
    internal static readonly List<Behaviour?> PendingStart = new();

    private static Hooks HooksOf(Type type)
    {
        if (HookCache.TryGetValue(type, out var hooks)) return hooks;
        hooks = Hooks.None;
        if (Overrides(type, "Update")) hooks |= Hooks.Update;
        if (Overrides(type, "LateUpdate")) hooks |= Hooks.LateUpdate;
        if (Overrides(type, "FixedUpdate")) hooks |= Hooks.FixedUpdate;
        HookCache[type] = hooks;
        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }

    /// <summary>Brings a behaviour to life if its object is active and it is enabled: Awake once, then OnEnable.</summary>
    internal static void TryActivate(Behaviour b)
    {
        if (b.IsDestroyed || b.IsDestroyPending) return;
        var owner = b.SceneObject;
        if (!owner.ActiveInHierarchy) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            b.CallAwake();
            if (b.IsDestroyed || !owner.ActiveInHierarchy) return;
        }
        if (!b.Enabled || b.Live) return;
        b.Live = true;
        b.CallOnEnable();
        if (!b.Live) return; // OnEnable disabled it again
        if (!b.Started)
        {
            if (!b.InPendingStart) { b.InPendingStart = true; PendingStart.Add(b); }
        }
        else
        {
            Register(b);
        }
    }

    internal static void Deactivate(Behaviour b)
    {
        if (!b.Live) return;
        b.Live = false;
        Unregister(b);
        b.CallOnDisable();
    }

    private static void Register(Behaviour b)
    {
        var hooks = HooksOf(b.GetType());
        if ((hooks & Hooks.Update) != 0) UpdateList.Add(b);
        if ((hooks & Hooks.LateUpdate) != 0) LateUpdateList.Add(b);
        if ((hooks & Hooks.FixedUpdate) != 0) FixedUpdateList.Add(b);
    }

    private static void Unregister(Behaviour b)
    {
        UpdateList.Remove(b);
        LateUpdateList.Remove(b);
        FixedUpdateList.Remove(b);
    }

    /// <summary>Runs Start for every behaviour waiting for it (ones added meanwhile included), then lists them for updates.</summary>
    internal static void RunPendingStarts()
    {
        for (int i = 0; i < PendingStart.Count; i++)
        {
            var b = PendingStart[i];
            if (b is null) continue;
            PendingStart[i] = null;
            b.InPendingStart = false;
            if (!b.Live || b.IsDestroyed || b.Started) continue;
            b.Started = true;
            b.CallStart();
            if (b.Live && !b.IsDestroyed) Register(b);
        }
        PendingStart.Clear();
    }

    /// <summary>An object became active in the hierarchy: activate its behaviours and those below, top down.</summary>
    internal static void HierarchyActivated(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        foreach (var c in obj.Components.ToArray())
            if (c is Behaviour b) TryActivate(b);
        foreach (var child in obj.Transform.Children.ToArray())
            HierarchyActivated(child.SceneObject);
    }

    /// <summary>
    /// An object left the active hierarchy (its own flag may already be off): disable its behaviours
    /// and those below, and stop their routines.
    /// </summary>
    internal static void HierarchyDeactivated(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (c is not Behaviour b) continue;
            b.StopAllRoutines();
            Deactivate(b);
        }
        foreach (var child in obj.Transform.Children.ToArray())
        {
            // A child inactive itself had nothing live below it.
            if (child.SceneObject.ActiveSelf) HierarchyDeactivated(child.SceneObject);
        }
    }

    internal static void DestroyComponent(Component c)
    {
        if (c is Behaviour b) EndBehaviour(b);
        c.SceneObject.Components.Remove(c);
        c.IsDestroyed = true;
    }

    private static void EndBehaviour(Behaviour b)
    {
        b.StopAllRoutines();
        Deactivate(b);
        if (b.InPendingStart)
        {
            int i = PendingStart.IndexOf(b);
            if (i >= 0) PendingStart[i] = null;
            b.InPendingStart = false;
        }
        if (b.Awoken) b.CallOnDestroy();
    }

    /// <summary>Destroys an object and its hierarchy: hooks first (disable, then destroy), then it is detached and absent.</summary>
    internal static void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        MarkPending(obj);
        EndHierarchy(obj);
        obj.Transform.DetachFromParentForDestroy();
        MarkDestroyed(obj);
    }

    // Every component is marked too, so a last hook (OnDisable, OnDestroy) that enables a behaviour
    // again, or activates its object, can not bring it back into the frame walk.
    private static void MarkPending(SceneObject obj)
    {
        obj.IsDestroyPending = true;
        foreach (var c in obj.Components) c.IsDestroyPending = true;
        foreach (var child in obj.Transform.Children) MarkPending(child.SceneObject);
    }

    private static void EndHierarchy(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray())
            if (c is Behaviour b && !b.IsDestroyed) EndBehaviour(b);
        foreach (var child in obj.Transform.Children.ToArray())
            EndHierarchy(child.SceneObject);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray()) MarkDestroyed(child.SceneObject);
        foreach (var c in obj.Components) c.IsDestroyed = true;
        obj.IsDestroyed = true;
    }

    internal static void Reset()
    {
        UpdateList.Clear();
        LateUpdateList.Clear();
        FixedUpdateList.Clear();
        PendingStart.Clear();
    }

    /// <summary>
    /// A list of behaviours for one frame hook, walked by index. Beside the behaviours it keeps a dense
    /// array of their hooks as delegates (slot for slot), which the frame walk calls.
    /// </summary>
    internal sealed class HookList
    {
        private Behaviour?[] _items = new Behaviour?[64];
        private Action?[] _calls = new Action?[64];
        private int _count;
        private bool _holes;
        private readonly Action<Behaviour, int> _setSlot;
        private readonly Func<Behaviour, int> _getSlot;
        private readonly Func<Behaviour, Action> _hookOf;

        // The slot whose hook the walk is calling (-1 between walks), and the behaviour of that slot when
        // its hook took it off the list, so that a fault after that is still reported as its own.
        private int _walkAt = -1;
        private Behaviour? _removedInWalk;

        public HookList(Action<Behaviour, int> setSlot, Func<Behaviour, int> getSlot, Func<Behaviour, Action> hookOf)
        {
            _setSlot = setSlot;
            _getSlot = getSlot;
            _hookOf = hookOf;
        }

        public int Count => _count;

        public void Add(Behaviour b)
        {
            if (_getSlot(b) >= 0) return;
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _count * 2);
                Array.Resize(ref _calls, _count * 2);
            }
            _items[_count] = b;
            _calls[_count] = _hookOf(b);
            _setSlot(b, _count);
            _count++;
        }

        public void Remove(Behaviour b)
        {
            int slot = _getSlot(b);
            if (slot < 0) return;
            _items[slot] = null;
            _calls[slot] = null;
            if (slot == _walkAt) _removedInWalk = b;
            _setSlot(b, -1);
            _holes = true;
        }

        /// <summary>
        /// Calls the list's hook on every listed behaviour present when the walk began. One guard covers
        /// the whole walk rather than one per call, which would keep every call out of line: a hook that
        /// throws is reported as its behaviour's and the walk resumes after it, so a faulty behaviour never
        /// stops the others.
        /// </summary>
        public void RunHooks()
        {
            int n = _count;
            int i = 0;
            while (i < n)
            {
                try
                {
                    // The position goes to a field, not a local the handler reads, so that the loop keeps
                    // its counter in a register. The array is read through the field each time: a hook may
                    // have grown it.
                    for (int j = i; j < n; j++)
                    {
                        _walkAt = j;
                        _calls[j]?.Invoke();
                    }
                    i = n;
                }
                catch (Exception e)
                {
                    int at = _walkAt;
                    var faulty = _items[at] ?? _removedInWalk;
                    if (faulty is not null) faulty.ReportFault(e);
                    else Log.Exception("Frame walk", e);
                    _removedInWalk = null;
                    i = at + 1;
                }
            }
            _walkAt = -1;
            _removedInWalk = null;
            Compact();
        }

        private void Compact()
        {
            if (!_holes) return;
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var b = _items[r];
                if (b is null) continue;
                _items[w] = b;
                _calls[w] = _calls[r];
                _setSlot(b, w);
                w++;
            }
            Array.Clear(_items, w, _count - w);
            Array.Clear(_calls, w, _count - w);
            _count = w;
            _holes = false;
        }

        public void Clear()
        {
            for (int i = 0; i < _count; i++)
                if (_items[i] is { } b) _setSlot(b, -1);
            Array.Clear(_items, 0, _count);
            Array.Clear(_calls, 0, _count);
            _count = 0;
            _holes = false;
        }
    }
}
