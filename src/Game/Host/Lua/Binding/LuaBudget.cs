using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace LuaCore;

/// <summary>
/// Bounds one interpreter so that a script can not hold the main thread or the machine's memory: a
/// call from the host that runs past <see cref="LuaSettings.CallBudgetSeconds"/> raises a Lua error
/// from an instruction-count hook (off while a debugger is attached, where stepping would trip it),
/// and the heaps of all interpreters together are capped at <see cref="LuaSettings.MaxMemoryBytes"/> by
/// their allocators, a refused allocation being Lua's own "not enough memory" error. Either error ends
/// the host's protected call, which logs it with the script's name; the game goes on.
/// <para>The cap is one for the process, not one per interpreter: the game's interpreter, a hot-fix
/// runner's and the tool scenes' share it, so making more interpreters gives a script no more memory.
/// What an interpreter holds while it is being made is let through (the binding could not be installed
/// otherwise); its scripts then meet the cap like any other.</para>
/// <para>A count hook makes the interpreter trap on every instruction (a tight loop runs about 1.7
/// times as long), so the main thread runs without one: a watchdog timer sees a host call that has
/// not ended within the budget and only then sets the hook, as Lua's own interpreter does from its
/// interrupt signal. Coroutines can not be reached that way, so each is made with the hook on.</para>
/// Main thread only, but for the watchdog, which only reads the call count and sets the hook.
/// </summary>
internal sealed class LuaBudget : IDisposable
{
    /// <summary>Instructions between two looks at the clock: rare enough to cost little, often enough to stop a loop promptly.</summary>
    public const int CheckEveryInstructions = 100_000;

    private static readonly LuaHookFunction Hook = OnHook;
    private static readonly LuaAlloc Allocator = Allocate;
    private static readonly KeraLua.LuaFunction MakeThreadFunction = MakeThread;
    private static readonly Dictionary<IntPtr, LuaBudget> ByMainThread = new();

    // Bytes held by every interpreter of the process, against the one cap.
    private static long s_totalBytes;

    private readonly LuaState _state;
    private readonly int _handlerRef;
    private readonly double _budgetSeconds;
    private readonly long _budgetTicks;
    private readonly long _maxBytes;
    private readonly Timer? _watchdog;
    private readonly object _watchGate = new();
    private GCHandle _self;
    private int _refused;
    private bool _made;

    // Host calls are counted, not timed, on entry (the hot path stays a field increment). The watchdog
    // and the coroutines' hook start their clocks the first time they see a new count.
    private int _calls;
    private int _watchedCalls = -1;
    private long _watchedSince;
    private int _seenCalls = -1;
    private long _since;
    private int _armed;
    private int _armedCalls;
    private bool _stopped;

    /// <summary>
    /// Installs the allocator (counting what the state holds already) and, unless a debugger is attached
    /// or the budget is 0, the watchdog and the coroutine makers that hook each new coroutine.
    /// </summary>
    public LuaBudget(LuaState state, int handlerRef)
    {
        _state = state;
        _handlerRef = handlerRef;
        _maxBytes = LuaSettings.MaxMemoryBytes;
        _budgetSeconds = Debugger.IsAttached ? 0 : LuaSettings.CallBudgetSeconds;
        _budgetTicks = (long)(_budgetSeconds * Stopwatch.Frequency);

        // The state's own allocator is libc's realloc and free, which these are too, so blocks made
        // before the switch are freed correctly after it.
        Interlocked.Add(ref s_totalBytes, state.GarbageCollector(LuaGC.Count, 0) * 1024L + state.GarbageCollector(LuaGC.Countb, 0));
        _self = GCHandle.Alloc(this);
        IntPtr ud = GCHandle.ToIntPtr(_self);
        state.SetAllocFunction(Allocator, ref ud);

        if (_budgetTicks <= 0) return;
        ByMainThread[state.MainThread.Handle] = this;
        state.GetGlobal("coroutine");
        foreach (string maker in new[] { "create", "wrap" })
        {
            state.GetField(-1, maker);
            state.PushCClosure(MakeThreadFunction, 1);
            state.SetField(-2, maker);
        }
        state.Pop(1);
        var period = TimeSpan.FromSeconds(Math.Clamp(_budgetSeconds / 4, 0.005, 0.25));
        _watchdog = new Timer(static b => ((LuaBudget)b!).Watch(), this, period, period);
    }

    /// <summary>Bytes the heaps of all live interpreters hold together, which the cap bounds.</summary>
    internal static long TotalBytes => Interlocked.Read(ref s_totalBytes);

    /// <summary>Ends the making of the interpreter: from now on its growth counts against the cap.</summary>
    public void Made() => _made = true;

    /// <summary>
    /// Marks the start of a call from the host (and of each frame): the time budget starts again and a
    /// hook the watchdog set is taken off. Reports allocations refused since the last call; the
    /// allocator itself must not log.
    /// </summary>
    public void Enter()
    {
        Volatile.Write(ref _calls, _calls + 1);
        if (_armed != 0) Disarm();
        if (_refused == 0) return;
        Log.Warning($"The Lua heaps reached their shared cap of {_maxBytes} bytes ({LuaSettings.MaxMemoryBytesKey}): "
            + $"{_refused} allocation(s) refused as \"not enough memory\".");
        _refused = 0;
    }

    /// <summary>Bytes the heaps may still grow by, together, before the shared cap refuses (long.MaxValue without a cap).</summary>
    public long Room => _maxBytes > 0 ? _maxBytes - TotalBytes : long.MaxValue;

    /// <summary>Stops the watchdog; call before the state is closed.</summary>
    public void Stop()
    {
        lock (_watchGate) _stopped = true;
        _watchdog?.Dispose();
        ByMainThread.Remove(_state.MainThread.Handle);
    }

    /// <summary>
    /// Turns the time budget off for good (main thread, between calls): a debugger holds a call at a
    /// breakpoint for as long as the developer looks, and sets a line hook of its own that the budget's
    /// hook must not replace. The memory cap stays.
    /// </summary>
    public void Suspend()
    {
        Stop();
        _suspended = true;
        if (Volatile.Read(ref _armed) != 0) Disarm();
    }

    private volatile bool _suspended;

    /// <summary>Releases the allocator's handle; call after the state is closed (closing frees through the allocator).</summary>
    public void Dispose()
    {
        if (_self.IsAllocated) _self.Free();
    }

    // Timer thread. Setting a hook from outside the running thread is what Lua's own interpreter does
    // from a signal handler: the fields it writes are read by the running code at its next instruction.
    private void Watch()
    {
        lock (_watchGate)
        {
            if (_stopped || Volatile.Read(ref _armed) != 0 || _state.Handle == IntPtr.Zero) return;
            int calls = Volatile.Read(ref _calls);
            long now = Stopwatch.GetTimestamp();
            if (calls != _watchedCalls)
            {
                _watchedCalls = calls;
                _watchedSince = now;
                return;
            }
            if (now - _watchedSince < _budgetTicks) return;
            Arm(calls, 1000);
        }
    }

    private void Arm(int calls, int count)
    {
        _armedCalls = calls;
        Volatile.Write(ref _armed, 1);
        _state.SetHook(Hook, LuaHookMask.Count, count);
    }

    private void Disarm()
    {
        Volatile.Write(ref _armed, 0);
        _state.SetHook(null, LuaHookMask.Disabled, 0);
    }

    private static void OnHook(IntPtr thread, IntPtr ar)
    {
        var state = LuaState.FromIntPtr(thread);
        if (ByMainThread.TryGetValue(state.MainThread.Handle, out var budget)) budget.Check(state, ar);
    }

    private void Check(LuaState thread, IntPtr ar)
    {
        if (_suspended) return;
        bool main = thread.Handle == _state.Handle;
        if (Volatile.Read(ref _armed) != 0 && _armedCalls == _calls)
        {
            Overrun(thread, ar);
            return;
        }
        if (main)
        {
            // Armed for a call that has ended, or lent to a coroutine maker that raised: not needed.
            Disarm();
            return;
        }
        long now = Stopwatch.GetTimestamp();
        if (_calls != _seenCalls)
        {
            _seenCalls = _calls;
            _since = now;
            if (thread.HookCount != CheckEveryInstructions) thread.SetHook(Hook, LuaHookMask.Count, CheckEveryInstructions);
            return;
        }
        if (now - _since >= _budgetTicks) Overrun(thread, ar);
    }

    // From here every instruction of this thread and the main thread raises until the host's call ends,
    // so a pcall in the script can not catch the error and carry on looping.
    private void Overrun(LuaState thread, IntPtr ar)
    {
        if (_armed == 0 || thread.HookCount != 1)
        {
            thread.SetHook(Hook, LuaHookMask.Count, 1);
            if (thread.Handle != _state.Handle || _armed == 0) Arm(_calls, 1);
        }
        if (!InErrorHandler(thread, ar))
            thread.Error($"the call ran past its time budget of {_budgetSeconds:0.###} s ({LuaSettings.CallBudgetSecondsKey})");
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

    // coroutine.create and coroutine.wrap: a new thread copies the hook of the thread that makes it, so
    // the maker lends the current thread the hook for the moment of the call.
    private static int MakeThread(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        int args = state.GetTop();
        state.PushCopy(LuaState.UpValueIndex(1));
        state.Insert(1);
        bool lent = state.HookMask == LuaHookMask.Disabled;
        if (lent) state.SetHook(Hook, LuaHookMask.Count, CheckEveryInstructions);
        state.Call(args, 1);
        if (lent) state.SetHook(null, LuaHookMask.Disabled, 0);
        return 1;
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
            Interlocked.Add(ref s_totalBytes, -old);
            return IntPtr.Zero;
        }
        long grow = (long)nsize - old;
        if (grow > 0 && budget._made && budget._maxBytes > 0 && Interlocked.Read(ref s_totalBytes) + grow > budget._maxBytes)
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
        Interlocked.Add(ref s_totalBytes, grow);
        return block;
    }
}
