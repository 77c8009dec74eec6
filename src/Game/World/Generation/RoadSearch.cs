using Engine;

/// <summary>
/// The least-cost search of <see cref="WorldGenerator.createRoad"/>. It behaves as one open list
/// sorted by cost, read by a cursor that only advances, where a new entry goes before the first
/// later entry whose cost is not smaller (so among equal costs the newest comes first) and a
/// cheaper way to a known vertex replaces that vertex's unexpanded entry. A binary heap ordered by
/// (cost, newest first) with stale entries skipped gives the same order without moving the list.
/// </summary>
internal sealed class RoadSearch(WorldGenerator world)
{
    private struct Node
    {
        public float Cost;
        public int Parent;   // key of the vertex this one was reached from; −1 for the start
        public int Entry;    // sequence number of the vertex's live list entry; −1 once expanded
    }

    private readonly Dictionary<int, Node> _known = new();
    private readonly PriorityQueue<(int Key, int Sequence), (float Cost, int NewestFirst)> _open = new();
    private int _sequence;

    /// <summary>Runs the search from (x, y); true when a road was reached and the way back written.</summary>
    public bool Run(int x, int y, int minRoadLevel)
    {
        int gw = world.gridWidth, gh = world.gridHeight;
        int start = x + y * gw;
        Push(start, 0f, -1);
        int expanded = 0;
        while (_open.TryDequeue(out var entry, out _))
        {
            Node node = _known[entry.Key];
            if (node.Entry != entry.Sequence) continue; // replaced by a cheaper way
            node.Entry = -1;
            _known[entry.Key] = node;

            int cx = entry.Key % gw, cy = entry.Key / gw;
            byte road = world.worldRoadLevel[cx, cy];
            if (minRoadLevel == 1 ? road == 1 : road != 0)
            {
                Log.Info("道路找到");
                for (int key = node.Parent; key >= 0; key = _known[key].Parent)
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
                float cost = node.Cost + WorldGenerator.RoadStepCost(diagonal, world.worldHeight[nx, ny] - hc, terrain == BlockTerrainType.Water);
                int key = nx + ny * gw;
                if (_known.TryGetValue(key, out Node known) && known.Cost <= cost) continue;
                Push(key, cost, entry.Key);
            }
        }
        return false;
    }

    private void Push(int key, float cost, int parent)
    {
        int sequence = _sequence++;
        _known[key] = new Node { Cost = cost, Parent = parent, Entry = sequence };
        _open.Enqueue((key, sequence), (cost, -sequence));
    }
}
