namespace Engine;

/// <summary>
/// A texture a camera draws into (its pixels live on the GPU only), with an optional depth buffer that
/// image effects can read as a texture. Temporaries come from a pool (<see cref="GetTemporary"/>) and go
/// back to it (<see cref="ReleaseTemporary"/>); the presenter frees the GPU side of one that has idled.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24, TextureFormat format = TextureFormat.RGBA32, string path = "RenderTexture")
        : base(path, width, height, format, keepPixels: false)
    {
        DepthBits = depthBits > 0 ? 24 : 0;
        // Effects sample a picture a texel or two past its edge; clamped, the edge does not fetch the
        // opposite side of the screen.
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>
    /// Reads a render texture's colour back from where it is drawn: RGBA bytes, rows from the top, or null
    /// when nothing has drawn into it. The window's presenter installs it; headless there is none.
    /// </summary>
    public static Func<RenderTexture, byte[]?>? PixelReader { get; set; }

    /// <summary>0 for no depth buffer, else 24.</summary>
    public int DepthBits { get; }

    public bool HasDepth => DepthBits > 0;

    /// <summary>This texture's colour buffer, for <see cref="Camera.SetTargetBuffers"/>.</summary>
    public RenderBuffer ColorBuffer => new(this, false);

    /// <summary>This texture's depth buffer, for <see cref="Camera.SetTargetBuffers"/>.</summary>
    public RenderBuffer DepthBuffer => new(this, true);

    /// <summary>True while it is lent out by the pool.</summary>
    public bool IsTemporaryInUse { get; internal set; }

    internal bool IsTemporary { get; init; }

    /// <summary>The frame it last went back to the pool.</summary>
    internal int ReleasedFrame { get; set; }

    /// <summary>
    /// A render texture described among the built-in resources (".rendertexture.json"):
    /// <c>{ "width": 256, "height": 256, "depth": 24, "format": "RGBA32" }</c>; null, with the reason logged, when malformed.
    /// </summary>
    internal static Asset? FromJson(string path, byte[] json)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            var root = doc.RootElement;
            int width = root.GetProperty("width").GetInt32(), height = root.GetProperty("height").GetInt32();
            int depth = root.TryGetProperty("depth", out var d) ? d.GetInt32() : 24;
            var format = TextureFormat.RGBA32;
            if (root.TryGetProperty("format", out var f) && !Enum.TryParse(f.GetString(), true, out format))
                throw new FormatException($"format '{f}' is not RGBA32 or RGBAHalf");
            if (width is <= 0 or > ImageDecoder.MaxSide || height is <= 0 or > ImageDecoder.MaxSide)
                throw new FormatException($"its size {width}x{height} is out of range");
            return new RenderTexture(width, height, depth, format, path);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"Render texture '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>A render texture of the size from the pool, made when none is free.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, TextureFormat format = TextureFormat.RGBA32) =>
        RenderTexturePool.Take(width, height, depthBits, format);

    /// <summary>Gives a temporary back; one that is not a lent temporary is a warning and changes nothing.</summary>
    public static void ReleaseTemporary(RenderTexture? texture) => RenderTexturePool.Return(texture);
}
