namespace Engine;

/// <summary>The colour or the depth buffer of a render texture, handed to <see cref="Camera.SetTargetBuffers"/>.</summary>
public readonly record struct RenderBuffer(RenderTexture? Texture, bool IsDepth);
