using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace LuaCore;

/// <summary>
/// Bounds one interpreter so that a script can not hold the main thread or the machine's memory: a
/// call from the host that runs past <see cref="LuaSettings.CallBudgetSeconds"/> raises a Lua error
/// (checked by an instruction-count hook; off while a debugger is attached, where stepping would trip
/// it), and the heap is capped at <see cref="LuaSettings.MaxMemoryBytes"/> by the interpreter's
/// allocator, a refused allocation being Lua's own "not enough memory" error. Either error ends the
/// host's protected call, which logs it with the script's name; the game goes on. Main thread only.
/// </summary>
internal sealed class LuaBudget : IDisposable
{
    /// <summary>Instructions between two looks at the clock: rare enough to cost nothing, often enough to stop a loop promptly.</summary>
    public const int CheckEveryInstructions = 100_000;

    private static readonly LuaHookFunction Hook = OnHook;
    private static readonly LuaAlloc Allocator = Allocate;
    private static readonly Dictionary<IntPtr, LuaBudget> ByMainThread = new();

    private readonly LuaState _state;
    private readonly int _handlerRef;
    private readonly double _budgetSeconds;
    private readonly long _budgetTicks;
    private readonly long _maxBytes;
    private GCHandle _self;
    private long _usedBytes;
    private int _refused;

    // Host calls are counted, not timed, on entry (the hot path stays a field increment); the hook
    // starts the clock the first time it sees a new count.
    private int _calls;
    private int _seenCalls = -1;
    private long _since;
    private bool _overrun;

    /// <summary>Installs the allocator (counting what the state holds already) and, unless a debugger is attached, the hook.</summary>
    public LuaBudget(LuaState state, int handlerRef)
    {
        _state = state;
        _handlerRef = handlerRef;
        _maxBytes = LuaSettings.MaxMemoryBytes;
        _budgetSeconds = Debugger.IsAttached ? 0 : LuaSettings.CallBudgetSeconds;
        _budgetTicks = (long)(_budgetSeconds * Stopwatch.Frequency);

        // The state's own allocator is libc's realloc and free, which these are too, so blocks made
        // before the switch are freed correctly after it.
        _usedBytes = state.GarbageCollector(LuaGC.Count, 0) * 1024L + state.GarbageCollector(LuaGC.Countb, 0);
        _self = GCHandle.Alloc(this);
        IntPtr ud = GCHandle.ToIntPtr(_self);
        state.SetAllocFunction(Allocator, ref ud);

        ByMainThread[state.MainThread.Handle] = this;
        // Coroutines copy the hook of the thread that makes them, so every thread of the state is bounded.
        if (_budgetTicks > 0) state.SetHook(Hook, LuaHookMask.Count, CheckEveryInstructions);
    }

    /// <summary>Bytes the interpreter holds now.</summary>
    public long UsedBytes => _usedBytes;

    /// <summary>
    /// Marks the start of a call from the host (and of each frame): the time budget starts again. Reports
    /// allocations refused since the last call; the allocator itself must not log.
    /// </summary>
    public void Enter()
    {
        _calls++;
        if (_refused == 0) return;
        Log.Warning($"The Lua heap reached its cap of {_maxBytes} bytes ({LuaSettings.MaxMemoryBytesKey}): "
            + $"{_refused} allocation(s) refused as \"not enough memory\".");
        _refused = 0;
    }

    /// <summary>Removes the hook's lookup; call after the state is closed (closing frees through the allocator).</summary>
    public void Dispose()
    {
        ByMainThread.Remove(_state.MainThread.Handle);
        if (_self.IsAllocated) _self.Free();
    }

    private static void OnHook(IntPtr thread, IntPtr ar)
    {
        var state = LuaState.FromIntPtr(thread);
        if (ByMainThread.TryGetValue(state.MainThread.Handle, out var budget)) budget.Check(state, ar);
    }

    private void Check(LuaState thread, IntPtr ar)
    {
        long now = Stopwatch.GetTimestamp();
        if (_calls != _seenCalls)
        {
            _seenCalls = _calls;
            _since = now;
            if (_overrun)
            {
                _overrun = false;
                SetCount(thread, CheckEveryInstructions);
            }
            return;
        }
        if (!_overrun)
        {
            if (now - _since < _budgetTicks) return;
            // From here on every instruction raises until the host's call ends, so a pcall in the
            // script can not catch the error and carry on looping.
            _overrun = true;
            SetCount(thread, 1);
        }
        if (!InErrorHandler(thread, ar))
            thread.Error($"the call ran past its time budget of {_budgetSeconds:0.###} s ({LuaSettings.CallBudgetSecondsKey})");
    }

    private void SetCount(LuaState thread, int count)
    {
        thread.SetHook(Hook, LuaHookMask.Count, count);
        if (thread.Handle != _state.Handle) _state.SetHook(Hook, LuaHookMask.Count, count);
    }

    // The host's error handler is Lua too; raising inside it would lose the first error's message.
    private bool InErrorHandler(LuaState thread, IntPtr ar)
    {
        thread.GetInfo("f", ar);
        thread.RawGetInteger(LuaRegistry.Index, _handlerRef);
        bool inHandler = thread.RawEqual(-1, -2);
        thread.Pop(2);
        return inHandler;
    }

    // Lua's allocator contract: nsize 0 frees; osize is the block's size when ptr is set (otherwise a
    // type tag); a shrink must never fail. Only growth past the cap is refused.
    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, UIntPtr osize, UIntPtr nsize)
    {
        var budget = (LuaBudget)GCHandle.FromIntPtr(ud).Target!;
        long old = ptr == IntPtr.Zero ? 0 : (long)osize;
        if (nsize == UIntPtr.Zero)
        {
            if (ptr != IntPtr.Zero) Marshal.FreeHGlobal(ptr);
            budget._usedBytes -= old;
            return IntPtr.Zero;
        }
        long grow = (long)nsize - old;
        if (grow > 0 && budget._maxBytes > 0 && budget._usedBytes + grow > budget._maxBytes)
        {
            budget._refused++;
            return IntPtr.Zero;
        }
        IntPtr block;
        try { block = ptr == IntPtr.Zero ? Marshal.AllocHGlobal((nint)nsize) : Marshal.ReAllocHGlobal(ptr, (nint)nsize); }
        catch (OutOfMemoryException)
        {
            budget._refused++;
            return IntPtr.Zero;
        }
        budget._usedBytes += grow;
        return block;
    }
}
