using BenchmarkDotNet.Attributes;
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;
using KeraLua;
using LuaCore;

namespace Benchmarks;

/// <summary>
/// One frame of 1,000 script-bound components forwarding "LuaUpdate" (the engine's update pass over them),
/// against its floor: 1,000 raw calls of the same Lua function on the same 1,000 tables (registry
/// reference, push, protected call), and the components' own call path without the frame around it.
/// The two passes split the frame: the engine's update pass over the components alone, and the late
/// update pass, which reaches every component but crosses into Lua for none (their tables have no
/// "LuaLateUpdate"). A second raw loop pushes and pops an error handler around each call, as the
/// components' path did before the handler stayed at the bottom of the stack.
/// </summary>
[MemoryDiagnoser]
public class LuaForwardingBenchmarks
{
    private const int Count = 1000;
    private LuaEnv _env = null!;
    private int _fn;
    private int _handler;
    private readonly int[] _tables = new int[Count];

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        SingletonStatics.ResetAll();
        Log.Handler = new QuietLog();
        Settings.Current = new Settings();
        // The raw loops never tell the budget a host call began: over a long run its watchdog would see
        // one call of many seconds and stop it with errors. Entering a call costs the same with it off.
        Settings.Current.Set(LuaSettings.CallBudgetSecondsKey, "0");
        Device.Platform = RuntimePlatform.LinuxPlayer;
        Time.FixedDeltaTime = 1000f; // no fixed steps inside the measured frames
        TempCache.CreateInstance();
        LuaModule.CreateInstance();
        _env = LuaModule.Instance!.GetLuaEnv()!;
        _env.DoString($$"""
            local function update(self, dt, frame) self.n = self.n + dt end
            tables = {}
            for i = 1, {{Count}} do
              local t = { n = 0, LuaUpdate = update }
              tables[i] = t
              CS.LuaCore.LuaMonoBehaviour.CreateByLua(CS.Engine.SceneObject('b' .. i), 'Bench', t)
            end
            floorTable = { n = 0, LuaUpdate = update }
            """, "chunk");
        Runtime.Step(1f / 60); // starts them
        var state = _env.State;
        state.GetGlobal("floorTable");
        state.GetField(-1, "LuaUpdate");
        _fn = state.Ref(LuaRegistry.Index);
        state.Pop(1);
        // A handler of the same shape as the host's (traceback), for the loop that pushes one per call.
        state.DoString("return function(m) return debug.traceback(tostring(m), 2) end");
        _handler = state.Ref(LuaRegistry.Index);
        state.GetGlobal("tables");
        for (int i = 0; i < Count; i++)
        {
            state.RawGetInteger(-1, i + 1);
            _tables[i] = state.Ref(LuaRegistry.Index);
        }
        state.Pop(1);
    }

    [Benchmark(Baseline = true, Description = "1000 raw KeraLua calls")]
    public void RawCalls()
    {
        var state = _env.State;
        long frame = Time.FrameCount;
        for (int i = 0; i < Count; i++)
        {
            state.RawGetInteger(LuaRegistry.Index, _fn);
            state.RawGetInteger(LuaRegistry.Index, _tables[i]);
            state.PushNumber(1.0 / 60);
            state.PushInteger(frame);
            if (state.PCall(3, 0, 0) != LuaStatus.OK) state.Pop(1);
        }
    }

    [Benchmark(Description = "1000 raw KeraLua calls, each pushing and popping the error handler")]
    public void RawCallsWithHandler()
    {
        var state = _env.State;
        long frame = Time.FrameCount;
        for (int i = 0; i < Count; i++)
        {
            state.RawGetInteger(LuaRegistry.Index, _handler);
            state.RawGetInteger(LuaRegistry.Index, _fn);
            state.RawGetInteger(LuaRegistry.Index, _tables[i]);
            state.PushNumber(1.0 / 60);
            state.PushInteger(frame);
            if (state.PCall(3, 0, -5) == LuaStatus.OK) state.Pop(1);
            else state.Pop(2);
        }
    }

    [Benchmark(Description = "1000 protected host calls (the components' call path, no frame)")]
    public void HostCallPath()
    {
        long frame = Time.FrameCount;
        for (int i = 0; i < Count; i++) _env.CallSelf(_fn, _tables[i], 1.0 / 60, frame, "bench", "LuaUpdate");
    }

    [Benchmark(Description = "update pass of 1000 LuaMonoBehaviours, no frame")]
    public void UpdatePass() => Lifecycle.UpdateList.RunHooks();

    [Benchmark(Description = "late update pass of 1000 LuaMonoBehaviours (nothing to forward)")]
    public void LateUpdatePass() => Lifecycle.LateUpdateList.RunHooks();

    [Benchmark(Description = "frame of 1000 LuaMonoBehaviours")]
    public void ForwardedFrame() => Runtime.Step(1f / 60);

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaModule.Instance?.Dispose();
        Runtime.Reset();
    }

    private sealed class QuietLog : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }
}
