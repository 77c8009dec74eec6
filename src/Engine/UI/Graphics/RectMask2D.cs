namespace Engine;

/// <summary>
/// Clips the graphics below it to its rectangle: they draw only inside it (a scissor rectangle on the
/// screen) and pointer hits outside it pass through them. Nested masks clip to their overlap.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    protected override void Awake()
    {
        if (SceneObject.GetComponent<UIRect>() is null) SceneObject.AddComponent<UIRect>();
    }

    /// <summary>The screen rectangle (pixels from the bottom left) the masks at and above a transform leave open, or null when none clips.</summary>
    public static Rect? ClipAt(Transform? t, IScreenProjector? camera)
    {
        Rect? clip = null;
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        for (; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectMask2D>() is not { Enabled: true } mask || t.SceneObject.GetComponent<UIRect>() is not { } rect) continue;
            rect.GetWorldCorners(corners);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var c in corners)
            {
                var p = camera is null ? c : camera.WorldToScreenPoint(c);
                x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
            }
            var r = new Rect(x0, y0, x1 - x0, y1 - y0);
            clip = clip is { } c0 ? Intersect(c0, r) : r;
            _ = mask;
        }
        return clip;
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    internal static bool Contains(Rect r, System.Numerics.Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X <= r.X + r.Width && p.Y <= r.Y + r.Height;
}
