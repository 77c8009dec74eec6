namespace Engine;

/// <summary>
/// A rectangle of a texture drawn as a 2D image: a sprite asset of its own (the whole of its texture)
/// or one sprite of a <see cref="SpriteAtlas"/> (a part of the atlas's texture). The rectangle is in
/// pixels, from the texture's top-left corner.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(string path, Texture texture, Rect rect) : base(path)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Rect = rect;
    }

    public Texture Texture { get; }

    /// <summary>The sprite's pixels within <see cref="Texture"/>.</summary>
    public Rect Rect { get; }

    /// <summary>
    /// The sprite's texture coordinates: uMin, vMin, uMax, vMax (rows count from the texture's top, uv
    /// from its bottom).
    /// </summary>
    public System.Numerics.Vector4 OuterUV
    {
        get
        {
            float tw = Math.Max(1, Texture.Width), th = Math.Max(1, Texture.Height);
            return new(Rect.X / tw, 1f - (Rect.Y + Rect.Height) / th, (Rect.X + Rect.Width) / tw, 1f - Rect.Y / th);
        }
    }

    /// <summary>The edges a sliced image keeps unstretched, in pixels: left, bottom, right, top.</summary>
    public System.Numerics.Vector4 Border { get; set; }
}
