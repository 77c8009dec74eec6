using Engine;

namespace BrennGameBasic;

/// <summary>
/// A texture whose pixels the game paints on the CPU: read and write one pixel, then upload the
/// pixels (apply). Pixel (0, 0) is the lower-left corner; rows run from the bottom. The engine's
/// textures with pixel access provide it; <see cref="PixelSurface"/> is a plain in-memory one.
/// </summary>
public interface IPixelSurface
{
    int Width { get; }

    int Height { get; }

    /// <summary>The pixel at (x, y); both inside the surface.</summary>
    Color GetPixel(int x, int y);

    /// <summary>Sets the pixel at (x, y); both inside the surface.</summary>
    void SetPixel(int x, int y, Color color);

    /// <summary>Uploads the pixels set since the last apply.</summary>
    void Apply();
}
