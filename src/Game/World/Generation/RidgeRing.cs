using System.Numerics;

/// <summary>
/// Shapes one square ring of vertices around a ridge peak. Each vertex lowers the peak height
/// step by step along its distance and takes the result when it is higher than the vertex; the
/// steps form one long chain of dependent divisions per vertex, so the vertices of a ring are
/// stepped side by side in vector lanes. Every lane performs the same single-precision operations
/// in the same order as a lone vertex would, so the heights are bit for bit those of one vertex at
/// a time; the vertices of one ring never read each other.
/// </summary>
internal sealed class RidgeRing
{
    private int[] _px = new int[64], _py = new int[64], _repeats = new int[64];
    private float[] _hp = new float[64], _span = new float[64], _slope = new float[64], _limit = new float[64], _c = new float[64];
    private int _count;

    /// <summary>Shapes ring <paramref name="r"/> around peak (x, y) of height h; true when a vertex changed.</summary>
    public bool Shape(WorldGenerator world, int x, int y, int r, int h, int maxSlope, float foot)
    {
        _count = 0;
        for (int i = 0; i < 2 * r; i++) Collect(world, x - r + i, y - r, x, y, h, maxSlope, foot);
        for (int i = 0; i < 2 * r; i++) Collect(world, x + r, y - r + i, x, y, h, maxSlope, foot);
        for (int i = 0; i < 2 * r; i++) Collect(world, x + r - i, y + r, x, y, h, maxSlope, foot);
        for (int i = 0; i < 2 * r; i++) Collect(world, x - r, y + r - i, x, y, h, maxSlope, foot);
        Step(h);

        bool changed = false;
        short[,] heights = world.worldHeight;
        for (int k = 0; k < _count; k++)
        {
            float c = _c[k];
            if (c > _limit[k]) c = (int)_limit[k];
            short hp = (short)_hp[k];
            if (c > hp && (short)(int)c != hp)
            {
                heights[_px[k], _py[k]] = (short)(int)c;
                changed = true;
            }
        }
        return changed;
    }

    // Notes a vertex that can change: inside the world, lower than the peak and below its edge limit.
    private void Collect(WorldGenerator world, int px, int py, int x, int y, int h, int maxSlope, float foot)
    {
        int width = world.width, height = world.height;
        if (px < 0 || py < 0 || px >= width || py >= height) return;
        int edge = Math.Min(Math.Min(px, width - 1 - px), Math.Min(py, height - 1 - py));
        short hp = world.worldHeight[px, py];
        float limit = edge * maxSlope * 0.4f;
        // A vertex can only be raised, to at most h and at most (int)limit: when neither is above it, nothing can change.
        if (hp >= h || (int)limit <= hp) return;

        int dx = px - x, dy = py - y;
        float dist = MathF.Sqrt(dx * dx + dy * dy);
        float s = world.Profile[WorldGenerator.ProfileIndex(dx, dy)] * maxSlope;
        if (dist < foot) s *= dist / foot;

        if (_count == _px.Length) Grow();
        int k = _count++;
        _px[k] = px;
        _py[k] = py;
        _hp[k] = hp;
        _span[k] = h - hp;
        _slope[k] = s;
        _limit[k] = limit;
        _repeats[k] = (int)MathF.Ceiling(dist);
    }

    // c starts at h; repeat `repeats` times: while c is above the vertex, c −= s · ((c − hp) / span + 0.001).
    private void Step(int h)
    {
        int lanes = Vector<float>.Count;
        // Pad the last group with lanes that take no step.
        int padded = (_count + lanes - 1) / lanes * lanes;
        if (padded > _px.Length) Grow(padded);
        for (int k = _count; k < padded; k++) { _hp[k] = 0f; _span[k] = 1f; _slope[k] = 0f; _repeats[k] = 0; }

        var top = new Vector<float>(h);
        var small = new Vector<float>(0.001f);
        for (int g = 0; g < padded; g += lanes)
        {
            var hp = new Vector<float>(_hp, g);
            var span = new Vector<float>(_span, g);
            var s = new Vector<float>(_slope, g);
            var repeats = new Vector<int>(_repeats, g);
            int most = 0;
            for (int k = g; k < g + lanes; k++) most = Math.Max(most, _repeats[k]);
            Vector<float> c = top;
            for (int i = 0; i < most; i++)
            {
                Vector<int> active = Vector.LessThan(new Vector<int>(i), repeats) & Vector.GreaterThan(c, hp);
                if (active == Vector<int>.Zero) break;
                Vector<float> next = c - s * ((c - hp) / span + small);
                c = Vector.ConditionalSelect(active, next, c);
            }
            c.CopyTo(_c, g);
        }
    }

    private void Grow(int atLeast = 0)
    {
        int size = Math.Max(_px.Length * 2, atLeast);
        Array.Resize(ref _px, size);
        Array.Resize(ref _py, size);
        Array.Resize(ref _repeats, size);
        Array.Resize(ref _hp, size);
        Array.Resize(ref _span, size);
        Array.Resize(ref _slope, size);
        Array.Resize(ref _limit, size);
        Array.Resize(ref _c, size);
    }
}
