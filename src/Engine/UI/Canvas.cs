using System.Numerics;

namespace Engine;

/// <summary>How a canvas is placed.</summary>
public enum RenderMode
{
    /// <summary>Over every camera's picture; one world unit is one screen pixel, from the bottom left.</summary>
    ScreenSpaceOverlay,
    /// <summary>On a plane in front of a camera, filling its view.</summary>
    ScreenSpaceCamera,
    /// <summary>A rectangle in the world, placed by its transform.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree: the graphics below it draw with it and its graphic raycaster hit-tests them.
/// A root canvas lays its own rectangle out before each render (screen modes: the screen's size
/// divided by <see cref="ScaleFactor"/>). Nested canvases draw with their root unless they
/// <see cref="OverrideSorting"/>, which gives them a sorting layer and order of their own.
/// </summary>
public sealed class Canvas : Behaviour
{
    internal static readonly List<Canvas> LiveCanvases = new();

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a camera canvas (without one it is laid out as an overlay).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance of a camera canvas's plane in front of its camera.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit (set by a <see cref="CanvasScaler"/> when there is one).</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>A nested canvas with its own sorting layer and order.</summary>
    public bool OverrideSorting { get; set; }

    public int SortingLayerID { get; set; }

    public string SortingLayerName
    {
        get => SortingLayer.IDToName(SortingLayerID);
        set => SortingLayerID = SortingLayer.NameToID(value);
    }

    public int SortingOrder { get; set; }

    /// <summary>True for a canvas with no canvas above it.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest live canvas above this one, if any.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true } c) return c;
            return null;
        }
    }

    /// <summary>The topmost canvas of this tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The canvas whose sorting this one draws with: itself when root or overriding, else its parent's.</summary>
    public Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting && c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>A key that orders canvases and renderers for drawing: layer first, then order.</summary>
    internal long SortKey
    {
        get
        {
            var s = SortingCanvas;
            return SortingLayer.KeyOf(s.SortingLayerID, s.SortingOrder);
        }
    }

    /// <summary>The camera a screen point goes through to reach this canvas's plane (null for an overlay).</summary>
    public IScreenProjector? EventCamera =>
        RootCanvas is { RenderMode: not RenderMode.ScreenSpaceOverlay, WorldCamera: { } cam } && cam ? cam : null;

    protected override void Awake()
    {
        if (SceneObject.GetComponent<UIRect>() is null) SceneObject.AddComponent<UIRect>();
    }

    protected override void OnEnable() => LiveCanvases.Add(this);

    protected override void OnDisable() => LiveCanvases.Remove(this);

    /// <summary>Places a root canvas's rectangle for a screen of the given size (world-space canvases are left alone).</summary>
    internal void LayOut(int screenWidth, int screenHeight)
    {
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace) return;
        var rect = SceneObject.GetComponent<UIRect>();
        if (rect is null) return;
        if (SceneObject.GetComponent<CanvasScaler>() is { Enabled: true } scaler) ScaleFactor = scaler.ScaleFor(screenWidth, screenHeight);
        float s = ScaleFactor > 0 ? ScaleFactor : 1f;
        var size = new Vector2(screenWidth / s, screenHeight / s);
        var t = Transform;
        if (rect.Pivot != new Vector2(0.5f, 0.5f)) rect.Pivot = new Vector2(0.5f, 0.5f);
        if (rect.AnchorMin != Vector2.Zero || rect.AnchorMax != Vector2.Zero) { rect.AnchorMin = Vector2.Zero; rect.AnchorMax = Vector2.Zero; }
        if (rect.Size != size) rect.Size = size;

        if (RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { } cam && cam)
        {
            var ct = cam.Transform;
            float worldHeight = cam.Projection == CameraProjection.Orthographic
                ? 2f * cam.OrthographicSize
                : 2f * PlaneDistance * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            float unit = worldHeight / Math.Max(1, screenHeight) * s;
            SetPose(ct.Position + ct.Forward * PlaneDistance, ct.Rotation, new Vector3(unit, unit, unit));
        }
        else
        {
            SetPose(new Vector3(screenWidth / 2f, screenHeight / 2f, 0), Quaternion.Identity, new Vector3(s, s, s));
        }
    }

    // Only real changes are written, so a still canvas keeps its cached world matrices.
    private void SetPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var t = Transform;
        if (t.Position != position) t.Position = position;
        if (t.Rotation != rotation) t.Rotation = rotation;
        if (t.LocalScale != scale) t.LocalScale = scale;
    }

    internal static void ResetAll() => LiveCanvases.Clear();
}
