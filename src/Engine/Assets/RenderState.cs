namespace Engine;

/// <summary>How a pass's fragments are blended with what is already drawn.</summary>
public enum BlendMode
{
    Off,
    /// <summary>Source alpha over the destination.</summary>
    Alpha,
    /// <summary>Source added to the destination.</summary>
    Additive,
    /// <summary>Source multiplied with the destination.</summary>
    Multiply,
}

/// <summary>Which faces a pass leaves out. Front faces wind clockwise as seen.</summary>
public enum CullMode
{
    Back,
    Front,
    Off,
}

/// <summary>The fixed-function state a shader pass draws with.</summary>
public readonly record struct RenderState(BlendMode Blend, bool DepthTest, bool DepthWrite, CullMode Cull)
{
    /// <summary>Opaque drawing: no blending, depth tested and written, back faces culled.</summary>
    public static readonly RenderState Opaque = new(BlendMode.Off, true, true, CullMode.Back);
}
