namespace Engine;

/// <summary>
/// The scene-wide look: ambient light, linear fog and the sky a camera with a sky clear draws. A scene
/// sets them through a <see cref="SceneRenderSettings"/> component. Main thread only; reset with the engine.
/// </summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = Defaults.Ambient;

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = Defaults.FogColour;

    /// <summary>Distance from the camera where fog begins.</summary>
    public static float FogStartDistance { get; set; } = 0f;

    /// <summary>Distance from the camera where fog hides everything.</summary>
    public static float FogEndDistance { get; set; } = 300f;

    /// <summary>The sky's colour straight up.</summary>
    public static Color SkyColor { get; set; } = Defaults.Sky;

    /// <summary>The sky's colour at the horizon (and below it).</summary>
    public static Color HorizonColor { get; set; } = Defaults.Horizon;

    /// <summary>The sky a camera with a sky clear draws instead of the colours; null for the colours.</summary>
    public static Cubemap? Skybox { get; set; }

    internal static void Reset()
    {
        AmbientLight = Defaults.Ambient;
        Fog = false;
        FogColor = Defaults.FogColour;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        SkyColor = Defaults.Sky;
        HorizonColor = Defaults.Horizon;
        Skybox = null;
    }

    private static class Defaults
    {
        internal static readonly Color Ambient = new(0.2f, 0.2f, 0.2f);
        internal static readonly Color FogColour = new(0.5f, 0.5f, 0.5f);
        internal static readonly Color Sky = new(0.25f, 0.45f, 0.8f);
        internal static readonly Color Horizon = new(0.75f, 0.82f, 0.9f);
    }
}
