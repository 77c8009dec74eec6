namespace BrennGameBasic;

/// <summary>What the path search reads of one cell of a dense store, as written into <see cref="FlatCells"/>.</summary>
internal struct FlatCell
{
    /// <summary>A cell is there (a missing one is all zero).</summary>
    public const byte Present = 1;

    /// <summary>Its ground is passable.</summary>
    public const byte Passable = 2;

    /// <summary>The building and unit slots hold two different ids, so no agent may stand here.</summary>
    public const byte Contested = 8;

    /// <summary>The state of a cell any agent might stand on, given its holder.</summary>
    public const byte Open = Present | Passable;

    public float Resistance;

    /// <summary>The one id held in the building and unit slots, 0 when both are free.</summary>
    public int Holder;

    public byte State;

    public static FlatCell Of(XPathingPoint cell)
    {
        var ground = cell.basicData;
        int building = cell.unitInfo.Building, unit = cell.unitInfo.Unit;
        // Slots 0 and 1 are free for an agent when each is 0 or its id: with one id among them that id
        // alone may stand here, with two different ids nobody may.
        bool contested = building != 0 && unit != 0 && building != unit;
        return new FlatCell
        {
            Resistance = ground.resistance,
            Holder = contested ? 0 : building != 0 ? building : unit,
            State = (byte)(Present | (ground.passable ? Passable : 0) | (contested ? Contested : 0)),
        };
    }
}
