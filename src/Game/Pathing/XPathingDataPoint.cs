namespace BrennGameBasic;

/// <summary>The ground data of one cell: where it is, its height and what entering it costs.</summary>
public class XPathingDataPoint
{
    public IntVector2 pos;
    public float height;

    /// <summary>Whether the ground can be walked at all; set from <see cref="resistance"/> &gt; 0.</summary>
    public bool passable;

    /// <summary>One bit per <see cref="PathingDirection"/>; kept for the scripts, read by nothing here.</summary>
    public byte directionalGroundPassable;

    /// <summary>The cost factor of entering the cell; 0 means impassable.</summary>
    public float resistance;

    /// <summary>Not resolved yet: the resistance is a stand-in until the passability function is asked.</summary>
    public bool lazyGroundInfo;

    public XPathingDataPoint(IntVector2 pos, float height, float resistance, bool lazyGroundInfo)
    {
        Reset(pos, height, resistance, lazyGroundInfo);
    }

    /// <summary>Sets every field as the constructor does.</summary>
    public void Reset(IntVector2 pos, float height, float resistance, bool lazyGroundInfo)
    {
        this.pos = pos;
        this.height = height;
        this.resistance = resistance;
        this.lazyGroundInfo = lazyGroundInfo;
        passable = resistance > 0;
    }
}
