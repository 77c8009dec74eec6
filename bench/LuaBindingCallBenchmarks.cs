using BenchmarkDotNet.Attributes;
using KeraLua;
using LuaCore;
using LuaFunction = KeraLua.LuaFunction;
using LuaState = KeraLua.Lua;

namespace Benchmarks;

/// <summary>
/// A Lua loop of 1,000 calls of a static host helper, through each backend of the binding registry,
/// against its floor: the same loop calling a raw KeraLua C function.
/// </summary>
public class LuaBindingCallBenchmarks
{
    private static readonly LuaFunction RawAdd = Add;
    private LuaEnv _env = null!;
    private int _rawLoop, _reflectedLoop, _wrappedLoop;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv([
            LuaTypeExposure.Reflect(typeof(ReflectedHelper)),
            LuaTypeExposure.Wrap(typeof(WrappedHelper), ("Add", RawAdd)),
        ]);
        var state = _env.State;
        state.PushCFunction(RawAdd);
        state.SetGlobal("rawAdd");
        _env.DoString("""
            function rawLoop() local f, s = rawAdd, 0 for i = 1, 1000 do s = f(s, 1) end return s end
            function reflectedLoop() local f, s = CS.Benchmarks.ReflectedHelper.Add, 0 for i = 1, 1000 do s = f(s, 1) end return s end
            function wrappedLoop() local f, s = CS.Benchmarks.WrappedHelper.Add, 0 for i = 1, 1000 do s = f(s, 1) end return s end
            """, "chunk");
        _rawLoop = RefGlobal("rawLoop");
        _reflectedLoop = RefGlobal("reflectedLoop");
        _wrappedLoop = RefGlobal("wrappedLoop");
    }

    private int RefGlobal(string name)
    {
        _env.State.GetGlobal(name);
        return _env.State.Ref(LuaRegistry.Index);
    }

    private void Run(int loop)
    {
        var state = _env.State;
        state.RawGetInteger(LuaRegistry.Index, loop);
        if (state.PCall(0, 1, 0) != LuaStatus.OK || state.ToNumber(-1) != 1000) throw new InvalidOperationException(state.ToString(-1));
        state.Pop(1);
    }

    [Benchmark(Baseline = true, Description = "raw C function")]
    public void Raw() => Run(_rawLoop);

    [Benchmark(Description = "registry: reflected class")]
    public void Reflected() => Run(_reflectedLoop);

    [Benchmark(Description = "registry: wrapped class")]
    public void Wrapped() => Run(_wrappedLoop);

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    private static int Add(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        state.PushNumber(state.ToNumber(1) + state.ToNumber(2));
        return 1;
    }
}

/// <summary>The helper as a reflected class exposes it.</summary>
public static class ReflectedHelper
{
    public static double Add(double a, double b) => a + b;
}

/// <summary>Names the wrapped helper's place in Lua; its function is a raw wrapper.</summary>
public static class WrappedHelper;
