/*
 * Times complete rendered frames of one scene whose camera effects and cloud volumes are switched
 * on and off between measurements. Setup opens the window, builds the scene and attaches the
 * presenter as the runtime's renderer. All four benchmark bodies make the same Runtime.Step call,
 * so what differs is the state that the matching iteration setup applies through Set beforehand. A
 * new benchmark therefore needs its own iteration setup, or it measures whatever state it finds.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using App.Presenter;
using Engine;
using Raylib_cs;
using Material = Engine.Material;

namespace Benchmarks;

/// <summary>
/// Whole frames (plan and presenter) of a small lit scene in a hidden 640 x 360 window: with the
/// bloom, tone mapping and height fog on against the same frame without them; and 50 cloud volumes
/// of 20 layers drawn instanced against one draw per layer. Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CameraEffectsBenchmarks
{
    private FramePresenter _presenter = null!;
    private readonly List<Behaviour> _effects = new();
    private readonly List<VolumeCloud> _clouds = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new QuietLog();
        Runtime.Reset();
        Device.DataPath = ContentFolder.Find();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads the configuration flags when the window is created, so this must come
        // before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(640, 360, "bench");
        // Zero removes Raylib's frame cap; with a cap, the wait for the next frame would be timed
        // too.
        Raylib.SetTargetFPS(0);
        Device.ScreenWidth = 640;
        Device.ScreenHeight = 360;

        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 6, -20);
        cam.Transform.EulerAngles = new Vector3(15, 0, 0);
        cam.AddComponent<Camera>().FarClip = 200;
        var bloom = cam.AddComponent<CustomBloom>();
        bloom.material = new Material("bloom") { ShaderName = "ImageEffects/CustomBloom" };
        var tone = cam.AddComponent<ACESTonemapping>();
        tone.material = new Material("tone") { ShaderName = "ImageEffects/ACESTonemapping" };
        var fog = cam.AddComponent<ScreenSpaceHeightFog>();
        fog.postEffectMat = new Material("fog") { ShaderName = "ImageEffects/ScreenSpaceHeightFog" };
        _effects.AddRange([bloom, tone, fog]);

        for (int i = 0; i < 100; i++)
        {
            var box = new SceneObject("box" + i);
            // A grid of ten columns by ten rows: box 37 lands at x = 7 * 2 - 9 = 5, z = 3 * 4 =
            // 12.
            box.Transform.Position = new Vector3(i % 10 * 2 - 9, 0, i / 10 * 4);
            box.AddComponent<MeshRenderer>();
        }
        var cloudMaterial = new Material("cloud") { ShaderName = "Scene/CloudLayer" };
        for (int i = 0; i < 50; i++)
        {
            var obj = new SceneObject("cloud" + i);
            obj.Transform.Position = new Vector3(i % 10 * 3 - 15, 8, i / 10 * 6);
            obj.Transform.LocalScale = new Vector3(4, 1, 4);
            var cloud = obj.AddComponent<VolumeCloud>();
            cloud.quadMesh = BuiltinMeshes.Get(PrimitiveMesh.Plane);
            cloud.cloudMaterial = cloudMaterial;
            cloud.Enabled = false;
            _clouds.Add(cloud);
        }
        _presenter = new FramePresenter();
        Runtime.Renderer = _presenter;
        Runtime.Step(0.016f);
    }

    /// <summary>
    /// Order matters: the renderer is detached before the presenter is disposed, and the presenter
    /// goes while the window and its graphics context still exist.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        Runtime.Renderer = null;
        Runtime.Shutdown();
        _presenter.Dispose();
        Raylib.CloseWindow();
        Runtime.Reset();
    }

    /// <summary>
    /// Applies one combination of switches, then renders an untimed frame so that the cost of
    /// changing state stays out of the measurement and the last plan reflects the new state.
    /// </summary>
    private void Set(bool effects, bool clouds, bool instanced)
    {
        foreach (var e in _effects) e.Enabled = effects;
        foreach (var c in _clouds)
        {
            c.Enabled = clouds;
            c.useGpuInstancing = instanced;
        }
        Runtime.Step(0.016f); // one warm frame in the new state
        int steps = RenderPlanner.Last.Cameras.Sum(c => c.Effects.Count);
        // Reads as effects != (steps > 1): up to one blit counts as off, two or more as on. With
        // effects requested, 3 steps pass and 1 throws; without them, 2 throw. The exception stops
        // a run that would otherwise compare two identical frames.
        if (effects != steps > 1) throw new InvalidOperationException($"the effects did not {(effects ? "run" : "stop")}: {steps} blits");
    }

    /// <summary>
    /// BenchmarkDotNet runs an iteration setup before each iteration of its target only, and by
    /// default then invokes the benchmark once per iteration, so each iteration times a single
    /// frame.
    /// </summary>
    [IterationSetup(Target = nameof(EffectsOff))]
    public void Off() => Set(false, false, false);

    [IterationSetup(Target = nameof(EffectsOn))]
    public void On() => Set(true, false, false);

    [IterationSetup(Target = nameof(CloudsOneDrawPerLayer))]
    public void PerLayer() => Set(false, true, false);

    [IterationSetup(Target = nameof(CloudsInstanced))]
    public void Instanced() => Set(false, true, true);

    [Benchmark(Baseline = true), BenchmarkCategory("effects")]
    public void EffectsOff() => Runtime.Step(0.016f);

    [Benchmark, BenchmarkCategory("effects")]
    public void EffectsOn() => Runtime.Step(0.016f);

    [Benchmark(Baseline = true), BenchmarkCategory("clouds")]
    public void CloudsOneDrawPerLayer() => Runtime.Step(0.016f);

    [Benchmark, BenchmarkCategory("clouds")]
    public void CloudsInstanced() => Runtime.Step(0.016f);
}
