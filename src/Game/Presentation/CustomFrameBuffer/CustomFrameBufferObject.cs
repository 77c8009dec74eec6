/*
 * Keeps three texture slots that are filled, emptied and resized independently of their users.
 * CustomFrameBufferManager drives it: after a slot changes, the manager publishes the new texture,
 * or null, to the shaders and retargets the cameras. The colour and depth slots are filled on
 * construction, while the pre-frame slot stays null until asked for.
 */
using Engine;

namespace CustomFrameBuffer;

/// <summary>
/// The shared colour and depth textures a camera stack draws into, and the copy of the previous
/// frame's depth, all taken from the engine's temporary pool. A texture is made only when its slot is
/// empty and goes back to the pool when released.
/// </summary>
public sealed class CustomFrameBufferObject
{
    public const string ColorName = "CustomColorRT";
    public const string DepthName = "CustomDepthRT";
    public const string PreFrameDepthName = "PreFrameCustomDepthRT";

    public CustomFrameBufferObject(float width, float height) => InitFrameBufferRT(width, height);

    public RenderTexture? ColorRenderTexture { get; private set; }
    public RenderTexture? DepthRenderTexture { get; private set; }
    public RenderTexture? PreFrameDepthRenderTexture { get; private set; }

    /// <summary>
    /// An empty slot yields a default buffer instead of throwing, so callers check the texture
    /// before targeting a camera at it.
    /// </summary>
    public RenderBuffer ColorBuffer => ColorRenderTexture?.ColorBuffer ?? default;
    public RenderBuffer DepthBuffer => DepthRenderTexture?.DepthBuffer ?? default;

    /// <summary>
    /// A filled slot ignores the size passed: holding 1280 x 720, a call with 1920 x 1080 changes
    /// nothing.
    /// </summary>
    public void InitFrameBufferRT(float bufferSizeX, float bufferSizeY)
    {
        ColorRenderTexture ??= Take(bufferSizeX, bufferSizeY, 0, TextureFormat.RGBA32, ColorName);
        DepthRenderTexture ??= Take(bufferSizeX, bufferSizeY, 24, TextureFormat.Depth, DepthName);
    }

    public void InitPreFrameBufferRT(float bufferSizeX, float bufferSizeY) =>
        PreFrameDepthRenderTexture ??= Take(bufferSizeX, bufferSizeY, 0, TextureFormat.RGBA32, PreFrameDepthName);

    /// <summary>
    /// Clearing the slots lets the next init take new textures and makes a second release harmless.
    /// </summary>
    public void ReleaseBufferRT()
    {
        Give(ColorRenderTexture);
        Give(DepthRenderTexture);
        ColorRenderTexture = null;
        DepthRenderTexture = null;
    }

    public void ReleasePreFrameBufferRT()
    {
        Give(PreFrameDepthRenderTexture);
        PreFrameDepthRenderTexture = null;
    }

    /// <summary>
    /// Releasing must come first, or init would keep the old size.
    /// </summary>
    public void RefreshBufferSize(float bufferSizeX, float bufferSizeY)
    {
        ReleaseBufferRT();
        InitFrameBufferRT(bufferSizeX, bufferSizeY);
    }

    public void RefreshPreFrameBufferSize(float bufferSizeX, float bufferSizeY)
    {
        ReleasePreFrameBufferRT();
        InitPreFrameBufferRT(bufferSizeX, bufferSizeY);
    }

    private static RenderTexture Take(float width, float height, int depth, TextureFormat format, string name)
    {
        // The casts drop any fraction, so 1280.9 becomes 1280.
        var texture = RenderTexture.GetTemporary((int)width, (int)height, depth, format);
        texture.Name = name;
        return texture;
    }

    private static void Give(RenderTexture? texture)
    {
        // The pattern also rejects null, so empty slots pass through.
        if (texture is { IsDestroyed: false, IsTemporaryInUse: true }) RenderTexture.ReleaseTemporary(texture);
    }
}
