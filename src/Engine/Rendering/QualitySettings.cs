namespace Engine;

/// <summary>How the sun's shadow map is fitted to the view.</summary>
public enum ShadowProjection
{
    /// <summary>A box around the view's first <see cref="QualitySettings.ShadowDistance"/> units that follows the camera.</summary>
    CloseFit,

    /// <summary>The same box, moved only in whole shadow-map texels so edges do not crawl as the camera moves.</summary>
    StableFit,
}

/// <summary>How baked shadow masks and real-time shadows share the distance.</summary>
public enum ShadowmaskMode
{
    /// <summary>Baked masks everywhere; real-time shadows only from moving objects.</summary>
    Shadowmask,

    /// <summary>Real-time shadows up to the shadow distance, baked masks beyond it.</summary>
    DistanceShadowmask,
}

/// <summary>
/// Quality values of the drawing. Their first values come from the settings ("quality.shadowDistance",
/// "quality.shadowResolution", "quality.shadowProjection", "quality.antiAliasing") through
/// <see cref="Configure"/>; game code may change them at run time.
/// </summary>
public static class QualitySettings
{
    public const float DefaultShadowDistance = 40f;
    public const int DefaultShadowResolution = 1024;

    /// <summary>How far from the camera shadows are drawn; 0 turns shadows off.</summary>
    public static float ShadowDistance { get; set; } = DefaultShadowDistance;

    /// <summary>The shadow map's width and height in texels, a power of two from 256 to 4096.</summary>
    public static int ShadowResolution
    {
        get => _shadowResolution;
        set => _shadowResolution = Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(value, 1)), 256, 4096);
    }
    private static int _shadowResolution = DefaultShadowResolution;

    public static ShadowProjection ShadowProjection { get; set; } = ShadowProjection.StableFit;

    /// <summary>How baked and real-time shadows meet; kept for game code, the presenter has no baked masks.</summary>
    public static ShadowmaskMode ShadowmaskMode { get; set; } = ShadowmaskMode.Shadowmask;

    /// <summary>Samples per pixel of the window: 0 (off) or 4, as the window can give.</summary>
    public static int AntiAliasing { get; set; }

    /// <summary>Takes the values from the settings; missing ones keep their defaults.</summary>
    public static void Configure(Settings settings)
    {
        ShadowDistance = Math.Max(0f, settings.GetFloat("quality.shadowDistance", DefaultShadowDistance));
        ShadowResolution = settings.GetInt("quality.shadowResolution", DefaultShadowResolution);
        ShadowProjection = Enum.TryParse<ShadowProjection>(settings.GetString("quality.shadowProjection", nameof(ShadowProjection.StableFit)), true, out var p)
            ? p : ShadowProjection.StableFit;
        AntiAliasing = settings.GetInt("quality.antiAliasing", 0) >= 2 ? 4 : 0;
    }

    internal static void Reset()
    {
        ShadowDistance = DefaultShadowDistance;
        ShadowResolution = DefaultShadowResolution;
        ShadowProjection = ShadowProjection.StableFit;
        ShadowmaskMode = ShadowmaskMode.Shadowmask;
        AntiAliasing = 0;
    }
}
