using System.Runtime.CompilerServices;
using Engine;

namespace LuaCore;

/// <summary>
/// Binds a Lua table to a scene object and forwards the object's engine events to the table's
/// functions ("LuaStart", "LuaUpdate", ...), each called with the table first. The functions are
/// looked up once, when the table is bound, and held as registry references, so each event costs one
/// check and one raw protected call. Every component made from Lua registers with <see cref="TempCache"/>,
/// so a restart silences it before the interpreter goes. Main thread only.
/// </summary>
public class LuaMonoBehaviour : Behaviour, ILuaDelegater
{
    /// <summary>Frame times at or below this (a paused game) get no "LuaUpdate" or "LuaLateUpdate".</summary>
    public const float MinimumFrameTime = 0.0001f;

    private enum Event
    {
        Awake, OnEnable, OnDisable, Start, Update, LateUpdate, FixedUpdate, OnDestroy,
        OnTriggerEnter, OnTriggerExit, OnTriggerStay, OnCollisionEnter, OnCollisionExit, OnCollisionStay,
        OnControllerColliderHit, OnLevelWasLoaded, OnApplicationFocus, OnApplicationPause, OnApplicationQuit,
    }

    private const int EventCount = (int)Event.OnApplicationQuit + 1;

    // The references live inside the component, so a frame's forwarding reads one object per component
    // and a constant index needs no bounds check.
    [InlineArray(EventCount)]
    private struct FunctionRefs
    {
        private int _first;
    }

    private static readonly string[] FunctionNames =
    [
        "LuaAwake", "LuaOnEnable", "LuaOnDisable", "LuaStart", "LuaUpdate", "LuaLateUpdate", "LuaFixedUpdate", "LuaOnDestroy",
        "LuaOnTriggerEnter", "LuaOnTriggerExit", "LuaOnTriggerStay", "LuaOnCollisionEnter", "LuaOnCollisionExit", "LuaOnCollisionStay",
        "LuaOnControllerColliderHit", "LuaOnLevelWasLoaded", "LuaOnApplicationFocus", "LuaOnApplicationPause", "LuaOnApplicationQuit",
    ];

    private LuaEnv? _env;
    private int _cacheTable;
    private FunctionRefs _functions;
    private bool haveDel;
    private Action<string>? _sceneLoaded;

    private Animator? _modelAnimator;

    /// <summary>
    /// The model's animator: the first animator on the object or its children, looked up on first use
    /// (none is added); scripts may set another.
    /// </summary>
    public Animator? modelAnimator
    {
        get => _modelAnimator ??= IsDestroyed ? null : SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        set => _modelAnimator = value;
    }

    /// <summary>The script name the component was made for; identifies the binding on its object.</summary>
    public string LuaPath { get; set; } = "";

    /// <summary>
    /// The object's component for this script, or a new one bound to the table the script returns
    /// (unbound when it returns none). Registered with the delegate registry.
    /// </summary>
    public static LuaMonoBehaviour Create(SceneObject go, string luaPath)
    {
        var existing = Find(go, luaPath);
        if (existing is not null) return existing;
        var c = go.AddComponent<LuaMonoBehaviour>();
        c.LuaPath = luaPath;
        if (LuaModule.Instance?.RunScriptLogged(luaPath) is LuaRef { IsTable: true } table) c.SetDelegate(table);
        // Registered as well, unlike components bound by a table Lua passes in later: a restart must reach it too.
        TempCache.Current?.AddluaDelegater(c);
        return c;
    }

    /// <summary>The object's component for this script, or a new one bound to the given table and registered.</summary>
    public static LuaMonoBehaviour CreateByLua(SceneObject go, string luaPath, LuaRef lua)
    {
        var existing = Find(go, luaPath);
        if (existing is not null) return existing;
        var c = go.AddComponent<LuaMonoBehaviour>();
        c.LuaPath = luaPath;
        c.SetDelegate(lua);
        TempCache.Current?.AddluaDelegater(c);
        return c;
    }

    /// <summary>Binds the given table (without registering).</summary>
    public void InitByLua(LuaRef lua) => SetDelegate(lua);

    /// <summary>True while a table is bound.</summary>
    public bool CheckBehavInited() => haveDel;

    /// <summary>Drops every event function reference and unbinds; the table reference stays.</summary>
    public virtual void ClearDelegate()
    {
        for (int i = 0; i < EventCount; i++)
        {
            _env?.Unref(_functions[i]);
            _functions[i] = 0;
        }
        haveDel = false;
    }

    private static LuaMonoBehaviour? Find(SceneObject go, string luaPath)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var c in go.GetComponents<LuaMonoBehaviour>())
            if (c.LuaPath == luaPath) return c;
        return null;
    }

    private void SetDelegate(LuaRef? table)
    {
        if (table is null) return;
        var env = LuaModule.Instance?.GetLuaEnv();
        if (env is null || env.IsDisposed) return;
        ForgetTable();
        ClearDelegate();
        _env = env;
        _cacheTable = env.RawRefOf(table);
        var state = env.State;
        int top = state.GetTop();
        env.Push(_cacheTable);
        env.PushObject(state, this);
        state.SetField(-2, "behaviour");
        for (int i = 0; i < EventCount; i++)
        {
            if (state.GetField(top + 1, FunctionNames[i]) == KeraLua.LuaType.Function) _functions[i] = env.Ref();
            else state.Pop(1);
        }
        state.SetTop(top);
        haveDel = true;
    }

    private void ForgetTable()
    {
        _env?.Unref(_cacheTable);
        _cacheTable = 0;
    }

    private bool Bound(Event e) => haveDel && _cacheTable > 0 && _functions[(int)e] > 0;

    private void Forward(Event e)
    {
        if (Bound(e)) _env!.CallSelf(_functions[(int)e], _cacheTable, LuaPath, FunctionNames[(int)e]);
    }

    private void Forward(Event e, object? arg)
    {
        if (Bound(e)) _env!.CallSelf(_functions[(int)e], _cacheTable, arg, LuaPath, FunctionNames[(int)e]);
    }

    private void Forward(Event e, bool arg)
    {
        if (Bound(e)) _env!.CallSelf(_functions[(int)e], _cacheTable, arg, LuaPath, FunctionNames[(int)e]);
    }

    protected override void Awake()
    {
        _sceneLoaded = _ => Forward(Event.OnLevelWasLoaded);
        Scene.Loaded += _sceneLoaded;
        // A table can only be bound here by a derived component; the usual first "LuaAwake" follows "LuaStart".
        if (_cacheTable > 0 && _functions[(int)Event.Awake] > 0)
            _env!.CallSelf(_functions[(int)Event.Awake], _cacheTable, LuaPath, FunctionNames[(int)Event.Awake]);
    }

    protected override void OnEnable() => Forward(Event.OnEnable);

    protected override void OnDisable() => Forward(Event.OnDisable);

    protected override void Start()
    {
        if (!haveDel) return;
        Forward(Event.Start);
        Forward(Event.Awake);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt > MinimumFrameTime && Bound(Event.Update))
            _env!.CallSelf(_functions[(int)Event.Update], _cacheTable, dt, Time.FrameCount, LuaPath, "LuaUpdate");
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt > MinimumFrameTime && Bound(Event.LateUpdate))
            _env!.CallSelf(_functions[(int)Event.LateUpdate], _cacheTable, dt, Time.FrameCount, LuaPath, "LuaLateUpdate");
    }

    protected override void FixedUpdate()
    {
        if (Bound(Event.FixedUpdate))
            _env!.CallSelf(_functions[(int)Event.FixedUpdate], _cacheTable, (double)Time.FixedDeltaTime, LuaPath, "LuaFixedUpdate");
    }

    protected override void OnDestroy()
    {
        if (_sceneLoaded is not null) Scene.Loaded -= _sceneLoaded;
        if (!haveDel) return;
        Forward(Event.OnDestroy);
        TempCache.Current?.RemoveluaDelegater(this);
        ClearDelegate();
        ForgetTable();
    }

    protected override void OnApplicationFocus(bool hasFocus) => Forward(Event.OnApplicationFocus, hasFocus);

    protected override void OnApplicationPause(bool paused) => Forward(Event.OnApplicationPause, paused);

    protected override void OnApplicationQuit() => Forward(Event.OnApplicationQuit);

    // The collider goes as an object: an engine object also converts to bool (its presence), and
    // that conversion would otherwise choose the bool forwarder and hand Lua true instead of the collider.

    /// <summary>Another collider entered a trigger of this object (called by the physics layer).</summary>
    public void OnTriggerEnter(Component other) => Forward(Event.OnTriggerEnter, (object)other);

    public void OnTriggerExit(Component other) => Forward(Event.OnTriggerExit, (object)other);

    public void OnTriggerStay(Component other) => Forward(Event.OnTriggerStay, (object)other);

    /// <summary>A collision of this object, with the physics layer's collision record.</summary>
    public void OnCollisionEnter(object collision) => Forward(Event.OnCollisionEnter, collision);

    public void OnCollisionExit(object collision) => Forward(Event.OnCollisionExit, collision);

    public void OnCollisionStay(object collision) => Forward(Event.OnCollisionStay, collision);

    /// <summary>The object's character controller hit a collider, with the hit record.</summary>
    public void OnControllerColliderHit(object hit) => Forward(Event.OnControllerColliderHit, hit);
}
