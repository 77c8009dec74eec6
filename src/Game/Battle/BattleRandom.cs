using Engine;

namespace BrennBattle;

/// <summary>
/// The battle's seeded random source: xorshift128 with its state expanded from the seed, so every
/// peer that runs a battle with the same seed draws the same numbers. Integer draws exclude the
/// upper bound; fractions lie in [0, 1). Main thread only, one per battle.
/// </summary>
public sealed class BattleRandom
{
    private XorShift128 _state;

    public BattleRandom(int seed) => _state = new XorShift128((uint)seed);

    /// <summary>The next raw 32-bit draw.</summary>
    public uint NextUInt() => _state.NextUInt();

    /// <summary>A non-negative integer below 2^31.</summary>
    public int Next() => (int)(NextUInt() >> 1);

    /// <summary>An integer in [0, max); 0 when max is 0 or less.</summary>
    public int Next(int max) => max <= 0 ? 0 : (int)(NextUInt() % (uint)max);

    /// <summary>An integer in [min, max); min when the range is empty or reversed.</summary>
    public int Next(int min, int max) => max <= min ? min : (int)(min + (long)(NextUInt() % (ulong)((long)max - min)));

    /// <summary>A fraction in [0, 1), with 53 bits from two draws.</summary>
    public double NextDouble() => ((ulong)(NextUInt() >> 5) * 67108864UL + (NextUInt() >> 6)) / 9007199254740992.0;
}
