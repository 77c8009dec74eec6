/*
 * Checks seeding, state restoring and the range limits of the static generator SharedRandom. Its
 * state is shared by all callers, so tests that need known draws first call InitState or assign
 * State. Range ends are checked by many draws and, for floats, also by forcing the states that
 * give the extreme values.
 */
using Engine;

namespace Engine.Tests;

public class SharedRandomTests : EngineTestBase
{
    private const int Draws = 20000;

    // Raw states whose next draw gives the lowest and the highest float (all 23 low bits clear or set).
    private static readonly (uint, uint, uint, uint) LowestState = (0, 1, 1, 0);
    private static readonly (uint, uint, uint, uint) HighestState = (0, 1, 1, 0x7FFFF0);

    /// <summary>
    /// ToList makes the draws happen at once. A lazy sequence would draw only when compared, after
    /// a second call had already seeded the shared generator again.
    /// </summary>
    private static List<uint> Sequence(int seed, int n)
    {
        SharedRandom.InitState(seed);
        return Enumerable.Range(0, n).Select(_ => SharedRandom.NextUInt()).ToList();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    public void The_same_seed_gives_the_same_sequence(int seed)
    {
        Assert.Equal(Sequence(seed, 100), Sequence(seed, 100));
        // For int.MaxValue the addition wraps to int.MinValue in C#'s default unchecked context,
        // which is still a different seed.
        Assert.NotEqual(Sequence(seed, 100), Sequence(seed + 1, 100));
    }

    [Fact]
    public void Reset_goes_back_to_the_sequence_of_seed_zero_and_the_state_can_be_restored()
    {
        var zero = Sequence(0, 10);
        SharedRandom.InitState(99);
        SharedRandom.NextUInt();
        SharedRandom.Reset();
        Assert.Equal(zero, Enumerable.Range(0, 10).Select(_ => SharedRandom.NextUInt()));

        // The state is taken before the draw, so putting it back must replay that very draw.
        var saved = SharedRandom.State;
        uint next = SharedRandom.NextUInt();
        SharedRandom.State = saved;
        Assert.Equal(next, SharedRandom.NextUInt());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(-5, 5)]
    [InlineData(10, 17)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 3, int.MaxValue)]
    public void Integer_draws_cover_the_range_without_reaching_the_upper_bound(int min, int max)
    {
        SharedRandom.InitState(1234);
        var seen = new HashSet<int>();
        for (int i = 0; i < Draws; i++)
        {
            int v = SharedRandom.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The width is computed as long because int.MaxValue minus int.MinValue does not fit in an
        // int. Only narrow ranges are checked for full coverage, since 20000 draws can't visit
        // every int.
        if ((long)max - min <= 20)
            Assert.Equal((int)((long)max - min), seen.Count); // every value turns up
    }

    /// <summary>
    /// The second argument stays the excluded end when the range is reversed: Range(5, 0) may give
    /// 1 to 5 but not 0. An empty range gives its single bound.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3, 3)]
    [InlineData(5, 0, 1, 5)] // reversed: (max, min]
    public void Empty_and_reversed_integer_ranges(int min, int max, int low, int high)
    {
        for (int i = 0; i < 1000; i++) Assert.InRange(SharedRandom.Range(min, max), low, high);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-1.3f, 2.7f)]
    [InlineData(0.001f, 1e6f)]
    [InlineData(-3.3f, -1.1f)]
    [InlineData(5f, 5f)]
    public void Float_draws_stay_within_both_bounds_and_reach_both_ends(float min, float max)
    {
        SharedRandom.InitState(42);
        // Both start at the opposite extreme, so the first draw replaces them.
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < Draws; i++)
        {
            float v = SharedRandom.Range(min, max);
            Assert.InRange(v, min, max);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        float span = max - min;
        // The draws need only come within one percent of each end. For the row (5, 5) the span is
        // zero, so they must equal 5.
        Assert.True(lo - min <= span * 0.01f, $"lowest draw {lo}");
        Assert.True(max - hi <= span * 0.01f, $"highest draw {hi}");

        // Random draws seldom hit an end exactly, so the state is forced. Exact equality also
        // catches rounding in the scaling to bounds such as 0.1 and 0.3.
        SharedRandom.State = LowestState;
        Assert.Equal(min, SharedRandom.Range(min, max));
        SharedRandom.State = HighestState;
        Assert.Equal(max, SharedRandom.Range(min, max));
    }

    [Fact]
    public void Value_is_between_zero_and_one_with_both_ends_reachable()
    {
        for (int i = 0; i < Draws; i++) Assert.InRange(SharedRandom.Value, 0f, 1f);
        SharedRandom.State = LowestState;
        Assert.Equal(0f, SharedRandom.Value);
        SharedRandom.State = HighestState;
        Assert.Equal(1f, SharedRandom.Value);
    }
}
