namespace BrennGameBasic;

/// <summary>One bank point of a river or lake outline, in the carving block's cell coordinates (may lie beyond 0..31).</summary>
public struct RiverEdge
{
    public short x, y;
    /// <summary>Height of the water surface at the point.</summary>
    public short height;

    public RiverEdge(short x, short y, short height)
    {
        this.x = x;
        this.y = y;
        this.height = height;
    }
}

/// <summary>
/// One river stretch or lake outline carved by a block, for whoever draws the water surface: river edges
/// come in pairs (left bank, right bank) from source to mouth, a lake's 18 edges mirrored across its axis.
/// </summary>
public sealed class RiverClip
{
    public RiverEdge[] edges = [];
    public int showLevel = 2;
    public System.Numerics.Vector2 direction;
}

/// <summary>The parameters of an oval lake while it is dug.</summary>
public sealed class Lake
{
    public int centerX, centerY, width;
    public float ratio;
    public short height;
    public int showLevel = 2;
}
