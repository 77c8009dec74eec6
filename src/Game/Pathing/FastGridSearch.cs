using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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

    // The per-cell values, one 8-byte record per cell, so that a visit touches little memory. The entered
    // cell's resistance is not kept: while verdicts are remembered no outside code has run, so the flat
    // copy still holds what the footprint test read.
    private struct Node
    {
        public int Stamp;   // generation << GenShift | direction << DirShift | state
        public float G;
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
    private int[] _cellSeq = Array.Empty<int>(); // the insertion number of an open cell
    private byte[] _open = Array.Empty<byte>(); // the one-cell search's neighbours still to look at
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
        _cellSeq = new int[_cells];
        // Room for every cell: a cell is opened at most once a search, so the heap never grows.
        _heapKey = new ulong[Math.Max(64, _cells)];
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
        bool single = aw == 1 && ah == 1;
        var e = p.pEnd!.pos;
        int ex = e.X, ey = e.Y;
        var s = p.pStart!.pos;
        int max = p.searchStepMax;
        int steps = 0;
        _heapCount = 0;
        _sequence = 0;

        // A dense store is read through its flat copy, which every write keeps current. A search on it runs
        // no outside code (lazy cells are read as stored, never resolved), so footprint verdicts are
        // remembered for the whole search. The on-demand store calls the passability function for every
        // new cell, which might change anything, so nothing is remembered there.
        var flat = p.FlatCells;
        bool remember = flat is not null;
        if (remember && !single && _verdicts.Length != _cells) _verdicts = new CellVerdict[_cells];

        var nodes = _nodes;
        int start = s.Y * w + s.X;
        _start = start;
        nodes[start].G = 0;
        nodes[start].Stamp = openMark;
        Push(start, Key(XPathing.Estimate(s.X, s.Y, ex, ey)));

        int best = -1;
        float bestH = 0;
        int found = -1;
        var offX = XPathingUtil.OffsetX;
        var offY = XPathingUtil.OffsetY;
        if (single && flat is not null)
        {
            found = SearchOneCell(flat, id, ex, ey, tw, th, max, gen, ref steps, ref best, ref bestH);
        }
        else while (true)
        {
            if (_heapCount == 0 || steps >= max) break;

            int cur = Pop();
            int cy = cur / w;
            int cx = cur - cy * w;
            if (Touches(cx, cy, aw, ah, ex, ey, tw, th))
            {
                found = cur;
                break;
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
                    cost = flat!.Resistance[n];
                }
                else if (remember && mark == blockedMark)
                {
                    continue;
                }
                else if (flat is null)
                {
                    // The on-demand store: cells exist only once looked up.
                    if (single)
                    {
                        var cell = p.RawCell(nx, ny);
                        if (cell is null)
                        {
                            Log.Error("???");
                            continue;
                        }
                        if (!cell.basicData.passable || !cell.CanOccupy(id, 1)) continue;
                        cost = cell.basicData.resistance;
                    }
                    else
                    {
                        if (!p.FootprintFree(nx, ny, aw, ah, id, 1)) continue;
                        cost = p.RawCell(nx, ny)!.basicData.resistance;
                    }
                }
                else
                {
                    if (!FootprintFree(flat!, nx, ny, aw, ah, id, gen, out cost, out bool known))
                    {
                        if (known) node.Stamp = blockedMark;
                        continue;
                    }
                }
                steps++;
                float step = (StraightDirections >> d & 1) != 0 ? 1f : 1.414f;
                float g = gFrom + step * cost;
                if (mark == openMark)
                {
                    if (!(g < node.G)) continue;
                    node.G = g;
                    node.Stamp = openMark | d << DirShift;
                    int seq = _cellSeq[n];
                    int at = _seqPos[seq];
                    _heapKey[at] = Key(g + XPathing.Estimate(nx, ny, ex, ey)) | (uint.MaxValue - (uint)seq);
                    SiftUp(at);
                }
                else
                {
                    node.G = g;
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

        p.searchStepCurr = steps;
        if (found >= 0) return RawPath(found, ey * w + ex);
        if (_heapCount > 0) Log.Info("Path not found: start at" + interim.start + " end at" + interim.end);
        int last = best >= 0 ? best : start;
        var partial = RawPath(last, last);
        partial.reachEnd = false;
        return partial;
    }

    // The offsets of PathingDirection order, plus one, two bits a direction: no table to hold.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int DeltaX(int d) => (37412 >> 2 * d & 3) - 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int DeltaY(int d) => (43328 >> 2 * d & 3) - 1;

    // Whether an agent of (aw, ah) at (cx, cy) has reached the end cell: on it for a point target, else
    // touching the target rectangle.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Touches(int cx, int cy, int aw, int ah, int ex, int ey, int tw, int th) =>
        tw == 0 && th == 0
            ? cx == ex && cy == ey
            : Math.Max(cx, ex) <= Math.Min(cx + aw, ex + tw) && Math.Max(cy, ey) <= Math.Min(cy + ah, ey + th);

    // The search loop for a one-cell agent on a dense store: no outside code can run (nothing calls the
    // passability function), so every verdict is remembered and the loop needs few values, which keeps
    // them in registers: the arrays are held as references (no field reloads, no bounds checks; every
    // index is a cell of the field or a heap slot below the cell count) and the heap is worked in place.
    // Returns the reached cell, or -1 when the open cells or the steps ran out; the same expansions in
    // the same order as the general loop.
    private int SearchOneCell(FlatCells flat, int id, int ex, int ey, int tw, int th, int max, int gen,
        ref int stepsOut, ref int bestOut, ref float bestHOut)
    {
        // Open, closed and blocked marks are openMark + 0, 1 and 2.
        int openMark = gen | Open;
        int w = _width;
        int steps = stepsOut, best = bestOut;
        float bestH = bestHOut;
        int found = -1;
        // The neighbours of each cell still to look at in this search: the enterable ones, less those
        // closed meanwhile (a cell, when closed, takes itself out of its neighbours' sets).
        var aroundArray = flat.Around;
        if (_open.Length != aroundArray.Length) _open = new byte[aroundArray.Length];
        aroundArray.AsSpan().CopyTo(_open);
        ref Node nodes = ref MemoryMarshal.GetArrayDataReference(_nodes);
        ref byte state = ref MemoryMarshal.GetArrayDataReference(flat.State);
        ref int holder = ref MemoryMarshal.GetArrayDataReference(flat.Holder);
        ref float resistance = ref MemoryMarshal.GetArrayDataReference(flat.Resistance);
        ref byte around = ref MemoryMarshal.GetArrayDataReference(aroundArray);
        ref byte open = ref MemoryMarshal.GetArrayDataReference(_open);
        // The heap holds at most one key a cell (a cell is opened at most once), and its array has room
        // for every cell, so it never grows inside this loop.
        ref ulong keys = ref MemoryMarshal.GetArrayDataReference(_heapKey);
        ref int seqPos = ref MemoryMarshal.GetArrayDataReference(_seqPos);
        ref int seqCell = ref MemoryMarshal.GetArrayDataReference(_seqCell);
        ref int cellSeq = ref MemoryMarshal.GetArrayDataReference(_cellSeq);
        int count = _heapCount;
        uint sequence = _sequence;
        // The index step to the neighbour in each direction.
        Span<int> stepSpan = stackalloc int[8];
        for (int d = 0; d < 8; d++) stepSpan[d] = XPathingUtil.OffsetY[d] * w + XPathingUtil.OffsetX[d];
        ref int step = ref MemoryMarshal.GetReference(stepSpan);
        while (count > 0 && steps < max)
        {
            // The top leaves a hole at the root, which the expansion's first new cell fills: a new cell
            // is usually near the least f, so it sinks only a little way, where the heap's last key
            // would sink nearly to the bottom and the new cell would also have to climb up.
            int cur = Unsafe.Add(ref seqCell, SeqOf(keys));
            keys = Hole;
            bool hole = true;
            int cy = cur / w;
            int cx = cur - cy * w;
            if (Touches(cx, cy, 1, 1, ex, ey, tw, th))
            {
                count = FillHole(ref keys, ref seqPos, count);
                found = cur;
                break;
            }
            ref Node from = ref Unsafe.Add(ref nodes, cur);
            from.Stamp = openMark + (Closed - Open) | (from.Stamp & DirMask);
            float gFrom = from.G;
            // This cell is the neighbour in the opposite direction (7 - d) of its neighbour in direction d.
            for (int near = Unsafe.Add(ref around, cur); near != 0; near &= near - 1)
            {
                int d = BitOperations.TrailingZeroCount(near);
                Unsafe.Add(ref open, cur + Unsafe.Add(ref step, d)) &= (byte)~(1 << (7 - d));
            }
            // Only the neighbours in the field that some agent might enter and not closed, in direction order.
            for (int ahead = Unsafe.Add(ref open, cur); ahead != 0; ahead &= ahead - 1)
            {
                int d = BitOperations.TrailingZeroCount(ahead);
                int n = cur + Unsafe.Add(ref step, d);
                ref Node node = ref Unsafe.Add(ref nodes, n);
                uint rel = (uint)((node.Stamp & ~DirMask) - openMark); // 0 open, 2 blocked, else new
                if (rel == Blocked - Open) continue;
                if (rel != 0)
                {
                    int st = Unsafe.Add(ref state, n);
                    if (st == 0)
                    {
                        Log.Error("???");
                        continue;
                    }
                    int held = Unsafe.Add(ref holder, n);
                    if (st != FlatCell.Open || (held != 0 && held != id))
                    {
                        node.Stamp = openMark + (Blocked - Open);
                        continue;
                    }
                }
                steps++;
                float g = gFrom + ((StraightDirections >> d & 1) != 0 ? 1f : 1.414f) * Unsafe.Add(ref resistance, n);
                if (rel == 0)
                {
                    if (!(g < node.G)) continue;
                    node.G = g;
                    node.Stamp = openMark | d << DirShift;
                    int seq = Unsafe.Add(ref cellSeq, n);
                    int at = Unsafe.Add(ref seqPos, seq);
                    Unsafe.Add(ref keys, at) = Key(g + XPathing.Estimate(cx + DeltaX(d), cy + DeltaY(d), ex, ey)) | (uint.MaxValue - (uint)seq);
                    SiftUp(ref keys, ref seqPos, at);
                }
                else
                {
                    node.Stamp = openMark | d << DirShift;
                    node.G = g;
                    uint seq = sequence++;
                    Unsafe.Add(ref cellSeq, n) = (int)seq;
                    Unsafe.Add(ref seqCell, (int)seq) = n;
                    ulong key = Key(g + XPathing.Estimate(cx + DeltaX(d), cy + DeltaY(d), ex, ey)) | (uint.MaxValue - seq);
                    if (hole)
                    {
                        // The root is a hole: the new cell's key goes there and sinks.
                        keys = key;
                        SiftDown(ref keys, ref seqPos, count, 0);
                        hole = false;
                    }
                    else
                    {
                        int at = count++;
                        Unsafe.Add(ref keys, at) = key;
                        SiftUp(ref keys, ref seqPos, at);
                    }
                }
            }
            if (hole) count = FillHole(ref keys, ref seqPos, count);
            float h = XPathing.Estimate(cx, cy, ex, ey);
            if (best < 0 || h <= bestH)
            {
                best = cur;
                bestH = h;
            }
        }
        _heapCount = count;
        _sequence = sequence;
        stepsOut = steps;
        bestOut = best;
        bestHOut = bestH;
        return found;
    }

    // The root is a hole no new cell filled: the last key fills it, as a plain pop would. Returns the
    // new count.
    private static int FillHole(ref ulong keys, ref int pos, int count)
    {
        int last = --count;
        if (last > 0)
        {
            keys = Unsafe.Add(ref keys, last);
            SiftDown(ref keys, ref pos, count, 0);
        }
        return count;
    }

    private static void SiftUp(ref ulong keys, ref int pos, int at)
    {
        ulong key = Unsafe.Add(ref keys, at);
        while (at > 0)
        {
            int parent = (at - 1) >> 1;
            ulong pk = Unsafe.Add(ref keys, parent);
            if (pk <= key) break;
            Unsafe.Add(ref keys, at) = pk;
            Unsafe.Add(ref pos, SeqOf(pk)) = at;
            at = parent;
        }
        Unsafe.Add(ref keys, at) = key;
        Unsafe.Add(ref pos, SeqOf(key)) = at;
    }

    private static void SiftDown(ref ulong keys, ref int pos, int count, int at)
    {
        ulong key = Unsafe.Add(ref keys, at);
        while (true)
        {
            int child = 2 * at + 1;
            if (child >= count) break;
            ulong ck = Unsafe.Add(ref keys, child);
            if (child + 1 < count)
            {
                // The choice between the children is a coin toss for the branch predictor, so it is made
                // without a branch.
                child += Unsafe.Add(ref keys, child + 1) < ck ? 1 : 0;
                ck = Unsafe.Add(ref keys, child);
            }
            if (ck >= key) break;
            Unsafe.Add(ref keys, at) = ck;
            Unsafe.Add(ref pos, SeqOf(ck)) = at;
            at = child;
        }
        Unsafe.Add(ref keys, at) = key;
        Unsafe.Add(ref pos, SeqOf(key)) = at;
    }

    // The footprint test of a multi-cell agent at layer 1 in the order of XPathing.FootprintFree, over the
    // flat copy, with each cell's verdict remembered. known is false when a missing cell was met (its "???"
    // is logged on every visit, as the reference does).
    private bool FootprintFree(FlatCells flat, int x0, int y0, int width, int height, int id, int gen,
        out float cost, out bool known)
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
                int i = y * w + x;
                ref CellVerdict v = ref verdicts[i];
                float r;
                if (v.Stamp == free)
                {
                    r = v.Cost;
                }
                else if (v.Stamp == taken)
                {
                    return false;
                }
                else
                {
                    if (flat.State[i] == 0)
                    {
                        Log.Error("???");
                        known = false;
                        return false;
                    }
                    bool ok = flat.FreeFor(i, id);
                    r = flat.Resistance[i];
                    v.Stamp = ok ? free : taken;
                    v.Cost = r;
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
        _cellSeq[cell] = (int)seq;
        _seqCell[seq] = cell;
        int at = _heapCount++;
        _heapKey[at] = fKey | (uint.MaxValue - seq);
        SiftUp(at);
    }

    // A key below every real one: keys climbing from a lowered cell stop under it.
    private const ulong Hole = 0;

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

    private void SiftUp(int at) =>
        SiftUp(ref MemoryMarshal.GetArrayDataReference(_heapKey), ref MemoryMarshal.GetArrayDataReference(_seqPos), at);

    private void SiftDown(int at) =>
        SiftDown(ref MemoryMarshal.GetArrayDataReference(_heapKey), ref MemoryMarshal.GetArrayDataReference(_seqPos), _heapCount, at);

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
        // Half the agent's size as a fraction: a one-cell agent's distance term is |dx| + |dy| − 1.
        float halfW = aw / 2f, halfH = ah / 2f;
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
