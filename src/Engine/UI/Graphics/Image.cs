using System.Numerics;

namespace Engine;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine parts: the sprite's borders kept at their size, the middle stretched.</summary>
    Sliced,
}

/// <summary>A sprite drawn in a rectangle, tinted by its colour; a plain coloured rectangle without a sprite.</summary>
public class Image : Graphic
{
    // Scene files and templates set these by name.
    [Serialized] private Sprite? sprite;
    [Serialized] private ImageType type;

    public Sprite? Sprite { get => sprite; set { if (ReferenceEquals(sprite, value)) return; sprite = value; SetAllDirty(); } }

    public ImageType Type { get => type; set { if (type == value) return; type = value; SetVerticesDirty(); } }

    /// <summary>Whether a sliced image draws its middle part.</summary>
    public bool FillCenter { get; set; } = true;

    public override Texture? MainTexture => sprite is { IsDestroyed: false } s ? s.Texture : null;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite is not { IsDestroyed: false } s) return;
        RectTransform.Size = new Vector2(s.Rect.Width, s.Rect.Height);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper helper)
    {
        var r = RectTransform.LocalRect;
        var color = Color32.From(Color);
        if (this.sprite is not { IsDestroyed: false } shown)
        {
            AddQuad(helper, r.X, r.Y, r.X + r.Z, r.Y + r.W, color, Vector2.Zero, Vector2.One);
            return;
        }
        var tex = shown.Texture;
        float tw = Math.Max(1, tex.Width), th = Math.Max(1, tex.Height);
        var outer = shown.OuterUV;
        var uv0 = new Vector2(outer.X, outer.Y);
        var uv1 = new Vector2(outer.Z, outer.W);
        if (type == ImageType.Simple || shown.Border == Vector4.Zero)
        {
            AddQuad(helper, r.X, r.Y, r.X + r.Z, r.Y + r.W, color, uv0, uv1);
            return;
        }

        var b = shown.Border; // left, bottom, right, top in pixels
        // Borders wider than the rectangle shrink together so the image never turns inside out.
        float fx = b.X + b.Z > r.Z && b.X + b.Z > 0 ? r.Z / (b.X + b.Z) : 1f;
        float fy = b.Y + b.W > r.W && b.Y + b.W > 0 ? r.W / (b.Y + b.W) : 1f;
        float[] xs = [r.X, r.X + b.X * fx, r.X + r.Z - b.Z * fx, r.X + r.Z];
        float[] ys = [r.Y, r.Y + b.Y * fy, r.Y + r.W - b.W * fy, r.Y + r.W];
        float[] us = [uv0.X, uv0.X + b.X / tw, uv1.X - b.Z / tw, uv1.X];
        float[] vs = [uv0.Y, uv0.Y + b.Y / th, uv1.Y - b.W / th, uv1.Y];
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                if (xi == 1 && yi == 1 && !FillCenter) continue;
                if (xs[xi + 1] <= xs[xi] || ys[yi + 1] <= ys[yi]) continue;
                AddQuad(helper, xs[xi], ys[yi], xs[xi + 1], ys[yi + 1], color, new Vector2(us[xi], vs[yi]), new Vector2(us[xi + 1], vs[yi + 1]));
            }
    }
}
