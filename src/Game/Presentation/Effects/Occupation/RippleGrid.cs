/// <summary>
/// The two waves of the occupation ripple over a 16 x 16 cell patch. Each works on a 32 x 32 scratch grid
/// and scans rows and columns 0..16 (one past the patch, so a target on the patch's far edge still
/// finds its ring), copying only the 16 x 16 block in and out of the flat arrays the shader reads.
/// </summary>
internal static class RippleGrid
{
    internal const int Cells = 16;
    internal const int Flat = Cells * Cells;
    internal const int Scratch = 32;
    private const int Scan = Cells + 1;

    /// <summary>The distance of m from the nearer edge of 0..15, as the ripple's length counts it.</summary>
    internal static int EdgeDistance(int m) => m < 8 ? m : Math.Abs(15 - m);

    /// <summary>Switches on every cell whose truncated distance from (x, y) is exactly <paramref name="ring"/>.</summary>
    internal static void RingStep(float[] flat, float[,] grid, int x, int y, int ring)
    {
        CopyIn(flat, grid);
        for (int r = 0; r < Scan; r++)
            for (int c = 0; c < Scan; c++)
                if (Distance(r, c, x, y) == ring) grid[r, c] = 1;
        CopyOut(grid, flat);
    }

    /// <summary>Brightens by 0.1 every cell within <paramref name="ring"/> that is not yet above 1.</summary>
    internal static void OpacityStep(float[] flat, float[,] grid, int x, int y, int ring)
    {
        CopyIn(flat, grid);
        for (int r = 0; r < Scan; r++)
            for (int c = 0; c < Scan; c++)
                if (Distance(r, c, x, y) <= ring && grid[r, c] <= 1.0f) grid[r, c] += 0.1f;
        CopyOut(grid, flat);
    }

    private static int Distance(int r, int c, int x, int y)
    {
        int dr = r - x, dc = c - y;
        return (int)MathF.Sqrt(dr * dr + dc * dc);
    }

    private static void CopyIn(float[] flat, float[,] grid)
    {
        for (int r = 0; r < Cells; r++)
            for (int c = 0; c < Cells; c++)
                grid[r, c] = flat[r * Cells + c];
    }

    private static void CopyOut(float[,] grid, float[] flat)
    {
        for (int r = 0; r < Cells; r++)
            for (int c = 0; c < Cells; c++)
                flat[r * Cells + c] = grid[r, c];
    }
}
