/*
 * Covers two timing helpers: TickerRoot with its TickerLists, which cuts frame time into fixed
 * steps and ticks items by priority, and XTimeLine, which fires events at set times and then an
 * end callback. Ticker tests use Probe, which counts its ticks and can write its name to a shared
 * journal. Timeline tests use the Timeline helper, which records each callback as text. A timeline
 * must be given its duration and events, then Init, and only then Update. Refused input shows up
 * as logged messages, which many tests compare exactly.
 */
using BrennGameBasic;
using EngineLogType = Engine.LogType;

namespace Game.Tests.Framework;

public class TickerAndTimelineTests : GameTestBase
{
    /// <summary>
    /// Several probes may share one journal, which then shows the order of their ticks. OnTick runs
    /// inside WorkTick, so a test can change the list or the probe itself in the middle of a walk.
    /// </summary>
    private sealed class Probe(float priority, List<string>? journal = null, string name = "") : ITicker
    {
        public bool active { get; set; } = true;
        public int Ticks;
        public Action? OnTick;
        public void WorkTick(float deltaTime) { Ticks++; journal?.Add(name); OnTick?.Invoke(); }
        public float GetTickPriority() => priority;
    }

    /// <summary>
    /// With the default step of 0.02 s, time must exceed a step before it runs: 0.02 alone gives
    /// none, and 0.1 gives four because the last 0.02 is not strictly more. Time adds up over
    /// calls: 0.019 + 0.002 = 0.021 gives one step.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.02f }, 0)]
    [InlineData(new[] { 0.02f, 0.001f }, 1)]
    [InlineData(new[] { 0.1f }, 4)]
    [InlineData(new[] { 0.019f, 0.002f }, 1)]
    [InlineData(new[] { 0.015f, 0.015f }, 1)]
    [InlineData(new[] { 0f }, 0)]
    public void Whole_steps_strictly_greater_than_the_frame_length_run(float[] frames, int steps)
    {
        var root = new TickerRoot(new[] { 0 });
        var probe = new Probe(1);
        root.AddTicker(probe);
        foreach (var dt in frames) root.WorkTick(dt);
        Assert.Equal(steps, probe.Ticks);
        Assert.Equal(steps, root.frameCount);
    }

    [Fact]
    public void A_remainder_is_kept_for_the_next_call()
    {
        var root = new TickerRoot(new[] { 0 });
        // One step of 0.02 is taken out and 0.001 stays behind for the next call.
        root.WorkTick(0.021f);
        Assert.Equal(1, root.frameCount);
        Assert.Equal(0.001f, root.FrameTimeRemain, 5);
    }

    [Fact]
    public void Lists_tick_in_the_order_of_the_type_array_and_items_by_priority()
    {
        var journal = new List<string>();
        // The array sets the order, so type 5 ticks before type 1. The second 5 is reported and
        // creates no second list, or "a5" would appear twice below.
        var root = new TickerRoot(new[] { 5, 1, 5 });
        Assert.Contains((EngineLogType.Error, "ticker type duplicated"), Logged);
        root.AddTicker(new Probe(2, journal, "b1"), 1);
        root.AddTicker(new Probe(1, journal, "a5"), 5);
        root.AddTicker(new Probe(1, journal, "a1"), 1);
        // Type 9 has no list: the item is reported and dropped, so "x" is missing from the
        // journal.
        root.AddTicker(new Probe(0, journal, "x"), 9);
        Assert.Contains((EngineLogType.Error, "type not found :9"), Logged);
        // 0.03 s holds just one step, so each item ticks once.
        root.WorkTick(0.03f);
        Assert.Equal(new[] { "a5", "a1", "b1" }, journal);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_non_positive_frame_length_is_refused(float length)
    {
        // The constructor and SetFrameLength each refuse the value with one error and leave the
        // default length in place, which makes the two errors counted at the end.
        var root = new TickerRoot(new[] { 0 }, length);
        Assert.Equal(TickerRoot.DefaultFrameLength, root.frameLength);
        root.SetFrameLength(length);
        Assert.Equal(TickerRoot.DefaultFrameLength, root.frameLength);
        // The fallback must really be in use: 0.05 - 0.02 - 0.02 leaves 0.01, so two steps run.
        root.WorkTick(0.05f);
        Assert.Equal(2, root.frameCount);
        Assert.Equal(2, Logged.Count(l => l.Type == EngineLogType.Error));
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void A_frame_time_that_is_not_a_finite_positive_time_is_refused(float dt)
    {
        var root = new TickerRoot(new[] { 0 });
        // An infinite time would never be used up, and NaN would spoil the remainder for later
        // calls, so both are turned away before being added.
        root.WorkTick(dt);
        Assert.Equal(0, root.frameCount);
        Assert.Single(Logged, l => l.Type == EngineLogType.Error);
    }

    [Fact]
    public void More_time_than_a_float_can_step_through_is_dropped_instead_of_spinning()
    {
        var root = new TickerRoot(new[] { 0 }, 0.02f);
        // Near 1e9 neighbouring floats are 64 apart, so taking away 0.02 changes nothing and a
        // plain loop would not end. The time is thrown away with an error and the remainder set to
        // 0.
        root.WorkTick(1e9f);
        Assert.Equal(0, root.FrameTimeRemain);
        Assert.Contains(Logged, l => l.Type == EngineLogType.Error && l.Message.StartsWith("ticker dropped"));
    }

    [Fact]
    public void SetFrameLength_warns_when_lists_exist()
    {
        var root = new TickerRoot(new[] { 0 });
        // The constructor already made a list for type 0, which is enough for the warning; the new
        // length is applied all the same.
        root.SetFrameLength(0.05f);
        Assert.Equal(0.05f, root.frameLength);
        Assert.Contains((EngineLogType.Warning, "change frame length while running may cause some error"), Logged);
    }

    [Fact]
    public void Inactive_items_get_the_tick_of_the_walk_then_leave()
    {
        var list = new TickerList(0);
        var turning = new Probe(1);
        var asleep = new Probe(2) { active = false };
        // One item goes inactive during its own tick and the other was inactive from the start.
        // Both still get this one tick, because inactive items leave the list only after being
        // ticked.
        turning.OnTick = () => turning.active = false;
        list.AddTicker(turning);
        list.AddTicker(asleep);
        list.WorkTick(0.02f);
        Assert.Equal((1, 1), (turning.Ticks, asleep.Ticks));
        Assert.False(list.Contains(turning) || list.Contains(asleep));
    }

    [Fact]
    public void Items_added_during_a_walk_tick_in_the_same_walk()
    {
        var journal = new List<string>();
        var list = new TickerList(0);
        var late = new Probe(0, journal, "late");
        var first = new Probe(5, journal, "first");
        // The check keeps the second walk from adding the item again.
        first.OnTick = () => { if (!list.Contains(late)) list.AddTicker(late); };
        list.AddTicker(first);
        list.WorkTick(0.02f);
        list.WorkTick(0.02f);
        // In the first walk the newcomer ticks after the item that added it, despite its lower
        // priority value; from the second walk on it is sorted and comes first.
        Assert.Equal(new[] { "first", "late", "late", "first" }, journal);
    }

    [Fact]
    public void Adding_twice_keeps_one_and_removing_a_stranger_warns()
    {
        var list = new TickerList(0);
        var probe = new Probe(1);
        list.AddTicker(probe);
        list.AddTicker(probe);
        list.RemoveTicker(new Probe(2));
        list.WorkTick(0.02f);
        Assert.Equal(1, probe.Ticks);
        // Compares the whole log, so the two warnings must be the only messages so far; the
        // ignored duplicate leaves a single tick.
        Assert.Equal(new[] { (EngineLogType.Warning, "add same unit twice,ignored "), (EngineLogType.Warning, "item not exist") }, Logged);
        var root = new TickerRoot(new[] { 0 });
        // An unknown type is an error from the root, whereas an unknown item in a known list is
        // only a warning.
        root.RemoveTicker(probe, 3);
        Assert.Contains((EngineLogType.Error, "type not found :3"), Logged);
    }

    [Fact]
    public void Items_of_equal_priority_are_reported_and_keep_the_order_they_were_added_in()
    {
        var journal = new List<string>();
        var list = new TickerList(0);
        // Only "d" has priority 0 and goes first; "c", "a" and "b" share 1 and keep their order of
        // adding, so the sort must be stable as well as report the clash.
        foreach (var name in new[] { "c", "a", "d", "b" }) list.AddTicker(new Probe(name == "d" ? 0 : 1, journal, name));
        list.WorkTick(0.02f);
        Assert.Equal(new[] { "d", "c", "a", "b" }, journal);
        Assert.Contains((EngineLogType.Error, "Ticker should have individual priority for a stable excute-order"), Logged);
    }

    [Fact]
    public void TickerSorter_is_a_consistent_order()
    {
        // NaN is included because comparing it with < or > is false both ways, which can easily
        // make a comparer contradict itself.
        var items = new ITicker[] { new Probe(1), new Probe(float.NaN), new Probe(-2), new Probe(3) };
        foreach (var a in items)
        foreach (var b in items)
        {
            // Swapping the arguments must flip the sign; a sort relies on that, and may throw or
            // misplace items otherwise.
            Assert.Equal(-Math.Sign(TickerList.TickerSorter(b, a)), Math.Sign(TickerList.TickerSorter(a, b)));
            if (ReferenceEquals(a, b)) Assert.Equal(0, TickerList.TickerSorter(a, b));
        }
    }

    // ---- timeline ----

    private static (XTimeLine Line, List<string> Fired) Timeline(float duration, params float[] times)
    {
        // Each entry reads "event time@time passed to the callback", so a late firing is visible.
        // The line is returned before Init, leaving that call, or its omission, to the test.
        var fired = new List<string>();
        var line = new XTimeLine();
        line.SetDuration(duration);
        foreach (var t in times) line.AddEvent(new XTimeLineEvent(t, now => fired.Add($"{t}@{now}")));
        line.SetEndCallback(now => fired.Add($"end@{now}"));
        return (line, fired);
    }

    [Fact]
    public void Events_fire_once_in_time_order_and_the_last_with_the_end()
    {
        // The events are given out of order, 1 before 0, so the result also shows the sorting. The
        // timer goes 0.25, 0.75, 1: the event at 0 fires late with 0.25, and the one at 1 fires in
        // the last update, ahead of the end callback.
        var (line, fired) = Timeline(1, 1, 0);
        line.Init();
        Assert.False(line.Update(0.25f));
        Assert.Equal(new[] { "0@0.25" }, fired);
        Assert.False(line.Update(0.5f));
        Assert.True(line.Update(0.25f));
        Assert.Equal(new[] { "0@0.25", "1@1", "end@1" }, fired);
        // Reaching the end clears ready, so another run needs a new Init.
        Assert.False(line.ready);
    }

    /// <summary>
    /// An update that lands 0.006 s before the event is too early; one that lands 0.005 s before it
    /// already fires it.
    /// </summary>
    [Theory]
    [InlineData(0.494f, false)]
    [InlineData(0.495f, true)]
    [InlineData(0.5f, true)]
    public void An_event_fires_within_the_threshold_before_its_time(float timer, bool fires)
    {
        var (line, fired) = Timeline(1, 0.5f);
        line.Init();
        line.Update(timer);
        // The timer stays well below the duration of 1, so the end callback cannot be the entry
        // counted.
        Assert.Equal(fires, fired.Count == 1);
    }

    [Fact]
    public void Updating_before_Init_or_after_the_end_warns_and_reports_finished()
    {
        var (line, _) = Timeline(1);
        // Answers true, meaning finished, so that a caller looping until the end does not wait for
        // ever on a line that is not ready.
        Assert.True(line.Update(0.1f));
        line.Init();
        // Passes the duration of 1 in one go and ends normally without a warning; the two warnings
        // come from the calls before Init and after the end.
        Assert.True(line.Update(2));
        Assert.True(line.Update(0.1f));
        Assert.Equal(2, Logged.Count(l => l == (EngineLogType.Warning, "call Init() first before playing!")));
    }

    /// <summary>
    /// Event times must lie between 0 and the duration, and the duration must be above 0. NaN is
    /// refused in both places, though a plain "less than" test would let it through. Each case logs
    /// exactly one error.
    /// </summary>
    [Theory]
    [InlineData(1f, -1f, "init failed: invalid event triggerTime -1")]
    [InlineData(1f, 1.5f, "init failed: invalid event triggerTime 1.5")]
    [InlineData(1f, float.NaN, "init failed: invalid event triggerTime NaN")]
    [InlineData(0f, 0f, "init failed: duration of timeline must over 0")]
    [InlineData(float.NaN, 0f, "init failed: duration of timeline must over 0")]
    public void Init_refuses_a_bad_timeline_and_stays_not_ready(float duration, float eventTime, string error)
    {
        var (line, _) = Timeline(duration, eventTime);
        line.Init();
        Assert.False(line.ready);
        Assert.Equal(new[] { (EngineLogType.Error, error) }, Logged);
    }

    [Fact]
    public void Init_refuses_a_negative_threshold()
    {
        var (line, _) = Timeline(1, 0.5f);
        // SetMTT sets the threshold that lets an event fire slightly before its time; a negative
        // one makes Init fail.
        line.SetMTT(-0.1f);
        line.Init();
        Assert.False(line.ready);
        Assert.Contains((EngineLogType.Error, "init failed: Threshold must above 0"), Logged);
    }

    [Fact]
    public void Init_while_playing_restarts_and_an_edit_needs_a_new_Init()
    {
        var (line, fired) = Timeline(1, 0.2f);
        line.Init();
        line.Update(0.3f);
        // Restarting puts the timer back to 0 and arms the event again, so it fires a second time
        // in the next update.
        line.Init();
        Assert.Equal(0, line.timer);
        line.Update(0.3f);
        Assert.Equal(2, fired.Count);
        // A new event could break the sorted order, so the line must pass through Init again
        // before playing.
        line.AddEvent(new XTimeLineEvent(0.9f));
        Assert.False(line.ready);
        // Removal works by index or by event object. Two events exist here, so index 1 is valid,
        // index 5 is not, and an object that was never added is not found.
        Assert.True(line.RemoveEvent(1));
        Assert.False(line.RemoveEvent(5));
        Assert.False(line.RemoveEvent(new XTimeLineEvent(0)));
    }

    [Fact]
    public void Events_of_equal_time_fire_in_the_order_they_were_added()
    {
        var fired = new List<int>();
        var line = new XTimeLine();
        line.SetDuration(1);
        for (int i = 0; i < 6; i++)
        {
            // The closure needs its own copy: the lambdas would otherwise share i and all record
            // its final value, 6.
            int n = i;
            line.AddEvent(new XTimeLineEvent(i % 2 == 0 ? 0.5f : 0.25f, _ => fired.Add(n)));
        }
        line.Init();
        // One update covers the whole line, so all six fire in a single call: first the odd ones
        // at 0.25, then the even ones at 0.5, each group in order of adding.
        line.Update(1);
        Assert.Equal(new[] { 1, 3, 5, 0, 2, 4 }, fired);
    }

    [Fact]
    public void PrintXLine_names_each_callback_and_copes_with_none()
    {
        var line = new XTimeLine();
        line.SetDuration(1);
        line.AddEvent(new XTimeLineEvent(0.5f, OnHit));
        line.AddEvent(new XTimeLineEvent(0.25f));
        // Printed before Init, the events stand in order of adding; the second print, after Init,
        // has them in time order.
        line.PrintXLine(false);
        line.Init();
        line.PrintXLine(true);
        Assert.Equal(new[]
        {
            "TriggerTime: 0.5 CallBack:OnHit", "TriggerTime: 0.25 CallBack:none",
            "TriggerTime: 0.25 CallBack:none", "TriggerTime: 0.5 CallBack:OnHit",
        }, Logged.Select(l => l.Message));
    }

    /// <summary>
    /// Empty because only its method name is looked at, in the printed line.
    /// </summary>
    private static void OnHit(float _) { }

    [Fact]
    public void TimeEvtComparer_answers_the_sign_of_the_time_difference()
    {
        var a = new XTimeLineEvent(0.1f);
        var b = new XTimeLineEvent(0.7f);
        // The result is -1, 0 or 1, not the difference: cast to int, 0.1 - 0.7 would become 0 and
        // the two would count as equal.
        Assert.Equal((-1, 1, 0), (XTimeLine.TimeEvtComparer(a, b), XTimeLine.TimeEvtComparer(b, a), XTimeLine.TimeEvtComparer(a, a)));
    }
}
