/// <summary>The surface of a world block; one byte in the world files, 0 meaning none.</summary>
public enum BlockTerrainSurfaceType : byte
{
    None = 0,
    Grassland = 1,
    Rainforest = 2,
    Fronzenland = 3,
    Wasteland = 4,
    Desert = 5,
    Lavaland = 6,
}
