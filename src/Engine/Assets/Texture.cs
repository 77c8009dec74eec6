namespace Engine;

/// <summary>How a texture's edges repeat when uvs run outside 0..1.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

/// <summary>How texels are sampled between their centres.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>What one texel holds.</summary>
public enum TextureFormat
{
    /// <summary>8 bits a channel.</summary>
    RGBA32,

    /// <summary>A 16-bit float a channel (values outside 0..1 kept).</summary>
    RGBAHalf,

    /// <summary>A render texture whose depth buffer is what shaders sample (a depth texture).</summary>
    Depth,
}

/// <summary>
/// An image kept on the CPU: RGBA pixels, row 0 at the top as in the image file (the presenter flips it
/// once at upload, so uv (0, 0) samples the image's bottom-left texel). Pixel access is for game code
/// (reading masks, painting maps); <see cref="Version"/> rises on every change and on <see cref="Apply"/>
/// so that the presenter knows when to upload the pixels again. Main thread only.
/// </summary>
public class Texture : Asset
{
    private readonly byte[] _rgba;
    private readonly Half[] _half;

    /// <summary>A texture of the given size, transparent black, or of the given RGBA bytes (taken, not copied).</summary>
    public Texture(string path, int width, int height, byte[]? rgba = null) : this(path, width, height, TextureFormat.RGBA32)
    {
        if (rgba is null) return;
        if (rgba.Length != _rgba.Length)
            throw new ArgumentException($"A {width}x{height} texture needs {_rgba.Length} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        _rgba = rgba;
    }

    /// <summary>A transparent black texture of the size and format.</summary>
    public Texture(string path, int width, int height, TextureFormat format) : this(path, width, height, format, keepPixels: true) { }

    /// <summary>A texture whose pixels may live only on the GPU (render targets) when <paramref name="keepPixels"/> is false.</summary>
    private protected Texture(string path, int width, int height, TextureFormat format, bool keepPixels) : base(path)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture has at least one pixel.");
        long size = (long)width * height * 4;
        if (size > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(width), "The texture is too large.");
        Width = width;
        Height = height;
        Format = format;
        _rgba = keepPixels && format == TextureFormat.RGBA32 ? new byte[size] : [];
        _half = keepPixels && format == TextureFormat.RGBAHalf ? new Half[size] : [];
    }

    public int Width { get; }
    public int Height { get; }
    public TextureFormat Format { get; }

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Rises by one whenever a pixel changes or <see cref="Apply"/> is called.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels of an RGBA32 texture, row by row from the top, without a copy; empty for other formats.</summary>
    public ReadOnlySpan<byte> Pixels => _rgba;

    /// <summary>The channels of an RGBAHalf texture, row by row from the top; empty for other formats.</summary>
    public ReadOnlySpan<Half> HalfPixels => _half;

    /// <summary>The colour at (x, y), y counted from the top; coordinates outside the image are clamped to its edge.</summary>
    public Color GetPixel(int x, int y)
    {
        if (_rgba.Length == 0 && _half.Length == 0) return Color.Clear;
        int i = Index(x, y);
        if (Format == TextureFormat.RGBAHalf)
            return new Color((float)_half[i], (float)_half[i + 1], (float)_half[i + 2], (float)_half[i + 3]);
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>Sets the colour at (x, y); a coordinate outside the image changes nothing.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || (_rgba.Length == 0 && _half.Length == 0)) return;
        Write((y * Width + x) * 4, color);
        Version++;
    }

    /// <summary>Every pixel, row by row from the top.</summary>
    public Color[] GetPixels()
    {
        var colors = new Color[Width * Height];
        for (int i = 0; i < colors.Length; i++) colors[i] = GetPixel(i % Width, i / Width);
        return colors;
    }

    /// <summary>Sets every pixel, row by row from the top; the count must match the size.</summary>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != Width * Height)
            throw new ArgumentException($"A {Width}x{Height} texture takes {Width * Height} colours, not {colors.Length}.", nameof(colors));
        if (_rgba.Length == 0 && _half.Length == 0) return;
        for (int i = 0; i < colors.Length; i++) Write(i * 4, colors[i]);
        Version++;
    }

    /// <summary>A copy of the pixels, RGBA bytes, row by row from the top (half floats are clamped to 0..1).</summary>
    public byte[] GetPixels32()
    {
        if (Format == TextureFormat.RGBA32 || _half.Length == 0) return (byte[])_rgba.Clone();
        var bytes = new byte[_half.Length];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)MathF.Round(Math.Clamp((float)_half[i], 0f, 1f) * 255f);
        return bytes;
    }

    /// <summary>
    /// Copies what a render texture last showed into this texture, its lower left corner at
    /// (<paramref name="destX"/>, <paramref name="destY"/>) with y counted from the bottom, as cameras and
    /// screen rectangles count; what falls outside this texture is left out. False, logged, when the
    /// pixels can not be read back (headless, nothing drawn into the target yet, or this texture is not RGBA32).
    /// </summary>
    public bool ReadPixels(RenderTexture source, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Format != TextureFormat.RGBA32 || _rgba.Length == 0)
        {
            Log.Error($"Texture '{Name}' can not take read-back pixels: it is not an RGBA32 texture with pixels of its own.");
            return false;
        }
        var reader = RenderTexture.PixelReader;
        byte[]? pixels = reader?.Invoke(source);
        if (pixels is null || pixels.Length != source.Width * source.Height * 4)
        {
            Log.Warning(reader is null
                ? $"The pixels of render texture '{source.Name}' can not be read back without a window; nothing is copied."
                : $"Render texture '{source.Name}' has nothing drawn to read back; nothing is copied.");
            return false;
        }
        int x0 = Math.Max(0, destX), x1 = Math.Min(Width, destX + source.Width);
        if (x0 < x1)
        {
            for (int sy = 0; sy < source.Height; sy++)
            {
                // Source rows run from the top; destY places the source's bottom row.
                int ty = Height - 1 - (destY + source.Height - 1 - sy);
                if ((uint)ty >= (uint)Height) continue;
                Buffer.BlockCopy(pixels, (sy * source.Width + x0 - destX) * 4, _rgba, (ty * Width + x0) * 4, (x1 - x0) * 4);
            }
        }
        Version++;
        return true;
    }

    /// <summary>The texture as a PNG file (8-bit RGBA).</summary>
    public byte[] EncodeToPNG() => PngEncoder.Encode(this);

    /// <summary>Asks for the pixels to be uploaded again (after edits through other paths than the setters).</summary>
    public void Apply() => Version++;

    /// <summary>
    /// A texture from an image file (PNG, JPEG, ...); null, with the reason logged, when the bytes are not
    /// an image this host reads or are larger than 16384 pixels on a side.
    /// </summary>
    public static Texture? LoadImage(string path, byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (ImageDecoder.Decode(file, out string error) is not { } image)
        {
            Log.Error($"Texture '{path}' could not be read: {error}.");
            return null;
        }
        return new Texture(path, image.Width, image.Height, image.Rgba);
    }

    private void Write(int i, Color c)
    {
        if (Format == TextureFormat.RGBAHalf)
        {
            (_half[i], _half[i + 1], _half[i + 2], _half[i + 3]) = ((Half)c.R, (Half)c.G, (Half)c.B, (Half)c.A);
            return;
        }
        (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]) = c.ToBytes();
    }

    private int Index(int x, int y) => (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
}
