namespace LuaCore;

/// <summary>
/// A Lua function or table held by the host: a registry reference of its own. Calls are protected
/// (errors logged with the traceback, null returned) and do nothing once the reference is released or
/// the interpreter is disposed, so a holder can never call into a dead interpreter. Release it with
/// <see cref="Dispose"/>; one that is only collected is released on the interpreter's next tick.
/// </summary>
public sealed class LuaRef : IDisposable
{
    private readonly LuaEnv _env;
    private int _reference;

    internal LuaRef(LuaEnv env, int reference)
    {
        _env = env;
        _reference = reference;
    }

    ~LuaRef() => _env.UnrefLater(_reference);

    /// <summary>The registry reference, for hot paths.</summary>
    internal int Reference => _reference;

    internal LuaEnv Env => _env;

    /// <summary>True when the referenced value is a Lua table (false once released).</summary>
    public bool IsTable => IsKind(KeraLua.LuaType.Table);

    /// <summary>True when the referenced value is a Lua function (false once released).</summary>
    public bool IsFunction => IsKind(KeraLua.LuaType.Function);

    private bool IsKind(KeraLua.LuaType kind)
    {
        if (!IsAlive) return false;
        var state = _env.State;
        bool same = state.RawGetInteger(KeraLua.LuaRegistry.Index, _reference) == kind;
        state.Pop(1);
        return same;
    }

    /// <summary>True while the value can still be called.</summary>
    public bool IsAlive => _reference > 0 && !_env.IsDisposed;

    /// <summary>Calls the function with the arguments; its results, or null when it raised or is released.</summary>
    public object?[]? Call(params object?[] args) => IsAlive ? _env.Call(_reference, 0, args, "a Lua callback", out _) : null;

    /// <summary>
    /// Calls the function; <paramref name="refused"/> is true when it was not called because its
    /// arguments did not fit in the heap (logged), which a caller may want to tell from a raised error.
    /// </summary>
    internal object?[]? Call(object?[] args, out bool refused)
    {
        refused = false;
        return IsAlive ? _env.Call(_reference, 0, args, "a Lua callback", out refused) : null;
    }

    /// <summary>Calls table[name](table, args...); null when there is no such function, it raised, or the table is released.</summary>
    public object?[]? CallMethod(string name, params object?[] args) => CallField(name, withSelf: true, args);

    /// <summary>Calls table[name](args...), without the table; null when there is no such function, it raised, or the table is released.</summary>
    public object?[]? CallFunction(string name, params object?[] args) => CallField(name, withSelf: false, args);

    private object?[]? CallField(string name, bool withSelf, object?[] args)
    {
        if (!IsTable) return null;
        if (_env.Index(_reference, name, "reading field " + name) is not LuaRef function) return null;
        using (function)
        {
            if (!function.IsFunction) return null;
            return _env.Call(function.Reference, withSelf ? _reference : 0, args, "Lua function " + name, out _);
        }
    }

    /// <summary>A field of the referenced table (metamethods apply), as <see cref="LuaEnv.ToObject"/> gives it; null when released or not a table.</summary>
    public object? this[object key] => IsTable ? _env.Index(_reference, key, "reading a table field") : null;

    /// <summary>The keys of the referenced table, in Lua's traversal order; empty when released or not a table.</summary>
    public IReadOnlyList<object> Keys
    {
        get
        {
            var keys = new List<object>();
            if (!IsAlive) return keys;
            var state = _env.State;
            int top = state.GetTop();
            _env.Push(_reference);
            if (state.Type(-1) == KeraLua.LuaType.Table)
            {
                state.PushNil();
                while (state.Next(top + 1))
                {
                    if (_env.ToObject(state, -2) is { } key) keys.Add(key);
                    state.Pop(1);
                }
            }
            state.SetTop(top);
            return keys;
        }
    }

    /// <summary>The function as a delegate; calling it after release does nothing.</summary>
    public Action ToAction() => () => Call();

    /// <summary>The function as a one-argument delegate.</summary>
    public Action<T> ToAction<T>() => arg => Call(arg);

    /// <summary>Releases the reference at once (main thread).</summary>
    public void Dispose()
    {
        int r = _reference;
        _reference = 0;
        _env.Unref(r);
        GC.SuppressFinalize(this);
    }
}
