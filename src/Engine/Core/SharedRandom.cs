namespace Engine;

/// <summary>
/// The engine-wide seeded random source (xorshift128). Generation code seeds it and draws in a
/// fixed order, so a seed always gives the same world. Integer draws exclude the upper bound;
/// float draws include both ends. Main thread only.
/// </summary>
public static class SharedRandom
{
    private static XorShift128 _state = new(0);

    /// <summary>Seeds the generator; the same seed gives the same sequence.</summary>
    public static void InitState(int seed) => _state = new XorShift128((uint)seed);

    /// <summary>The whole state, to save and restore a sequence.</summary>
    public static (uint X, uint Y, uint Z, uint W) State
    {
        get => _state.State;
        set => _state.State = value;
    }

    /// <summary>The next raw 32-bit draw.</summary>
    public static uint NextUInt() => _state.NextUInt();

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => _state.NextValue();

    /// <summary>An integer in [min, max); min when the range is empty. A reversed range draws from (max, min].</summary>
    public static int Range(int min, int max)
    {
        if (min == max) return min;
        if (min < max)
            return (int)(min + (long)(NextUInt() % (ulong)((long)max - min)));
        return (int)(min - (long)(NextUInt() % (ulong)((long)min - max)));
    }

    /// <summary>
    /// <see cref="Range(int, int)"/> under a name of its own, for callers (Lua) that can not choose between
    /// the integer and the float overload by their argument types.
    /// </summary>
    public static int RangeByInt(int min, int max) => Range(min, max);

    /// <summary>A float between min and max, both included.</summary>
    public static float Range(float min, float max)
    {
        // In double, so that a draw of 1 lands exactly on max and no draw rounds past either bound.
        double t = Value;
        return (float)(min + ((double)max - min) * t);
    }

    /// <summary>Test hook: back to the state of seed 0.</summary>
    public static void Reset() => InitState(0);
}
