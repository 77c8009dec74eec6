using Engine;
using LuaCore;

/// <summary>
/// One callback of a request: a Lua function held as a reference of our own, or a host delegate.
/// Calls are protected either way (a Lua error is logged with its traceback by the Lua host; an
/// exception of a host delegate is logged here), and a callback whose Lua reference was released or
/// whose interpreter is gone does nothing.
/// </summary>
internal sealed class LuaCallback : IDisposable
{
    private static readonly System.Text.UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly LuaRef? _lua;
    private readonly Action<object?[]>? _host;

    private LuaCallback(LuaRef? lua, Action<object?[]>? host)
    {
        _lua = lua;
        _host = host;
    }

    /// <summary>The Lua function as a callback; null when none was given or no interpreter runs.</summary>
    public static LuaCallback? FromLua(LuaRef? function)
    {
        if (function is null) return null;
        var env = LuaModule.Instance?.GetLuaEnv();
        var reference = env?.RefOf(function);
        return reference is null ? null : new LuaCallback(reference, null);
    }

    /// <summary>A Lua reference made by a raw binding function.</summary>
    public static LuaCallback FromRef(LuaRef reference) => new(reference, null);

    /// <summary>A host delegate as a callback (tests and host code).</summary>
    public static LuaCallback FromHost(Action<object?[]> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return new LuaCallback(null, action);
    }

    /// <summary>
    /// Calls it with the arguments (byte arrays reach Lua as byte strings). False when the Lua function
    /// was not called at all: its arguments did not fit in the Lua heap (logged). A function that ran
    /// and raised counts as called.
    /// </summary>
    public bool Invoke(params object?[] args)
    {
        if (_lua is not null)
        {
            // Texts cross as their UTF-8 bytes: the binding's own string conversion is not UTF-8.
            var converted = new object?[args.Length];
            for (int i = 0; i < args.Length; i++) converted[i] = args[i] is string text ? Utf8.GetBytes(text) : args[i];
            _lua.Call(converted, out bool refused);
            return !refused;
        }
        try { _host?.Invoke(args); }
        catch (Exception e) { Log.Exception("Request callback", e); }
        return true;
    }

    /// <summary>Releases the Lua reference at once; later calls do nothing.</summary>
    public void Dispose() => _lua?.Dispose();
}
