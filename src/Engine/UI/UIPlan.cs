using System.Numerics;

namespace Engine;

/// <summary>
/// One draw of UI triangles: consecutive graphics of one canvas that share texture, material and
/// clip rectangle are drawn as one batch (each separate draw costs about 11 µs on the software GL).
/// </summary>
public readonly record struct UIBatch(
    Texture? Texture, bool GlyphAtlas, Material? Material, Rect? Clip, int Start, int Count, Camera? Camera);

/// <summary>
/// The batches of the canvases that share one sorting key (layer, then order), from
/// <see cref="FirstBatch"/> to the next run's first batch. Batches never reach across runs, so renderers
/// sorted among the canvases can draw between two runs.
/// </summary>
public readonly record struct UICanvasRun(long Key, int FirstBatch);

/// <summary>
/// The UI of a frame as plain data, built before the render plan: world-space vertices of every
/// visible graphic, canvases in sorting order (layer, then order, then the order they were enabled),
/// graphics in hierarchy order, cut into <see cref="UIBatch"/>es. An overlay batch has no camera and its
/// world units are screen pixels from the bottom left; clip rectangles are screen pixels from the bottom left.
/// </summary>
public sealed class UIPlan
{
    public readonly List<UIVertex> Vertices = new();
    public readonly List<UIBatch> Batches = new();

    /// <summary>The batches by sorting key, in drawing order; a run ends where the next begins.</summary>
    public readonly List<UICanvasRun> Runs = new();

    /// <summary>The number of batches of a run.</summary>
    public int BatchCountOf(int run) => (run + 1 < Runs.Count ? Runs[run + 1].FirstBatch : Batches.Count) - Runs[run].FirstBatch;

    /// <summary>The graphics drawn this frame, in drawing order (front last), for hit tests.</summary>
    public readonly List<Graphic> Drawn = new();

    /// <summary>For each of <see cref="Drawn"/>: the canvas it drew with and the clip rectangle it drew in.</summary>
    internal readonly List<(Canvas Canvas, Rect? Clip)> DrawnWith = new();
    private readonly List<Canvas> _roots = new();

    /// <summary>The root canvas of the tree a drawn graphic belongs to (worked out once per canvas drawn).</summary>
    internal Canvas RootOf(int drawn) => _roots[drawn];

    internal void Clear()
    {
        Vertices.Clear();
        Batches.Clear();
        Runs.Clear();
        _runStart = 0;
        Drawn.Clear();
        DrawnWith.Clear();
        _roots.Clear();
        _lastCanvas = null;
        _lastRoot = null;
        _boxCount = -1;
    }

    internal ReadOnlySpan<Canvas> Roots => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_roots);

    // Hit boxes for screen-space hit tests, so a pointer test over thousands of graphics rejects most of
    // them by four compares on flat data, as a walk over an array of rectangles would, before the full
    // checks (object state, clip, groups, the quad itself) run on the few the point may hit. A box is the
    // axis-aligned bounds of a graphic's world corners, grown by a margin well above the rounding of the
    // quad test, so a point outside it is outside the quad: the answers are the full test's. Graphics
    // whose quad is degenerate (the full test's edge signs then agree far outside it), whose hit test is
    // their own, or that have no live rectangle get a box that rejects nothing. Boxes are built at the
    // first hit test after the plan and hold while no transform or rectangle shape has changed since;
    // after a change each box is checked against its rectangle's versions before it may reject.
    internal struct HitBox
    {
        public float MinX, MinY, MaxX, MaxY;
    }

    private HitBox[] _boxes = [];
    private (UIRect? Rect, int WorldVersion, int RectVersion)[] _boxKeys = [];
    private int _boxCount = -1, _boxShapeChanges;

    /// <summary>The hit boxes of <see cref="Drawn"/>, and whether every one still fits its graphic without checking.</summary>
    internal ReadOnlySpan<HitBox> HitBoxes(out bool allCurrent)
    {
        if (_boxCount != Drawn.Count) BuildHitBoxes();
        allCurrent = _boxShapeChanges == Transform.ShapeChanges;
        return _boxes.AsSpan(0, _boxCount);
    }

    /// <summary>True when the hit box of a drawn graphic was built from its rectangle as it is now.</summary>
    internal bool HitBoxFits(int drawn)
    {
        var (rect, worldVersion, rectVersion) = _boxKeys[drawn];
        return rect is { IsDestroyed: false } r && r.Transform.WorldVersion == worldVersion && r.RectVersion == rectVersion;
    }

    private void BuildHitBoxes()
    {
        int n = Drawn.Count;
        if (_boxes.Length < n)
        {
            _boxes = new HitBox[Math.Max(n, _boxes.Length * 2)];
            _boxKeys = new (UIRect?, int, int)[_boxes.Length];
        }
        var all = new HitBox { MinX = float.NegativeInfinity, MinY = float.NegativeInfinity, MaxX = float.PositiveInfinity, MaxY = float.PositiveInfinity };
        for (int i = 0; i < n; i++)
        {
            var g = Drawn[i];
            var rect = g ? g.LiveRect : null;
            if (rect is null || !g.HitIsItsQuad)
            {
                _boxes[i] = all;
                _boxKeys[i] = (null, 0, 0);
                continue;
            }
            var c = rect.WorldCorners();
            float minX = Math.Min(Math.Min(c[0].X, c[1].X), Math.Min(c[2].X, c[3].X));
            float maxX = Math.Max(Math.Max(c[0].X, c[1].X), Math.Max(c[2].X, c[3].X));
            float minY = Math.Min(Math.Min(c[0].Y, c[1].Y), Math.Min(c[2].Y, c[3].Y));
            float maxY = Math.Max(Math.Max(c[0].Y, c[1].Y), Math.Max(c[2].Y, c[3].Y));
            float span = Math.Max(maxX - minX, maxY - minY);
            float twiceArea = MathF.Abs((c[2].X - c[0].X) * (c[3].Y - c[1].Y) - (c[2].Y - c[0].Y) * (c[3].X - c[1].X));
            if (!(twiceArea > 1e-3f * span * span) || !float.IsFinite(span))
            {
                _boxes[i] = all;
                _boxKeys[i] = (null, 0, 0);
                continue;
            }
            float margin = 1e-3f + 1e-4f * (span + Math.Max(Math.Max(MathF.Abs(minX), MathF.Abs(maxX)), Math.Max(MathF.Abs(minY), MathF.Abs(maxY))));
            _boxes[i] = new HitBox { MinX = minX - margin, MinY = minY - margin, MaxX = maxX + margin, MaxY = maxY + margin };
            _boxKeys[i] = (rect, rect.Transform.WorldVersion, rect.RectVersion);
        }
        _boxCount = n;
        _boxShapeChanges = Transform.ShapeChanges;
    }

    private Canvas? _lastCanvas, _lastRoot;
    private int _runStart;

    /// <summary>Starts drawing a canvas of the given sorting key: a new run unless the last run has the same key.</summary>
    internal void BeginCanvas(long key)
    {
        if (Runs.Count > 0 && Runs[^1].Key == key) return;
        Runs.Add(new UICanvasRun(key, Batches.Count));
        _runStart = Batches.Count;
    }

    internal void Add(Graphic graphic, Canvas canvas, CanvasRenderer renderer, Matrix4x4 world, float alpha, Rect? clip, Camera? camera)
    {
        int start = Vertices.Count;
        var source = renderer.Vertices;
        for (int i = 0; i < source.Count; i++)
        {
            var v = source[i];
            v.Position = Vector3.Transform(v.Position, world);
            if (alpha < 1f) v.Color = v.Color with { A = (byte)(v.Color.A * alpha) };
            Vertices.Add(v);
        }
        Drawn.Add(graphic);
        DrawnWith.Add((canvas, clip));
        if (!ReferenceEquals(canvas, _lastCanvas)) { _lastCanvas = canvas; _lastRoot = canvas.RootCanvas; }
        _roots.Add(_lastRoot!);
        int count = Vertices.Count - start;
        if (count == 0) return;
        if (Batches.Count > _runStart)
        {
            var last = Batches[^1];
            if (last.Start + last.Count == start && ReferenceEquals(last.Texture, renderer.Texture) && last.GlyphAtlas == renderer.UsesGlyphAtlas &&
                ReferenceEquals(last.Material, renderer.Material) && last.Clip == clip && ReferenceEquals(last.Camera, camera))
            {
                Batches[^1] = last with { Count = last.Count + count };
                return;
            }
        }
        Batches.Add(new UIBatch(renderer.Texture, renderer.UsesGlyphAtlas, renderer.Material, clip, start, count, camera));
    }
}
