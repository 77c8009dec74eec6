using System.Numerics;

namespace BrennGameBasic;

/// <summary>
/// A unit or building standing on one path-finder's field with a rectangular footprint. An active
/// agent marks its footprint in slot 0 (building) or 1 (unit); its reservations go into slot
/// <see cref="layer"/>. Only the path-finder changes it; scripts read it and call through it.
/// </summary>
public class BPathingAgent
{
    public int ID { get; internal set; }

    /// <summary>The footprint.</summary>
    public IntRect occu { get; internal set; }

    public bool isBuilding { get; internal set; }

    /// <summary>Whether the footprint is marked.</summary>
    public bool active { get; internal set; }

    /// <summary>The slot of its reservations and of its own passability test.</summary>
    public int layer { get; internal set; }

    public XPathing pathingIns;

    /// <summary>The main reservation.</summary>
    public IntRect? reservedRect;

    /// <summary>Further reservations by index.</summary>
    public Dictionary<int, IntRect> reservedRectList = new();

    internal BPathingAgent(int ID, IntRect occu, bool isBuilding, XPathing pathingIns, int layer)
    {
        this.ID = ID;
        this.occu = occu;
        this.isBuilding = isBuilding;
        this.pathingIns = pathingIns;
        this.layer = layer;
    }

    public IntVector2 position => occu.Position;
    public IntVector2 size => occu.Size;

    /// <summary>The height of cell (x, y).</summary>
    public float GetPointHeight(int x, int y) => pathingIns.GetPointHeight(new IntVector2(x, y));

    /// <summary>The cell where a footprint of this agent's size has its centre nearest to the logic position.</summary>
    public IntVector2 Logic2GridPosition(Vector3 logic) => pathingIns.Logic2GridPosition(logic, size);

    /// <summary>The logic position of the centre of this agent's footprint placed at <paramref name="cell"/>.</summary>
    public Vector3 Grid2LogicPosition(IntVector2 cell) => pathingIns.Grid2LogicPosition(cell, size);

    /// <summary>The logic position of the centre of this agent's footprint.</summary>
    public Vector3 Grid2LogicPosition() => pathingIns.Grid2LogicPosition(position, size);

    /// <summary>Moves the agent; see <see cref="XPathing.TryMoveAgent"/>.</summary>
    public bool TryMoveAgent(IntVector2 newPosition) => pathingIns.TryMoveAgent(newPosition, this);

    public XPathingResult GetPath(IntVector2 posInGrid) => pathingIns.GetPath(this, posInGrid, IntVector2.Zero, 0);

    public XPathingResult GetPath(IntVector2 posInGrid, float stopDistance) => pathingIns.GetPath(this, posInGrid, IntVector2.Zero, stopDistance);

    public XPathingResult GetPath(BPathingAgent target, float stopDistance) => pathingIns.GetPath(this, target, stopDistance);

    /// <summary>The path out of the cells it shares with others; <paramref name="backStep"/> is not used.</summary>
    public XPathingResult GetOverlapPath(int backStep)
    {
        _ = backStep;
        return pathingIns.GetOverlapPath(this);
    }

    public void SetActive(bool active) => pathingIns.SetAgentActive(this, active);

    public IntVector2 GetNearestPassablePoint(IntVector2 target, int passingLevel, float minDistance, bool ignoreSelf) =>
        pathingIns.GetNearestPassablePoint(target, this, passingLevel, minDistance, ignoreSelf);

    /// <summary>The nearest cell to its own position where it may stand at layer 2.</summary>
    public IntVector2 GetNearestPassablePoint() => pathingIns.GetNearestPassablePoint(position, this, 2, 0, false);

    /// <summary>Whether this agent may stand at the cell: inside the field and its footprint free for it at its layer.</summary>
    public bool GridPassable(IntVector2 position)
    {
        var cell = pathingIns.GetPoint(position);
        return cell is not null && pathingIns.gridPassable(cell, size, ID, layer);
    }

    /// <summary>Reserves (position, its size) under <paramref name="index"/>; a second one under a used index logs an error.</summary>
    public void ReserveGrid(IntVector2 position, int index) => pathingIns.ReserveGrid(this, position, index);

    public void ReleaseReservedGrid(int index) => pathingIns.ReleaseReservedGrid(this, index);
}
