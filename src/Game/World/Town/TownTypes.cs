namespace BrennGameBasic;

/// <summary>How a terrain edit paints the ground it flattens.</summary>
public enum TerrainModifyType
{
    Default = 0,
    Foundation = 1,
    Farm = 2,
}

/// <summary>The ground texture of a block generator's cell (one byte per cell).</summary>
public enum GridTerrainType
{
    BaseTerrain = 0,
    BaseTerrain1 = 1,
    BaseTerrain2 = 2,
    DirtRoad = 3,
    Cliff = 4,
    Water = 5,
    Ocean = 6,
    Bridge = 7,
    Brick = 8,
    FarmLand = 9,
    Unknown = 255,
}

/// <summary>The kind of a map-dressing object.</summary>
public enum MapObjectType
{
    Tree = 0,
    Rock = 1,
    Plant = 2,
    Fx = 3,
    RockMountain = 4,
    Bridge = 5,
    FarmProps = 6,
    VillageProps = 7,
    TribeProps = 8,
    MapResource = 9,
    TowerResource = 10,
    SunBeam = 11,
    CastleBase = 12,
    Wall = 13,
    Fx1 = 15,
    Everything = 100,
    Nothing = 101,
}

/// <summary>A named map-dressing configuration: which template shows, its kind and footprint.</summary>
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

/// <summary>One placed map object of a block.</summary>
public sealed class MapObject
{
    public MapObjectConfig? config;
    public int x, y;
    public float rotationY;
    public int height = -1;
    public float scale = 1;
    public int ext;
    public IBlockGenerator? blockGenerator;
    public object? extObject;
    public Engine.SceneObject? gameObject;
    public Engine.SceneObject? fakeShadow;
    public bool randomParticleStart;
    public bool hide;
    public float colliderSize;
    public bool needNotification;

    public MapObject(IBlockGenerator? blockGenerator) => this.blockGenerator = blockGenerator;
}
