using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// The debug window's frame with 2,000 collected messages on its console page (layout, filters,
/// clipping, the pages' buttons) against a frame that asks the immediate-mode GUI for the same 2,000
/// rows as plain labels at fixed rectangles: what the window's layout adds over issuing its rows.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DebugWindowBenchmarks
{
    private const int Messages = 2000;

    private sealed class Silent : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }

    private sealed class PlainRows : Behaviour
    {
        public string[] Rows = [];

        protected override void LateUpdate()
        {
            for (int i = 0; i < Rows.Length; i++)
                ImmediateGui.Label(new Rect(62, 242 + i * 37f, 1210, 33), Rows[i], Color.White, 25);
        }
    }

    private static void Fresh()
    {
        Log.Reset();
        Log.Handler = new Silent();
        Runtime.Reset();
        ImmediateGui.Reset();
        Input.Reset();
    }

    [GlobalSetup(Target = nameof(PlainLabelRows))]
    public void SetupPlain()
    {
        Fresh();
        var rows = new SceneObject("Rows").AddComponent<PlainRows>();
        rows.Rows = Enumerable.Range(0, Messages).Select(i => $"[Info] [12:00:00] message number {i}").ToArray();
        Runtime.Step(1f / 60);
    }

    [GlobalSetup(Target = nameof(DebugWindowConsolePage))]
    public void SetupWindow()
    {
        Fresh();
        var debugger = new SceneObject("Debugger").AddComponent<ConsoleDebugger>();
        Runtime.Step(1f / 60);
        debugger._expansion = true;
        debugger._windowRect = new Rect(0, 0, Device.ScreenWidth, Device.ScreenHeight);
        for (int i = 0; i < Messages; i++) Log.Info("message number " + i);
        Runtime.Step(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => Fresh();

    [Benchmark(Baseline = true)]
    public int PlainLabelRows()
    {
        Runtime.Step(1f / 60);
        return ImmediateGui.CurrentElements.Count;
    }

    [Benchmark]
    public int DebugWindowConsolePage()
    {
        Runtime.Step(1f / 60);
        return ImmediateGui.CurrentElements.Count;
    }
}
