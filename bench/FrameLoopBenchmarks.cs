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
    private Behaviour[] _behaviours = Array.Empty<Behaviour>();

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
        _behaviours = Scene.FindAll<Behaviour>().ToArray();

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

    // The two below split the gap: the update walk alone, and the same guarded calls made
    // straight from an array of the behaviours (no hook list, no delegate).
    [Benchmark(Description = "update walk only")]
    public void WalkOnly() => Lifecycle.UpdateList.RunHooks();

    [Benchmark(Description = "guarded calls from a plain array")]
    public void DirectGuarded()
    {
        var all = _behaviours;
        for (int i = 0; i < all.Length; i++) all[i].CallUpdate();
    }

    [Benchmark(Description = "Runtime.Step, 10,000 behaviours")]
    public void StepScene() => Runtime.Step(0.016f);

    private sealed class SilentLogHandler : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }
}
