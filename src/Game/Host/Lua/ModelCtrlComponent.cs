using Engine;

namespace LuaCore;

/// <summary>
/// The reduced script-bound component of unit models: forwards only enabling and disabling, to the
/// bound table's "OnEnable" and "OnDisable", and keeps the model's animator at hand. Registered with
/// <see cref="TempCache"/>. Main thread only.
/// </summary>
public class ModelCtrlComponent : Behaviour, ILuaDelegater
{
    /// <summary>The model's animator: found on the object or its children when created by Lua, added to the object when there is none.</summary>
    public Animator? modelAnimator;

    private LuaEnv? _env;
    private int _cacheTable;
    private int luaOnEnable, luaOnDisable;
    private bool haveDel;

    public string LuaPath { get; set; } = "";

    /// <summary>The object's component for this script, or a new one bound to the table and registered.</summary>
    public static ModelCtrlComponent CreateByLua(SceneObject go, string luaPath, LuaRef lua)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var existing in go.GetComponents<ModelCtrlComponent>())
            if (existing.LuaPath == luaPath) return existing;
        var c = go.AddComponent<ModelCtrlComponent>();
        c.modelAnimator = go.GetComponentInChildren<Animator>(includeInactive: true) ?? go.AddComponent<Animator>();
        c.LuaPath = luaPath;
        c.SetDelegate(lua);
        TempCache.Current?.AddluaDelegater(c);
        return c;
    }

    public void InitByLua(LuaRef lua) => SetDelegate(lua);

    public bool CheckBehavInited() => haveDel;

    /// <summary>Drops both function references and unbinds.</summary>
    public virtual void ClearDelegate()
    {
        _env?.Unref(luaOnEnable);
        _env?.Unref(luaOnDisable);
        luaOnEnable = luaOnDisable = 0;
        haveDel = false;
    }

    private void SetDelegate(LuaRef? table)
    {
        if (table is null) return;
        var env = LuaModule.Instance?.GetLuaEnv();
        if (env is null || env.IsDisposed) return;
        ClearDelegate();
        _env?.Unref(_cacheTable);
        _env = env;
        _cacheTable = env.RawRefOf(table);
        var state = env.State;
        int top = state.GetTop();
        env.Push(_cacheTable);
        env.PushObject(state, this);
        state.SetField(-2, "behaviour");
        if (state.GetField(top + 1, "OnEnable") == KeraLua.LuaType.Function) luaOnEnable = env.Ref(); else state.Pop(1);
        if (state.GetField(top + 1, "OnDisable") == KeraLua.LuaType.Function) luaOnDisable = env.Ref(); else state.Pop(1);
        state.SetTop(top);
        haveDel = true;
    }

    protected override void OnEnable()
    {
        if (haveDel && _cacheTable > 0 && luaOnEnable > 0) _env!.CallSelf(luaOnEnable, _cacheTable, LuaPath, "OnEnable");
    }

    protected override void OnDisable()
    {
        if (haveDel && _cacheTable > 0 && luaOnDisable > 0) _env!.CallSelf(luaOnDisable, _cacheTable, LuaPath, "OnDisable");
    }

    protected override void OnDestroy()
    {
        TempCache.Current?.RemoveluaDelegater(this);
        ClearDelegate();
        _env?.Unref(_cacheTable);
        _cacheTable = 0;
    }
}
