using System.Numerics;
using Engine;

/// <summary>
/// Baked lightmaps that travel with an object template: when an instance is made, its lightmaps join
/// the scene's list and its renderers are pointed at them. A template's lightmaps join the list once;
/// later instances find them there, so making many copies does not grow the list.
/// </summary>
public sealed class PrefabLightmapData : Behaviour
{
    /// <summary>What one renderer of the template takes from the template's lightmaps.</summary>
    [Serializable]
    public struct RendererInfo
    {
        public Renderer? renderer;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    public RendererInfo[] m_RendererInfo = [];
    public Texture?[] m_Lightmaps = [];

    protected override void Awake()
    {
        if (m_RendererInfo is not { Length: > 0 }) return;
        var current = LightmapSettings.Lightmaps ?? [];
        var combined = new List<Texture?>(current);
        var placed = new int[m_Lightmaps?.Length ?? 0];
        for (int i = 0; i < placed.Length; i++)
        {
            var map = m_Lightmaps![i];
            if (!map)
            {
                placed[i] = -1; // an empty slot lights nothing and takes no place in the list
                continue;
            }
            int at = combined.IndexOf(map);
            if (at < 0)
            {
                at = combined.Count;
                combined.Add(map);
            }
            placed[i] = at;
        }
        foreach (var info in m_RendererInfo)
        {
            if (!info.renderer) continue;
            if ((uint)info.lightmapIndex >= (uint)placed.Length)
            {
                Log.Error($"PrefabLightmapData on '{Name}': lightmap {info.lightmapIndex} of {placed.Length} does not exist");
                info.renderer!.LightmapIndex = -1;
                continue;
            }
            info.renderer!.LightmapIndex = placed[info.lightmapIndex];
            info.renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
        LightmapSettings.LightmapsMode = LightmapsMode.NonDirectional;
        LightmapSettings.Lightmaps = combined.ToArray();
    }
}
