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

    /// <summary>The edges a sliced image keeps unstretched, in pixels: left, bottom, right, top.</summary>
    public System.Numerics.Vector4 Border { get; set; }
}
