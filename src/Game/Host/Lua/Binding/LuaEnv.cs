using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Engine;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace LuaCore;

/// <summary>
/// One Lua interpreter with the game's binding installed: the exposed classes of
/// <see cref="LuaBindingRegistry"/> under the global table "CS", each through its generated wrappers,
/// and nothing else of .NET (no type or assembly loading, no reflection layer; native module loading
/// and plain-file script loading are gone). Every call from the host into Lua goes through a protected
/// call whose error handler adds the Lua traceback; errors are logged, never thrown at the host.
/// Hot paths call through registry references (<see cref="Ref"/>) on the raw state. Main thread only,
/// except that references dropped by the garbage collector are queued and released on <see cref="Tick"/>.
/// </summary>
public sealed partial class LuaEnv : IDisposable
{
    // Interpreters live on the main thread, but tests run several at once on threads of their own.
    private static readonly ConcurrentDictionary<IntPtr, LuaEnv> ByMainThread = new();

    // Every wrapped call looks its interpreter up; the last one found on this thread answers most of them.
    [ThreadStatic] private static LuaEnv? t_last;

    private readonly IntPtr _mainHandle;

    private readonly LuaState _state;
    private readonly int _handlerRef;
    private readonly LuaBudget _budget;
    private readonly ConcurrentQueue<int> _releasedRefs = new();
    private bool _disposed;

    /// <summary>Creates the interpreter and installs the registry's classes, plus <paramref name="extra"/> (tests, benchmarks).</summary>
    internal LuaEnv(IEnumerable<LuaTypeExposure>? extra = null)
    {
        _state = new LuaState(openLibs: true);
        // Lua strings are UTF-8 bytes; text crossing the binding must not lose what is not ASCII.
        _state.Encoding = System.Text.Encoding.UTF8;
        _mainHandle = _state.MainThread.Handle;
        ByMainThread[_mainHandle] = this;

        // The handler keeps its own reference to traceback, so restricting the debug library later does not affect it.
        if (_state.LoadString("local tb = debug.traceback return function(m) return tb(tostring(m), 2) end", "=binding") != LuaStatus.OK
            || _state.PCall(0, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("The Lua error handler could not be built: " + _state.ToString(-1));
        _handlerRef = _state.Ref(LuaRegistry.Index);
        _budget = new LuaBudget(_state, _handlerRef);

        InstallBinding(LuaBindingRegistry.Exposed.Concat(extra ?? []));
        InstallPrint();
        RunInit(SandboxClose, "=binding", _hiddenRef);
        if (_state.LoadString("return function(t, k) return t[k] end", "=binding") != LuaStatus.OK || _state.PCall(0, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("The Lua table reader could not be built: " + _state.ToString(-1));
        _indexRef = _state.Ref(LuaRegistry.Index);
        _budget.Made();
        KeepHandlerAtBase();
    }

    /// <summary>
    /// An interpreter of the desktop tool scenes: the game's binding and the tool classes
    /// (<see cref="LuaToolBindingRegistry"/>), which the game's interpreter never reaches.
    /// </summary>
    internal static LuaEnv ForTools() => new(LuaToolBindingRegistry.Exposed);

    // function(t, k) return t[k] end: a table's field read inside a protected call, since a metamethod may raise.
    private readonly int _indexRef;

    /// <summary>
    /// table[key] of the referenced table, metamethods applying, as <see cref="ToObject"/> gives it; null
    /// when it raised (logged with <paramref name="where"/>) or the key does not fit in the heap.
    /// </summary>
    internal object? Index(int table, object key, string where)
    {
        if (_disposed) return null;
        _budget.Enter();
        if (!HasRoom(4, BytesToPush(key), where)) return null;
        int top = _state.GetTop();
        _state.RawGetInteger(LuaRegistry.Index, _handlerRef);
        _state.RawGetInteger(LuaRegistry.Index, _indexRef);
        _state.RawGetInteger(LuaRegistry.Index, table);
        PushObject(_state, key);
        _depth++;
        var status = _state.PCall(2, 1, top + 1);
        _depth--;
        object? value = null;
        if (status == LuaStatus.OK) value = ToObject(_state, -1);
        else Log.Error($"Lua error in {where}: {_state.ToString(-1, false)}");
        _state.SetTop(top);
        return value;
    }

    /// <summary>True once disposed; every call is then a no-op.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Turns the call time budget off (a debugger is attaching); see <see cref="LuaBudget.Suspend"/>.</summary>
    internal void SuspendBudget()
    {
        if (!_disposed) _budget.Suspend();
    }

    /// <summary>
    /// The interpreter whose wrapped call runs on this thread: inside a member that Lua called, the
    /// caller's interpreter (every wrapper looks it up on entry). Outside Lua calls it is only the last one.
    /// </summary>
    internal static LuaEnv? CallerOnThisThread => t_last;

    /// <summary>The raw state, for hot paths and wrappers.</summary>
    internal LuaState State => _state;

    /// <summary>The environment whose interpreter owns this raw state (any of its threads), or null.</summary>
    internal static LuaEnv? Of(LuaState state)
    {
        IntPtr main = state.MainThread.Handle;
        var last = t_last;
        if (last is not null && last._mainHandle == main && !last._disposed) return last;
        ByMainThread.TryGetValue(main, out var env);
        if (env is { _disposed: false })
        {
            t_last = env;
            return env;
        }
        return null;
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
        _events?.Sweep();
        while (_releasedRefs.TryDequeue(out int r)) _state.Unref(LuaRegistry.Index, r);
        if (_depth == 0) KeepHandlerAtBase();
    }

    // ---- the error handler at the stack's base ----

    // The frame hooks' calls are the hot path, and pushing the handler for each (and popping it after)
    // is a good part of their cost over a bare call. So the handler stays at the bottom of the main
    // thread's stack, where an outermost host call addresses it by its absolute index. Inside a host call
    // (Lua calling the host, which calls Lua again) index 1 is the running function's first argument,
    // so nested calls push the handler as before; _depth tells the two apart.
    private const int BaseHandler = 1;

    // Host calls into Lua running now; 0 between them, when the stack holds only the handler.
    private int _depth;

    // Once at start and then each frame: puts the handler back should host code have moved the base.
    private void KeepHandlerAtBase()
    {
        if (_state.GetTop() >= BaseHandler)
        {
            _state.RawGetInteger(LuaRegistry.Index, _handlerRef);
            bool there = _state.RawEqual(BaseHandler, -1);
            _state.Pop(1);
            if (there) return;
            Log.Warning($"The Lua stack's base held {_state.GetTop()} value(s) other than the error handler between host calls; reset.");
        }
        _state.SetTop(0);
        _state.RawGetInteger(LuaRegistry.Index, _handlerRef);
    }

    /// <summary>
    /// Runs a text chunk in the global environment (binary chunks are refused). Returns false when it does not compile or raises
    /// (both logged with <paramref name="chunkName"/> and, for run-time errors, the traceback).
    /// <paramref name="result"/>: the single result, an array of several, or null for none.
    /// </summary>
    public bool Run(byte[] source, string chunkName, out object? result)
    {
        if (Run(source, chunkName, out result, out string? error)) return true;
        Log.Error(error!);
        return false;
    }

    /// <summary>
    /// <see cref="Run(byte[], string, out object?)"/> that gives the failure back instead of logging it:
    /// <paramref name="error"/> is the text Run would log, for a caller that hands the error on to Lua.
    /// </summary>
    public bool Run(byte[] source, string chunkName, out object? result, out string? error)
    {
        result = null;
        error = null;
        if (_disposed)
        {
            error = $"Lua chunk '{chunkName}' not run: the interpreter is disposed.";
            return false;
        }
        _budget.Enter();
        int top = _state.GetTop();
        _state.RawGetInteger(LuaRegistry.Index, _handlerRef);
        // Text only: a binary chunk is not checked by the runtime and a crafted one corrupts the interpreter.
        if (_state.LoadBuffer(source, chunkName, "t") != LuaStatus.OK)
        {
            error = $"Lua chunk '{chunkName}' does not compile: {_state.ToString(-1, false)}";
            _state.SetTop(top);
            return false;
        }
        _depth++;
        var status = _state.PCall(0, LuaMultiReturn, top + 1);
        _depth--;
        if (status != LuaStatus.OK)
        {
            error = $"Lua error in '{chunkName}': {_state.ToString(-1, false)}";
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

    /// <summary>A global value converted to .NET (see <see cref="ToObject"/>), or null.</summary>
    public object? GetGlobal(string name)
    {
        if (_disposed) return null;
        _depth++;
        _state.GetGlobal(name);
        _depth--;
        object? value = ToObject(_state, -1);
        _state.Pop(1);
        return value;
    }

    /// <summary>A reference of its own to a Lua function or table given by the binding (a <see cref="LuaRef"/>); null for other values.</summary>
    public LuaRef? RefOf(object? value)
    {
        int reference = RawRefOf(value);
        return reference > 0 ? new LuaRef(this, reference) : null;
    }

    // ---- references and protected calls of the hot paths ----

    /// <summary>A registry reference of our own to a Lua function or table given by the binding; 0 for other values.</summary>
    internal int RawRefOf(object? value)
    {
        if (_disposed || value is not LuaRef { IsAlive: true } held || held.Env != this) return 0;
        _state.RawGetInteger(LuaRegistry.Index, held.Reference);
        return _state.Ref(LuaRegistry.Index);
    }

    /// <summary>Pops the top value (a table or function) into a reference of its own.</summary>
    internal LuaRef RefOfTop() => new(this, _state.Ref(LuaRegistry.Index));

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
        if (!Begin(fn, self, out int top, owner, what)) return false;
        return End(1, top, owner, what);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal bool CallSelf(int fn, int self, double a, long b, string owner, string what)
    {
        if (!Begin(fn, self, out int top, owner, what)) return false;
        _state.PushNumber(a);
        _state.PushInteger(b);
        return End(3, top, owner, what);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal bool CallSelf(int fn, int self, double a, string owner, string what)
    {
        if (!Begin(fn, self, out int top, owner, what)) return false;
        _state.PushNumber(a);
        return End(2, top, owner, what);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal bool CallSelf(int fn, int self, bool a, string owner, string what)
    {
        if (!Begin(fn, self, out int top, owner, what)) return false;
        _state.PushBoolean(a);
        return End(2, top, owner, what);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal bool CallSelf(int fn, int self, object? a, string owner, string what)
    {
        if (!Begin(fn, self, out int top, owner, what, BytesToPush(a))) return false;
        PushObject(_state, a);
        return End(2, top, owner, what);
    }

    /// <summary>
    /// Calls the referenced function with the arguments (byte arrays as strings); its results, or null
    /// when it raised (logged). Byte strings come back as .NET strings; use a wrapper for binary results.
    /// <paramref name="refused"/>: the function was not called because its arguments did not fit (logged).
    /// </summary>
    internal object?[]? Call(int fn, int self, object?[] args, string where, out bool refused)
    {
        refused = false;
        if (_disposed) return null;
        _budget.Enter();
        int n = args.Length + (self > 0 ? 1 : 0);
        long bytes = 0;
        foreach (var a in args) bytes += BytesToPush(a);
        if (!HasRoom(n + 2, bytes, where))
        {
            refused = true;
            return null;
        }
        int top = _state.GetTop();
        _state.RawGetInteger(LuaRegistry.Index, _handlerRef);
        _state.RawGetInteger(LuaRegistry.Index, fn);
        if (self > 0) _state.RawGetInteger(LuaRegistry.Index, self);
        foreach (var a in args) PushObject(_state, a);
        _depth++;
        var status = _state.PCall(n, LuaMultiReturn, top + 1);
        _depth--;
        if (status != LuaStatus.OK)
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

    // ---- room for a call's arguments ----

    // Pushing a value outside a protected call can not fail safely: a refused allocation there is an
    // unprotected error, and Lua ends the process. So before a call the host makes sure of the stack
    // slots and the heap room its arguments need, with this much over for the bookkeeping around them
    // (a handle's userdata, the handle table growing, the registry).
    private const long RoomMargin = 64 * 1024;

    /// <summary>The heap bytes pushing the value may take, generously: strings by their UTF-8 length.</summary>
    private static long BytesToPush(object? value) => value switch
    {
        null or bool or int or long or double or float or Enum => 0,
        string s => 64L + System.Text.Encoding.UTF8.GetByteCount(s),
        byte[] b => 64L + b.Length,
        _ => 256,
    };

    // True when the stack has the slots and the heap the room (after a full collection if need be);
    // otherwise the call is refused with a logged Lua error and nothing was pushed.
    private bool HasRoom(int slots, long bytes, string where)
    {
        if (!_state.CheckStack(slots))
        {
            Log.Error($"Lua error in {where}: stack overflow (no room for {slots} more values); the call was not made.");
            return false;
        }
        if (_budget.Room >= bytes + RoomMargin) return true;
        _state.GarbageCollector(LuaGC.Collect, 0);
        long room = _budget.Room;
        if (room >= bytes + RoomMargin) return true;
        Log.Error($"Lua error in {where}: not enough memory: its arguments need about {bytes} bytes and the heap has {Math.Max(0, room)} "
            + $"left under its cap ({LuaSettings.MaxMemoryBytesKey}); the call was not made.");
        return false;
    }

    // The hot path: function and self pushed from the registry, the handler at the base addressed by its
    // index; a nested call pushes the handler too and addresses it relative to the top (so the stack height
    // need not be read), and pops it (and the error) after.
    private bool Begin(int fn, int self, out int top, string owner, string what, long bytes = 0)
    {
        top = 0;
        if (_disposed || fn <= 0) return false;
        _budget.Enter();
        if (_budget.Room < RoomMargin + bytes && !HasRoom(4, bytes, $"{what} of {owner}")) return false;
        if (_depth != 0) _state.RawGetInteger(LuaRegistry.Index, _handlerRef);
        _state.RawGetInteger(LuaRegistry.Index, fn);
        _state.RawGetInteger(LuaRegistry.Index, self);
        return true;
    }

    private bool End(int args, int top, string owner, string what)
    {
        int depth = _depth;
        _depth = depth + 1;
        var status = _state.PCall(args, 0, depth == 0 ? BaseHandler : -(args + 2));
        _depth = depth;
        if (status == LuaStatus.OK)
        {
            if (depth != 0) _state.Pop(1);
            return true;
        }
        Log.Error($"Lua error in {what} of {owner}: {_state.ToString(-1, false)}");
        _state.Pop(depth == 0 ? 1 : 2);
        return false;
    }

    private const int LuaMultiReturn = -1;

    // ---- values between the raw stack and .NET ----

    /// <summary>
    /// The value at index as .NET: nil as null, booleans, integers as long, floats as double, strings
    /// (UTF-8), handles as their objects, values of exposed value types boxed, functions and tables as
    /// <see cref="LuaRef"/>s of their own.
    /// </summary>
    internal unsafe object? ToObject(LuaState state, int index)
    {
        switch (state.Type(index))
        {
            case LuaType.Boolean: return state.ToBoolean(index);
            case LuaType.Number: return state.IsInteger(index) ? (object)state.ToInteger(index) : state.ToNumber(index);
            case LuaType.String: return state.ToString(index, false);
            case LuaType.Function:
            case LuaType.Table:
                if (_disposed) return null;
                state.PushCopy(index);
                return new LuaRef(this, state.Ref(LuaRegistry.Index));
            case LuaType.UserData:
                var p = (int*)state.ToUserData(index);
                if (p == null) return null;
                if (*p == LuaBind.ObjectTag) return Objects.Get(p[1]);
                return _boxers.TryGetValue(*p, out var box) ? box((IntPtr)((byte*)p + LuaBind.Header)) : null;
            default: return null;
        }
    }

    /// <summary>
    /// Pushes a .NET value: numbers, booleans, strings, byte arrays as binary-safe strings, enumerations
    /// as integers, references as their Lua values, values of exposed value types by copy, and every other
    /// object as a handle with its class's declared members (lists and maps index by key; objects of
    /// classes not declared offer no member at all).
    /// </summary>
    internal unsafe void PushObject(LuaState state, object? value)
    {
        switch (value)
        {
            case null: state.PushNil(); return;
            case string s: state.PushString(s); return;
            case bool b: state.PushBoolean(b); return;
            case int i: state.PushInteger(i); return;
            case long l: state.PushInteger(l); return;
            case double d: state.PushNumber(d); return;
            case float f: state.PushNumber(f); return;
            case byte[] bytes: state.PushBuffer(bytes); return;
            case LuaRef r: LuaBind.PushRef(state, r.Env == this ? r : null); return;
            case Enum e: state.PushInteger(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case short or ushort or byte or sbyte or uint: state.PushInteger(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); return;
            case ulong ul: state.PushInteger(unchecked((long)ul)); return;
        }
        if (_disposed)
        {
            state.PushNil();
            return;
        }
        var type = value.GetType();
        if (type.IsValueType && _valuePushers.TryGetValue(type, out var pushValue))
        {
            pushValue(this, state, value);
            return;
        }
        int slot = Objects.SlotOf(value, out bool existing);
        state.RawGetInteger(LuaRegistry.Index, _handlesRef);
        if (existing)
        {
            if (state.RawGetInteger(-1, slot) == LuaType.UserData)
            {
                state.Remove(-2);
                return;
            }
            state.Pop(1);
        }
        var p = (int*)state.NewIndexedUserData(8, 0);
        p[0] = LuaBind.ObjectTag;
        p[1] = slot;
        Objects.AddHandle(slot);
        state.RawGetInteger(LuaRegistry.Index, MetaOf(type));
        state.SetMetaTable(-2);
        state.PushCopy(-1);
        state.RawSetInteger(-3, slot);
        state.Remove(-2);
    }

    /// <summary>The objects Lua holds handles to.</summary>
    internal LuaObjectTable Objects { get; } = new();

    private void RunInit(string chunk, string name, int argumentRef = 0)
    {
        bool loaded = _state.LoadString(chunk, name) == LuaStatus.OK;
        if (loaded && argumentRef > 0) _state.RawGetInteger(LuaRegistry.Index, argumentRef);
        if (!loaded || _state.PCall(argumentRef > 0 ? 1 : 0, 0, 0) != LuaStatus.OK)
        {
            string message = _state.ToString(-1, false);
            _state.Pop(1);
            throw new InvalidOperationException("The Lua binding could not be installed: " + message);
        }
    }

    // No CLR type or assembly loading, no native modules, no plain-file script loading, no file or process
    // access (io is gone; os keeps only the clock and dates), a debug library that only offers tracebacks.
    // getmetatable hides the metatables of handles, values and class tables: they are the binding's, and a
    // script must not rewrite them. load compiles text only (a binary chunk can corrupt the interpreter, so
    // string.dump's output is useless); an env given, even nil, is passed on as given. A script's metatable
    // may not carry __gc: Lua runs finalisers with hooks off, so the time budget can not stop one, and it
    // runs inside whichever call made the collector run (a __gc set after setmetatable is never called).
    private const string SandboxClose = """
        local hidden = ...
        local rawsetmetatable, rawget, error = setmetatable, rawget, error
        setmetatable = function(t, mt)
          if type(mt) == 'table' and rawget(mt, '__gc') ~= nil then
            error('setmetatable: a script\'s metatable may not carry __gc (finalisers run outside the time budget)', 2)
          end
          return rawsetmetatable(t, mt)
        end
        local rawgetmetatable, type = getmetatable, type
        getmetatable = function(value)
          if type(value) == 'userdata' or hidden[value] then return nil end
          return rawgetmetatable(value)
        end
        local rawload, select = load, select
        load = function(chunk, name, mode, ...)
          if select('#', ...) > 0 then return rawload(chunk, name, 't', (...)) end
          return rawload(chunk, name, 't')
        end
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
        // Events of host objects must not keep calling functions of a closed interpreter.
        _events?.ReleaseAll();
        _disposed = true;
        ByMainThread.TryRemove(_mainHandle, out _);
        if (t_last == this) t_last = null;
        _budget.Stop();
        try { _state.Dispose(); }
        catch (Exception e) { Log.Error("Disposing the Lua interpreter: " + e.Message); }
        _budget.Dispose();
    }
}
