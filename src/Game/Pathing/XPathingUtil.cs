using System.Numerics;

namespace BrennGameBasic;

/// <summary>The direction tables of the path grid and small grid helpers that scripts call.</summary>
public static class XPathingUtil
{
    /// <summary>Offset to direction, in direction order.</summary>
    public static readonly Dictionary<IntVector2, PathingDirection> neighborOffset;

    /// <summary>Direction to offset, in direction order.</summary>
    public static readonly Dictionary<PathingDirection, IntVector2> direction2VecMap;

    /// <summary>Offset to direction, filled by walking <see cref="direction2VecMap"/>.</summary>
    public static readonly Dictionary<IntVector2, PathingDirection> vec2DirectionMap;

    // The offsets in direction order, for loops that must not go through a dictionary.
    internal static readonly int[] OffsetX = { -1, 0, 1, -1, 1, -1, 0, 1 };
    internal static readonly int[] OffsetY = { -1, -1, -1, 0, 0, 1, 1, 1 };

    static XPathingUtil()
    {
        neighborOffset = new Dictionary<IntVector2, PathingDirection>();
        direction2VecMap = new Dictionary<PathingDirection, IntVector2>();
        for (int d = 0; d < 8; d++)
        {
            var offset = new IntVector2(OffsetX[d], OffsetY[d]);
            neighborOffset.Add(offset, (PathingDirection)d);
            direction2VecMap.Add((PathingDirection)d, offset);
        }
        vec2DirectionMap = new Dictionary<IntVector2, PathingDirection>();
        foreach (var pair in direction2VecMap) vec2DirectionMap.Add(pair.Value, pair.Key);
    }

    /// <summary>The directions passable from a position: always all eight (255); the function is not called.</summary>
    public static byte GetDGP(Func<float, float, bool>? deleCanPass, Vector2 position, float gridLength)
    {
        if (deleCanPass is null) return 255;
        byte bits = 0;
        for (int d = 0; d < 8; d++) bits |= (byte)(1 << d);
        return bits;
    }

    /// <summary>Bit <paramref name="direction"/> of <paramref name="dgp"/>.</summary>
    public static bool CanPassInDirection(byte dgp, PathingDirection direction) => (dgp & (1 << (int)direction)) != 0;

    /// <summary>
    /// Whether two rectangles overlap or touch, along an edge or at a corner (with a 0.1 margin, in single
    /// precision); a rectangle of size (0, 0) overlaps nothing.
    /// </summary>
    public static bool LazyOverlap(IntRect a, IntRect b)
    {
        if ((a.Width == 0 && a.Height == 0) || (b.Width == 0 && b.Height == 0)) return false;
        return a.X + a.Width + 0.1f > b.X
            && a.X < b.X + b.Width + 0.1f
            && b.Y + b.Height + 0.1f > a.Y
            && b.Y < a.Y + a.Height + 0.1f;
    }

    /// <summary>The centre of cell <paramref name="index"/> for cells of <paramref name="gridLength"/>.</summary>
    public static Vector2 GetGridCenterPosition(IntVector2 index, float gridLength) =>
        new(gridLength * 0.5f + index.X * gridLength, gridLength * 0.5f + index.Y * gridLength);

    /// <summary>The centre of cell <paramref name="index"/>, moved by <paramref name="zeroGridOffset"/>.</summary>
    public static Vector2 GetGridCenterPosition(IntVector2 index, float gridLength, Vector2 zeroGridOffset) =>
        GetGridCenterPosition(index, gridLength) + zeroGridOffset;

    /// <summary>Sets every entry to 0.</summary>
    public static void ClearArray(int[,] array) => Array.Clear(array);

    /// <summary>Resets the search values of every cell.</summary>
    public static void ClearArray(XPathingPoint?[,] array)
    {
        foreach (var cell in array) cell?.ClearPathingInfo();
    }

    /// <summary>The agent's own passability test at the cell (x, y).</summary>
    public static bool GridPassable(this BPathingAgent agent, int x, int y) => agent.GridPassable(new IntVector2(x, y));
}
