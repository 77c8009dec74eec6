using System.Numerics;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;
using RlColor = Raylib_cs.Color;
using CameraProjection = Engine.CameraProjection;
using Transform = Engine.Transform;

namespace App.Presenter;

/// <summary>
/// Draws the scene each frame: every live camera in order of depth clears its viewport as its clear
/// mode says and draws the live mesh renderers on its layers; text labels follow in screen space,
/// and the frame's immediate-mode GUI elements (debug overlays) are drawn over everything. The engine's world is left-handed (+X right, +Y up, +Z forward) and raylib's is
/// right-handed, so every world matrix is mirrored in Z on its way in; that keeps triangle winding,
/// and with it face culling, intact.
/// </summary>
internal sealed unsafe class ScenePresenter : IRenderer
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<TextLabel> _labels = new();

    /// <summary>When set, the next frame drawn is also saved as a PNG at this path.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Whether the last capture was written; null when none was attempted since the path was set.</summary>
    public bool? CaptureSucceeded { get; private set; }

    public void Render()
    {
        Collect();
        Raylib.BeginDrawing();
        try
        {
            var first = _cameras.Count > 0 ? _cameras[0] : null;
            Raylib.ClearBackground(first is { ClearMode: CameraClearMode.Color } ? ToRaylib(first.ClearColor) : RlColor.Black);
            foreach (var camera in _cameras) DrawCamera(camera);
            foreach (var label in _labels) DrawLabel(label);
            DrawImmediateGui();
            if (CapturePath is not null) Capture(CapturePath);
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    // One walk of the hierarchy per frame into reused lists: nothing is allocated while drawing.
    private void Collect()
    {
        _cameras.Clear();
        _meshes.Clear();
        _labels.Clear();
        foreach (var root in Scene.RootObjects) Collect(root);
        // Insertion sort: stable, so cameras of equal depth keep hierarchy order.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            for (; j >= 0 && _cameras[j].Depth > c.Depth; j--) _cameras[j + 1] = _cameras[j];
            _cameras[j + 1] = c;
        }
    }

    private void Collect(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        var components = obj.AllComponents;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            switch (b)
            {
                case Camera c: _cameras.Add(c); break;
                case MeshRenderer m: _meshes.Add(m); break;
                case TextLabel t: _labels.Add(t); break;
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject);
    }

    private void DrawCamera(Camera camera)
    {
        int fbWidth = Raylib.GetRenderWidth(), fbHeight = Raylib.GetRenderHeight();
        var vp = camera.Viewport;
        int x0 = Math.Clamp((int)MathF.Round(vp.X * fbWidth), 0, fbWidth);
        int y0 = Math.Clamp((int)MathF.Round(vp.Y * fbHeight), 0, fbHeight);
        int x1 = Math.Clamp((int)MathF.Round(vp.XMax * fbWidth), 0, fbWidth);
        int y1 = Math.Clamp((int)MathF.Round(vp.YMax * fbHeight), 0, fbHeight);
        if (x1 <= x0 || y1 <= y0) return;

        Rlgl.DrawRenderBatchActive();
        // GL viewports and scissors count from the bottom left, as camera viewports do.
        Rlgl.Viewport(x0, y0, x1 - x0, y1 - y0);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        Clear(camera);

        var projection = Projection(camera, (float)(x1 - x0) / (y1 - y0));
        var view = View(camera.Transform);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        try
        {
            foreach (var mesh in _meshes)
                if (camera.SeesLayer(mesh.SceneObject.Layer)) DrawMesh(mesh);
        }
        finally
        {
            // Flushes the batch and restores the 2D projection and modelview.
            Raylib.EndMode3D();
            Rlgl.DisableScissorTest();
            Rlgl.Viewport(0, 0, fbWidth, fbHeight);
        }
    }

    private static void Clear(Camera camera)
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
        }
    }

    private static void DrawMesh(MeshRenderer mesh)
    {
        var model = MirrorZ * mesh.Transform.LocalToWorldMatrix * MirrorZ;
        var color = ToRaylib(mesh.Material is { } material ? Tint(mesh.Color, material.Color) : mesh.Color);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(&model.M11);
        switch (mesh.Mesh)
        {
            case PrimitiveMesh.Box:
                Raylib.DrawCube(Vector3.Zero, 1, 1, 1, color);
                if (mesh.Outline) Raylib.DrawCubeWires(Vector3.Zero, 1, 1, 1, ToRaylib(Darker(mesh.Color)));
                break;
            case PrimitiveMesh.Plane:
                Raylib.DrawPlane(Vector3.Zero, Vector2.One, color);
                break;
            case PrimitiveMesh.Sphere:
                Raylib.DrawSphere(Vector3.Zero, 0.5f, color);
                break;
        }
        Rlgl.PopMatrix();
    }

    private static void DrawLabel(TextLabel label)
    {
        if (string.IsNullOrEmpty(label.Text) || label.FontSize <= 0) return;
        var p = label.Transform.Position;
        Raylib.DrawText(label.Text, (int)MathF.Round(p.X), (int)MathF.Round(p.Y), label.FontSize, ToRaylib(label.Color));
    }

    private static void DrawImmediateGui()
    {
        var elements = ImmediateGui.CurrentElements;
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            int x = (int)MathF.Round(e.Area.X), y = (int)MathF.Round(e.Area.Y);
            int w = (int)MathF.Round(e.Area.Width), h = (int)MathF.Round(e.Area.Height);
            if (e.Filled)
            {
                Raylib.DrawRectangle(x, y, w, h, new RlColor(20, 20, 20, 200));
                Raylib.DrawRectangleLines(x, y, w, h, new RlColor(200, 200, 200, 255));
            }
            if (string.IsNullOrEmpty(e.Text) || e.FontSize <= 0) continue;
            // Text sits 4 px in from the left and centred vertically, as a text field shows it.
            int ty = e.Filled ? y + Math.Max(0, (h - e.FontSize) / 2) : y;
            Raylib.DrawText(e.Text, x + 4, ty, e.FontSize, ToRaylib(e.TextColor));
        }
    }

    /// <summary>World to GL view space: the inverse of the camera's pose (scale ignored), mirrored in Z.</summary>
    private static Matrix4x4 View(Transform transform)
    {
        var pose = Matrix4x4.CreateFromQuaternion(transform.Rotation) * Matrix4x4.CreateTranslation(transform.Position);
        if (!Matrix4x4.Invert(pose, out var inverse)) inverse = Matrix4x4.Identity;
        return MirrorZ * inverse * MirrorZ;
    }

    /// <summary>The GL projection (depth to -1..1), written in the row-vector layout rlgl reads.</summary>
    private static Matrix4x4 Projection(Camera camera, float aspect)
    {
        float near = Math.Max(camera.NearClip, 1e-4f);
        float far = Math.Max(camera.FarClip, near + 1e-3f);
        if (camera.Projection == CameraProjection.Orthographic)
        {
            float top = Math.Max(camera.OrthographicSize, 1e-4f), right = top * aspect;
            return new Matrix4x4(
                1 / right, 0, 0, 0,
                0, 1 / top, 0, 0,
                0, 0, -2 / (far - near), 0,
                0, 0, -(far + near) / (far - near), 1);
        }
        float fov = Math.Clamp(camera.FieldOfView, 1e-2f, 179f) * Rotation3.Deg2Rad;
        float f = 1 / MathF.Tan(fov / 2);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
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

    private static RlColor ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private static EngineColor Tint(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static EngineColor Darker(EngineColor c) => new(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f, c.A);
}
