using System.Numerics;
using Engine;

namespace BrennGameBasic;

// Agents on the field: placement, activation, moves, reservations and overlaps.
public partial class XPathing
{
    internal const string DuplicateReservation = "不允许预留多个位置";

    /// <summary>
    /// A new agent with the footprint's size, placed at the requested position when it is free for it
    /// there, else at the nearest free cell beyond one footprint width, and marked on the field.
    /// Nothing (with a logged error) on a disposed path-finder.
    /// </summary>
    public BPathingAgent? AddUnitOnPos(int id, IntRect rect, bool isBuilding, int layer)
    {
        if (IsUnusable()) return null;
        var agent = new BPathingAgent(id, rect, isBuilding, this, layer);
        var position = GetNearestPassablePoint(rect.Position, agent, 2, rect.Width, false);
        agent.occu = new IntRect(position, rect.Size);
        SetAgentActive(agent, true);
        return agent;
    }

    /// <summary>
    /// Marks (or unmarks) the agent's footprint in its slot, 0 for a building and 1 for a unit: its id is
    /// written over the footprint, or 0 when it goes inactive, whatever the cells held. Going inactive
    /// first releases the main reservation; indexed reservations stay.
    /// </summary>
    public void SetAgentActive(BPathingAgent agent, bool active)
    {
        if (agent is null || IsUnusable() || agent.active == active) return;
        agent.active = active;
        int slot = agent.isBuilding ? 0 : 1;
        if (active)
        {
            ChangeGridInfo(agent.occu, agent.ID, slot);
            return;
        }
        if (agent.reservedRect is not null) agent.ReleaseReservedGrid(0);
        ChangeGridInfo(agent.occu, 0, slot);
    }

    /// <summary>
    /// Moves an active agent's footprint to <paramref name="newPos"/> when every new cell is ground-passable
    /// and its unit slot is free or held by the mover (for a building, free). The move is written into the
    /// unit slot, for buildings too: 0 over the old footprint, the id over the new one. Slot 0 and the
    /// reservation slots are not looked at. On a dense store a footprint reaching outside the field is
    /// refused; nothing changes on a refusal.
    /// </summary>
    internal bool TryMoveAgent(IntVector2 newPos, BPathingAgent agent)
    {
        if (agent is null || IsUnusable() || !agent.active) return false;
        if (newPos == agent.position) return true;
        int id = agent.ID;
        int owner = agent.isBuilding ? -1 : id;
        var size = agent.size;
        for (int y = newPos.Y; y < newPos.Y + size.Y; y++)
        {
            for (int x = newPos.X; x < newPos.X + size.X; x++)
            {
                XPathingPoint? cell;
                if (_staticGrid is not null)
                {
                    if (!InField(x, y)) return false;
                    cell = RawCell(x, y);
                }
                else
                {
                    cell = pathingGrid!.At(new IntVector2(x, y));
                }
                if (cell is null || !cell.groundPassable) return false;
                int unit = cell.unitInfo[1];
                if (unit != 0 && unit != owner) return false;
            }
        }
        ChangeGridInfo(agent.occu, 0, 1);
        agent.occu = new IntRect(newPos, size);
        ChangeGridInfo(agent.occu, id, 1);
        return true;
    }

    /// <summary>Reserves (position, agent size) for the agent under <paramref name="index"/> (0: the main reservation).</summary>
    internal void ReserveGrid(BPathingAgent agent, IntVector2 position, int index)
    {
        if (IsUnusable()) return;
        var rect = new IntRect(position, agent.size);
        if (index == 0)
        {
            if (agent.reservedRect is not null)
            {
                Log.Error(DuplicateReservation);
                return;
            }
            agent.reservedRect = rect;
        }
        else
        {
            if (!agent.reservedRectList.TryAdd(index, rect))
            {
                Log.Error(DuplicateReservation);
                return;
            }
        }
        ChangeGridInfo(rect, agent.ID, agent.layer);
    }

    /// <summary>Releases the agent's reservation under <paramref name="index"/>; nothing when there is none.</summary>
    internal void ReleaseReservedGrid(BPathingAgent agent, int index)
    {
        if (IsUnusable()) return;
        IntRect rect;
        if (index == 0)
        {
            if (agent.reservedRect is not { } main) return;
            rect = main;
            agent.reservedRect = null;
        }
        else if (!agent.reservedRectList.Remove(index, out rect))
        {
            return;
        }
        ChangeGridInfo(rect, 0, agent.layer);
    }

    /// <summary>
    /// Whether any cell of <paramref name="rect"/> is held in slot 0 or 1 by someone other than
    /// <paramref name="occuInfo"/>; <paramref name="overlapVector"/> is the sum of the offsets from the
    /// rectangle's centre to the centres of those cells. Cells outside the field count as free.
    /// </summary>
    public bool OverlapOthers(int occuInfo, IntRect rect, out Vector2 overlapVector)
    {
        overlapVector = Vector2.Zero;
        if (occuInfo <= 0 || IsUnusable()) return false;
        bool overlap = false;
        float cx = rect.X + rect.Width * 0.5f, cy = rect.Y + rect.Height * 0.5f;
        for (int y = rect.Y; y < rect.YMax; y++)
        {
            for (int x = rect.X; x < rect.XMax; x++)
            {
                XPathingPoint? cell;
                if (_staticGrid is not null)
                {
                    if (!InField(x, y)) continue;
                    cell = _staticGrid.content[x, y];
                }
                else
                {
                    cell = pathingGrid!.At(new IntVector2(x, y));
                }
                if (cell is null || cell.CanOccupy(occuInfo, 1)) continue;
                overlapVector.X += (x + 0.5f) - cx;
                overlapVector.Y += (y + 0.5f) - cy;
                overlap = true;
            }
        }
        return overlap;
    }

    /// <summary>
    /// A path that takes a unit out of the cells it shares with others: towards its position minus the
    /// summed overlap offsets (each truncated toward zero), to the nearest cell free for it there.
    /// No path for a building or an agent that overlaps nothing.
    /// </summary>
    public XPathingResult GetOverlapPath(BPathingAgent agent)
    {
        if (agent is null || IsUnusable()) return new XPathingResult(false);
        if (agent.isBuilding || !OverlapOthers(agent.ID, agent.occu, out var overlap)) return new XPathingResult(false);
        var target = agent.position + new IntVector2((int)-overlap.X, (int)-overlap.Y);
        var p = agent.GetNearestPassablePoint(target, 2, 0, false);
        return GetPath(agent, p);
    }
}
