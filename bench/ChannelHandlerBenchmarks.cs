using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine;

namespace Benchmarks;

/// <summary>
/// The publisher handler's per-frame step when nothing is queued (what every frame pays: the record's
/// statuses read under the lock and mirrored, the queue looked at under the lock), against the floor
/// of a behaviour with an empty update.
/// </summary>
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 5)]
[MemoryDiagnoser]
public class ChannelHandlerBenchmarks
{
    private Behaviour _empty = null!;
    private Behaviour _handler = null!;

    private sealed class EmptyUpdate : Behaviour
    {
        protected override void Update() { }
    }

    private sealed class SilentLogHandler : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }

    private sealed class RecordedHandler : KorvathHandler
    {
        public void MakeRecord() => data = new KTSDKData();
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new SilentLogHandler();
        Runtime.Reset();
        _empty = new SceneObject("empty").AddComponent<EmptyUpdate>();
        var handler = new SceneObject("SDKHandler").AddComponent<RecordedHandler>();
        handler.MakeRecord();
        _handler = handler;
        Runtime.Step(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark(Baseline = true, Description = "empty behaviour update")]
    public void EmptyBehaviour() => _empty.CallUpdate();

    [Benchmark(Description = "publisher handler step, nothing queued")]
    public void IdleHandlerStep() => _handler.CallUpdate();
}
