using Engine;
using LuaCore;

/// <summary>
/// A tap target on a 3D object: while active it carries a touch gesture, and when a held touch's ray from
/// the main camera hits this very object its callbacks run, once per touch. The test runs every
/// <see cref="interval"/> + 1 frames. Lua adds and removes its callbacks (the same Lua function counts
/// as one); it registers with the Lua delegate registry so a restart of Lua drops them. Main thread only.
/// </summary>
public sealed class TransObject : Behaviour, ILuaDelegater
{
    /// <summary>A touch on the gesture of any tap target is held.</summary>
    public static bool startTrans;

    public TransformGesture? transformGesture;
    public bool touchoff;
    public bool active;
    public List<Action?> eventList = new();
    public int interval = 2;
    public int step;

    protected override void Awake()
    {
        eventList = new List<Action?>();
        TempCache.Instance.AddluaDelegater(this);
    }

    protected override void OnDestroy()
    {
        if (TempCache.Current is { } registry) registry.RemoveluaDelegater(this);
        else ClearDelegate();
        if (transformGesture) Unsubscribe(destroy: false);
    }

    public void ActiveTransformer(bool act)
    {
        if (act == active) return;
        active = act;
        if (act)
        {
            if (!transformGesture)
            {
                transformGesture = GetComponent<TransformGesture>() ?? SceneObject.AddComponent<TransformGesture>();
                transformGesture.TransformStarted += OnTouchStarted;
                transformGesture.TransformCompleted += OnTouchCompleted;
            }
        }
        else if (!startTrans && transformGesture)
        {
            Unsubscribe(destroy: true);
        }
    }

    private void Unsubscribe(bool destroy)
    {
        var gesture = transformGesture!;
        gesture.TransformStarted -= OnTouchStarted;
        gesture.TransformCompleted -= OnTouchCompleted;
        if (destroy) Destroy(gesture);
        transformGesture = null;
    }

    private static void OnTouchStarted(TransformGesture _) => startTrans = true;

    private static void OnTouchCompleted(TransformGesture _) => startTrans = false;

    protected override void Update()
    {
        if (step < interval)
        {
            step++;
            return;
        }
        if (touchoff)
        {
            if (!startTrans)
            {
                touchoff = false;
                if (!active && transformGesture) Unsubscribe(destroy: true);
            }
        }
        else if (startTrans)
        {
            if (Camera.Main is not { } camera) return;
            var (origin, direction) = camera.ScreenPointToRay(Input.MousePosition);
            if (!Physics.Raycast(origin, direction, out var hit)) return; // no reset: try again next frame
            if (hit.Transform == Transform)
            {
                foreach (var callback in eventList.ToArray())
                {
                    try { callback?.Invoke(); }
                    catch (Exception e) { Log.Exception("TransObject callback", e); }
                }
                touchoff = true;
            }
        }
        step = 0;
    }

    /// <summary>Adds a Lua function unless the same function is already in the list.</summary>
    public void AddEvent(LuaRef callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IndexOf(callback) < 0) eventList.Add(callback.ToAction());
    }

    /// <summary>Removes a Lua function when it is in the list.</summary>
    public void RemoveEvent(LuaRef callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        int i = IndexOf(callback);
        if (i >= 0) eventList.RemoveAt(i);
    }

    public void ClearDelegate() => eventList.Clear();

    // A Lua function comes in as a new reference each time; two references name the same callback when
    // they hold the same Lua value.
    private int IndexOf(LuaRef callback)
    {
        for (int i = 0; i < eventList.Count; i++)
            if (eventList[i]?.Target is LuaRef held && SameLuaValue(held, callback)) return i;
        return -1;
    }

    private static bool SameLuaValue(LuaRef a, LuaRef b)
    {
        if (!a.IsAlive || !b.IsAlive || !ReferenceEquals(a.Env, b.Env)) return false;
        var state = a.Env.State;
        state.RawGetInteger(KeraLua.LuaRegistry.Index, a.Reference);
        state.RawGetInteger(KeraLua.LuaRegistry.Index, b.Reference);
        bool same = state.RawEqual(-1, -2);
        state.Pop(2);
        return same;
    }
}
