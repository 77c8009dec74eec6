using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// One frame of a scene of many behaviours with an empty update, against the floor of a plain
/// loop calling as many delegates: the gap is what the frame loop adds per behaviour.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Count = 10_000;

    private Action[] _delegates = Array.Empty<Action>();

    private sealed class EmptyUpdate : Behaviour
    {
        protected override void Update() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new SilentLogHandler();
        Runtime.Reset();
        Time.FixedDeltaTime = 1000f; // no fixed steps: this measures the update walk
        for (int i = 0; i < Count; i++) new SceneObject("b" + i).AddComponent<EmptyUpdate>();
        Runtime.Step(0.016f); // runs Start and lists every behaviour for updates

        int calls = 0;
        _delegates = new Action[Count];
        for (int i = 0; i < Count; i++) _delegates[i] = () => calls++;
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark(Baseline = true, Description = "10,000 plain delegate calls")]
    public void PlainDelegateLoop()
    {
        var delegates = _delegates;
        for (int i = 0; i < delegates.Length; i++) delegates[i]();
    }

    [Benchmark(Description = "Runtime.Step, 10,000 behaviours")]
    public void StepScene() => Runtime.Step(0.016f);

    private sealed class SilentLogHandler : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }
}
