using System.Numerics;
using Engine;
using Raylib_cs;
using EngineShader = Engine.Shader;
using RenderTexture = Engine.RenderTexture;

namespace App.Presenter;

/// <summary>
/// Executes the engine's render plan each frame, in passes: the sun's shadow map; then each camera in
/// the plan's order into its target (clear or sky, opaque meshes by material, instanced batches,
/// line renderers, transparent meshes back to front, particles, debug lines), followed by its
/// image-effect chain; then the screen overlay
/// (labels, immediate-mode GUI). It owns the GPU cache and the shader library and frees both, on the
/// window thread, before the window closes.
/// </summary>
internal sealed class FramePresenter : IRenderer, IDisposable
{
    private readonly GpuCache _cache = new();
    private readonly ShaderLibrary _shaders = new();
    private readonly MeshPass _meshes;
    private readonly WorldOverlayPass _overlays;
    private readonly UIPass _ui;
    private readonly Dictionary<string, EngineShader?> _internal = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private static readonly ShaderProperties NoValues = new();

    public FramePresenter()
    {
        _meshes = new MeshPass(_cache, _shaders);
        _overlays = new WorldOverlayPass(_cache);
        _ui = new UIPass(_cache, _shaders);
        RenderTexture.PixelReader = _cache.ReadPixels;
    }

    internal UIPass UI => _ui;

    /// <summary>When set, the next frame drawn is also saved as a PNG at this path.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Whether the last capture was written; null when none was attempted since the path was set.</summary>
    public bool? CaptureSucceeded { get; private set; }

    internal GpuCache Cache => _cache;

    internal ShaderLibrary Shaders => _shaders;

    public void Render(RenderPlan plan)
    {
        Raylib.BeginDrawing();
        try
        {
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
            Texture2D shadowDepth = plan.Shadows ? DrawShadowMap(plan) : default;
            foreach (var camera in plan.Cameras) DrawCamera(plan, camera, shadowDepth);
            DrawOverCameras(plan, shadowDepth);
            OverlayPass.Draw(plan, _ui);
            if (CapturePath is not null) Capture(CapturePath);
        }
        finally
        {
            Raylib.EndDrawing();
        }
        _cache.Sweep();
        _shaders.Sweep();
        _meshes.Instances.Sweep();
    }

    private Texture2D DrawShadowMap(RenderPlan plan)
    {
        var depthShader = Internal("Hidden/ShadowDepth");
        var map = _cache.ShadowMap(plan.ShadowResolution);
        if (depthShader is null) return default;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(map.Framebuffer);
        Rlgl.Viewport(0, 0, map.Width, map.Height);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        BeginMatrices(plan.ShadowView, plan.ShadowProjection);
        var pseudo = new CameraPlan { View = plan.ShadowView, Projection = plan.ShadowProjection, Width = map.Width, Height = map.Height };
        _meshes.BeginCamera(plan, pseudo, default, default);
        foreach (var caster in plan.ShadowCasters) _meshes.DrawDepth(caster, depthShader);
        EndMatrices();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return map.Depth;
    }

    private void DrawCamera(RenderPlan plan, CameraPlan camera, Texture2D shadowDepth)
    {
        var target = camera.Target is not { } t ? null
            : camera.DepthTarget is { } depth ? _cache.SharedTarget(t, depth) : _cache.RenderTarget(t);
        Bind(target, camera.X, camera.Y, camera.Width, camera.Height);
        Clear(plan, camera);
        BeginMatrices(camera.View, camera.Projection);
        _meshes.BeginCamera(plan, camera, shadowDepth, default);
        try
        {
            foreach (var item in camera.Opaque) _meshes.Draw(item, camera.Replacement);
            foreach (var batch in camera.Instanced) _meshes.DrawInstanced(batch);
            _overlays.DrawLines(camera, plan.Frame.Time);
            foreach (var item in camera.Transparent) _meshes.Draw(item, camera.Replacement);
            _overlays.DrawParticles(camera);
            WorldOverlayPass.DrawDebugLines(plan);
        }
        finally
        {
            EndMatrices();
            Unbind();
        }
        if (camera.Effects.Count > 0) DrawEffects(plan, camera);
    }

    // The canvases and the renderers sorted among them, in the plan's order. A renderer draws through
    // the camera that planned it, in that camera's rectangle on the screen. The depth the cameras left is
    // cleared before the first one, so a mesh among panels is hidden by nothing the world drew.
    private void DrawOverCameras(RenderPlan plan, Texture2D shadowDepth)
    {
        bool depthCleared = false;
        foreach (var step in plan.UIOrder)
        {
            if (step.IsCanvas)
            {
                _ui.Draw(plan.UI, plan, step.FirstBatch, step.BatchCount);
                continue;
            }
            if (!depthCleared)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                depthCleared = true;
            }
            DrawSorted(plan, plan.AmongCanvases[step.Renderer], shadowDepth);
        }
    }

    private void DrawSorted(RenderPlan plan, in SortedRenderer sorted, Texture2D shadowDepth)
    {
        var camera = sorted.Camera;
        Bind(null, camera.OutputX, camera.OutputY, camera.Width, camera.Height);
        BeginMatrices(camera.View, camera.Projection);
        _meshes.BeginCamera(plan, camera, shadowDepth, default);
        try
        {
            switch (sorted.Kind)
            {
                case SortedRendererKind.Mesh: _meshes.Draw(sorted.Mesh, null); break;
                case SortedRendererKind.Line: _overlays.DrawLine((LineRenderer)sorted.Renderer, camera); break;
                case SortedRendererKind.Trail: _overlays.DrawTrail((TrailRenderer)sorted.Renderer, camera, plan.Frame.Time); break;
                case SortedRendererKind.Particles: _overlays.DrawParticles((ParticleSystem)sorted.Renderer, camera); break;
            }
        }
        finally
        {
            EndMatrices();
            Unbind();
        }
    }

    private void DrawEffects(RenderPlan plan, CameraPlan camera)
    {
        // Every step reads the depth the camera drew with, not only the first: later sources are
        // temporaries without depth. A camera on shared buffers drew with the shared depth.
        // A camera that asked for no depth texture (no depth mode, no effect that needs it) gives its
        // effects none: they read white, the far plane, as where nothing was drawn.
        var depthTexture = camera.DepthTarget ?? camera.Target;
        var cameraDepth = !camera.WantsDepthTexture ? _cache.White
            : depthTexture is { HasDepth: true } ? _cache.RenderTarget(depthTexture).Depth : _cache.White;
        foreach (var step in camera.Effects)
        {
            var source = _cache.RenderTarget(step.Source);
            var destination = step.Destination is { } d ? _cache.RenderTarget(d) : null;
            // The chain's last step fills the camera's own rectangle; the steps between fill whole buffers.
            bool final = step.Destination is null || ReferenceEquals(step.Destination, camera.Camera.TargetTexture);
            if (final) Bind(destination, camera.OutputX, camera.OutputY, camera.Width, camera.Height);
            else Bind(destination, 0, 0, destination!.Width, destination.Height);
            Rlgl.DisableDepthTest();
            var shader = step.Material?.Shader ?? Internal("Hidden/Blit");
            if (shader is null) { Unbind(); continue; }
            int first = step.Pass >= 0 ? step.Pass : 0, last = step.Pass >= 0 ? step.Pass : shader.PassCount - 1;
            for (int p = first; p <= last && p < shader.PassCount; p++)
            {
                var program = _shaders.Get(shader, p, false);
                MeshPass.Apply(shader.Passes[p].State with { DepthTest = false, Cull = Engine.CullMode.Off });
                _meshes.BeginCamera(plan, camera, default, cameraDepth);
                if (step.Material is not null) _meshes.GiveValues(program, step.Values ?? step.Material.Values);
                else _meshes.GiveValues(program, NoValues);
                MeshPass.SetVector(program, "_MainTex_TexelSize", new Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height));
                MeshPass.SetVector(program, "_ProjectionParams", new Vector4(camera.Camera.NearClip, camera.Camera.FarClip, 0, 0));
                FullScreenQuad.Draw(program, source.Color, program.Location("_CameraDepthTexture"), cameraDepth,
                    Samplers(program, step.Material is null ? null : step.Values ?? step.Material.Values));
                MeshPass.Restore(shader.Passes[p].State with { DepthTest = false, Cull = Engine.CullMode.Off });
            }
            Rlgl.EnableDepthTest();
            Unbind();
        }
    }

    private readonly List<(int, Texture2D)> _samplers = new();

    // The textures a blit's program samples besides its source and the camera depth: the step's
    // material values first, then the global ones (the shared depth of a camera stack, ...).
    private List<(int, Texture2D)> Samplers(GpuProgram program, ShaderProperties? values)
    {
        _samplers.Clear();
        foreach (var name in program.TextureNames)
        {
            if (name is "_MainTex" or "_CameraDepthTexture") continue;
            var texture = values?.GetTexture(name) ?? EngineShader.Globals.GetTexture(name);
            if (texture is not { IsDestroyed: false }) continue;
            int loc = program.Location(name);
            if (loc >= 0) _samplers.Add((loc, _cache.Texture(texture)));
        }
        return _samplers;
    }

    private void Clear(RenderPlan plan, CameraPlan camera)
    {
        switch (camera.ClearMode)
        {
            case CameraClearMode.Color:
                var (r, g, b, a) = camera.ClearColor.ToBytes();
                Rlgl.ClearColor(r, g, b, a);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearMode.DepthOnly:
                // glClear honours the colour write mask, so with it off only depth is cleared.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            case CameraClearMode.Sky:
                Rlgl.ClearScreenBuffers();
                if (camera.Skybox is { } cube && Internal("Hidden/SkyCube") is { } skyCube)
                {
                    var program = _shaders.Get(skyCube, 0, false);
                    if (Matrix4x4.Invert(camera.View * camera.Projection, out var inverse))
                        MeshPass.SetMatrix(program, "_InverseViewProjection", inverse);
                    MeshPass.SetVector(program, "_FaceTexel", new Vector4(0.5f / cube.Width, 0, 0, 0));
                    Rlgl.DisableDepthTest();
                    FullScreenQuad.Draw(program, _cache.Texture(cube.SkyStrip()));
                    Rlgl.EnableDepthTest();
                }
                else if (Internal("Hidden/Sky") is { } sky)
                {
                    var program = _shaders.Get(sky, 0, false);
                    if (Matrix4x4.Invert(camera.View * camera.Projection, out var inverse))
                        MeshPass.SetMatrix(program, "_InverseViewProjection", inverse);
                    MeshPass.SetVector(program, "_SkyColor", new Vector4(plan.SkyColor.R, plan.SkyColor.G, plan.SkyColor.B, 1));
                    MeshPass.SetVector(program, "_HorizonColor", new Vector4(plan.HorizonColor.R, plan.HorizonColor.G, plan.HorizonColor.B, 1));
                    Rlgl.DisableDepthTest();
                    FullScreenQuad.Draw(program, _cache.White);
                    Rlgl.EnableDepthTest();
                }
                break;
        }
    }

    private static void Bind(GpuCache.Target? target, int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        if (target is not null) Rlgl.EnableFramebuffer(target.Framebuffer);
        // GL viewports and scissors count from the bottom left, as camera viewports do.
        Rlgl.Viewport(x, y, width, height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, width, height);
    }

    private static void Unbind()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private static void BeginMatrices(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    private static void EndMatrices()
    {
        // Flushes the batch and restores the 2D projection and modelview.
        Raylib.EndMode3D();
        Rlgl.DisableDepthTest();
    }

    /// <summary>A shader the presenter itself draws with (sky, blit, shadow depth); missing ones are reported once.</summary>
    private EngineShader? Internal(string name)
    {
        if (_internal.TryGetValue(name, out var shader) && shader is { IsDestroyed: false }) return shader;
        shader = Resources.Find("Shaders/" + name, typeof(EngineShader)) as EngineShader;
        if (shader is null && _missing.Add(name)) Log.Error($"Shader '{name}' that the presenter draws with is not in the resources.");
        _internal[name] = shader;
        return shader;
    }

    private void Capture(string path)
    {
        // Pending vertices are still in the batch: draw them before reading the screen back.
        Rlgl.DrawRenderBatchActive();
        bool ok = false;
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var image = Raylib.LoadImageFromScreen();
            ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot folder for '{path}' could not be created: {e.Message}");
        }
        if (ok) Log.Info($"Screenshot saved to '{path}'.");
        else Log.Error($"Screenshot could not be written to '{path}'.");
        CaptureSucceeded = ok;
        CapturePath = null;
    }

    public void Dispose()
    {
        if (RenderTexture.PixelReader == _cache.ReadPixels) RenderTexture.PixelReader = null;
        _ui.Dispose();
        _meshes.Dispose();
        _shaders.Dispose();
        _cache.Dispose();
    }
}
