namespace BrennGameBasic;

/// <summary>What the path search reads of one cell of a dense store, in 16 bytes.</summary>
internal struct FlatCell
{
    /// <summary>A cell is there (a missing one is all zero).</summary>
    public const int Present = 1;

    /// <summary>Its ground is passable.</summary>
    public const int Passable = 2;

    /// <summary>Its ground data is not resolved yet.</summary>
    public const int Lazy = 4;

    public float Resistance;
    public int Building;
    public int Unit;
    public int State;

    public static FlatCell Of(XPathingPoint cell)
    {
        var ground = cell.basicData;
        return new FlatCell
        {
            Resistance = ground.resistance,
            Building = cell.unitInfo.Building,
            Unit = cell.unitInfo.Unit,
            State = Present | (ground.passable ? Passable : 0) | (ground.lazyGroundInfo ? Lazy : 0),
        };
    }
}
