/*
 * Pins down the arithmetic and the change events of the small value types the game builds on:
 * float and bool attributes altered by weighted buffs, the bounded Limiter, and the listenable,
 * set-once and shared holders. Attributes work out finalValue from a basic value and the buffs
 * present, and raise onValueChanged when that result moves. Misuse is mostly reported through the
 * log rather than by exceptions, so many tests read Logged, which the base class provides. The
 * exception is a listener that writes the value it listens to, which throws.
 */
using BrennGameBasic;
using EngineLogType = Engine.LogType;

namespace Game.Tests.Framework;

public class AttributesAndLimiterTests : GameTestBase
{
    // Each buff: add, multiplier, weight.
    public static TheoryData<float, (float Add, float Mul, int Weight)[], float> BuffCases => new()
    {
        { 10, new[] { (5f, 1f, 1), (0f, 2f, 0) }, 30 },          // heavier group first: (10 + 5) * 2
        { 10, new[] { (5f, 1f, 0), (0f, 2f, 0) }, 25 },          // one group: 10 * 2 + 5
        { 10, new[] { (0f, 1.5f, 0), (0f, 1.5f, 0) }, 20 },      // multipliers combine additively
        { 10, new[] { (0f, 2f, -1), (0f, 2f, -1) }, 40 },        // weight -1: each buff its own group
        { 10, new[] { (1f, 1f, 0), (0f, 3f, 2), (2f, 1f, 2) }, 33 }, // (10 * 3 + 2) + 1
    };

    /// <summary>
    /// Within a group the parts of the multipliers above 1 are summed and the adds come after the
    /// product: two buffs of 1.5 give 10 * (1 + 0.5 + 0.5) = 20. With weight -1 two doublings stay
    /// apart and give 10 * 2 * 2 = 40.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuffCases))]
    public void Buffs_group_by_weight_and_apply_heaviest_first(float basic, (float Add, float Mul, int Weight)[] buffs, float expected)
    {
        var attr = new VariableAttributeF(basic);
        // A fresh description per buff is needed, because a repeated one would disable the buff
        // added before it.
        foreach (var (add, mul, weight) in buffs) attr.AddBuff(add, mul, weight, Guid.NewGuid().ToString());
        Assert.Equal(expected, attr.finalValue, 4);
        Assert.Equal(expected, (float)attr, 4);
    }

    [Fact]
    public void A_buff_of_the_same_description_disables_the_older_one_for_good()
    {
        var attr = new VariableAttributeF(10);
        int first = attr.AddBuff(5, 1, 0, "haste");
        int second = attr.AddBuff(7, 1, 0, "haste");
        Assert.Equal(17, attr.finalValue);
        attr.RemoveBuff(second);
        // The result is 10 and not 15: removing the newer buff does not bring the older one back.
        Assert.Equal(10, attr.finalValue);
        Assert.True(attr.BuffOf(first)!.disabled);
    }

    [Fact]
    public void Removing_an_unknown_buff_logs_and_raises_nothing()
    {
        var attr = new VariableAttributeF(1);
        int raised = 0;
        attr.onValueChanged += () => raised++;
        attr.RemoveBuff(42);
        Assert.Equal(0, raised);
        Assert.Contains((EngineLogType.Warning, "id not exist"), Logged);
    }

    [Fact]
    public void The_final_value_is_held_at_the_bound_and_changes_are_raised_only_when_it_moves()
    {
        // The arguments are the basic value, the lower bound and the upper bound.
        var attr = new VariableAttributeF(8, 0, 10);
        int raised = 0;
        attr.onValueChanged += () => raised++;
        attr.AddBuff(5, description: "a");
        // 8 + 5 = 13 is held at 10. The next buff makes 16, which is held at 10 again, so no
        // second event is raised.
        Assert.Equal(10, attr.finalValue);
        Assert.Equal(1, raised);
        attr.AddBuff(3, description: "b");
        Assert.Equal(10, attr.finalValue);
        Assert.Equal(1, raised);
        // ApplyBuffToValue leaves the bounds out: 8 + 5 + 3 = 16.
        Assert.Equal(16, attr.ApplyBuffToValue(8));
    }

    /// <summary>
    /// The buffs of the greatest weight decide. On a basic value of true, one false among them is
    /// enough, whichever was added first. A buff of weight -2 is ignored, while one of weight -1
    /// still counts.
    /// </summary>
    public static TheoryData<bool, (bool Value, int Weight)[], bool> BoolCases => new()
    {
        { true, new[] { (false, 2), (true, 5) }, true },
        { true, new[] { (false, 2), (true, 2) }, false },
        { true, new[] { (true, 2), (false, 2) }, false },
        { true, new[] { (false, -2) }, true },
        { true, new[] { (false, -1) }, false },
        { false, new[] { (true, 0), (false, 3) }, false },
        { true, Array.Empty<(bool, int)>(), true },
    };

    [Theory]
    [MemberData(nameof(BoolCases))]
    public void The_heaviest_buffs_decide_a_bool_attribute(bool basic, (bool Value, int Weight)[] buffs, bool expected)
    {
        var attr = new VariableAttributeB(basic);
        foreach (var (value, weight) in buffs) attr.AddBuff(value, weight);
        Assert.Equal(expected, attr.finalValue);
        Assert.Equal(expected, (bool)attr);
    }

    [Fact]
    public void A_bool_attribute_raises_on_change_and_warns_on_an_unknown_id()
    {
        var attr = new VariableAttributeB(true);
        int raised = 0;
        attr.onValueChanged += () => raised++;
        int id = attr.AddBuff(false, 1);
        attr.AddBuff(false, 0);
        // The first buff turned the value to false; the lighter second one changed nothing, so one
        // event is right.
        Assert.Equal(1, raised);
        attr.RemoveBuff(id);
        Assert.Equal(1, raised); // still false: the weight-0 buff holds the opposite
        attr.RemoveBuff(99);
        Assert.Contains((EngineLogType.Warning, "id not exist"), Logged);
    }

    // The final value over the width of the range, not its share: bounds 2 and 10 at 6 give 0.75. Only an
    // upper bound of 0 gives 0; equal bounds divide by zero.
    [Theory]
    [InlineData(0, 10, 5, 0.5f)]
    [InlineData(2, 10, 6, 0.75f)]
    [InlineData(2, 10, 2, 0.25f)]
    [InlineData(2, 10, 10, 1.25f)]
    [InlineData(-10, 0, -5, 0f)]
    [InlineData(-10, -2, -6, -0.75f)]
    [InlineData(3, 3, 3, float.PositiveInfinity)]
    public void GetPercent_is_the_final_value_over_the_width_of_the_range(float min, float max, float value, float percent)
    {
        // The constructor takes the upper bound first, the reverse of this test's parameters.
        // Swapping them would be refused as invalid bounds.
        var limiter = new Limiter(max, min);
        limiter.SetValue(value);
        Assert.Equal(percent, limiter.GetPercent());
    }

    [Fact]
    public void GetPercent_over_the_whole_float_range_divides_by_an_infinite_width()
    {
        // The width, MaxValue minus MinValue, overflows to infinity, and a finite value divided by
        // infinity is 0.
        var limiter = new Limiter(float.MaxValue, float.MinValue);
        limiter.SetToMax();
        Assert.Equal(0f, limiter.GetPercent());
    }

    /// <summary>
    /// The share is held between 0 and 1 and then laid over the range: 2 + 0.25 * (10 - 2) = 4,
    /// while 1.5 counts as 1 and gives 10.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 10f)]
    [InlineData(-1f, 2f)]
    [InlineData(0.25f, 4f)]
    public void GetValueByPercent_clamps_the_share(float percent, float value) =>
        Assert.Equal(value, new Limiter(10, 2).GetValueByPercent(percent));

    [Fact]
    public void Invalid_bounds_are_refused_with_a_logged_error()
    {
        // An upper bound of 1 below a lower bound of 3 leaves all three values at 0 instead of
        // throwing.
        var limiter = new Limiter(1, 3);
        Assert.Equal((0f, 0f, 0f), (limiter.minValue, limiter.maxValue, limiter.finalValue));
        Assert.Equal(0, Limiter.LimitValue(5, 1, 3));
        // One error comes from the constructor and one from the static call.
        Assert.Equal(2, Logged.Count(l => l == (EngineLogType.Error, "invalid value")));
        // With valid bounds, 5 is limited to the range 1 to 4 and gives 4.
        Assert.Equal(4, Limiter.LimitValue(5, 4, 1));
    }

    [Fact]
    public void Limiter_operators_change_the_left_operand_itself()
    {
        var limiter = new Limiter(10);
        var alias = limiter;
        // The operator writes into its left operand and returns it, so the alias sees 4 as well.
        // Code that wants a separate result has to clone first.
        var result = limiter + 4;
        Assert.Same(limiter, result);
        Assert.True(alias == 4);
        // 4 - 6 would be -2 and is held at 0, the lower bound when just the upper one is given.
        limiter -= 6;
        Assert.Same(alias, limiter);
        Assert.True(alias == 0 && alias <= 0 && alias >= 0 && alias != 1);
        _ = limiter + 100;
        Assert.True(alias.IsMax());
        // LimitOther holds a foreign number to these bounds and leaves the limiter's own value at
        // its maximum.
        Assert.Equal(5, alias.LimitOther(5));
        Assert.True(alias.IsMax());
    }

    [Theory]
    [InlineData(0f, 10f, 12f, 10f)]
    [InlineData(0f, 10f, -3f, 0f)]
    [InlineData(0f, 10f, float.NaN, 0f)]
    public void SetValue_clamps_into_the_bounds(float min, float max, float value, float held)
    {
        // NaN cannot be ordered against the bounds, and the last case expects it to end on the
        // lower one, so a limiter does not store it.
        var limiter = new Limiter(max, min);
        Assert.Equal(held, limiter.SetValue(value));
        Assert.InRange(limiter.finalValue, limiter.minValue, limiter.maxValue);
    }

    [Fact]
    public void ChangeLimiter_clamps_the_value_into_new_bounds_and_InRange_honours_tolerance()
    {
        var limiter = new Limiter(10);
        limiter.SetValue(8);
        limiter.ChangeLimiter(5, 1);
        Assert.Equal(5, limiter.finalValue);
        // The tolerance widens both ends, inclusive: bounds 1 to 5 with 0.5 accept 0.5 to 5.5.
        Assert.True(limiter.InRange(5.5f, 0.5f));
        Assert.False(limiter.InRange(5.6f, 0.5f));
        Assert.True(limiter.InRange(0.5f, 0.5f));
    }

    [Theory]
    [InlineData(4, 2, 4)]   // inside the new bounds: kept
    [InlineData(3, 3, 3)]   // on the new lower bound: kept
    [InlineData(9, 3, 9)]   // on the new upper bound: kept
    [InlineData(1, 3, 3)]   // below: raised to the lower bound
    public void ChangeLimiter_keeps_a_value_that_lies_inside_the_new_bounds(float value, float newMin, float held)
    {
        // Starts with bounds 0 to 10; the new upper bound is 9 in all the cases, and the lower one
        // varies.
        var limiter = new Limiter(10);
        limiter.SetValue(value);
        limiter.ChangeLimiter(9, newMin);
        Assert.Equal((held, 9f, newMin), (limiter.finalValue, limiter.maxValue, limiter.minValue));
    }

    [Fact]
    public void Removing_the_deciding_bool_buff_restores_the_value_and_raises_the_change()
    {
        var attr = new VariableAttributeB(true);
        int raised = 0;
        attr.onValueChanged += () => raised++;
        int id = attr.AddBuff(false, 2);
        Assert.False(attr.finalValue);

        attr.RemoveBuff(id);

        Assert.True(attr.finalValue);
        // One event for the change to false and one for the change back.
        Assert.Equal(2, raised);
    }

    [Fact]
    public void A_limiter_clones_with_all_three_values_and_compares_by_identity()
    {
        var limiter = new Limiter(10, 2);
        limiter.SetValue(7);
        var copy = limiter.Clone()!;
        Assert.NotSame(limiter, copy);
        Assert.Equal((2f, 10f, 7f), (copy.minValue, copy.maxValue, copy.finalValue));
        // The copy holds the same three numbers yet is not equal. Comparison with a number, by
        // contrast, goes by value.
        Assert.NotEqual(limiter, new Limiter(limiter));
        Assert.Empty(Logged);
    }

    /// <summary>
    /// Overrides nothing, so its Clone() runs the base version, which logs an error and returns
    /// null.
    /// </summary>
    private sealed class NoClone : XClonable<NoClone>;

    [Fact]
    public void The_base_clone_logs_and_yields_nothing()
    {
        Assert.Null(new NoClone().Clone());
        Assert.Contains((EngineLogType.Error, "do not call base method"), Logged);
    }

    [Fact]
    public void Writing_a_listenable_value_from_its_listener_is_a_dead_loop_error()
    {
        var attr = new BrennChangeListenableAttr<int>(1);
        attr.AddListener(() => attr.Value = 3);
        var e = Assert.Throws<InvalidOperationException>(() => attr.Value = 2);
        Assert.Equal("Dead Loop Exception: Can not change value in listeners", e.Message);
        // The outer write had stored 2 before the listeners ran, so it stays despite the
        // exception; the listener's 3 was refused.
        Assert.Equal(2, attr.Value);
        // Without this the listener would write again during the next assignment and throw once
        // more.
        attr.ClearListener();
        attr.Value = 5; // the lock was cleared when the failed write returned
        Assert.Equal(5, (int)attr);
    }

    [Fact]
    public void A_listenable_value_raises_only_on_a_change()
    {
        var attr = new BrennChangeListenableAttr<string?>();
        int raised = 0;
        attr.OnAttrChange += () => raised++;
        // The default of a string is already null, so this write is no change.
        attr.Value = null;
        Assert.Equal(0, raised);
        attr.Value = "a";
        attr.Value = "a";
        Assert.Equal(1, raised);
        attr.Dispose();
        attr.Value = "b"; // nobody listens any more, and nothing fails
        Assert.Equal(1, raised);
        Assert.Equal("b", attr.GetValue());
    }

    [Fact]
    public void A_set_once_value_keeps_its_first_value()
    {
        var once = new XSetOnlyOnce<int>();
        Assert.False(once.Inited);
        Assert.Equal(0, once.Value);
        once.Value = 4;
        // The second write keeps 4 and logs an error instead of throwing.
        once.Value = 9;
        Assert.Equal(4, (int)once);
        Assert.True(once.Inited);
        Assert.Equal(new[] { (EngineLogType.Error, "Can not reset value") }, Logged);

        // A value given to the constructor counts as the first, so the initializer's "y" is
        // dropped.
        var preset = new XSetOnlyOnce<string>("x") { Value = "y" };
        Assert.Equal("x", preset.Value);
    }

    [Fact]
    public void A_pointer_is_shared_by_its_holders()
    {
        var p = new XPointer<int>();
        // Both variables refer to one object, so a write through either is seen by the other.
        var alias = p;
        alias.Value = 3;
        Assert.Equal(3, (int)p);
    }
}
