using System.Numerics;
using Engine;

namespace WorldGen;

/// <summary>
/// Lays the level-1 main roads between the castles of a generated world, which the generator itself
/// never writes and which the sub-roads look for. The castles are joined in their list's order, each
/// to the nearest castle already joined (straight-line distance, the earlier on a tie), along the
/// least-cost way by the sub-roads' own step costs: the eight steps, climbs and water paid for,
/// ocean and mountain never entered. Every vertex of a way, both castles included, gets road level 1.
/// </summary>
public static class MainRoads
{
    /// <summary>Lays the roads; the number of castle pairs joined. A castle that no way reaches is logged and left alone.</summary>
    public static int Lay(WorldGenerator world)
    {
        var castles = world.castlePositionList.Select(c => ((int)c.X, (int)c.Y))
            .Where(c => c.Item1 >= 0 && c.Item2 >= 0 && c.Item1 < world.gridWidth && c.Item2 < world.gridHeight).ToList();
        var joined = new List<(int X, int Y)>();
        int roads = 0;
        foreach (var castle in castles)
        {
            if (joined.Count == 0)
            {
                world.worldRoadLevel[castle.Item1, castle.Item2] = 1;
                joined.Add(castle);
                continue;
            }
            var target = joined.MinBy(j => Vector2.DistanceSquared(new Vector2(j.X, j.Y), new Vector2(castle.Item1, castle.Item2)));
            if (Way(world, castle, target) is not { } way)
            {
                Log.Warning($"No main road reaches the castle at {castle.Item1},{castle.Item2} from {target.X},{target.Y}");
                continue;
            }
            foreach (var (x, y) in way) world.worldRoadLevel[x, y] = 1;
            joined.Add(castle);
            roads++;
        }
        return roads;
    }

    /// <summary>The least-cost way from one vertex to another, both ends included; null when there is none.</summary>
    public static List<(int X, int Y)>? Way(WorldGenerator world, (int X, int Y) from, (int X, int Y) to)
    {
        int gw = world.gridWidth, gh = world.gridHeight;
        var cost = new float[gw * gh];
        var parent = new int[gw * gh];
        Array.Fill(cost, float.PositiveInfinity);
        Array.Fill(parent, -1);
        var open = new PriorityQueue<int, float>();
        int start = from.X + from.Y * gw, goal = to.X + to.Y * gw;
        cost[start] = 0;
        open.Enqueue(start, 0);
        while (open.TryDequeue(out int key, out float c))
        {
            if (c > cost[key]) continue;
            if (key == goal) break;
            int cx = key % gw, cy = key / gw;
            int hc = world.worldHeight[cx, cy];
            foreach ((int dx, int dy, bool diagonal) in WorldGenerator.RoadStepOrder)
            {
                int nx = cx + dx, ny = cy + dy;
                if (nx < 0 || ny < 0 || nx >= gw || ny >= gh) continue;
                BlockTerrainType terrain = world.worldTerrain[nx, ny];
                if (terrain is BlockTerrainType.Ocean or BlockTerrainType.Mountain) continue;
                float next = c + WorldGenerator.RoadStepCost(diagonal, world.worldHeight[nx, ny] - hc, terrain == BlockTerrainType.Water);
                int n = nx + ny * gw;
                if (next >= cost[n]) continue;
                cost[n] = next;
                parent[n] = key;
                open.Enqueue(n, next);
            }
        }
        if (float.IsPositiveInfinity(cost[goal])) return null;
        var way = new List<(int X, int Y)>();
        for (int k = goal; k >= 0; k = parent[k]) way.Add((k % gw, k / gw));
        way.Reverse();
        return way;
    }
}
