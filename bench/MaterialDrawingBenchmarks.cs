/*
 * Four benchmarks share one body, a single Runtime.Step, and differ only in the scene that their
 * own setup builds through Open. Open starts the runtime and a hidden window, creates either UI
 * images or mesh quads, attaches a FramePresenter as the renderer and steps three frames. Those
 * frames warm the path and give the planner a result to check. Cleanup takes the same state down
 * again, with the presenter going before the window.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using App.Presenter;
using Engine;
using Raylib_cs;
using Material = Engine.Material;
using Mesh = Engine.Mesh;

namespace Benchmarks;

/// <summary>
/// Whole frames (plan and presenter) in a hidden 640 x 360 window of the drawing that materials bring
/// to renderers and graphics: 100 raw images in 100 batches (two textures taking turns) drawn through a
/// material's own shader against the same images drawn by the UI's built-in program; and 100 quads
/// each painted through its own additional vertex streams against the same quads unpainted. Each frame
/// should allocate nothing once warm. Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MaterialDrawingBenchmarks
{
    private const int Count = 100;
    private FramePresenter _presenter = null!;

    /// <summary>
    /// When ui is true the painted flag has no effect, and when it is false uiShader has none. The
    /// four setups pass just the combinations that they compare.
    /// </summary>
    private void Open(bool uiShader, bool ui, bool painted)
    {
        Log.Handler = new QuietLog();
        Runtime.Reset();
        Device.DataPath = ContentFolder.Find();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads the configuration flags when it creates the window, so this has to come
        // before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(640, 360, "bench");
        // Zero removes the frame rate cap. With a cap, raylib would wait at the end of each frame
        // and the benchmark would measure the wait.
        Raylib.SetTargetFPS(0);
        Device.ScreenWidth = 640;
        Device.ScreenHeight = 360;

        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -20);
        cam.AddComponent<Camera>();
        if (ui)
        {
            var canvas = new SceneObject("canvas");
            canvas.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
            Texture[] textures = [new Texture("a", 4, 4), new Texture("b", 4, 4)];
            var material = new Material("values") { ShaderName = "Checks/ImageValues" };
            material.SetFloat("_Brightness", 0.8f);
            for (int i = 0; i < Count; i++)
            {
                var o = new SceneObject("image" + i);
                o.Transform.SetParent(canvas.Transform, false);
                // Ten columns by ten rows, using integer division for the row. Image 99 lands at
                // (9 * 50 - 250, 9 * 30 - 150) = (200, 120). Steps of 50 by 30 keep the 40 by 24
                // images from overlapping.
                o.Transform.LocalPosition = new Vector3(i % 10 * 50 - 250, i / 10 * 30 - 150, 0);
                var image = o.AddComponent<RawImage>();
                image.RectTransform.SizeDelta = new Vector2(40, 24);
                // Neighbouring images never share a texture, which stops them from being merged
                // and gives one batch per image. Open checks that count at its end.
                image.Texture = textures[i % 2];
                // One material instance serves all the images, so the shader variant adds no
                // per-image material.
                if (uiShader) image.Material = material;
            }
        }
        else
        {
            // All quads share this mesh, and the painted streams reuse its vertices and triangles,
            // so the two stream cases draw the same geometry.
            var mesh = new Mesh("quad")
            {
                Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
                Colors = [Engine.Color.White, Engine.Color.White, Engine.Color.White, Engine.Color.White],
                Triangles = [0, 1, 2, 0, 2, 3],
            };
            var material = new Material("unlit") { ShaderName = "Unlit" };
            for (int i = 0; i < Count; i++)
            {
                var o = new SceneObject("quad" + i);
                // The row i / 10 is an integer before it is scaled: quad 99 sits at x = 9 * 2 - 9
                // = 9 and y = 9 * 1.2 - 5 = 5.8.
                o.Transform.Position = new Vector3(i % 10 * 2 - 9, i / 10 * 1.2f - 5, 0);
                o.AddComponent<MeshFilter>().SharedMesh = mesh;
                var r = o.AddComponent<MeshRenderer>();
                r.Material = material;
                // Each renderer gets a stream mesh of its own. The last corner's red runs from 0
                // to 0.99 with i, so no two quads carry the same colours.
                if (painted)
                    r.AdditionalVertexStreams = new Mesh("painted" + i)
                    {
                        Vertices = mesh.Vertices,
                        Colors = [Engine.Color.Red, Engine.Color.Green, Engine.Color.Blue, new Engine.Color(i / (float)Count, 1, 0, 1)],
                        Triangles = mesh.Triangles,
                    };
            }
        }
        _presenter = new FramePresenter();
        Runtime.Renderer = _presenter;
        for (int i = 0; i < 3; i++) Runtime.Step(0.016f);
        int batches = RenderPlanner.Last.UI.Batches.Count;
        // If images were merged, the UI cases would no longer measure 100 separate batches, so
        // setup fails instead of reporting a misleading time.
        if (ui && batches != Count) throw new InvalidOperationException($"expected {Count} UI batches, planned {batches}");
    }

    /// <summary>
    /// Target ties this setup to one benchmark. A new benchmark here needs a targeted setup too, or
    /// it would run without a scene.
    /// </summary>
    [GlobalSetup(Target = nameof(BuiltInUIProgram))]
    public void BuiltIn() => Open(uiShader: false, ui: true, painted: false);

    [GlobalSetup(Target = nameof(MaterialShader))]
    public void OwnShader() => Open(uiShader: true, ui: true, painted: false);

    [GlobalSetup(Target = nameof(Unpainted))]
    public void Plain() => Open(uiShader: false, ui: false, painted: false);

    [GlobalSetup(Target = nameof(Painted))]
    public void WithStreams() => Open(uiShader: false, ui: false, painted: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The renderer is detached before its presenter is disposed, so the shutdown cannot draw
        // through it. The window closes after that, because closing it destroys the graphics
        // context that raylib resources belong to.
        Runtime.Renderer = null;
        Runtime.Shutdown();
        _presenter.Dispose();
        Raylib.CloseWindow();
        Runtime.Reset();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("ui")]
    public void BuiltInUIProgram() => Runtime.Step(0.016f);

    [Benchmark, BenchmarkCategory("ui")]
    public void MaterialShader() => Runtime.Step(0.016f);

    [Benchmark(Baseline = true), BenchmarkCategory("streams")]
    public void Unpainted() => Runtime.Step(0.016f);

    [Benchmark, BenchmarkCategory("streams")]
    public void Painted() => Runtime.Step(0.016f);
}
