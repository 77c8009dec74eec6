namespace BrennGameBasic;

/// <summary>
/// A named map-dressing configuration: which template shows, its kind, the cells it covers, the camera
/// levels it shows at, how likely a weighted pick takes it and its scale before random variation.
/// The registry's table is built from these; Lua may make its own.
/// </summary>
public sealed class MapObjectConfig
{
    public MapObjectType type;
    public string prefabName;
    public string? shadowMaterial;
    public int width, height;
    public int showLevel;
    public float randomWeight;
    public bool billBoard;
    public float defaultScale;
    public int ext;
    /// <summary>A returned instance is destroyed and its template unloaded instead of being pooled.</summary>
    public bool returnDestory;

    public MapObjectConfig(MapObjectType type, string prefabName, int width, int height, int showLevel, float randomWeight = 1,
        bool billBoard = false, string? shadowMaterial = null, float defaultScale = 0, int ext = 0, bool returnDestory = false)
    {
        this.type = type;
        this.prefabName = prefabName;
        this.width = width;
        this.height = height;
        this.showLevel = showLevel;
        this.randomWeight = randomWeight;
        this.billBoard = billBoard;
        this.shadowMaterial = shadowMaterial;
        this.defaultScale = defaultScale;
        this.ext = ext;
        this.returnDestory = returnDestory;
    }
}
