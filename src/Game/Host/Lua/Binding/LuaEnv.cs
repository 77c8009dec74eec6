using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Engine;
using KeraLua;
using NLua;
using LuaFunction = NLua.LuaFunction;
using LuaState = KeraLua.Lua;

namespace LuaCore;

/// <summary>
/// One Lua interpreter with the game's binding installed: the exposed classes of
/// <see cref="LuaBindingRegistry"/> under the global table "CS", and nothing else of .NET (NLua's
/// type and assembly loading is removed, objects do not answer GetType, native module loading and
/// plain-file script loading are gone). Every call from the host into Lua goes through a protected
/// call whose error handler adds the Lua traceback; errors are logged, never thrown at the host.
/// Hot paths call through registry references (<see cref="Ref"/>) on the raw state. Main thread only,
/// except that references dropped by the garbage collector are queued and released on <see cref="Tick"/>.
/// </summary>
public sealed class LuaEnv : IDisposable
{
    private static readonly Dictionary<IntPtr, LuaEnv> ByMainThread = new();

    private readonly NLua.Lua _lua;
    private readonly LuaState _state;
    private readonly int _handlerRef;
    private readonly LuaBudget _budget;
    private readonly ConcurrentQueue<int> _releasedRefs = new();
    private bool _disposed;

    /// <summary>Creates the interpreter and installs the registry's classes, plus <paramref name="extra"/> (tests, benchmarks).</summary>
    internal LuaEnv(IEnumerable<LuaTypeExposure>? extra = null)
    {
        _lua = new NLua.Lua(openLibs: true);
        _state = _lua.State;
        // Lua strings are UTF-8 bytes; text crossing the binding must not lose what is not ASCII.
        _state.Encoding = System.Text.Encoding.UTF8;
        ByMainThread[_state.MainThread.Handle] = this;

        // The handler keeps its own reference to traceback, so restricting the debug library later does not affect it.
        if (_state.LoadString("local tb = debug.traceback return function(m) return tb(tostring(m), 2) end", "=binding") != LuaStatus.OK
            || _state.PCall(0, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("The Lua error handler could not be built: " + _state.ToString(-1));
        _handlerRef = _state.Ref(LuaRegistry.Index);
        _budget = new LuaBudget(_state, _handlerRef);

        RunInit(SandboxPreamble, "=binding", IsOfferedFunction);
        foreach (var exposure in LuaBindingRegistry.Exposed.Concat(extra ?? [])) Install(exposure);
        RunInit(SandboxClose, "=binding");
    }

    /// <summary>True once disposed; every call is then a no-op.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>The raw state, for hot paths and wrappers.</summary>
    internal LuaState State => _state;

    /// <summary>The reflection layer, for converting values of the exposed classes.</summary>
    internal NLua.Lua Interpreter => _lua;

    /// <summary>The environment whose interpreter owns this raw state (any of its threads), or null.</summary>
    internal static LuaEnv? Of(LuaState state)
    {
        ByMainThread.TryGetValue(state.MainThread.Handle, out var env);
        return env is { _disposed: false } ? env : null;
    }

    /// <summary>Lua's heap in kilobytes.</summary>
    public int MemoryKilobytes => _disposed ? 0 : _state.GarbageCollector(LuaGC.Count, 0);

    /// <summary>Runs the collector to the end.</summary>
    public void FullGc()
    {
        if (!_disposed) _state.GarbageCollector(LuaGC.Collect, 0);
    }

    /// <summary>Per-frame housekeeping: releases references whose holders were collected.</summary>
    public void Tick()
    {
        if (_disposed) return;
        _budget.Enter();
        while (_releasedRefs.TryDequeue(out int r)) _state.Unref(LuaRegistry.Index, r);
    }

    /// <summary>
    /// Runs a text chunk in the global environment (binary chunks are refused). Returns false when it does not compile or raises
    /// (both logged with <paramref name="chunkName"/> and, for run-time errors, the traceback).
    /// <paramref name="result"/>: the single result, an array of several, or null for none.
    /// </summary>
    public bool Run(byte[] source, string chunkName, out object? result)
    {
        result = null;
        if (_disposed)
        {
            Log.Error($"Lua chunk '{chunkName}' not run: the interpreter is disposed.");
            return false;
        }
        _budget.Enter();
        int top = _state.GetTop();
        _state.RawGetInteger(LuaRegistry.Index, _handlerRef);
        // Text only: a binary chunk is not checked by the runtime and a crafted one corrupts the interpreter.
        if (_state.LoadBuffer(source, chunkName, "t") != LuaStatus.OK)
        {
            Log.Error($"Lua chunk '{chunkName}' does not compile: {_state.ToString(-1, false)}");
            _state.SetTop(top);
            return false;
        }
        if (_state.PCall(0, LuaMultiReturn, top + 1) != LuaStatus.OK)
        {
            Log.Error($"Lua error in '{chunkName}': {_state.ToString(-1, false)}");
            _state.SetTop(top);
            return false;
        }
        int count = _state.GetTop() - top - 1;
        if (count == 1) result = ToObject(_state, top + 2);
        else if (count > 1)
        {
            var all = new object?[count];
            for (int i = 0; i < count; i++) all[i] = ToObject(_state, top + 2 + i);
            result = all;
        }
        _state.SetTop(top);
        return true;
    }

    /// <summary>Runs a text chunk; see <see cref="Run"/>.</summary>
    public bool DoString(string source, string chunkName) =>
        Run(System.Text.Encoding.UTF8.GetBytes(source), chunkName, out _);

    /// <summary>A global value converted to .NET (tables and functions as NLua objects), or null.</summary>
    public object? GetGlobal(string name)
    {
        if (_disposed) return null;
        _state.GetGlobal(name);
        object? value = ToObject(_state, -1);
        _state.Pop(1);
        return value;
    }

    /// <summary>Holds a Lua function or table given by the binding as a reference of our own; null for other values.</summary>
    public LuaRef? RefOf(object? value)
    {
        if (_disposed || value is not (LuaFunction or LuaTable)) return null;
        _lua.Push(value);
        return new LuaRef(this, _state.Ref(LuaRegistry.Index));
    }

    // ---- references and protected calls of the hot paths ----

    /// <summary>A registry reference of our own to a Lua function or table given by the binding; 0 for other values.</summary>
    internal int RawRefOf(object? value)
    {
        if (_disposed || value is not (LuaFunction or LuaTable)) return 0;
        _lua.Push(value);
        return _state.Ref(LuaRegistry.Index);
    }

    /// <summary>Pops the top value into the registry and returns its reference.</summary>
    internal int Ref() => _state.Ref(LuaRegistry.Index);

    internal void Unref(int reference)
    {
        if (!_disposed && reference > 0) _state.Unref(LuaRegistry.Index, reference);
    }

    /// <summary>Called from a finalizer: the reference is released on the next tick, on the main thread.</summary>
    internal void UnrefLater(int reference)
    {
        if (reference > 0) _releasedRefs.Enqueue(reference);
    }

    /// <summary>Pushes the referenced value; nil for a stale reference.</summary>
    internal void Push(int reference) => _state.RawGetInteger(LuaRegistry.Index, reference);

    // The CallSelf overloads are never inlined: their callers are frame hooks, which the engine calls inside
    // a try block, and dynamic PGO inlines a hook (with everything below it) into that block. The 64-bit JIT
    // does not inline a native call's transition inside a try region, so each of the six or seven KeraLua
    // calls would then go through a full marshalling stub. Kept as a method of its own, every transition
    // here stays inline, for the price of one plain call.

    /// <summary>Calls fn(self). Returns false when it raised (logged with <paramref name="owner"/> and <paramref name="what"/>).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal bool CallSelf(int fn, int self, string owner, string what)
    {
        if (!Begin(fn, self, out int top)) return false;
        return End(1, top, owner, what);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal bool CallSelf(int fn, int self, double a, long b, string owner, string what)
    {
        if (!Begin(fn, self, out int top)) return false;
        _state.PushNumber(a);
        _state.PushInteger(b);
        return End(3, top, owner, what);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal bool CallSelf(int fn, int self, double a, string owner, string what)
    {
        if (!Begin(fn, self, out int top)) return false;
        _state.PushNumber(a);
        return End(2, top, owner, what);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal bool CallSelf(int fn, int self, bool a, string owner, string what)
    {
        if (!Begin(fn, self, out int top)) return false;
        _state.PushBoolean(a);
        return End(2, top, owner, what);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal bool CallSelf(int fn, int self, object? a, string owner, string what)
    {
        if (!Begin(fn, self, out int top)) return false;
        PushObject(_state, a);
        return End(2, top, owner, what);
    }

    /// <summary>
    /// Calls the referenced function with the arguments (byte arrays as strings); its results, or null
    /// when it raised (logged). Byte strings come back as .NET strings; use a wrapper for binary results.
    /// </summary>
    internal object?[]? Call(int fn, int self, object?[] args, string where)
    {
        if (_disposed) return null;
        _budget.Enter();
        int top = _state.GetTop();
        _state.RawGetInteger(LuaRegistry.Index, _handlerRef);
        _state.RawGetInteger(LuaRegistry.Index, fn);
        int n = args.Length;
        if (self > 0) { _state.RawGetInteger(LuaRegistry.Index, self); n++; }
        foreach (var a in args) PushObject(_state, a);
        if (_state.PCall(n, LuaMultiReturn, top + 1) != LuaStatus.OK)
        {
            Log.Error($"Lua error in {where}: {_state.ToString(-1, false)}");
            _state.SetTop(top);
            return null;
        }
        int count = _state.GetTop() - top - 1;
        var results = new object?[count];
        for (int i = 0; i < count; i++) results[i] = ToObject(_state, top + 2 + i);
        _state.SetTop(top);
        return results;
    }

    // The hot path: handler, function and self pushed from the registry, the handler addressed relative to
    // the top (so the stack height need not be read), and one pop of the handler (and the error) after.
    private bool Begin(int fn, int self, out int top)
    {
        top = 0;
        if (_disposed || fn <= 0) return false;
        _budget.Enter();
        _state.RawGetInteger(LuaRegistry.Index, _handlerRef);
        _state.RawGetInteger(LuaRegistry.Index, fn);
        _state.RawGetInteger(LuaRegistry.Index, self);
        return true;
    }

    private bool End(int args, int top, string owner, string what)
    {
        if (_state.PCall(args, 0, -(args + 2)) == LuaStatus.OK)
        {
            _state.Pop(1);
            return true;
        }
        Log.Error($"Lua error in {what} of {owner}: {_state.ToString(-1, false)}");
        _state.Pop(2);
        return false;
    }

    // ---- values between the raw stack and .NET, for wrappers ----

    /// <summary>The value at index as .NET: numbers, strings, booleans, objects of exposed classes, NLua tables and functions.</summary>
    internal object? ToObject(LuaState state, int index)
    {
        int abs = state.AbsIndex(index);
        state.PushCopy(abs);
        if (state.Handle != _state.Handle) state.XMove(_state, 1);
        return _lua.Pop();
    }

    /// <summary>Pushes a .NET value; byte arrays become binary-safe strings.</summary>
    internal void PushObject(LuaState state, object? value)
    {
        if (value is byte[] bytes)
        {
            state.PushBuffer(bytes);
            return;
        }
        _lua.Push(value);
        if (state.Handle != _state.Handle) _state.XMove(state, 1);
    }

    private const int LuaMultiReturn = -1;

    private void RunInit(string chunk, string name, KeraLua.LuaFunction? argument = null)
    {
        bool loaded = _state.LoadString(chunk, name) == LuaStatus.OK;
        if (loaded && argument is not null) _state.PushCFunction(argument);
        if (!loaded || _state.PCall(argument is null ? 0 : 1, 0, 0) != LuaStatus.OK)
        {
            string message = _state.ToString(-1, false);
            _state.Pop(1);
            throw new InvalidOperationException("The Lua binding could not be installed: " + message);
        }
    }

    private void Install(LuaTypeExposure exposure)
    {
        // Walk (creating) the namespace tables under CS, leaving the innermost on the stack.
        string[] parts = exposure.LuaPath.Split('.');
        _state.PushGlobalTable();
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (_state.GetField(-1, parts[i]) != LuaType.Table)
            {
                _state.Pop(1);
                _state.NewTable();
                _state.PushCopy(-1);
                _state.SetField(-3, parts[i]);
            }
            _state.Remove(-2);
        }
        if (exposure.Functions is { } functions)
        {
            _state.NewTable();
            foreach (var (name, fn) in functions)
            {
                _state.PushCFunction(fn);
                _state.SetField(-2, name);
            }
        }
        else
        {
            _state.GetGlobal("luanet");
            _state.GetField(-1, "load_assembly");
            _state.PushString(exposure.Type.Assembly.GetName().Name);
            if (_state.PCall(1, 0, 0) != LuaStatus.OK) _state.Pop(1);
            _state.GetField(-1, "import_type");
            _state.PushString(exposure.Type.FullName);
            if (_state.PCall(1, 1, 0) != LuaStatus.OK || _state.IsNil(-1))
                throw new InvalidOperationException($"Type {exposure.Type.FullName} could not be exposed to Lua.");
            _state.Remove(-2);
        }
        _state.SetField(-2, parts[^1]);
        _state.Pop(1);
    }

    // Objects never hand out their Type, and objects of reflection (types, members, assemblies, modules,
    // delegates, which lead to the former) answer no member at all, however Lua came by them: a delegate
    // returned by an exposed property, an exception's TargetSite. NLua builds each class's metatable from
    // the registry's index function, so it is wrapped before any class is exposed. The verdict is kept per
    // metatable (one per .NET class); debug.getmetatable is captured, since scripts can not spoof it.
    private const string SandboxPreamble = """
        local isOffered = ...
        local reg = debug.getregistry()
        local index = reg.luaNet_indexfunction
        if type(index) ~= 'function' then error('unexpected NLua registry layout') end
        local metatableOf, error = debug.getmetatable, error
        local offered = {}
        reg.luaNet_indexfunction = function(obj, name)
          if name == 'GetType' then error('GetType is not offered to Lua', 2) end
          local meta = metatableOf(obj)
          local verdict = offered[meta]
          if verdict == nil then
            verdict = isOffered(obj)
            offered[meta] = verdict
          end
          if not verdict then error('objects of reflection are not offered to Lua', 2) end
          return index(obj, name)
        end
        CS = CS or {}
        """;

    private static readonly KeraLua.LuaFunction IsOfferedFunction = IsOffered;

    // false for an object of reflection: a Type, a member, an assembly or module, a delegate, an AppDomain,
    // or anything else of the reflection and assembly-loading namespaces.
    private static int IsOffered(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        object? value = Of(state)?.ToObject(state, 1);
        state.PushBoolean(value is not null && !IsReflection(value.GetType()));
        return 1;
    }

    private static bool IsReflection(Type type) =>
        typeof(System.Reflection.MemberInfo).IsAssignableFrom(type)
        || typeof(System.Reflection.Assembly).IsAssignableFrom(type)
        || typeof(System.Reflection.Module).IsAssignableFrom(type)
        || typeof(Delegate).IsAssignableFrom(type)
        || type == typeof(AppDomain)
        || type.Namespace is { } ns && (ns == "System.Reflection" || ns.StartsWith("System.Reflection.", StringComparison.Ordinal)
                                        || ns == "System.Runtime.Loader");

    // No CLR type or assembly loading, no native modules, no plain-file scripts, no file or process
    // access (io is gone; os keeps only the clock and dates), a debug library that only offers tracebacks.
    // getmetatable hides the metatables of .NET objects and classes: they are NLua's (its member cache,
    // index, collector), shared by every object of a class, and a script must not rewrite them. load compiles text only (a binary chunk can corrupt the interpreter, so
    // string.dump's output is useless); an env given, even nil, is passed on as given.
    private const string SandboxClose = """
        local rawgetmetatable, type = getmetatable, type
        getmetatable = function(value)
          if type(value) == 'userdata' then return nil end
          return rawgetmetatable(value)
        end
        local rawload, select = load, select
        load = function(chunk, name, mode, ...)
          if select('#', ...) > 0 then return rawload(chunk, name, 't', (...)) end
          return rawload(chunk, name, 't')
        end
        luanet = nil
        package.loaded.luanet = nil
        package.loadlib = nil
        package.searchpath = nil
        package.path = ''
        package.cpath = ''
        local searchers = package.searchers
        for i = #searchers, 2, -1 do table.remove(searchers, i) end
        dofile = nil
        loadfile = nil
        os = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
        package.loaded.os = os
        io = nil
        package.loaded.io = nil
        debug = { traceback = debug.traceback }
        package.loaded.debug = debug
        """;

    /// <summary>
    /// Disposes of the interpreter; later calls do nothing. Errors of the runtime are logged. Refused
    /// (logged, the interpreter stays usable) while Lua code runs on it, as when a script calls this
    /// or LuaModule.Dispose: closing the state under its own running call would crash the process.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        var frame = new LuaDebug();
        if (_state.GetStack(0, ref frame) != 0)
        {
            Log.Error("The Lua interpreter can not be disposed of from inside a Lua call; it stays.");
            return;
        }
        _disposed = true;
        ByMainThread.Remove(_state.MainThread.Handle);
        _budget.Stop();
        try { _lua.Dispose(); }
        catch (Exception e) { Log.Error("Disposing the Lua interpreter: " + e.Message); }
        _budget.Dispose();
    }
}
