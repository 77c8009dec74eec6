using System.Numerics;

namespace Engine;

/// <summary>What a camera keeps of its drawing as textures for its effects.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
}

/// <summary>
/// A view of the scene drawn each frame. The camera looks along its transform's forward (+Z)
/// with its up (+Y) upwards and its right (+X) to the right of the screen. Cameras draw in order of
/// <see cref="Depth"/> (lowest first); each sees only objects whose layer is in <see cref="CullingMask"/>.
/// This is data only: the window's presenter draws it, headless runs ignore it.
/// </summary>
public sealed class Camera : Behaviour, IScreenProjector
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>What is cleared before this camera draws.</summary>
    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Color;

    /// <summary>The colour the viewport is filled with when <see cref="ClearMode"/> is Color.</summary>
    public Color ClearColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>This camera's own sky for the Sky clear; null draws the scene's (<see cref="RenderSettings.Skybox"/>, or its colours).</summary>
    public Cubemap? Skybox { get; set; }

    public CameraProjection Projection { get; set; } = CameraProjection.Perspective;

    /// <summary>Vertical field of view in degrees (perspective projection).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the viewport's height in world units (orthographic projection).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Distance to the near clipping plane, in world units.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Distance to the far clipping plane, in world units.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>Whether the camera may draw with multi-sample anti-aliasing (the quality settings' sample count).</summary>
    public bool AllowMSAA { get; set; } = true;

    /// <summary>Draw order among cameras: lower depths draw first, so higher ones draw on top.</summary>
    public float Depth { get; set; }

    /// <summary>Bit n set means objects on layer n are drawn; -1 (every bit) draws all layers.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The part of the screen drawn into, in 0..1 of the screen, origin at the bottom left.</summary>
    public Rect Viewport { get; set; } = Rect.Unit;

    /// <summary>Textures the camera makes of what it drew for its effects to read; <see cref="DepthTextureMode.Depth"/> gives "_CameraDepthTexture".</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    private Matrix4x4? _worldToCamera, _projection;

    /// <summary>
    /// World to view space (GL's, looking down -Z): the inverse of the camera's pose mirrored in Z,
    /// unless set to something else; <see cref="ResetWorldToCameraMatrix"/> goes back to the pose.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => _worldToCamera ?? ViewMath.View(Transform.Position, Transform.Rotation);
        set => _worldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    /// <summary>
    /// The projection for the device's screen, from the projection settings unless set to something
    /// else; <see cref="ResetProjectionMatrix"/> goes back to the settings.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => ProjectionMatrixFor(AspectFor(Device.ScreenWidth, Device.ScreenHeight));
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>The projection for a viewport of the given width over height (an override wins).</summary>
    public Matrix4x4 ProjectionMatrixFor(float aspect) => _projection ?? (Projection == CameraProjection.Orthographic
        ? ViewMath.Orthographic(OrthographicSize, aspect, NearClip, FarClip)
        : ViewMath.Perspective(FieldOfView, aspect, NearClip, FarClip));

    /// <summary>The render texture drawn into instead of the screen; null for the screen. Another texture ends shared buffers.</summary>
    public RenderTexture? TargetTexture { get; set; }

    private RenderTexture? _depthTarget, _depthPairedWith;

    /// <summary>The render texture whose depth buffer this camera draws with in place of its target's own; null for its own.</summary>
    public RenderTexture? DepthTargetTexture =>
        _depthTarget is not null && ReferenceEquals(_depthPairedWith, TargetTexture) ? _depthTarget : null;

    /// <summary>
    /// Draws into one texture's colour and another's depth, so cameras can share a picture and its depth.
    /// Image effects of such a camera read the colour buffer and their last step fills the screen.
    /// </summary>
    public void SetTargetBuffers(RenderBuffer color, RenderBuffer depth)
    {
        TargetTexture = color.Texture;
        _depthPairedWith = color.Texture;
        _depthTarget = depth.Texture is { } d && !ReferenceEquals(d, color.Texture) ? d : null;
    }

    /// <summary>Draws this camera once more in the next frame planned, whether or not it is enabled.</summary>
    public void Render() => RenderPlanner.RequestRender(this, null);

    /// <summary>Draws this camera once in the next frame planned with every renderer using the shader instead of its own.</summary>
    public void RenderWithShader(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        RenderPlanner.RequestRender(this, shader);
    }

    protected override void OnEnable() => RenderPlanner.Cameras.Add(this);

    protected override void OnDisable() => RenderPlanner.Cameras.Remove(this);

    /// <summary>True when this camera draws objects on the layer (0..31).</summary>
    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>Width over height of the viewport on a screen of the given pixel size; 1 when it is empty.</summary>
    public float AspectFor(int screenWidth, int screenHeight)
    {
        float w = Viewport.Width * screenWidth, h = Viewport.Height * screenHeight;
        return w > 0 && h > 0 ? w / h : 1f;
    }

    /// <summary>
    /// The screen point (pixels, origin bottom left, on the device's screen size) of a world point;
    /// z is its distance in front of the camera along the view direction. The same projection the presenter draws with.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var view = Vector3.Transform(worldPoint, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float depth = -view.Z;
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(0, 0, depth);
        int sw = Device.ScreenWidth, sh = Device.ScreenHeight;
        float x = (Viewport.X + (0.5f + 0.5f * clip.X / clip.W) * Viewport.Width) * sw;
        float y = (Viewport.Y + (0.5f + 0.5f * clip.Y / clip.W) * Viewport.Height) * sh;
        return new Vector3(x, y, depth);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom left): origin on the near plane, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint)
    {
        int sw = Math.Max(1, Device.ScreenWidth), sh = Math.Max(1, Device.ScreenHeight);
        float vw = Math.Max(Viewport.Width, 1e-6f), vh = Math.Max(Viewport.Height, 1e-6f);
        float nx = ((screenPoint.X / sw - Viewport.X) / vw - 0.5f) * 2f;
        float ny = ((screenPoint.Y / sh - Viewport.Y) / vh - 0.5f) * 2f;
        // Back through the same view and projection the frame is drawn with.
        if (!Matrix4x4.Invert(WorldToCameraMatrix * ProjectionMatrix, out var inverse))
            return (Transform.Position, Transform.Forward);
        var near = Vector4.Transform(new Vector4(nx, ny, -1, 1), inverse);
        var far = Vector4.Transform(new Vector4(nx, ny, 1, 1), inverse);
        var origin = new Vector3(near.X, near.Y, near.Z) / near.W;
        var direction = new Vector3(far.X, far.Y, far.Z) / far.W - origin;
        return (origin, direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Transform.Forward);
    }

    /// <summary>
    /// The main camera: the first live camera tagged "MainCamera", else the first live camera,
    /// in hierarchy order; null when no camera is live.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var root in Scene.RootObjects)
            {
                var found = FindLive(root, ref first);
                if (found is not null) return found;
            }
            return first;
        }
    }

    // Walks without allocating: Main is read by game code every frame.
    private static Camera? FindLive(SceneObject obj, ref Camera? first)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return null;
        var components = obj.AllComponents;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Camera cam || cam.IsDestroyed || !cam.IsActiveAndEnabled) continue;
            if (obj.Tag == MainCameraTag) return cam;
            first ??= cam;
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindLive(children[i].SceneObject, ref first);
            if (found is not null) return found;
        }
        return null;
    }
}
