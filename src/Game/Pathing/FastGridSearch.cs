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

    // A cell's state in this search, in the low bits of its stamp; above them the direction from its
    // parent (which so needs no field of its own), above that the generation.
    private const int Open = 1;
    private const int Closed = 2;
    private const int Blocked = 3; // failed the footprint test, remembered while nothing can have changed it
    private const int DirShift = 2;
    private const int DirMask = 7 << DirShift;
    private const int GenShift = 5;

    // Bit d is set where direction d (in PathingDirection order) is a straight step.
    private const int StraightDirections = 1 << 1 | 1 << 3 | 1 << 4 | 1 << 6;

    // The per-cell values, one 16-byte record per cell, so a visit touches one cache line.
    private struct Node
    {
        public int Stamp;   // generation << GenShift | direction << DirShift | state
        public float G;
        public float Cost;  // the entered cell's resistance, kept while the footprint test is remembered
        public int Seq;     // insertion number while open
    }

    // The footprint cells of a multi-cell agent: whether each is free for it, and its resistance.
    private struct CellVerdict
    {
        public int Stamp;   // generation << 2 | Free or Taken
        public float Cost;
    }

    private const int Free = 1;
    private const int Taken = 2;

    private readonly XPathing _p;
    private readonly int _width;
    private readonly int _cells;

    // Search values, valid where the stamp carries the current generation.
    private Node[] _nodes = Array.Empty<Node>();
    private CellVerdict[] _verdicts = Array.Empty<CellVerdict>();
    private int _generation;
    private int _start;

    // The open cells: a binary min-heap of keys. A key is f in order-keeping bits above the complement
    // of the insertion number, so among equal f the later-opened cell is least, and every key is distinct.
    // A cell is opened at most once per search, so insertion numbers stay below the cell count and index
    // the cell (_seqCell) and the heap position (_seqPos) directly.
    private ulong[] _heapKey = Array.Empty<ulong>();
    private int[] _seqPos = Array.Empty<int>();
    private int[] _seqCell = Array.Empty<int>();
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
        if (_nodes.Length == _cells) return;
        _nodes = new Node[_cells];
        _seqPos = new int[_cells];
        _seqCell = new int[_cells];
        _heapKey = new ulong[Math.Max(64, _cells / 8)];
        _generation = 0;
    }

    /// <summary>Runs the search the path-finder has been started on; returns the raw-path result.</summary>
    public XPathingResult Run(XPathingResult interim)
    {
        EnsureArrays();
        if (++_generation >= 1 << (31 - GenShift))
        {
            Array.Clear(_nodes);
            Array.Clear(_verdicts);
            _generation = 1;
        }
        int gen = _generation << GenShift;
        int openMark = gen | Open, closedMark = gen | Closed, blockedMark = gen | Blocked;
        var p = _p;
        int w = _width;
        int fieldW = p.FieldWidth, fieldH = p.FieldHeight;
        int aw = p.pAgentSize.X, ah = p.pAgentSize.Y, id = p.agentID;
        int tw = p.pTargetSize.X, th = p.pTargetSize.Y;
        bool pointTarget = tw == 0 && th == 0;
        bool single = aw == 1 && ah == 1;
        var e = p.pEnd!.pos;
        int ex = e.X, ey = e.Y;
        var s = p.pStart!.pos;
        int max = p.searchStepMax;
        int steps = 0;
        _heapCount = 0;
        _sequence = 0;

        // Footprint verdicts may be remembered for the search while no outside code runs: on a dense
        // store until a lazy cell calls the passability function (which might change any cell).
        var dense = p.DenseCells;
        bool remember = dense is not null;
        if (remember && !single && _verdicts.Length != _cells) _verdicts = new CellVerdict[_cells];

        var nodes = _nodes;
        int start = s.Y * w + s.X;
        _start = start;
        nodes[start].G = 0;
        nodes[start].Stamp = openMark;
        Push(start, Key(XPathing.Estimate(s.X, s.Y, ex, ey)));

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
                int last = best >= 0 ? best : start;
                var partial = RawPath(last, last);
                partial.reachEnd = false;
                return partial;
            }

            int cur = Pop();
            int cy = cur / w;
            int cx = cur - cy * w;
            bool reached = pointTarget
                ? cx == ex && cy == ey
                : Math.Max(cx, ex) <= Math.Min(cx + aw, ex + tw) && Math.Max(cy, ey) <= Math.Min(cy + ah, ey + th);
            if (reached)
            {
                p.searchStepCurr = steps;
                return RawPath(cur, ey * w + ex);
            }

            // Closed before its neighbours are walked: it is never its own neighbour.
            ref Node from = ref nodes[cur];
            from.Stamp = closedMark | (from.Stamp & DirMask);
            float gFrom = from.G;
            for (int d = 0; d < 8; d++)
            {
                int nx = cx + offX[d], ny = cy + offY[d];
                if ((uint)nx >= (uint)fieldW || (uint)ny >= (uint)fieldH) continue;
                int n = ny * w + nx;
                ref Node node = ref nodes[n];
                int mark = node.Stamp & ~DirMask;
                if (mark == closedMark) continue;
                float cost;
                if (remember && mark == openMark)
                {
                    cost = node.Cost;
                }
                else if (remember && mark == blockedMark)
                {
                    continue;
                }
                else if (single)
                {
                    // The footprint test of a one-cell agent at layer 1, written out.
                    XPathingPoint? cell;
                    if (remember)
                    {
                        cell = dense![nx, ny];
                        if (cell is not null && cell.basicData.lazyGroundInfo)
                        {
                            remember = false;
                            cell = p.ResolvedCell(nx, ny);
                        }
                    }
                    else
                    {
                        cell = p.ResolvedCell(nx, ny);
                    }
                    if (cell is null)
                    {
                        Log.Error("???");
                        continue;
                    }
                    var ground = cell.basicData;
                    var slots = cell.unitInfo;
                    if (!ground.passable || (slots[0] != 0 && slots[0] != id) || (slots[1] != 0 && slots[1] != id))
                    {
                        if (remember) node.Stamp = blockedMark;
                        continue;
                    }
                    cost = ground.resistance;
                }
                else if (remember)
                {
                    if (!FootprintFree(dense!, nx, ny, aw, ah, id, gen, ref remember, out cost, out bool known))
                    {
                        if (known && remember) node.Stamp = blockedMark;
                        continue;
                    }
                    // A passability function run by the test may have changed the anchor after it was read.
                    if (!remember) cost = p.RawCell(nx, ny)!.basicData.resistance;
                }
                else
                {
                    if (!p.FootprintFree(nx, ny, aw, ah, id, 1)) continue;
                    cost = p.RawCell(nx, ny)!.basicData.resistance;
                }
                steps++;
                float step = (StraightDirections >> d & 1) != 0 ? 1f : 1.414f;
                float g = gFrom + step * cost;
                if (mark == openMark)
                {
                    if (!(g < node.G)) continue;
                    node.G = g;
                    node.Stamp = openMark | d << DirShift;
                    int seq = node.Seq;
                    int at = _seqPos[seq];
                    _heapKey[at] = Key(g + XPathing.Estimate(nx, ny, ex, ey)) | (uint.MaxValue - (uint)seq);
                    SiftUp(at);
                }
                else
                {
                    node.G = g;
                    node.Cost = cost;
                    node.Stamp = openMark | d << DirShift;
                    Push(n, Key(g + XPathing.Estimate(nx, ny, ex, ey)));
                }
            }
            float h = XPathing.Estimate(cx, cy, ex, ey);
            if (best < 0 || h <= bestH)
            {
                best = cur;
                bestH = h;
            }
        }
    }

    // The footprint test of a multi-cell agent at layer 1 in the order of XPathing.FootprintFree, with
    // each cell's verdict remembered. known is false when a missing cell was met (its "???" is logged
    // on every visit, as the reference does); remember turns false once a lazy cell is resolved.
    private bool FootprintFree(XPathingPoint?[,] dense, int x0, int y0, int width, int height, int id, int gen,
        ref bool remember, out float cost, out bool known)
    {
        cost = 0;
        known = true;
        if (width <= 0 || height <= 0) return false;
        var p = _p;
        var verdicts = _verdicts;
        int w = _width, fieldW = p.FieldWidth, fieldH = p.FieldHeight;
        int free = gen >> (GenShift - 2) | Free, taken = gen >> (GenShift - 2) | Taken;
        int xEnd = x0 + width, yEnd = y0 + height;
        for (int y = y0; y < yEnd; y++)
        {
            for (int x = x0; x < xEnd; x++)
            {
                if ((uint)x >= (uint)fieldW || (uint)y >= (uint)fieldH) return false;
                ref CellVerdict v = ref verdicts[y * w + x];
                float r;
                if (remember && v.Stamp == free)
                {
                    r = v.Cost;
                }
                else if (remember && v.Stamp == taken)
                {
                    return false;
                }
                else
                {
                    var c = remember ? dense[x, y] : p.ResolvedCell(x, y);
                    if (c is not null && remember && c.basicData.lazyGroundInfo)
                    {
                        remember = false;
                        c = p.ResolvedCell(x, y);
                    }
                    if (c is null)
                    {
                        Log.Error("???");
                        known = false;
                        return false;
                    }
                    bool ok = c.basicData.passable && c.CanOccupy(id, 1);
                    r = c.basicData.resistance;
                    if (remember)
                    {
                        v.Stamp = ok ? free : taken;
                        v.Cost = r;
                    }
                    if (!ok) return false;
                }
                if (x == x0 && y == y0) cost = r;
            }
        }
        return true;
    }

    // As the reference: a stop on touching a target rectangle ends with the jump to the end cell.
    private XPathingResult RawPath(int cell, int endCell)
    {
        var result = XPathing.NewRawPath();
        int w = _width;
        if (endCell != cell) _p.AppendRawCell(result, endCell % w, endCell / w);
        var offX = XPathingUtil.OffsetX;
        var offY = XPathingUtil.OffsetY;
        int c = cell;
        while (true)
        {
            int x = c % w, y = c / w;
            _p.AppendRawCell(result, x, y);
            if (c == _start) break;
            int d = (_nodes[c].Stamp & DirMask) >> DirShift;
            c = (y - offY[d]) * w + (x - offX[d]);
        }
        XPathing.FinishRawPath(result);
        return result;
    }

    // f in the high half, mapped so that unsigned order is float order; the low half is filled by Push.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Key(float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        bits ^= (uint)((int)bits >> 31) | 0x8000_0000u;
        return (ulong)bits << 32;
    }

    // The insertion number in a key's low half.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SeqOf(ulong key) => (int)~(uint)key;

    private void Push(int cell, ulong fKey)
    {
        if (_heapCount == _heapKey.Length) Array.Resize(ref _heapKey, _heapKey.Length * 2);
        uint seq = _sequence++;
        _nodes[cell].Seq = (int)seq;
        _seqCell[seq] = cell;
        int at = _heapCount++;
        _heapKey[at] = fKey | (uint.MaxValue - seq);
        SiftUp(at);
    }

    private int Pop()
    {
        var keys = _heapKey;
        int top = _seqCell[SeqOf(keys[0])];
        int last = --_heapCount;
        if (last > 0)
        {
            keys[0] = keys[last];
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int at)
    {
        var keys = _heapKey;
        var pos = _seqPos;
        ulong key = keys[at];
        while (at > 0)
        {
            int parent = (at - 1) >> 1;
            ulong pk = keys[parent];
            if (pk <= key) break;
            keys[at] = pk;
            pos[SeqOf(pk)] = at;
            at = parent;
        }
        keys[at] = key;
        pos[SeqOf(key)] = at;
    }

    private void SiftDown(int at)
    {
        var keys = _heapKey;
        var pos = _seqPos;
        ulong key = keys[at];
        int count = _heapCount;
        while (true)
        {
            int child = 2 * at + 1;
            if (child >= count) break;
            ulong ck = keys[child];
            if (child + 1 < count)
            {
                ulong rk = keys[child + 1];
                if (rk < ck)
                {
                    child++;
                    ck = rk;
                }
            }
            if (ck >= key) break;
            keys[at] = ck;
            pos[SeqOf(ck)] = at;
            at = child;
        }
        keys[at] = key;
        pos[SeqOf(key)] = at;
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
