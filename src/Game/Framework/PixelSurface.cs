using Engine;

namespace BrennGameBasic;

/// <summary>
/// A plain in-memory RGBA surface for painting off the engine (the painters' own checks paint on it).
/// Starts transparent black.
/// </summary>
public sealed class PixelSurface : IPixelSurface
{
    private readonly Color[] _pixels;

    public PixelSurface(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>How many times the pixels were applied.</summary>
    public int ApplyCount { get; private set; }

    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color) => _pixels[Index(x, y)] = color;

    public void Apply() => ApplyCount++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width} x {Height}.");
        return y * Width + x;
    }
}
