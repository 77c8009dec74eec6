using System.Numerics;

namespace Engine;

/// <summary>
/// Something a canvas draws in its rectangle: a colour, an optional material, and a mesh it fills in
/// <see cref="OnPopulateMesh"/> (a quad of its rectangle unless overridden), which mesh modifiers on
/// the object may change. Changes mark the vertices or the material dirty; the canvas rebuild before
/// the render phase rebuilds only dirty graphics. With <see cref="RaycastTarget"/> it takes pointer hits.
/// </summary>
public abstract class Graphic : Behaviour
{
    // Scene files and templates set these by name.
    [Serialized] private Color color = Color.White;
    [Serialized] private Material? material;
    private Action? _verticesDirty, _materialDirty;
    internal bool VerticesDirty = true, MaterialDirty = true;
    internal int SeenRectVersion = -1;
    private static readonly VertexHelper Helper = new();

    public Color Color { get => color; set { if (color == value) return; color = value; SetVerticesDirty(); } }

    public Material? Material { get => material; set { if (ReferenceEquals(material, value)) return; material = value; SetMaterialDirty(); } }

    /// <summary>Whether pointer raycasts can hit it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The texture its vertices sample (none: solid colour).</summary>
    public virtual Texture? MainTexture => null;

    internal virtual bool UsesGlyphAtlas => false;

    private UIRect? _rect;

    /// <summary>Its rectangle when it has a live one; unlike <see cref="RectTransform"/> never adds one.</summary>
    internal UIRect? LiveRect => _rect is { IsDestroyed: false } r ? r : null;

    // Whether a hit is its rectangle's quad (Raycast not overridden), worked out once per type.
    private static readonly Dictionary<Type, bool> QuadHitTypes = new();
    private byte _quadHit; // 0: not looked up yet, 1: the rectangle's quad, 2: the type's own test

    internal bool HitIsItsQuad
    {
        get
        {
            if (_quadHit == 0)
            {
                var type = GetType();
                if (!QuadHitTypes.TryGetValue(type, out bool quad))
                    QuadHitTypes[type] = quad = type.GetMethod(nameof(Raycast), [typeof(Vector2), typeof(IScreenProjector)])!.DeclaringType == typeof(Graphic);
                _quadHit = quad ? (byte)1 : (byte)2;
            }
            return _quadHit == 1;
        }
    }

    public UIRect RectTransform => _rect is { IsDestroyed: false } r ? r : _rect = SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    public CanvasRenderer CanvasRenderer => SceneObject.GetComponent<CanvasRenderer>() ?? SceneObject.AddComponent<CanvasRenderer>();

    /// <summary>The nearest live canvas at or above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true } c) return c;
            return null;
        }
    }

    public void SetVerticesDirty()
    {
        VerticesDirty = true;
        Notify(_verticesDirty);
    }

    public void SetMaterialDirty()
    {
        MaterialDirty = true;
        Notify(_materialDirty);
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public void RegisterDirtyVerticesCallback(Action action) => _verticesDirty += action;
    public void UnregisterDirtyVerticesCallback(Action action) => _verticesDirty -= action;
    public void RegisterDirtyMaterialCallback(Action action) => _materialDirty += action;
    public void UnregisterDirtyMaterialCallback(Action action) => _materialDirty -= action;

    /// <summary>Fills the mesh: by default one quad over the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper helper)
    {
        var r = RectTransform.LocalRect;
        AddQuad(helper, r.X, r.Y, r.X + r.Z, r.Y + r.W, Color32.From(color), Vector2.Zero, Vector2.One);
    }

    /// <summary>Adds a quad from (x0, y0) bottom left to (x1, y1) top right with uv from uv0 to uv1.</summary>
    protected static void AddQuad(VertexHelper helper, float x0, float y0, float x1, float y1, Color32 color, Vector2 uv0, Vector2 uv1)
    {
        Span<UIVertex> quad = stackalloc UIVertex[4];
        quad[0] = UIVertex.At(new Vector3(x0, y1, 0), color, new Vector2(uv0.X, uv1.Y));
        quad[1] = UIVertex.At(new Vector3(x1, y1, 0), color, uv1);
        quad[2] = UIVertex.At(new Vector3(x1, y0, 0), color, new Vector2(uv1.X, uv0.Y));
        quad[3] = UIVertex.At(new Vector3(x0, y0, 0), color, uv0);
        helper.AddUIVertexQuad(quad);
    }

    /// <summary>
    /// True when a screen point hits this graphic (through the camera; none for an overlay canvas, whose
    /// world plane is the screen: there the cached world corners answer without inverting a matrix).
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, IScreenProjector? eventCamera)
    {
        if (eventCamera is not null) return RectTransform.ContainsScreenPoint(screenPoint, eventCamera);
        var c = RectTransform.WorldCorners();
        return Inside(screenPoint, c[0], c[1], c[2], c[3]);
    }

    // The point on the inner side of all four edges of a convex quad (either winding).
    private static bool Inside(Vector2 p, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        float e0 = Cross(a, b, p), e1 = Cross(b, c, p), e2 = Cross(c, d, p), e3 = Cross(d, a, p);
        return (e0 >= 0 && e1 >= 0 && e2 >= 0 && e3 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0 && e3 <= 0);
    }

    private static float Cross(Vector3 from, Vector3 to, Vector2 p) => (to.X - from.X) * (p.Y - from.Y) - (to.Y - from.Y) * (p.X - from.X);

    /// <summary>Rebuilds the mesh now (the canvas rebuild does it for dirty graphics).</summary>
    public void Rebuild()
    {
        var renderer = CanvasRenderer;
        if (VerticesDirty)
        {
            Helper.Clear();
            OnPopulateMesh(Helper);
            foreach (var c in SceneObject.Components)
                if (c is IMeshModifier modifier && c is Behaviour { Enabled: true })
                {
                    try { modifier.ModifyMesh(Helper); }
                    catch (Exception e) { Log.Exception("Mesh modifier", e); }
                }
            Helper.GetUIVertexStream(renderer.Vertices);
            VerticesDirty = false;
        }
        renderer.Texture = MainTexture;
        renderer.UsesGlyphAtlas = UsesGlyphAtlas;
        renderer.Material = material;
        MaterialDirty = false;
        SeenRectVersion = RectTransform.RectVersion;
    }

    protected override void Awake()
    {
        _ = RectTransform;
        _ = CanvasRenderer;
    }

    protected override void OnEnable()
    {
        CanvasUpdate.Register(this);
        SetAllDirty();
    }

    protected override void OnDisable() => CanvasUpdate.Unregister(this);

    private static void Notify(Action? handlers)
    {
        if (handlers is null) return;
        try { handlers(); }
        catch (Exception e) { Log.Exception("Graphic dirty callback", e); }
    }
}
