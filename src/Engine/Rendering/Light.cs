namespace Engine;

public enum LightType
{
    /// <summary>Light from far away along the light's forward (+Z), like the sun.</summary>
    Directional,

    /// <summary>Light from the light's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

public enum LightShadows
{
    None,

    /// <summary>Casts shadows from the sun's shadow map (directional lights only).</summary>
    Hard,
}

/// <summary>The size of the sun's shadow map a light asks for.</summary>
public enum LightShadowResolution
{
    /// <summary>The size <see cref="QualitySettings.ShadowResolution"/> gives.</summary>
    FromQualitySettings,
    Low,
    Medium,
    High,
    VeryHigh,
}

/// <summary>
/// A light in the scene. The brightest enabled directional light is the sun (its shadows, when on, come
/// from the shadow map); up to <see cref="RenderPlan.MaxPointLights"/> point lights nearest each camera
/// light the scene as well. Data only.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>How far a point light reaches, in world units.</summary>
    public float Range { get; set; } = 10f;

    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>The shadow map's size when this light is the sun: 512, 1024, 2048 or 4096 texels a side, or the quality setting's.</summary>
    public LightShadowResolution ShadowResolution { get; set; } = LightShadowResolution.FromQualitySettings;

    /// <summary>Bit n set means objects on layer n are lit.</summary>
    public int CullingMask { get; set; } = -1;

    protected override void OnEnable() => RendererRegistry.Lights.Add(this);

    protected override void OnDisable() => RendererRegistry.Lights.Remove(this);
}
