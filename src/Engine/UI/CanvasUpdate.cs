using System.Numerics;

namespace Engine;

/// <summary>
/// The live graphics and the frame's UI drawing list. Before each render, graphics whose vertices or
/// material were marked dirty (or whose rectangle changed) rebuild; then the canvases are walked in
/// sorting order to fill <see cref="Plan"/>. Main thread only.
/// </summary>
internal static class CanvasUpdate
{
    private static readonly HashSet<Graphic> Live = new();
    private static readonly List<Canvas> Sorted = new();
    private static readonly List<(Canvas Canvas, long Key, int Order)> Keys = new();

    internal static UIPlan Plan { get; } = new();

    internal static void Register(Graphic g) => Live.Add(g);

    internal static void Unregister(Graphic g) => Live.Remove(g);

    internal static void RebuildDirty()
    {
        foreach (var g in Live)
        {
            if (!g.VerticesDirty && g.SeenRectVersion != g.RectTransform.RectVersion) g.VerticesDirty = true;
            // A text's glyphs are rasterised for the scale its canvas draws it at: a new scale may need new ones.
            if (!g.VerticesDirty && g is Text text && text.RasterScaleChanged()) g.VerticesDirty = true;
            if (!g.VerticesDirty && !g.MaterialDirty) continue;
            try { g.Rebuild(); }
            catch (Exception e) { Log.Exception("Graphic rebuild", e); }
        }
        BuildPlan();
    }

    // Canvases that draw on their own (roots and nested ones that override sorting), by layer and order.
    private static void BuildPlan()
    {
        Plan.Clear();
        Keys.Clear();
        var canvases = Canvas.LiveCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsRootCanvas || c.OverrideSorting) Keys.Add((c, c.SortKey, i));
        }
        Keys.Sort((a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Order.CompareTo(b.Order));
        foreach (var (canvas, key, _) in Keys)
        {
            Plan.BeginCanvas(key);
            var root = canvas.RootCanvas;
            var camera = root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera ?? (root.RenderMode == RenderMode.WorldSpace ? Camera.Main : null);
            if (camera is not null && !camera) camera = null;
            Walk(canvas.Transform, canvas, 1f, null, camera, isTop: true);
        }
    }

    private static void Walk(Transform t, Canvas owner, float alpha, Rect? clip, Camera? camera, bool isTop)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (!isTop && o.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true }) return; // drawn in its own place
        if (o.GetComponent<CanvasGroup>() is { Enabled: true } group)
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (o.GetComponent<RectMask2D>() is { Enabled: true } && o.GetComponent<UIRect>() is { } maskRect)
        {
            var r = ScreenRect(maskRect, camera);
            clip = clip is { } c ? RectMask2D.Intersect(c, r) : r;
        }
        if (o.GetComponent<Graphic>() is { Enabled: true } g && o.GetComponent<CanvasRenderer>() is { } renderer)
        {
            bool culled = clip is { Width: <= 0 } or { Height: <= 0 };
            renderer.Cull = culled;
            if (!culled) Plan.Add(g, owner, renderer, t.LocalToWorldMatrix, alpha, clip, camera);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], owner, alpha, clip, camera, isTop: false);
    }

    internal static Rect ScreenRect(UIRect rect, IScreenProjector? camera)
    {
        var corners = rect.WorldCorners();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = camera is null ? c : camera.WorldToScreenPoint(c);
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    internal static void Reset()
    {
        Live.Clear();
        Plan.Clear();
    }
}
