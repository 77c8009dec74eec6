/*
 * Setup builds the scene objects and three parallel .NET lists, publishes the lists as Lua
 * globals, and runs a chunk that defines the functions batch and singles. Each function is then
 * held as an integer reference in the Lua registry, so the measured code needs no lookup by name.
 * Both benchmarks go through Run, which makes one protected call, so they differ only in the Lua
 * body that runs.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using KeraLua;
using LuaCore;
using LuaState = KeraLua.Lua;

namespace Benchmarks;

/// <summary>
/// Moving 1,000 scene objects from Lua: one crossing into the batch setter with three prepared lists,
/// against 1,000 crossings of the single-object setter (the baseline). The batch setter is not offered
/// to the game's scripts; it is installed here for the measurement only.
/// </summary>
[MemoryDiagnoser]
public class LuaCallUtilsBenchmarks
{
    private const int Count = 1000;
    private LuaEnv _env = null!;
    private int _batch, _singles;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        var transforms = new List<Transform?>(Count);
        var vectors = new List<Vector3>(Count);
        var types = new List<int>(Count);
        for (int i = 0; i < Count; i++)
        {
            transforms.Add(new SceneObject("Unit" + i).Transform);
            vectors.Add(new Vector3(i, 2, 3));
            types.Add(0);
        }
        _env = new LuaEnv(CallUtilsBindings.Exposures);
        _env.SetGlobal("transforms", transforms);
        _env.SetGlobal("vectors", vectors);
        _env.SetGlobal("types", types);
        // The chunk copies the zero-based .NET list into the one-based table ts, so ts[1] is
        // Unit0. The singles loop then reads its objects from a plain Lua table, without indexing
        // a .NET list on each pass.
        _env.DoString("""
            local ts = {}
            for i = 0, transforms.Count - 1 do ts[i + 1] = transforms[i] end
            function batch()
              CS.LuaCore.LuaCallUtils.SetTransPos(transforms, vectors, types)
              return 1000
            end
            function singles()
              local setPos = CS.LuaCore.LuaExtension.SetPos
              for i = 1, #ts do setPos(ts[i], i, 2, 3) end
              return #ts
            end
            """, "chunk");
        var state = _env.State;
        _batch = RefGlobal(state, "batch");
        _singles = RefGlobal(state, "singles");
        Run(state, _batch);
        Run(state, _singles);
        // The batch setter leaves the last object at X = 999, its zero-based index, while the Lua
        // loop passes i = 1000 for it. Seeing 1000 therefore proves that singles ran, and ran
        // after batch.
        if (transforms[999]!.Position.X != 1000) throw new InvalidOperationException("the single setter did not run");
    }

    private static int RefGlobal(LuaState state, string name)
    {
        state.GetGlobal(name);
        // Ref pops the function that GetGlobal pushed, so the stack ends where it began.
        return state.Ref(LuaRegistry.Index);
    }

    private static void Run(LuaState state, int loop)
    {
        state.RawGetInteger(LuaRegistry.Index, loop);
        // No arguments, one result. On an error the top of the stack holds the message, which
        // becomes the exception text; a result below 1,000 is also rejected.
        if (state.PCall(0, 1, 0) != LuaStatus.OK || state.ToNumber(-1) < Count) throw new InvalidOperationException(state.ToString(-1));
        // Drops the result, since otherwise the Lua stack would grow with each iteration.
        state.Pop(1);
    }

    [Benchmark(Baseline = true, Description = "1,000 LuaExtension.SetPos crossings")]
    public void Singles() => Run(_env.State, _singles);

    [Benchmark(Description = "LuaCallUtils.SetTransPos over 1,000 objects, one crossing")]
    public void Batch() => Run(_env.State, _batch);

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        Runtime.Reset();
    }
}

[LuaClass(typeof(LuaCallUtils), "SetTransPos")]
internal static partial class CallUtilsBindings;
