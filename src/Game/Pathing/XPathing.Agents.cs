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
    /// Marks (or unmarks) the agent's footprint in its slot, 0 for a building and 1 for a unit. Going
    /// inactive first releases the main reservation; indexed reservations stay.
    /// </summary>
    public void SetAgentActive(BPathingAgent agent, bool active)
    {
        if (agent is null || IsUnusable() || agent.active == active) return;
        agent.active = active;
        int slot = agent.isBuilding ? 0 : 1;
        if (active)
        {
            MarkOwn(agent.occu, agent.ID, slot);
            return;
        }
        if (agent.reservedRect is not null) agent.ReleaseReservedGrid(0);
        UnmarkOwn(agent.occu, agent.ID, slot);
        RestoreMarks(agent, slot);
    }

    /// <summary>
    /// Moves an active agent's footprint to <paramref name="newPos"/> when every new cell is inside the field,
    /// ground-passable and not held in the unit slot by another (a building needs the unit slot free and its
    /// own slot free or its own). The agent's marks move with it; nothing changes on a refusal.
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
                    cell = ResolvedCell(x, y);
                }
                else
                {
                    cell = pathingGrid!.At(new IntVector2(x, y));
                }
                if (cell is null || !cell.groundPassable) return false;
                int unit = cell.unitInfo[1];
                if (unit != 0 && unit != owner) return false;
                if (agent.isBuilding && cell.unitInfo[0] != 0 && cell.unitInfo[0] != id) return false;
            }
        }
        int slot = agent.isBuilding ? 0 : 1;
        UnmarkOwn(agent.occu, id, slot);
        agent.occu = new IntRect(newPos, size);
        MarkOwn(agent.occu, id, slot);
        RestoreMarks(agent, slot);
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
        MarkOwn(rect, agent.ID, agent.layer);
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
        UnmarkOwn(rect, agent.ID, agent.layer);
        RestoreMarks(agent, agent.layer);
    }

    // An agent whose layer is its own occupancy slot can hold a cell twice, by its footprint and by a
    // reservation; freeing one must not free the other, so what it still holds in that slot is marked again.
    private void RestoreMarks(BPathingAgent agent, int slot)
    {
        int own = agent.isBuilding ? 0 : 1;
        if (agent.active && own == slot) MarkOwn(agent.occu, agent.ID, slot);
        if (agent.layer != slot) return;
        if (agent.reservedRect is { } main) MarkOwn(main, agent.ID, slot);
        foreach (var rect in agent.reservedRectList.Values) MarkOwn(rect, agent.ID, slot);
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
