/*
 * Drives the click, drag and move triggers from Lua: Util.SetEvent binds a function by event name,
 * pointer input is fed frame by frame, and the handlers append to the Lua table "log", which the
 * tests read back through Log. Setup must come first in each test, because it builds the event
 * system, the canvas and the button and defines the Lua helpers. Step advances one frame and Press
 * makes a whole press and release out of steps. The later tests count live Lua functions through a
 * weak table to show when triggers and tweens let go of them.
 */
using System.Numerics;
using Engine;
using LuaCore;

namespace Game.Tests.Framework.Helpers;

using ClickEventTrigger = global::Framework.ClickEventTrigger;
using DragEventTrigger = global::Framework.DragEventTrigger;
using MoveEventTrigger = global::Framework.MoveEventTrigger;
using Input = Engine.Input;

/// <summary>
/// The pointer-event triggers driven by the real event system and real Lua functions bound with
/// SetEvent, on a fake clock of 1/16 s frames (so the press times add up exactly).
/// </summary>
public sealed class PointerTriggerTests : GameTestBase
{
    /// <summary>
    /// A power of two is exact in binary, so 8 frames add up to exactly 0.5 s and 16 to exactly 1
    /// s; thresholds are met on a known frame with no rounding.
    /// </summary>
    private const float Dt = 1f / 16;
    private static readonly Vector2 Centre = new(640, 360);

    private readonly LuaEnv _lua = new();
    private SceneObject _button = null!;

    public override void Dispose()
    {
        // Input is static and would carry a held pointer into the next test. The Lua environment
        // goes last, so it is still there while the base class tears down.
        Input.Reset();
        base.Dispose();
        _lua.Dispose();
    }

    // An overlay canvas with one button-sized image in the middle of the screen, known to Lua as "button";
    // the Lua table "log" records the handlers' calls.
    private void Setup()
    {
        Input.Reset();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<PointerInputModule>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        _button = new SceneObject("Button");
        _button.Transform.SetParent(canvas.Transform, false);
        _button.AddComponent<Image>().RectTransform.Size = new Vector2(200, 60);
        // Two frames pass before any input, so the set-up frames are not part of a press time.
        Frames(2, Dt);
        _lua.SetGlobal("button", _button);
        // record returns a function that ignores its arguments and looks up the global log when it
        // is called, so a test may replace log with an empty table and keep its handlers.
        Run("""
            Util = CS.FrameCore.Util
            log = {}
            function record(name) return function(...) log[#log + 1] = name end end
            """);
    }

    /// <summary>
    /// A chunk that fails to compile or run fails the test, with the logged messages as the
    /// explanation.
    /// </summary>
    private void Run(string lua) => Assert.True(_lua.DoString(lua, "chunk"), string.Join("\n", Logged.Select(l => l.Message)));

    private List<string> Log()
    {
        // Lua arrays start at 1 and the index is passed as a long; the loop ends at the first
        // entry that is not a string, which is the nil after the last one. The reference is
        // disposed because it would otherwise keep the table alive.
        var table = _lua.RefOf(_lua.GetGlobal("log"))!;
        var list = new List<string>();
        for (int i = 1; table[(long)i] is string s; i++) list.Add(s);
        table.Dispose();
        return list;
    }

    private static void Step(Vector2 at, bool held)
    {
        // The input is fed before the step, so the frame that follows already sees it.
        Input.Feed(at, Vector2.Zero, held ? 1 : 0);
        Runtime.Step(Dt);
    }

    // Presses for the given number of frames (the press frame included), then releases.
    private static void Press(int frames, Vector2? moveTo = null)
    {
        // The release comes `frames` steps after the press, so the press lasts frames / 16 s:
        // Press(5) lasts 0.3125 s and Press(11) 0.6875 s.
        Step(Centre, true);
        // The pointer moves at most once, in the second frame, and then stays there; with frames =
        // 1 the loop does not run and moveTo has no effect.
        for (int i = 1; i < frames; i++) Step(i == 1 && moveTo is { } m ? m : Input.MousePosition, true);
        Step(Input.MousePosition, false);
        // One more idle frame after the release, so that a call arriving late would still show up
        // in the log.
        Step(Input.MousePosition, false);
    }

    private static IEnumerable<string> Repeat(string name, int n) => Enumerable.Repeat(name, n);

    [Fact]
    public void A_short_press_calls_down_up_and_click_in_that_order()
    {
        Setup();
        Run("""
            Util.SetEvent(button, record("down"), "onDown")
            Util.SetEvent(button, record("up"), "onUp")
            Util.SetEvent(button, record("click"), "onClick")
            """);
        Press(5); // 0.3125 s
        Assert.Equal(["down", "up", "click"], Log());
    }

    [Fact]
    public void A_press_held_into_the_pressing_phase_calls_pressing_every_frame_from_half_a_second_and_loses_its_click()
    {
        Setup();
        Run("""
            Util.SetEvent(button, record("down"), "onDown")
            Util.SetEvent(button, record("up"), "onUp")
            Util.SetEvent(button, record("click"), "onClick")
            Util.SetEvent(button, record("long"), "onLongPress")
            Util.SetEvent(button, record("pressing"), "onLongPressing")
            """);
        Press(11); // 0.6875 s: pressing at 0.5, 0.5625, 0.625, 0.6875
        // The press ends before the long press is due at 1 s, so "long" is missing; entering the
        // pressing phase is already enough to cancel the click.
        Assert.Equal(["down", .. Repeat("pressing", 4), "up"], Log());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_of_a_second_fires_the_long_press_once_saying_whether_the_pointer_moved(bool moved)
    {
        Setup();
        Run("""
            Util.SetEvent(button, record("down"), "onDown")
            Util.SetEvent(button, record("up"), "onUp")
            Util.SetEvent(button, record("click"), "onClick")
            Util.SetEvent(button, function(m) log[#log + 1] = "long " .. tostring(m) end, "onLongPress")
            Util.SetEvent(button, record("pressing"), "onLongPressing")
            """);
        // The 3 pixel move happens early in the press, and the long-press function learns of it
        // through its boolean argument. The press goes on for 0.875 s after the long press fired,
        // which would reveal a second firing or further pressing calls.
        Press(30, moved ? Centre + new Vector2(3, 0) : null); // 1.875 s
        // Pressing from 0.5 s to 0.9375 s (8 frames), the long press at 1 s, nothing more until the release.
        Assert.Equal(["down", .. Repeat("pressing", 8), "long " + (moved ? "true" : "false"), "up"], Log());
    }

    [Theory]
    [InlineData(2, 40, 24, 1)]   // fires at 2 s, pressing from 0.5 s to 1.9375 s; no click
    [InlineData(2, 20, 13, 0)]   // released at 1.25 s: pressing from 0.5 s only, no long press, no click
    [InlineData(0.3, 10, 0, 1)]  // fires at 0.3125 s before any pressing; the click still comes
    public void The_param_of_onLongPress_sets_the_press_time(double param, int frames, int pressing, int longs)
    {
        Setup();
        _lua.SetGlobal("param", param);
        Run("""
            Util.SetEvent(button, record("click"), "onClick")
            Util.SetEvent(button, record("long"), "onLongPress", param)
            Util.SetEvent(button, record("pressing"), "onLongPressing")
            """);
        // Lua hands over a double and the trigger stores a float, hence the cast; 0.3 would not
        // compare equal without it.
        Assert.Equal((float)param, _button.GetComponent<ClickEventTrigger>()!.longPressTime);
        Press(frames);
        var expected = Repeat("pressing", pressing).Concat(Repeat("long", longs)).ToList();
        // The click is lost through the pressing phase, not through the long press. With 0.3 s the
        // long press fires on the fifth frame and ends the timing, so pressing is not called
        // although the press lasts 0.625 s, and the click follows.
        if (pressing == 0) expected.Add("click");
        Assert.Equal(expected, Log());
    }

    [Fact]
    public void Without_a_long_press_function_nothing_is_timed_and_clicks_always_arrive()
    {
        Setup();
        Run("""
            Util.SetEvent(button, record("click"), "onClick")
            Util.SetEvent(button, record("pressing"), "onLongPressing")
            """);
        // 40 frames are 2.5 s, far beyond both the half second of pressing and the full second of
        // a long press, yet the click arrives because no long-press function is bound.
        Press(40);
        Press(3);
        Assert.Equal(["click", "click"], Log());
        // Still zero after both presses: the press timer was not advanced at all.
        Assert.Equal(0f, _button.GetComponent<ClickEventTrigger>()!._pressTotalTime);
    }

    [Fact]
    public void A_second_press_before_the_release_restarts_the_timing_instead_of_running_two()
    {
        Setup();
        Run("""Util.SetEvent(button, record("long"), "onLongPress")""");
        var trigger = _button.GetComponent<ClickEventTrigger>()!;
        // The trigger is called by hand, with event data built here, to get two presses in a row
        // with no release between them.
        var data = new PointerEventData(EventSystem.Current) { Position = Centre, PressPosition = Centre };
        trigger.OnPointerDown(data);
        for (int i = 0; i < 10; i++) Runtime.Step(Dt);
        trigger.OnPointerDown(data); // no release seen between the two presses
        // By now 1.25 s have passed since the first press, so a first timing left running would
        // have fired at 1 s and the log would not be empty.
        for (int i = 0; i < 10; i++) Runtime.Step(Dt);
        Assert.Empty(Log()); // 0.6875 s since the second press: one timing, not yet due
        for (int i = 0; i < 20; i++) Runtime.Step(Dt);
        // Thirty steps after the second press (1.875 s) there is exactly one entry, so the
        // restarted timing fired and no other did.
        Assert.Equal(["long"], Log());
    }

    [Fact]
    public void Added_click_functions_run_after_onClick_in_reverse_order_and_a_duplicate_is_refused()
    {
        Setup();
        // first and second are globals, not locals, so that the later chunk can pass the same
        // function object to RemoveOnClick. The third AddOnClick repeats first and is the one
        // refused.
        Run("""
            Util.SetEvent(button, record("onClick"), "onClick")
            local trigger = CS.Framework.ClickEventTrigger.Get(button)
            first, second = record("first"), record("second")
            trigger:AddOnClick(first)
            trigger:AddOnClick(second)
            trigger:AddOnClick(first)
            """);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message == "重复添加点击回调方法");
        Assert.Equal(2, _button.GetComponent<ClickEventTrigger>()!.onClickList!.Count);
        Press(2);
        Assert.Equal(["onClick", "second", "first"], Log());

        // Emptying log here drops the entries of the first press, so the next comparison sees only
        // the second.
        Run("CS.Framework.ClickEventTrigger.Get(button):RemoveOnClick(second) log = {}");
        Press(2);
        Assert.Equal(["onClick", "first"], Log());
    }

    [Fact]
    public void A_click_function_that_raises_stops_the_ones_after_it()
    {
        Setup();
        Run("""
            Util.SetEvent(button, record("onClick"), "onClick")
            local trigger = CS.Framework.ClickEventTrigger.Get(button)
            trigger:AddOnClick(record("first"))
            trigger:AddOnClick(function() error("broken handler") end)
            """);
        // Added functions run last to first, so the broken one comes before "first" and keeps it
        // from running; onClick has already been called by then. The error ends up in the log and
        // does not reach the test.
        Press(2);
        Assert.Equal(["onClick"], Log());
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("broken handler"));
    }

    [Theory]
    [InlineData("onClick", typeof(ClickEventTrigger), "onClick")]
    [InlineData("onUp", typeof(ClickEventTrigger), "onUp")]
    [InlineData("onDown", typeof(ClickEventTrigger), "onDown")]
    [InlineData("onLongPress", typeof(ClickEventTrigger), "onLongPress")]
    [InlineData("onLongPressing", typeof(ClickEventTrigger), "onLongPressing")]
    [InlineData("onDragBegin", typeof(DragEventTrigger), "onBeginDrag")]
    [InlineData("onDrag", typeof(DragEventTrigger), "onDrag")]
    [InlineData("onDragEnd", typeof(DragEventTrigger), "onEndDrag")]
    [InlineData("onEnter", typeof(MoveEventTrigger), "onEnter")]
    [InlineData("onExit", typeof(MoveEventTrigger), "onExit")]
    public void Every_event_name_sets_its_field_on_its_trigger_and_only_that(string name, Type trigger, string field)
    {
        Setup();
        // The name travels as a Lua global, so the same chunk serves each case.
        _lua.SetGlobal("name", name);
        Run("Util.SetEvent(button, function() end, name)");

        // Binding one event must create one trigger component and no other kind. The drag names
        // change their word order on the way: onDragBegin is stored in onBeginDrag and onDragEnd
        // in onEndDrag.
        var component = Assert.Single(_button.AllComponents, c => c is ClickEventTrigger or DragEventTrigger or MoveEventTrigger);
        Assert.IsType(trigger, component);
        // Goes over the public LuaRef fields by reflection: the expected one must hold a function
        // and the others must not, so a name wired to two fields fails here.
        foreach (var f in trigger.GetFields().Where(f => f.FieldType == typeof(LuaRef)))
            Assert.Equal(f.Name == field, f.GetValue(component) is LuaRef { IsFunction: true });
    }

    /// <summary>
    /// Names are matched by case: "onclick" is not "onClick". An unknown name is no Lua error
    /// either, because Run would fail the test if the chunk raised one.
    /// </summary>
    [Theory]
    [InlineData("onMove")]
    [InlineData("onclick")]
    [InlineData("")]
    public void An_unknown_event_name_adds_no_component(string name)
    {
        Setup();
        _lua.SetGlobal("name", name);
        Run("Util.SetEvent(button, function() end, name)");
        Assert.DoesNotContain(_button.AllComponents, c => c is ClickEventTrigger or DragEventTrigger or MoveEventTrigger);
    }

    [Fact]
    public void A_missing_or_destroyed_object_is_an_error_to_the_script()
    {
        Setup();
        var gone = new SceneObject("Gone");
        _lua.SetGlobal("gone", gone);
        // Destroyed at once and not at the end of a frame, so Lua holds a reference to an object
        // that is already gone when the calls below run.
        SceneObject.DestroyImmediate(gone);
        // Each pcall but the last is cut to its first value, the success flag, so entries 1 to 6
        // are the six flags; the last one also spills its error message into entry 7, which is not
        // read. The "nonsense" case shows that a destroyed object is an error even with a name
        // that a live object would ignore.
        Run("""
            results = {
              pcall(Util.SetEvent, nil, function() end, "onClick"),
              pcall(Util.SetEvent, gone, function() end, "onClick"),
              pcall(Util.SetEvent, gone, function() end, "nonsense"),
              pcall(CS.Framework.ClickEventTrigger.Get, gone),
              pcall(CS.Framework.DragEventTrigger.Get, gone),
              pcall(CS.Framework.MoveEventTrigger.Get, nil),
            }
            """);
        var results = _lua.RefOf(_lua.GetGlobal("results"))!;
        Assert.All(Enumerable.Range(1, 6), i => Assert.Equal(false, results[(long)i]));
        results.Dispose();
    }

    [Fact]
    public void Drag_functions_receive_the_event_data_and_the_triggers_object()
    {
        Setup();
        Run("""
            local function drag(kind)
              return function(data, object) log[#log + 1] = kind .. " " .. object.Name .. " " .. math.floor(data.Position.X) end
            end
            Util.SetEvent(button, drag("begin"), "onDragBegin")
            Util.SetEvent(button, drag("drag"), "onDrag")
            Util.SetEvent(button, drag("end"), "onDragEnd")
            """);
        Step(Centre, true);
        // The first move while held starts the drag, and begin and drag both arrive in this frame
        // with x = 640 + 30 = 670.
        Step(Centre + new Vector2(30, 0), true);
        Step(Centre + new Vector2(50, 0), true);
        // Released without a further move, so only the end call follows, still at 690.
        Step(Centre + new Vector2(50, 0), false);

        Assert.Equal(["begin Button 670", "drag Button 670", "drag Button 690", "end Button 690"], Log());
        Run("assert(CS.Framework.DragEventTrigger.Get(button) ~= nil)");
        // Get finds the trigger that SetEvent made and adds no second one.
        Assert.Single(_button.GetComponents<DragEventTrigger>());
    }

    [Fact]
    public void Enter_and_exit_reach_Lua_and_Clear_drops_them()
    {
        Setup();
        Run("""
            Util.SetEvent(button, record("enter"), "onEnter")
            Util.SetEvent(button, record("exit"), "onExit")
            """);
        // The pointer hovers with no button held: first onto the button, then away to a corner.
        Step(Centre, false);
        Step(new Vector2(5, 5), false);
        Run("CS.Framework.MoveEventTrigger.Get(button):Clear()");
        // The same path again after Clear must add nothing, so the log keeps just the first pair.
        Step(Centre, false);
        Step(new Vector2(5, 5), false);
        Assert.Equal(["enter", "exit"], Log());
    }

    // Counts the functions of the weak table "held" that are still alive after a full collection.
    private long Alive()
    {
        // The keys of held are weak, so a function counts only while something else, such as a
        // trigger's field, refers to it.
        Assert.True(_lua.Run("collectgarbage() collectgarbage() local n = 0 for _ in pairs(held) do n = n + 1 end return n"u8.ToArray(), "chunk", out var n));
        return Convert.ToInt64(n);
    }

    [Fact]
    public void No_Lua_function_stays_referenced_once_replaced_cleared_or_destroyed()
    {
        Setup();
        // bind keeps its function in a local, so once it returns the trigger's reference is the
        // only thing that can keep the function alive.
        Run("""
            held = setmetatable({}, { __mode = "k" })
            function bind(name)
              local f = function() end
              held[f] = true
              Util.SetEvent(button, f, name)
            end
            local other = CS.Engine.SceneObject("Other")
            other.Transform:SetParent(button.Transform, false)
            otherObject = other
            for _, name in ipairs({ "onClick", "onUp", "onDown", "onLongPress", "onLongPressing", "onDragBegin", "onDrag", "onDragEnd", "onEnter", "onExit" }) do
              bind(name)
            end
            """);
        Assert.Equal(10, Alive());

        Run("""for _, name in ipairs({ "onClick", "onDrag", "onEnter", "nonsense" }) do bind(name) end""");
        Assert.Equal(10, Alive()); // three replaced, one never held

        Run("""CS.Framework.MoveEventTrigger.Get(button):Clear()""");
        // Clear lets go of onEnter and onExit: 10 - 2 = 8.
        Assert.Equal(8, Alive());

        Run("""
            bind("onEnter")
            local f = function() end
            held[f] = true
            CS.Framework.ClickEventTrigger.Get(button):AddOnClick(f)
            CS.Framework.ClickEventTrigger.Get(button):AddOnClick(f)
            """);
        Assert.Equal(10, Alive()); // the duplicate's own reference is let go at once

        // Destroy takes effect with the next step, after which all triggers are gone and must have
        // released their functions, the added click function included.
        SceneObject.Destroy(_button);
        Runtime.Step(Dt);
        Assert.Equal(0, Alive());
    }

    [Fact]
    public void TweenTo_reports_each_value_to_Lua_and_lets_go_of_the_function_when_it_ends_or_is_killed()
    {
        Setup();
        // The short tween lasts 4 frames and ends within the 8 run below; the long one lasts 100 s
        // and is still running then. long is a global so that a later chunk can kill it.
        Run("""
            held = setmetatable({}, { __mode = "k" })
            values = {}
            local function report(v) values[#values + 1] = v end
            held[report] = true
            local short = Util.TweenTo(0, 10, 0.25, report)
            local f = function() end
            held[f] = true
            long = Util.TweenTo(0, 1, 100, f)
            """);
        Assert.Equal(2, Alive());
        Frames(8, Dt);
        var values = _lua.RefOf(_lua.GetGlobal("values"))!;
        // The last reported value must be exactly the end value 10, with no rounding left over.
        Assert.Equal(10.0, Convert.ToDouble(values[(long)values.Keys.Count]));
        Assert.True(values.Keys.Count >= 4);
        values.Dispose();
        // The finished tween let go of report, while the running one still holds f.
        Assert.Equal(1, Alive());

        Run("long:Kill() long = nil");
        Assert.Equal(0, Alive());
    }
}
