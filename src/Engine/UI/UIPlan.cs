using System.Numerics;

namespace Engine;

/// <summary>
/// One draw of UI triangles: consecutive graphics of one canvas that share texture, material and
/// clip rectangle are drawn as one batch (each separate draw costs about 11 µs on the software GL).
/// </summary>
public readonly record struct UIBatch(
    Texture? Texture, bool GlyphAtlas, Material? Material, Rect? Clip, int Start, int Count, Camera? Camera);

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
        Drawn.Clear();
        DrawnWith.Clear();
        _roots.Clear();
        _lastCanvas = null;
        _lastRoot = null;
    }

    private Canvas? _lastCanvas, _lastRoot;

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
        if (Batches.Count > 0)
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
