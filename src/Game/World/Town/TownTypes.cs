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
