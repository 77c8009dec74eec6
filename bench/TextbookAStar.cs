namespace Benchmarks;

/// <summary>
/// A plain textbook A* over the same grids, as a yardstick: eight neighbours, octile estimate, cost of a
/// step times the entered cell's resistance, the library's binary-heap priority queue with lazy deletion.
/// No footprints, occupancy or tie rules; it allocates its arrays per search like most textbook code.
/// </summary>
internal static class TextbookAStar
{
    private static readonly int[] Dx = { -1, 0, 1, -1, 1, -1, 0, 1 };
    private static readonly int[] Dy = { -1, -1, -1, 0, 0, 1, 1, 1 };

    /// <summary>The number of cells on the path found from start to end, 0 when there is none.</summary>
    public static int FindPath(float[] resistance, int width, int height, int sx, int sy, int ex, int ey)
    {
        int n = width * height;
        var g = new float[n];
        Array.Fill(g, float.PositiveInfinity);
        var parent = new int[n];
        var closed = new bool[n];
        var open = new PriorityQueue<int, float>();
        int start = sy * width + sx, goal = ey * width + ex;
        g[start] = 0;
        parent[start] = -1;
        open.Enqueue(start, H(sx, sy, ex, ey));
        while (open.TryDequeue(out int cur, out _))
        {
            if (closed[cur]) continue;
            if (cur == goal) break;
            closed[cur] = true;
            int cx = cur % width, cy = cur / width;
            for (int d = 0; d < 8; d++)
            {
                int nx = cx + Dx[d], ny = cy + Dy[d];
                if ((uint)nx >= (uint)width || (uint)ny >= (uint)height) continue;
                int ni = ny * width + nx;
                float r = resistance[ni];
                if (r <= 0 || closed[ni]) continue;
                float ng = g[cur] + (Dx[d] == 0 || Dy[d] == 0 ? 1f : 1.414f) * r;
                if (ng < g[ni])
                {
                    g[ni] = ng;
                    parent[ni] = cur;
                    open.Enqueue(ni, ng + H(nx, ny, ex, ey));
                }
            }
        }
        if (float.IsPositiveInfinity(g[goal])) return 0;
        int count = 0;
        for (int c = goal; c >= 0; c = parent[c]) count++;
        return count;
    }

    private static float H(int x, int y, int ex, int ey)
    {
        int dx = Math.Abs(x - ex), dy = Math.Abs(y - ey);
        return 1.414f * Math.Min(dx, dy) + Math.Abs(dx - dy);
    }
}
