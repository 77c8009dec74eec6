using System.Numerics;

namespace Engine;

/// <summary>
/// A graphic that shows a texture as it is, without a sprite: its rectangle filled with the part of
/// <see cref="Texture"/> that <see cref="UvRect"/> picks (in uv, from the bottom left), tinted by its
/// colour. Without a texture it is a plain quad of its colour.
/// </summary>
public class RawImage : Graphic
{
    // Scene files and templates set these by name.
    [Serialized] private Texture? texture;
    [Serialized] private Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => texture; set { if (ReferenceEquals(texture, value)) return; texture = value; SetMaterialDirty(); } }

    /// <summary>The part of the texture shown: x, y of its lower left corner and its width and height, in uv.</summary>
    public Rect UvRect { get => uvRect; set { if (uvRect == value) return; uvRect = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => texture is { IsDestroyed: false } t ? t : null;

    protected override void OnPopulateMesh(VertexHelper helper)
    {
        var r = RectTransform.LocalRect;
        var uv = uvRect;
        AddQuad(helper, r.X, r.Y, r.X + r.Z, r.Y + r.W, Color32.From(Color), new Vector2(uv.X, uv.Y), new Vector2(uv.XMax, uv.YMax));
    }
}
