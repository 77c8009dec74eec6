/*
 * Times calls from Lua into C# by running Lua loops whose bodies cross the boundary. Setup
 * prepares two interpreters, one shared by the raw C functions and the generated wrappers and one
 * for NLua, defines the loops in them and keeps each loop as a registry reference. Each benchmark
 * only passes one such reference to Run, which calls the loop and checks its result. The static
 * callbacks at the end are the raw side: they read their arguments from the Lua stack, push
 * results and return how many they pushed.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Attributes;
using KeraLua;
using LuaCore;
using LuaFunction = KeraLua.LuaFunction;
using LuaState = KeraLua.Lua;

namespace Benchmarks;

/// <summary>
/// Lua loops of 1,000 crossings each (one benchmark operation is the whole loop), each kind against its
/// floor in the same run: a raw KeraLua binding written by hand doing the same work. A static helper
/// (the raw C function adds the two numbers); an instance method taking and giving a Vector3 (the raw
/// object is a userdata over a GC handle whose __index C function hands out a raw Move, which reads
/// the vector's bytes and pushes a new vector userdata with its metatable); a field read and write
/// (raw __index and __newindex C functions comparing the name). Each also through NLua's reflection
/// layer in an interpreter of its own. Allocated bytes are per 1,000 calls.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class LuaBindingCallBenchmarks
{
    /// <summary>
    /// Lua keeps only a native pointer to each callback, which the garbage collector can't see.
    /// These static fields keep the delegates alive for as long as Lua may call them.
    /// </summary>
    private static readonly LuaFunction RawAdd = Add;
    private static readonly LuaFunction RawIndex = Index;
    private static readonly LuaFunction RawNewIndex = NewIndex;
    private static readonly LuaFunction RawMove = Move;
    private static readonly LuaFunction RawVector = NewVector;
    /// <summary>
    /// Registry reference of the metatable given to each raw vector. It is static because the
    /// callbacks that read it are static, and InstallRawMover must set it before any vector is
    /// made.
    /// </summary>
    private static int _rawVectorMeta;
    /// <summary>
    /// Written at the start of each raw vector's userdata and checked by Move before it reads the
    /// vector.
    /// </summary>
    private const int RawVectorTag = 0x5633;

    private LuaEnv _env = null!;
    private NLua.Lua _reflected = null!;
    private GCHandle _rawMover;
    private int _rawLoop, _staticLoop, _rawVectorLoop, _vectorLoop, _rawFieldLoop, _fieldLoop;
    private int _nluaStatic, _nluaVector, _nluaField;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv(BenchBindings.Exposures);
        var state = _env.State;
        state.PushCFunction(RawAdd);
        state.SetGlobal("rawAdd");
        InstallRawMover(state);
        _env.DoString(Loops("CS.Benchmarks.BenchHelper", "CS.System.Numerics.Vector3"), "chunk");
        // The loops read the global mover when they run, not when they are defined, so setting it
        // after them is enough.
        _env.DoString("mover = CS.Benchmarks.BenchMover()", "chunk");
        _env.DoString($$"""
            function rawVectorLoop()
              local m, v = rawMover, rawVector(1, 2, 3)
              for i = 1, 1000 do v = m:Move(v) end
              return 1000
            end
            function rawFieldLoop()
              local m = rawMover
              for i = 1, 1000 do m.Speed = m.Speed + 1 end
              return 1000
            end
            """, "chunk");
        // References are taken only after the chunks above have defined these globals.
        _rawLoop = RefGlobal(state, "rawLoop");
        _staticLoop = RefGlobal(state, "staticLoop");
        _rawVectorLoop = RefGlobal(state, "rawVectorLoop");
        _vectorLoop = RefGlobal(state, "vectorLoop");
        _rawFieldLoop = RefGlobal(state, "rawFieldLoop");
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
        // Running each loop once here makes a broken binding fail in setup instead of during
        // measurement. It also leaves the raw mover's Speed at 1000, since its field loop adds 1 a
        // thousand times.
        foreach (var loop in new[] { _rawLoop, _staticLoop, _rawVectorLoop, _vectorLoop, _rawFieldLoop, _fieldLoop }) Run(state, loop);
        foreach (var loop in new[] { _nluaStatic, _nluaVector, _nluaField }) Run(nstate, loop);
    }

    // The hand-written floor of an object with a method and a field: a userdata over a GC handle, and a
    // metatable whose __index and __newindex are C closures holding the names they answer.
    private void InstallRawMover(LuaState state)
    {
        // The handle keeps the mover reachable while Lua holds nothing but the handle's value.
        // Cleanup frees it.
        _rawMover = GCHandle.Alloc(new BenchMover());
        state.NewTable();
        // Ref pops the new table and returns its integer key in the registry.
        _rawVectorMeta = state.Ref(LuaRegistry.Index);
        state.PushCFunction(RawVector);
        state.SetGlobal("rawVector");

        *(IntPtr*)state.NewIndexedUserData(sizeof(IntPtr), 0) = GCHandle.ToIntPtr(_rawMover);
        // The metatable sits above the userdata on the stack. The three values pushed next become
        // the upvalues of the __index closure, in the order Index expects, and PushCClosure pops
        // them.
        state.NewTable();
        state.PushString("Move");
        state.PushCFunction(RawMove);
        state.PushString("Speed");
        state.PushCClosure(RawIndex, 3);
        state.SetField(-2, "__index");
        state.PushString("Speed");
        state.PushCClosure(RawNewIndex, 1);
        state.SetField(-2, "__newindex");
        // Pops the metatable and leaves the userdata on top for SetGlobal.
        state.SetMetaTable(-2);
        state.SetGlobal("rawMover");
    }

    /// <summary>
    /// Both interpreters load this text with their own names for the helper and the vector type.
    /// The NLua one also gets rawLoop, which is never run there, as rawAdd exists only in the
    /// other.
    /// </summary>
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

    /// <summary>
    /// Turns a global function into an integer key, so that a benchmark fetches its loop without a
    /// lookup by name.
    /// </summary>
    private static int RefGlobal(LuaState state, string name)
    {
        state.GetGlobal(name);
        return state.Ref(LuaRegistry.Index);
    }

    private static void Run(LuaState state, int loop)
    {
        state.RawGetInteger(LuaRegistry.Index, loop);
        // PCall replaces the function with one result or an error message. The static loops count
        // from 0 to 1000 by adding 1 and the others return 1000, so one threshold serves them all.
        if (state.PCall(0, 1, 0) != LuaStatus.OK || state.ToNumber(-1) < 1000) throw new InvalidOperationException(state.ToString(-1));
        // Removes the result so the stack is level again; otherwise it would grow by one slot with
        // each run.
        state.Pop(1);
    }

    [Benchmark(Baseline = true, Description = "static: raw C function (floor)"), BenchmarkCategory("static")]
    public void Raw() => Run(_env.State, _rawLoop);

    [Benchmark(Description = "static: generated wrapper"), BenchmarkCategory("static")]
    public void Static() => Run(_env.State, _staticLoop);

    [Benchmark(Description = "static: NLua reflection"), BenchmarkCategory("static")]
    public void StaticReflected() => Run(_reflected.State, _nluaStatic);

    [Benchmark(Baseline = true, Description = "Vector3 method: raw C functions (floor)"), BenchmarkCategory("vector")]
    public void RawVectorMethod() => Run(_env.State, _rawVectorLoop);

    [Benchmark(Description = "Vector3 method: generated wrapper"), BenchmarkCategory("vector")]
    public void Vector() => Run(_env.State, _vectorLoop);

    [Benchmark(Description = "Vector3 method: NLua reflection"), BenchmarkCategory("vector")]
    public void VectorReflected() => Run(_reflected.State, _nluaVector);

    [Benchmark(Baseline = true, Description = "field read+write: raw C functions (floor)"), BenchmarkCategory("field")]
    public void RawField() => Run(_env.State, _rawFieldLoop);

    [Benchmark(Description = "field read+write: generated wrapper"), BenchmarkCategory("field")]
    public void Field() => Run(_env.State, _fieldLoop);

    [Benchmark(Description = "field read+write: NLua reflection"), BenchmarkCategory("field")]
    public void FieldReflected() => Run(_reflected.State, _nluaField);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both interpreters close before the handle is freed, because the raw userdata still holds
        // its value until then.
        _env.Dispose();
        _reflected.Dispose();
        _rawMover.Free();
    }

    private static int Add(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        state.PushNumber(state.ToNumber(1) + state.ToNumber(2));
        return 1;
    }

    private static BenchMover? RawSelf(LuaState state)
    {
        // Argument 1 is the object before the dot or colon. ToUserData gives null for anything
        // that is not userdata, such as a number, and the caller then gets null.
        var p = (IntPtr*)state.ToUserData(1);
        return p == null ? null : GCHandle.FromIntPtr(*p).Target as BenchMover;
    }

    // Upvalues: "Move", the raw Move, "Speed".
    private static int Index(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        if (state.RawEqual(2, LuaState.UpValueIndex(1)))
        {
            // Hands out the function already stored as an upvalue, so looking up m.Move creates no
            // new closure.
            state.PushCopy(LuaState.UpValueIndex(2));
            return 1;
        }
        if (state.RawEqual(2, LuaState.UpValueIndex(3)) && RawSelf(state) is { } mover)
        {
            state.PushNumber(mover.Speed);
            return 1;
        }
        // Unknown names read as nil, as with a plain Lua table.
        state.PushNil();
        return 1;
    }

    // Upvalue: "Speed".
    private static int NewIndex(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        // The stack holds object, key and value at 1, 2 and 3. The Lua number is narrowed to
        // float, and writes to other names are ignored.
        if (state.RawEqual(2, LuaState.UpValueIndex(1)) && RawSelf(state) is { } mover) mover.Speed = (float)state.ToNumber(3);
        return 0;
    }

    private static int Move(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        var v = (int*)state.ToUserData(2);
        // Returning 0 results makes the call yield nil in Lua. The null test must come before the
        // tag is read through the pointer.
        if (RawSelf(state) is not { } mover || v == null || *v != RawVectorTag) return 0;
        // The vector starts 8 bytes in, after the header that holds the tag.
        PushRawVector(state, mover.Move(*(Vector3*)((byte*)v + 8)));
        return 1;
    }

    private static int NewVector(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        PushRawVector(state, new Vector3((float)state.ToNumber(1), (float)state.ToNumber(2), (float)state.ToNumber(3)));
        return 1;
    }

    private static void PushRawVector(LuaState state, Vector3 value)
    {
        // Allocates 8 header bytes plus 12 for three floats, 20 in all. Lua owns the block and
        // collects it, so each Move leaves a new userdata behind.
        var p = (int*)state.NewIndexedUserData(8 + sizeof(Vector3), 0);
        p[0] = RawVectorTag;
        *(Vector3*)((byte*)p + 8) = value;
        state.RawGetInteger(LuaRegistry.Index, _rawVectorMeta);
        // Pops the metatable and leaves the userdata on top, where the callback returns it as its
        // single result.
        state.SetMetaTable(-2);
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
    /// <summary>
    /// Starts at 0 and grows by 1000 with each field loop. As a float it stops at 16,777,216, where
    /// adding 1 rounds back, but the loop's work stays the same.
    /// </summary>
    public float Speed;

    /// <summary>
    /// Shifts only X: with Speed 1000, (1, 2, 3) becomes (1001, 2, 3), and a loop of 1,000 calls
    /// ends at X = 1,000,001.
    /// </summary>
    public Vector3 Move(Vector3 position) => new(position.X + Speed, position.Y, position.Z);
}

[LuaClass(typeof(BenchHelper), "Add")]
[LuaClass(typeof(BenchMover), "new", "Move", "Speed")]
internal static partial class BenchBindings;
