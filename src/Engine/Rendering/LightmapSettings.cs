namespace Engine;

/// <summary>
/// The scene's light maps: a renderer with a <see cref="Renderer.LightmapIndex"/> of 0 or more takes its
/// light from that map through its second uv set (scaled and offset by its
/// <see cref="Renderer.LightmapScaleOffset"/>) instead of from the ambient light and the sun. Point lights
/// still add to it. Main thread only; reset with the engine.
/// </summary>
public static class LightmapSettings
{
    public static Texture?[] Lightmaps { get; set; } = [];

    /// <summary>How the maps are read: only colour maps are drawn, so both modes light alike here.</summary>
    public static LightmapsMode LightmapsMode { get; set; } = LightmapsMode.CombinedDirectional;

    /// <summary>The map of an index; null when there is none.</summary>
    public static Texture? Get(int index)
    {
        var maps = Lightmaps;
        return maps is not null && (uint)index < (uint)maps.Length && maps[index] is { IsDestroyed: false } t ? t : null;
    }

    internal static void Reset()
    {
        Lightmaps = [];
        LightmapsMode = LightmapsMode.CombinedDirectional;
    }
}

/// <summary>Whether light maps carry a direction map beside the colour map.</summary>
public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}

/// <summary>Puts a scene's light maps into <see cref="LightmapSettings"/> when it becomes live, so a scene file can name them.</summary>
public sealed class SceneLightmaps : Behaviour
{
    public Texture?[] Lightmaps = [];

    protected override void OnEnable() => LightmapSettings.Lightmaps = Lightmaps ?? [];
}
