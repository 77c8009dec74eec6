using BenchmarkDotNet.Attributes;
using BrennBattle;
using Engine;

namespace Benchmarks;

/// <summary>
/// What the city model drivers add to a frame of a busy town: 1,000 animated workers whose drivers keep
/// a change pending (counting towards it every frame), against the same frame with the drivers
/// disabled, so that only the animators run.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CityDriverBenchmarks
{
    private const int Count = 1_000;
    private const float Dt = 1f / 60f;

    private readonly List<XCityModelCtrl> _drivers = new();
    private bool _on = true;

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new Silent();
        Runtime.Reset();
        var controller = AnimatorController.Parse("Worker", """
            { "parameters": [ { "name": "Idle", "type": "Bool" }, { "name": "Run", "type": "Bool" }, { "name": "Walk", "type": "Bool" },
                { "name": "Work", "type": "Bool" }, { "name": "Farm", "type": "Bool" }, { "name": "Rest", "type": "Bool" },
                { "name": "Work_Blend", "type": "Float" }, { "name": "State_Blend", "type": "Float" } ],
              "layers": [ { "states": [ { "name": "Idle" } ] } ] }
            """)!;
        controller.Layers[0].States[0].Motion = new AnimationClip("Idle",
            [new AnimationCurve("", AnimatedProperty.PositionY, [new(0, 0), new(1, 0.1f), new(2, 0)])], 2, loop: true);
        for (int i = 0; i < Count; i++)
        {
            var go = new SceneObject("w" + i);
            go.AddComponent<Animator>().Controller = controller;
            _drivers.Add(XCityModelCtrl.AddToGameObject(go)!);
        }
        Runtime.Step(Dt);
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    private void Drivers(bool on)
    {
        if (_on == on) return;
        foreach (var d in _drivers) d.Enabled = on;
        _on = on;
    }

    [Benchmark(Baseline = true, Description = "1,000 animated workers, drivers off")]
    public void AnimatorsOnly()
    {
        Drivers(false);
        Runtime.Step(Dt);
    }

    [Benchmark(Description = "1,000 animated workers with city drivers")]
    public void WithDrivers()
    {
        Drivers(true);
        // A town of workers going to and from work keeps a change pending.
        foreach (var d in _drivers) if (d.frameCnt == 0) d.ActionWork(1);
        Runtime.Step(Dt);
    }

    private sealed class Silent : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }
}
