using System.Numerics;
using BenchmarkDotNet.Attributes;
using KeraLua;
using LuaCore;
using LuaFunction = KeraLua.LuaFunction;
using LuaState = KeraLua.Lua;

namespace Benchmarks;

/// <summary>
/// Lua loops of 1,000 crossings each (one benchmark operation is the whole loop): a static helper
/// through its generated wrapper against the floor, a raw KeraLua C function doing the same addition;
/// an instance method taking and giving a Vector3; a field read and write; and each of the three
/// through NLua's reflection layer in an interpreter of its own. Allocated bytes are per 1,000 calls.
/// The generated static function is also called without the Lua closure that raises its errors, to
/// show where its cost lies.
/// </summary>
[MemoryDiagnoser]
public class LuaBindingCallBenchmarks
{
    private static readonly LuaFunction RawAdd = Add;
    private LuaEnv _env = null!;
    private NLua.Lua _reflected = null!;
    private int _bareLoop;
    private int _rawLoop, _staticLoop, _vectorLoop, _fieldLoop;
    private int _nluaStatic, _nluaVector, _nluaField;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv(BenchBindings.Exposures);
        var state = _env.State;
        state.PushCFunction(RawAdd);
        state.SetGlobal("rawAdd");
        _env.DoString(Loops("CS.Benchmarks.BenchHelper", "CS.System.Numerics.Vector3"), "chunk");
        _env.DoString("mover = CS.Benchmarks.BenchMover()", "chunk");
        // The generated C function itself, called without the Lua closure that raises its errors: the split of the cost.
        state.PushCFunction(BenchBindings.Exposures[0].Members[0].Function);
        state.SetGlobal("bareAdd");
        _env.DoString("function bareLoop() local f, s = bareAdd, 0 for i = 1, 1000 do s = f(s, 1) end return s end", "chunk");
        _bareLoop = RefGlobal(state, "bareLoop");
        _rawLoop = RefGlobal(state, "rawLoop");
        _staticLoop = RefGlobal(state, "staticLoop");
        _vectorLoop = RefGlobal(state, "vectorLoop");
        _fieldLoop = RefGlobal(state, "fieldLoop");

        _reflected = new NLua.Lua();
        _reflected.LoadCLRPackage();
        _reflected.DoString("""
            luanet.load_assembly('Benchmarks')
            luanet.load_assembly('System.Numerics.Vectors')
            Helper = luanet.import_type('Benchmarks.BenchHelper')
            Vector3 = luanet.import_type('System.Numerics.Vector3')
            """);
        _reflected["mover"] = new BenchMover();
        _reflected.DoString(Loops("Helper", "Vector3"));
        var nstate = _reflected.State;
        _nluaStatic = RefGlobal(nstate, "staticLoop");
        _nluaVector = RefGlobal(nstate, "vectorLoop");
        _nluaField = RefGlobal(nstate, "fieldLoop");
        foreach (var loop in new[] { _rawLoop, _bareLoop, _staticLoop, _vectorLoop, _fieldLoop }) Run(state, loop);
        foreach (var loop in new[] { _nluaStatic, _nluaVector, _nluaField }) Run(nstate, loop);
    }

    private static string Loops(string helper, string vector) => $$"""
        function rawLoop() local f, s = rawAdd, 0 for i = 1, 1000 do s = f(s, 1) end return s end
        function staticLoop() local f, s = {{helper}}.Add, 0 for i = 1, 1000 do s = f(s, 1) end return s end
        function vectorLoop()
          local m, v = mover, {{vector}}(1, 2, 3)
          for i = 1, 1000 do v = m:Move(v) end
          return 1000
        end
        function fieldLoop()
          local m = mover
          for i = 1, 1000 do m.Speed = m.Speed + 1 end
          return 1000
        end
        """;

    private static int RefGlobal(LuaState state, string name)
    {
        state.GetGlobal(name);
        return state.Ref(LuaRegistry.Index);
    }

    private static void Run(LuaState state, int loop)
    {
        state.RawGetInteger(LuaRegistry.Index, loop);
        if (state.PCall(0, 1, 0) != LuaStatus.OK || state.ToNumber(-1) < 1000) throw new InvalidOperationException(state.ToString(-1));
        state.Pop(1);
    }

    [Benchmark(Baseline = true, Description = "static: raw C function (floor)")]
    public void Raw() => Run(_env.State, _rawLoop);

    [Benchmark(Description = "static: generated C function, no error closure")]
    public void Bare() => Run(_env.State, _bareLoop);

    [Benchmark(Description = "static: generated wrapper")]
    public void Static() => Run(_env.State, _staticLoop);

    [Benchmark(Description = "static: NLua reflection")]
    public void StaticReflected() => Run(_reflected.State, _nluaStatic);

    [Benchmark(Description = "Vector3 method: generated wrapper")]
    public void Vector() => Run(_env.State, _vectorLoop);

    [Benchmark(Description = "Vector3 method: NLua reflection")]
    public void VectorReflected() => Run(_reflected.State, _nluaVector);

    [Benchmark(Description = "field read+write: generated wrapper")]
    public void Field() => Run(_env.State, _fieldLoop);

    [Benchmark(Description = "field read+write: NLua reflection")]
    public void FieldReflected() => Run(_reflected.State, _nluaField);

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _reflected.Dispose();
    }

    private static int Add(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        state.PushNumber(state.ToNumber(1) + state.ToNumber(2));
        return 1;
    }
}

/// <summary>The static helper of the crossing benchmarks.</summary>
public static class BenchHelper
{
    public static double Add(double a, double b) => a + b;
}

/// <summary>An object with a vector method and a field, as script-facing components have.</summary>
public sealed class BenchMover
{
    public float Speed;

    public Vector3 Move(Vector3 position) => new(position.X + Speed, position.Y, position.Z);
}

[LuaClass(typeof(BenchHelper), "Add")]
[LuaClass(typeof(BenchMover), "new", "Move", "Speed")]
internal static partial class BenchBindings;
