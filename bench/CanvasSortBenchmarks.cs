using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// The frame's plan with renderers sorted among canvases: 20 panels at orders 0, 10, ... 190 and the
/// same 100 particle systems and 100 mesh tiles twice, once on layer 8 at the default sorting (drawn
/// in the camera's own pass: the baseline) and once on layer 9 with orders spread over the panels'
/// (taken out of the pass, sorted and merged with the canvases). The camera sees one layer at a time,
/// so both plans run over the same scene.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CanvasSortBenchmarks
{
    private const int Panels = 20, Effects = 100;
    private Camera _camera = null!;
    private readonly FrameInfo _frame = new(1, 0, 1, 640, 360);

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new QuietLog();
        Runtime.Reset();
        Device.ScreenWidth = 640;
        Device.ScreenHeight = 360;
        var settings = new Settings();
        settings.Set("rendering.sortingLayers", "Default, UI");
        SortingLayer.Configure(settings);
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -50);
        _camera = cam.AddComponent<Camera>();
        for (int p = 0; p < Panels; p++)
        {
            var panel = new SceneObject("panel" + p);
            var canvas = panel.AddComponent<Canvas>();
            canvas.SortingLayerName = "UI";
            canvas.SortingOrder = p * 10;
            var image = new SceneObject("image");
            image.Transform.SetParent(panel.Transform, false);
            image.AddComponent<Image>().RectTransform.Size = new Vector2(40, 40);
        }
        for (int layer = 8; layer <= 9; layer++)
            for (int i = 0; i < Effects; i++)
            {
                var at = new Vector3(i % 10 * 3 - 15, i / 10 * 2 - 10, 0);
                var sparks = new SceneObject("sparks") { Layer = layer };
                sparks.Transform.Position = at;
                var ps = sparks.AddComponent<ParticleSystem>();
                ps.Emit(20);
                var tile = new SceneObject("tile") { Layer = layer };
                tile.Transform.Position = at + new Vector3(1, 0, 0);
                var mesh = tile.AddComponent<MeshRenderer>();
                if (layer == 9)
                {
                    (ps.SortingLayerName, ps.SortingOrder) = ("UI", i * 37 % 200);
                    (mesh.SortingLayerName, mesh.SortingOrder) = ("UI", i * 53 % 200);
                }
            }
        Runtime.Step(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark(Baseline = true)]
    public int PlanInCameraPass()
    {
        _camera.CullingMask = 1 << 8;
        return RenderPlanner.Build(_frame).Cameras[0].DrawnRendererCount;
    }

    [Benchmark]
    public int PlanAmongCanvases()
    {
        _camera.CullingMask = 1 << 9;
        return RenderPlanner.Build(_frame).UIOrder.Count;
    }
}
