using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using App.Presenter;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;
using Material = Engine.Material;

namespace Benchmarks;

/// <summary>Finds the repository's content folder, so the benchmarks load the same shaders the App ships.</summary>
internal static class ContentFolder
{
    public static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("The repository (GameHost.sln) is not above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// 10,000 boxes drawn in a hidden window, each through the engine's plan and our presenter, against
/// raylib's own loop of as many DrawMesh calls over the same matrices; then the same boxes marked
/// static (one instanced draw through plan and presenter) against one raylib DrawMeshInstanced with
/// the smallest program that reads instance matrices. More instanced cases split that gap within one
/// run: the same raylib call with our lit program (as this scene draws it, without fog, shadow, point
/// lights or light map) is the lit shader's share, and with every feature compiled in shows what
/// leaving them out saves; our whole frame with the boxes' material on the smallest program is ours
/// (the frame step, planning, culling, grouping, the matrices handed over, our material binding).
/// Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class RenderingBenchmarks
{
    private const int Side = 100;
    private FramePresenter _presenter = null!;
    private Raylib_cs.Mesh _rayMesh;
    private Raylib_cs.Material _rayMaterial, _rayInstancedMaterial, _rayLitMaterial, _rayLitEveryFeatureMaterial;
    private Matrix4x4[] _matrices = [];
    private MeshRenderer[] _renderers = [];
    private Matrix4x4 _view, _projection;
    private Material _boxes = null!;
    private Engine.Shader? _smallest;

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new QuietLog();
        Runtime.Reset();
        Device.DataPath = ContentFolder.Find();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(640, 360, "bench");
        Raylib.SetTargetFPS(0);
        Device.ScreenWidth = 640;
        Device.ScreenHeight = 360;

        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 120, -120);
        cam.Transform.EulerAngles = new Vector3(45, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.FarClip = 1000;
        var material = _boxes = new Material("Boxes") { Color = new EngineColor(1, 0.75f, 0) };
        _renderers = new MeshRenderer[Side * Side];
        _matrices = new Matrix4x4[Side * Side];
        for (int i = 0; i < _renderers.Length; i++)
        {
            var obj = new SceneObject("b" + i);
            obj.Transform.Position = new Vector3((i % Side - Side / 2) * 1.5f, 0, (i / Side - Side / 2) * 1.5f);
            var r = obj.AddComponent<MeshRenderer>();
            r.Material = material;
            _renderers[i] = r;
            _matrices[i] = Matrix4x4.Transpose(obj.Transform.LocalToWorldMatrix);
        }
        _presenter = new FramePresenter();
        Runtime.Renderer = _presenter;
        Runtime.Step(0.016f);

        var box = BuiltinMeshes.Get(PrimitiveMesh.Box);
        _rayMesh = _presenter.Cache.Mesh(box)[0];
        _rayMaterial = Raylib.LoadMaterialDefault();
        // raylib's default program ignores instance matrices, so the instanced baseline gets the
        // smallest program that reads them, as raylib's own instancing example does.
        _rayInstancedMaterial = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(InstancedVertex, InstancedFragment);
        shader.Locs[9] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        _rayInstancedMaterial.Shader = shader;
        // Our lit program for the boxes' material, as the presenter compiled it for this scene (no fog,
        // sun shadow, point lights or light map) and gave it this frame's values; beside it the same
        // program with every feature compiled in, as a scene that uses them all draws it.
        var lit = material.Shader!;
        int pass = Enumerable.Range(0, lit.PassCount).First(p => !string.Equals(lit.Passes[p].Name, "ShadowCaster", StringComparison.OrdinalIgnoreCase));
        const FeaturesOff sceneOff = FeaturesOff.Fog | FeaturesOff.Shadows | FeaturesOff.PointLights | FeaturesOff.Lightmap;
        _rayLitMaterial = LitMaterial(_presenter.Shaders.Get(lit, pass, instanced: true, sceneOff));
        _rayLitEveryFeatureMaterial = LitMaterial(_presenter.Shaders.Get(lit, pass, instanced: true));
        _view = camera.WorldToCameraMatrix;
        _projection = camera.ProjectionMatrixFor(640f / 360f);
    }

    private static Raylib_cs.Material LitMaterial(GpuProgram program)
    {
        var material = Raylib.LoadMaterialDefault();
        var shader = program.Handle;
        // raylib's call reads the instance matrices through the model-matrix slot.
        shader.Locs[9] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        material.Shader = shader;
        material.Maps[0].Color = new Raylib_cs.Color(255, 191, 0, 255);
        return material;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Runtime.Renderer = null;
        Runtime.Shutdown();
        _presenter.Dispose();
        Raylib.UnloadShader(_rayInstancedMaterial.Shader);
        Raylib.CloseWindow();
        Runtime.Reset();
    }

    private void SetStatic(bool value)
    {
        foreach (var r in _renderers) r.IsStatic = value;
    }

    [IterationSetup(Targets = [nameof(RaylibDrawMeshLoop), nameof(PlanAndPresentSeparateDraws)])]
    public void Moving() => SetStatic(false);

    // Each case runs in a process of its own, so the instanced ones mark the boxes static once here
    // rather than before every iteration: an iteration setup would hold each iteration to one frame.
    [GlobalSetup(Targets = [nameof(RaylibDrawMeshInstanced), nameof(RaylibDrawMeshInstancedLit), nameof(RaylibDrawMeshInstancedLitEveryFeature), nameof(PlanAndPresentInstanced)])]
    public void SetupStatic()
    {
        Setup();
        SetStatic(true);
        Runtime.Step(0.016f);
    }

    // The boxes' material on the smallest program (our shader file holding the baseline's two
    // programs), so what is left against the baseline is our frame's work, not the lit shader's.
    [GlobalSetup(Target = nameof(PlanAndPresentInstancedSmallestProgram))]
    public void SetupStaticSmallest()
    {
        SetupStatic();
        string text = "@shader Bench/Smallest\n@pass Forward\n@vertex\n" + SmallestVertex + "\n@fragment\n" + SmallestFragment + "\n";
        _smallest = ShaderParser.Parse("Shaders/Bench/Smallest", text, out var errors)
            ?? throw new InvalidOperationException(string.Join("; ", errors));
        _boxes.Shader = _smallest;
        Runtime.Step(0.016f);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("separate draws")]
    public void RaylibDrawMeshLoop()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        BeginCamera();
        for (int i = 0; i < _matrices.Length; i++) Raylib.DrawMesh(_rayMesh, _rayMaterial, _matrices[i]);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [Benchmark, BenchmarkCategory("separate draws")]
    public void PlanAndPresentSeparateDraws() => Runtime.Step(0.016f);

    [Benchmark(Baseline = true), BenchmarkCategory("instanced")]
    public void RaylibDrawMeshInstanced() => RaylibInstanced(_rayInstancedMaterial);

    [Benchmark, BenchmarkCategory("instanced")]
    public void RaylibDrawMeshInstancedLit() => RaylibInstanced(_rayLitMaterial);

    [Benchmark, BenchmarkCategory("instanced")]
    public void RaylibDrawMeshInstancedLitEveryFeature() => RaylibInstanced(_rayLitEveryFeatureMaterial);

    // raylib's own instanced call with a program of ours: the frame holds nothing else.
    private void RaylibInstanced(Raylib_cs.Material material)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        BeginCamera();
        fixed (Matrix4x4* m = _matrices) Raylib.DrawMeshInstanced(_rayMesh, material, m, _matrices.Length);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [Benchmark, BenchmarkCategory("instanced")]
    public void PlanAndPresentInstanced() => Runtime.Step(0.016f);

    [Benchmark, BenchmarkCategory("instanced")]
    public void PlanAndPresentInstancedSmallestProgram() => Runtime.Step(0.016f);

    // The baseline's fragment program, reading the colour where our materials give it.
    private const string SmallestFragment = """
        #version 330
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = _Color; }
        """;

    // The baseline's vertex program, with the plain draw beside the instanced one as our shader files have it.
    private const string SmallestVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        #ifdef INSTANCING
        in mat4 instanceTransform;
        #endif
        void main()
        {
        #ifdef INSTANCING
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    private const string InstancedFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    private void BeginCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        Rlgl.EnableDepthTest();
    }
}

/// <summary>
/// The plan alone, headless: 10,000 renderers planned for one camera, against the floor of a loop that
/// reads each renderer's world matrix and tests its bounds against the same view. The gap is sorting,
/// batching and the visibility bookkeeping; the allocations column says whether a warm plan allocates.
/// </summary>
[MemoryDiagnoser]
public class RenderPlanBenchmarks
{
    private const int Count = 10_000;
    private MeshRenderer[] _renderers = [];
    private Matrix4x4 _viewProjection;

    [Params(false, true)]
    public bool Static;

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new QuietLog();
        Runtime.Reset();
        Device.ScreenWidth = 640;
        Device.ScreenHeight = 360;
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 120, -120);
        cam.Transform.EulerAngles = new Vector3(45, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.FarClip = 1000;
        var material = new Material("Boxes");
        _renderers = new MeshRenderer[Count];
        for (int i = 0; i < Count; i++)
        {
            var obj = new SceneObject("b" + i);
            obj.Transform.Position = new Vector3((i % 100 - 50) * 1.5f, 0, (i / 100 - 50) * 1.5f);
            var r = obj.AddComponent<MeshRenderer>();
            r.Material = material;
            r.IsStatic = Static;
            _renderers[i] = r;
        }
        Runtime.Step(0.016f);
        _viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrixFor(640f / 360f);
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark(Baseline = true)]
    public int CullLoop()
    {
        int seen = 0;
        foreach (var r in _renderers)
        {
            var world = r.Transform.LocalToWorldMatrix;
            if (ViewMath.Intersects(_viewProjection, r.DrawnMesh.Bounds.Transformed(world))) seen++;
        }
        return seen;
    }

    [Benchmark]
    public int Plan() => RenderPlanner.Build(new FrameInfo(0, 0.016f, 1, 640, 360)).Cameras[0].DrawnRendererCount;
}

internal sealed class QuietLog : ILogHandler
{
    public void Write(LogType type, string message, string stackTrace) { }
}
