using Engine;

/// <summary>
/// A seeded pseudo-random generator whose state the caller keeps: each draw takes a seed and gives the
/// next one back, so a sequence repeats from its first seed. It is the minimal standard generator
/// (16807 × s mod 2^31 − 1, by Schrage's method). Stateless, so callable from any thread.
/// </summary>
public static class MetaRandom
{
    public const long RANDOM_MAX = 2147483647;

    // Schrage's step on the whole 64-bit seed, with wrap-around: for states 1 .. 2^31 − 2 it is
    // 16807 × s mod (2^31 − 1); larger seeds (a millisecond time stamp, say) are not reduced first, so
    // they step exactly as on every other peer. One state maps to itself, 2^31 − 1 (the step's answer
    // for 0 and for 2^31 − 1 and its multiples); a sequence that reaches it would repeat one number for
    // ever, so there it goes on from 16807, the state after 1.
    private static ulong NextState(ulong seed)
    {
        ulong n = unchecked((seed % 127773) * 16807 - (seed / 127773) * 2836);
        if ((long)n <= 0) n = unchecked(n + (ulong)RANDOM_MAX);
        return n == (ulong)RANDOM_MAX ? 16807 : n;
    }

    // Single precision, as the draws have always been computed: float(RANDOM_MAX) is 2^31, so the
    // fraction reaches 1 for seeds from 2147483584 up modulo 2^31.
    private static float Fraction(ulong seed) => (float)(seed % 2147483648UL) / (float)RANDOM_MAX;

    /// <summary>
    /// An integer from m1 to m2 drawn from seed; newseed is the seed of the next draw. With m1 > m2 the
    /// error is logged and a value is still returned.
    /// </summary>
    public static long DoRandom(float m1, float m2, ulong seed, out ulong newseed)
    {
        if (m1 > m2) Log.Error("传入参数错误");
        newseed = NextState(seed);
        long value = (long)(((m2 + 1) - m1) * Fraction(seed) + m1);
        // A fraction rounded up to 1 would give m2 + 1, one past the range.
        if (m1 <= m2 && value > (long)MathF.Floor(m2)) value = (long)MathF.Floor(m2);
        return value;
    }

    /// <summary>A fraction in [0, 1] drawn from seed; newseed is the seed of the next draw.</summary>
    public static float DoRandom(ulong seed, out ulong newseed)
    {
        newseed = NextState(seed);
        return Fraction(seed);
    }

    /// <summary>Draws 100000 values from seed on and logs how they fall into 100 buckets.</summary>
    public static void Test(ulong seed)
    {
        const int draws = 100000;
        var buckets = new long[100];
        for (int i = 0; i < draws; i++)
        {
            long v = DoRandom(0, 0, seed, out seed);
            long bucket = v / RANDOM_MAX * 100;
            if (bucket is >= 0 and < 100) buckets[bucket]++;
        }
        for (int i = 0; i < buckets.Length; i++)
            Log.Info($"{i}:{buckets[i]}  {buckets[i] * 100 / draws}%");
    }
}
