/// <summary>The terrain class of a world vertex; stored as one byte in the world files.</summary>
public enum BlockTerrainType : byte
{
    Ground = 0,
    Water = 1,
    Ocean = 2,
    Highland = 3,
    Mountain = 4,
}
