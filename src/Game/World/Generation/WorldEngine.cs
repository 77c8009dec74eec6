using Engine;

/// <summary>The world-mesh constants. The component does nothing beyond carrying them.</summary>
public sealed class WorldEngine : Behaviour
{
    public const int TOTAL_DIMENSION = 3;
    public const int WORLD_WIDTH = 8192;
    public const int TRIGLES_PER_MESH_SIDE = 32;

    private static readonly int[] DimensionResolution = [1, 8, 32, 128];
    private static readonly int[] DimensionMeshColumn = [512, 64, 16, 4];

    /// <summary>1, 8, 32, 128 (a fresh copy each time, so nobody can change the table).</summary>
    public static int[] DIMENSION_RESOLUTION => (int[])DimensionResolution.Clone();

    /// <summary>512, 64, 16, 4 (a fresh copy each time).</summary>
    public static int[] DIMENSION_MESH_COLUMN => (int[])DimensionMeshColumn.Clone();

    /// <summary>Does nothing: the world map is not streamed.</summary>
    public void collapseMesh(int deep, int x, int y) { }
}
