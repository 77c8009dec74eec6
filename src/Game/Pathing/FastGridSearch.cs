using System.Runtime.CompilerServices;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// The path search of a path-finder with the values kept in flat arrays indexed y × width + x, the open
/// cells in a binary heap and every array stamped per search instead of cleared. It expands the same
/// cells in the same order as <see cref="ReferenceGridSearch"/>: the heap orders by f and, among equal f,
/// puts the cell first opened later first, which is the cell the reference's linear scan picks. Also
/// holds the scratch of the nearest-cell search. Made on first use; allocates nothing per search once
/// its arrays have grown to the field's needs.
/// </summary>
internal sealed class FastGridSearch
{
    /// <summary>Fields of more cells use the reference search and a hashed nearest-cell search.</summary>
    internal const int MaxCells = 1 << 20;

    private const int Open = 1;
    private const int Closed = 2;

    private readonly XPathing _p;
    private readonly int _width;
    private readonly int _cells;

    // Search values, valid where the stamp carries the current generation.
    private float[] _g = Array.Empty<float>();
    private float[] _h = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _stamp = Array.Empty<int>(); // generation << 2 | Open or Closed
    private int[] _heapPos = Array.Empty<int>();
    private int _generation;

    // The open cells: a binary min-heap of (key, cell). A key is f in order-keeping bits above
    // the complement of the insertion counter, so that among equal f the later-opened cell is least.
    private ulong[] _heapKey = Array.Empty<ulong>();
    private int[] _heapCell = Array.Empty<int>();
    private int _heapCount;
    private uint _sequence;

    // Nearest-cell search.
    private int[] _seen = Array.Empty<int>();
    private int _seenGeneration;
    private readonly HashSet<long> _seenLarge = new();
    private readonly List<RingCell> _ring = new();
    private readonly List<RingCell> _next = new();
    private ulong[] _ringKeys = Array.Empty<ulong>();
    private RingCell[] _ringSorted = Array.Empty<RingCell>();

    public FastGridSearch(XPathing p)
    {
        _p = p;
        _width = p.FieldWidth;
        long cells = (long)p.FieldWidth * p.FieldHeight;
        _cells = cells > MaxCells ? -1 : (int)cells;
    }

    /// <summary>Whether the field is small enough for the arrays.</summary>
    public bool CanRun => _cells > 0;

    private void EnsureArrays()
    {
        if (_g.Length == _cells) return;
        _g = new float[_cells];
        _h = new float[_cells];
        _parent = new int[_cells];
        _stamp = new int[_cells];
        _heapPos = new int[_cells];
        int heap = Math.Max(64, _cells / 8);
        _heapKey = new ulong[heap];
        _heapCell = new int[heap];
        _generation = 0;
    }

    /// <summary>Runs the search the path-finder has been started on; returns the raw-path result.</summary>
    public XPathingResult Run(XPathingResult interim)
    {
        EnsureArrays();
        if (++_generation >= 1 << 29)
        {
            Array.Clear(_stamp);
            _generation = 1;
        }
        int openMark = _generation << 2 | Open, closedMark = _generation << 2 | Closed;
        var p = _p;
        int w = _width;
        int fieldW = p.FieldWidth, fieldH = p.FieldHeight;
        int aw = p.pAgentSize.X, ah = p.pAgentSize.Y, id = p.agentID;
        bool single = aw == 1 && ah == 1;
        var e = p.pEnd!.pos;
        int ex = e.X, ey = e.Y;
        var s = p.pStart!.pos;
        int max = p.searchStepMax;
        int steps = 0;
        _heapCount = 0;
        _sequence = 0;

        int start = s.Y * w + s.X;
        _g[start] = 0;
        _h[start] = XPathing.Estimate(s.X, s.Y, ex, ey);
        _parent[start] = -1;
        _stamp[start] = openMark;
        Push(start, Key(_h[start]));

        int best = -1;
        float bestH = 0;
        var offX = XPathingUtil.OffsetX;
        var offY = XPathingUtil.OffsetY;
        while (true)
        {
            if (_heapCount == 0 || steps >= max)
            {
                p.searchStepCurr = steps;
                if (_heapCount > 0) Log.Info("Path not found: start at" + interim.start + " end at" + interim.end);
                var partial = RawPath(best >= 0 ? best : start);
                partial.reachEnd = false;
                return partial;
            }

            int cur = Pop();
            _stamp[cur] = 0;
            int cx = cur % w, cy = cur / w;
            if (p.Reached(cx, cy))
            {
                p.searchStepCurr = steps;
                return RawPath(cur);
            }

            float gFrom = _g[cur];
            for (int d = 0; d < 8; d++)
            {
                int nx = cx + offX[d], ny = cy + offY[d];
                if ((uint)nx >= (uint)fieldW || (uint)ny >= (uint)fieldH) continue;
                int n = ny * w + nx;
                int mark = _stamp[n];
                if (mark == closedMark) continue;
                XPathingPoint? cell;
                if (single)
                {
                    // The footprint test of a one-cell agent at layer 1, written out.
                    cell = p.ResolvedCell(nx, ny);
                    if (cell is null)
                    {
                        Log.Error("???");
                        continue;
                    }
                    var slots = cell.unitInfo;
                    if (!cell.basicData.passable || (slots[0] != 0 && slots[0] != id) || (slots[1] != 0 && slots[1] != id)) continue;
                }
                else
                {
                    if (!p.FootprintFree(nx, ny, aw, ah, id, 1)) continue;
                    cell = p.RawCell(nx, ny)!;
                }
                steps++;
                float step = nx == cx || ny == cy ? 1f : 1.414f;
                float g = gFrom + step * cell.basicData.resistance;
                if (mark == openMark)
                {
                    if (!(g < _g[n])) continue;
                    _g[n] = g;
                    _parent[n] = cur;
                    int at = _heapPos[n];
                    _heapKey[at] = Key(g + _h[n]) | (_heapKey[at] & 0xFFFF_FFFFUL);
                    SiftUp(at);
                }
                else
                {
                    float h = XPathing.Estimate(nx, ny, ex, ey);
                    _g[n] = g;
                    _h[n] = h;
                    _parent[n] = cur;
                    _stamp[n] = openMark;
                    Push(n, Key(g + h));
                }
            }
            _stamp[cur] = closedMark;
            if (best < 0 || _h[cur] <= bestH)
            {
                best = cur;
                bestH = _h[cur];
            }
        }
    }

    private XPathingResult RawPath(int cell)
    {
        var result = XPathing.NewRawPath();
        int w = _width;
        for (int c = cell; c >= 0; c = _parent[c]) _p.AppendRawCell(result, c % w, c / w);
        XPathing.FinishRawPath(result);
        return result;
    }

    // f in the high half, mapped so that unsigned order is float order; the low half is filled by Push.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Key(float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        bits = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        return (ulong)bits << 32;
    }

    private void Push(int cell, ulong fKey)
    {
        if (_heapCount == _heapKey.Length)
        {
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
            Array.Resize(ref _heapCell, _heapCell.Length * 2);
        }
        int at = _heapCount++;
        _heapKey[at] = fKey | (uint.MaxValue - _sequence++);
        _heapCell[at] = cell;
        _heapPos[cell] = at;
        SiftUp(at);
    }

    private int Pop()
    {
        int top = _heapCell[0];
        int last = --_heapCount;
        if (last > 0)
        {
            _heapKey[0] = _heapKey[last];
            _heapCell[0] = _heapCell[last];
            _heapPos[_heapCell[0]] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int at)
    {
        ulong key = _heapKey[at];
        int cell = _heapCell[at];
        while (at > 0)
        {
            int parent = (at - 1) >> 1;
            ulong pk = _heapKey[parent];
            if (pk <= key) break;
            _heapKey[at] = pk;
            _heapCell[at] = _heapCell[parent];
            _heapPos[_heapCell[at]] = at;
            at = parent;
        }
        _heapKey[at] = key;
        _heapCell[at] = cell;
        _heapPos[cell] = at;
    }

    private void SiftDown(int at)
    {
        ulong key = _heapKey[at];
        int cell = _heapCell[at];
        int count = _heapCount;
        while (true)
        {
            int child = 2 * at + 1;
            if (child >= count) break;
            if (child + 1 < count && _heapKey[child + 1] < _heapKey[child]) child++;
            ulong ck = _heapKey[child];
            if (ck >= key) break;
            _heapKey[at] = ck;
            _heapCell[at] = _heapCell[child];
            _heapPos[_heapCell[at]] = at;
            at = child;
        }
        _heapKey[at] = key;
        _heapCell[at] = cell;
        _heapPos[cell] = at;
    }

    // ---- nearest-cell search ----

    private readonly record struct RingCell(int X, int Y, float H);

    /// <summary>
    /// The ring-by-ring search of the nearest cell where the agent (size and id already set on the
    /// path-finder) passes at <paramref name="passingLevel"/>; the target cell has been tested already.
    /// Within a ring cells go by h, and cells of equal h in the order they were found.
    /// </summary>
    public bool FindNearest(IntVector2 target, IntVector2 origin, int passingLevel, float minDistance, out IntVector2 found)
    {
        var p = _p;
        int aw = p.pAgentSize.X, ah = p.pAgentSize.Y, id = p.agentID;
        int halfW = aw / 2, halfH = ah / 2;
        float near = minDistance * 1.4f;
        BeginSeen();
        See(target.X, target.Y);
        _ring.Clear();
        _ring.Add(new RingCell(target.X, target.Y, 0));
        while (_ring.Count > 0)
        {
            SortRing();
            _next.Clear();
            for (int i = 0; i < _ring.Count; i++)
            {
                var c = _ring[i];
                bool tooNear = minDistance > 0 && near > (Math.Abs(c.X - target.X) - halfW) + (Math.Abs(c.Y - target.Y) - halfH);
                if (!tooNear && p.FootprintFree(c.X, c.Y, aw, ah, id, passingLevel))
                {
                    found = new IntVector2(c.X, c.Y);
                    return true;
                }
                for (int d = 0; d < 8; d++)
                {
                    int nx = c.X + XPathingUtil.OffsetX[d], ny = c.Y + XPathingUtil.OffsetY[d];
                    if (!p.InField(nx, ny) || !See(nx, ny)) continue;
                    _next.Add(new RingCell(nx, ny, XPathing.Estimate(nx, ny, origin.X, origin.Y)));
                }
            }
            _ring.Clear();
            _ring.AddRange(_next);
        }
        found = target;
        return false;
    }

    private void BeginSeen()
    {
        if (_cells > 0)
        {
            if (_seen.Length != _cells) _seen = new int[_cells];
            if (++_seenGeneration == int.MaxValue)
            {
                Array.Clear(_seen);
                _seenGeneration = 1;
            }
        }
        else
        {
            _seenLarge.Clear();
        }
    }

    // Marks the cell seen; false when it was seen before in this search.
    private bool See(int x, int y)
    {
        if (_cells > 0)
        {
            int i = y * _width + x;
            if (_seen[i] == _seenGeneration) return false;
            _seen[i] = _seenGeneration;
            return true;
        }
        return _seenLarge.Add((long)y * _width + x);
    }

    private void SortRing()
    {
        int count = _ring.Count;
        if (count < 2) return;
        if (_ringKeys.Length < count)
        {
            _ringKeys = new ulong[Math.Max(count, _ringKeys.Length * 2)];
            _ringSorted = new RingCell[_ringKeys.Length];
        }
        for (int i = 0; i < count; i++) _ringKeys[i] = Key(_ring[i].H) | (uint)i;
        Array.Sort(_ringKeys, 0, count);
        for (int i = 0; i < count; i++) _ringSorted[i] = _ring[(int)(uint)_ringKeys[i]];
        for (int i = 0; i < count; i++) _ring[i] = _ringSorted[i];
    }
}
