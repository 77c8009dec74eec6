using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using LuaCore;

namespace Benchmarks;

/// <summary>
/// What bounding the interpreter costs Lua code: the same scripts run in an interpreter with the time
/// budget's instruction hook and the capped allocator, against one with both turned off (the
/// baseline). An arithmetic loop pays for the hook alone; a loop that builds strings and tables pays
/// for the allocator too.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBudgetBenchmarks
{
    private LuaEnv _bounded = null!;
    private LuaEnv _unbounded = null!;
    private LuaRef _boundedArithmetic = null!, _unboundedArithmetic = null!;
    private LuaRef _boundedAllocating = null!, _unboundedAllocating = null!;

    private const string Scripts = """
        function arithmetic() local s = 0 for i = 1, 100000 do s = s + i % 7 end return s end
        function allocating() local t = {} for i = 1, 2000 do t[i] = { name = 'n' .. i } end return #t end
        """;

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new QuietLog();
        Settings.Current = new Settings();
        _bounded = new LuaEnv();
        Settings.Current.Set(LuaSettings.CallBudgetSecondsKey, "0");
        Settings.Current.Set(LuaSettings.MaxMemoryBytesKey, "0");
        _unbounded = new LuaEnv();
        _bounded.DoString(Scripts, "bench");
        _unbounded.DoString(Scripts, "bench");
        _boundedArithmetic = _bounded.RefOf(_bounded.GetGlobal("arithmetic"))!;
        _unboundedArithmetic = _unbounded.RefOf(_unbounded.GetGlobal("arithmetic"))!;
        _boundedAllocating = _bounded.RefOf(_bounded.GetGlobal("allocating"))!;
        _unboundedAllocating = _unbounded.RefOf(_unbounded.GetGlobal("allocating"))!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bounded.Dispose();
        _unbounded.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Arithmetic")]
    public object? Arithmetic_unbounded() => _unboundedArithmetic.Call();

    [Benchmark, BenchmarkCategory("Arithmetic")]
    public object? Arithmetic_bounded() => _boundedArithmetic.Call();

    [Benchmark(Baseline = true), BenchmarkCategory("Allocating")]
    public object? Allocating_unbounded() => _unboundedAllocating.Call();

    [Benchmark, BenchmarkCategory("Allocating")]
    public object? Allocating_bounded() => _boundedAllocating.Call();

    private sealed class QuietLog : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }
}
