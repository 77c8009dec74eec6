using Engine;

/// <summary>
/// The road search in its plain form: one open list sorted by cost, a cursor that only advances,
/// new entries inserted before the first later entry whose cost is not smaller, and a cheaper way
/// to a known vertex taking the place of its unexpanded entry. <see cref="RoadSearch"/> must
/// choose exactly as this does; the equivalence test and the road benchmark's baseline use it.
/// </summary>
internal static class ListRoadSearch
{
    private sealed class Entry(int key, float cost, int parent)
    {
        public readonly int Key = key;
        public readonly float Cost = cost;
        public readonly int Parent = parent;
        public bool Expanded;
    }

    public static bool Run(WorldGenerator world, int x, int y, int minRoadLevel)
    {
        int gw = world.gridWidth, gh = world.gridHeight;
        var list = new List<Entry>();
        var table = new Dictionary<int, Entry>();
        var start = new Entry(x + y * gw, 0f, -1);
        list.Add(start);
        table[start.Key] = start;
        int cursor = 0, expanded = 0;
        while (cursor < list.Count)
        {
            Entry e = list[cursor++];
            e.Expanded = true;
            int cx = e.Key % gw, cy = e.Key / gw;
            byte road = world.worldRoadLevel[cx, cy];
            if (minRoadLevel == 1 ? road == 1 : road != 0)
            {
                Log.Info("道路找到");
                for (int key = e.Parent; key >= 0; key = table[key].Parent)
                    world.worldRoadLevel[key % gw, key / gw] = 2;
                return true;
            }
            if (expanded == WorldGenerator.MaxRoadExpansions) return false;
            expanded++;
            int hc = world.worldHeight[cx, cy];
            foreach ((int dx, int dy, bool diagonal) in WorldGenerator.RoadStepOrder)
            {
                int nx = cx + dx, ny = cy + dy;
                if (nx < 0 || ny < 0 || nx >= gw || ny >= gh) continue;
                BlockTerrainType terrain = world.worldTerrain[nx, ny];
                if (terrain is BlockTerrainType.Ocean or BlockTerrainType.Mountain) continue;
                float cost = e.Cost + WorldGenerator.RoadStepCost(diagonal, world.worldHeight[nx, ny] - hc, terrain == BlockTerrainType.Water);
                int nkey = nx + ny * gw;
                if (table.TryGetValue(nkey, out Entry? known))
                {
                    if (known.Cost <= cost) continue;
                    if (!known.Expanded) list.RemoveAt(list.IndexOf(known, cursor));
                }
                var next = new Entry(nkey, cost, e.Key);
                table[nkey] = next;
                int at = cursor;
                while (at < list.Count && list[at].Cost < cost) at++;
                list.Insert(at, next);
            }
        }
        return false;
    }
}
