using Engine;

namespace BrennGameBasic;

/// <summary>
/// An engine texture as a paintable surface: (0, 0) is its lower-left pixel, so rows are flipped
/// against the texture's top-down rows. The texture's version rises with every change, which is
/// what makes the presenter upload it, so applying has nothing left to do.
/// </summary>
public sealed class TextureSurface(Texture texture) : IPixelSurface
{
    public Texture Texture { get; } = texture ?? throw new ArgumentNullException(nameof(texture));

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    public Color GetPixel(int x, int y) => Texture.GetPixel(x, Height - 1 - y);

    public void SetPixel(int x, int y, Color color) => Texture.SetPixel(x, Height - 1 - y, color);

    public void Apply() { }
}
