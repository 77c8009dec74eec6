namespace Engine;

/// <summary>
/// An image of RGBA pixels, 8 bits a channel, row 0 at the top as in the image file. Pixel access is
/// for game code (reading masks, painting maps); <see cref="Version"/> rises on every change so that
/// a presenter knows when to upload the pixels again. Main thread only.
/// </summary>
public sealed class Texture : Asset
{
    private readonly byte[] _rgba;

    /// <summary>A texture of the given size, transparent black, or of the given RGBA bytes (taken, not copied).</summary>
    public Texture(string path, int width, int height, byte[]? rgba = null) : base(path)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture has at least one pixel.");
        long size = (long)width * height * 4;
        if (size > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(width), "The texture is too large.");
        if (rgba is not null && rgba.Length != size)
            throw new ArgumentException($"A {width}x{height} texture needs {size} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        _rgba = rgba ?? new byte[size];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Rises by one whenever a pixel changes.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, RGBA, row by row from the top, without a copy.</summary>
    public ReadOnlySpan<byte> Pixels => _rgba;

    /// <summary>The colour at (x, y), y counted from the top; coordinates outside the image are clamped to its edge.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>Sets the colour at (x, y); a coordinate outside the image changes nothing.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]) = color.ToBytes();
        Version++;
    }

    /// <summary>A copy of the pixels, RGBA, row by row from the top.</summary>
    public byte[] GetPixels32() => (byte[])_rgba.Clone();

    private int Index(int x, int y) => (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
}
