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

    private static readonly string[] DefaultNames = ["Low", "Medium", "High"];
    private static string[] _names = DefaultNames;
    private static int _level = DefaultNames.Length - 1;

    /// <summary>
    /// The named quality levels, lowest first: the setting "quality.levels" (names separated by commas),
    /// by default Low, Medium and High. A level is a name the game can show and choose; the values above
    /// do not change with it.
    /// </summary>
    public static IReadOnlyList<string> Names => _names;

    /// <summary>The current level, an index into <see cref="Names"/>.</summary>
    public static int GetQualityLevel() => _level;

    /// <summary>Chooses a level; one outside the table is clamped into it.</summary>
    public static void SetQualityLevel(int index) => _level = Math.Clamp(index, 0, _names.Length - 1);

    /// <summary>One level up, when there is one.</summary>
    public static void IncreaseLevel() => SetQualityLevel(_level + 1);

    /// <summary>One level down, when there is one.</summary>
    public static void DecreaseLevel() => SetQualityLevel(_level - 1);

    /// <summary>Sets the level table and starts at its highest level; an empty table keeps the default one.</summary>
    public static void SetNames(IEnumerable<string> names)
    {
        var list = names.Select(n => n.Trim()).Where(n => n.Length > 0).ToArray();
        _names = list.Length > 0 ? list : DefaultNames;
        _level = _names.Length - 1;
    }

    /// <summary>Takes the values from the settings; missing ones keep their defaults.</summary>
    public static void Configure(Settings settings)
    {
        SetNames(settings.GetString("quality.levels", string.Join(",", DefaultNames)).Split(','));
        SetQualityLevel(settings.GetInt("quality.level", _names.Length - 1));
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
        _names = DefaultNames;
        _level = DefaultNames.Length - 1;
    }
}
