/*
 * Tests how XXLuaEvtTrigger carries pointer and collider events to Lua functions, and what the
 * EvtTriggerUtil helpers do. Made() prepares an object with a collider on its child, starts the
 * host and adds the component from Lua as the global trig. Tests then register functions through
 * trig, raise events directly or by fed input, and read the order of calls from the Lua list
 * calls. The ray tests at the end work on a camera above a ground box and mainly call the helpers
 * from C#.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Lua;

/// <summary>Pointer events on colliders carried to Lua functions, and the event-trigger helpers, from real Lua.</summary>
public class XXLuaEvtTriggerTests : LuaTestBase
{
    /// <summary>
    /// note and joined are globals, unlike a local helper, so that chunks run later can use them.
    /// Both look up calls each time, so a test can start afresh with calls = {}.
    /// </summary>
    private const string Recorder = """
        calls = {}
        function note(s) calls[#calls + 1] = s end
        function joined() return table.concat(calls, ' ') end
        """;

    /// <summary>
    /// Gives the notes separated by spaces, in the order they were made; when nothing was called
    /// the result is an empty string, not null.
    /// </summary>
    private string Calls() => (string)Env.DoStringResults("return joined()", "chunk")![0]!;

    /// <summary>
    /// Takes errors and exceptions alike and clears nothing, so a later check in the same test
    /// still counts earlier messages.
    /// </summary>
    private List<string> Errors() => Logged.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();

    /// <summary>An object with a box collider on a child, and the trigger component made from Lua as the global trig.</summary>
    private (SceneObject Go, XXLuaEvtTrigger Trigger) Made()
    {
        // The child's collider must exist before the component is added, because a component that
        // finds no collider only logs an error and registers nothing. The host starts before go is
        // handed over, since Env belongs to it.
        var go = new SceneObject("Clickable");
        var body = new SceneObject("Body");
        body.Transform.SetParent(go.Transform, false);
        body.AddComponent<BoxCollider>();
        Host();
        Env.SetGlobal("go", go);
        Env.DoString(Recorder + "\ntrig = CS.LuaCore.LuaComponents.Add(go, CS.BrennGameBasic.XXLuaEvtTrigger)", "chunk");
        Assert.Empty(Errors());
        return (go, go.GetComponent<XXLuaEvtTrigger>()!);
    }

    /// <summary>
    /// The x of 3 is what the click test later finds in its notes as a3.
    /// </summary>
    private static PointerEventData Data(bool dragging = false) => new(null) { Dragging = dragging, Position = new Vector2(3, 4) };

    [Fact]
    public void Without_a_collider_it_says_so_and_stays_inert()
    {
        var go = new SceneObject("Plain");
        var trigger = go.AddComponent<XXLuaEvtTrigger>();
        Assert.Equal(["Need Collider to work"], Errors());
        Assert.Null(go.GetComponent<EventTrigger>());
        // Removing a component that never registered anything must be quiet: the log still holds
        // just the first message.
        EngineObject.DestroyImmediate(trigger);
        Assert.Single(Errors());
    }

    [Fact]
    public void It_registers_its_four_entries_on_the_colliders_object()
    {
        var (go, _) = Made();
        // The table is looked up on the child, which has the collider; the object holding the
        // component must stay without one.
        var table = go.Transform.GetChild(0).SceneObject.GetComponent<EventTrigger>()!;
        Assert.Equal([EventTriggerType.PointerClick, EventTriggerType.BeginDrag, EventTriggerType.Drag, EventTriggerType.EndDrag],
            table.Triggers.Select(e => e.EventID));
        Assert.Null(go.GetComponent<EventTrigger>());
    }

    [Fact]
    public void Click_functions_run_in_order_with_duplicates_and_the_event_is_used()
    {
        var (_, trigger) = Made();
        // The same function a is added twice and must run twice, around b. %g prints the X of 3 as
        // 3 with no decimals, which gives a3.
        Env.DoString("""
            local function a(d) note(string.format('a%g', d.Position.X)) end
            trig:AddCallback(a)
            trig:AddCallback(function() note('b') end)
            trig:AddCallback(a)
            """, "chunk");
        var data = Data();
        trigger.OnClick(data);
        Assert.Equal("a3 b a3", Calls());
        Assert.True(data.Used);
    }

    [Fact]
    public void A_click_that_ends_a_drag_calls_nothing_and_leaves_the_event_unused()
    {
        var (_, trigger) = Made();
        Env.DoString("trig:AddCallback(function() note('clicked') end)", "chunk");
        // The event carries Dragging = true, so the click is skipped as a whole: the function does
        // not run and Used stays false.
        var data = Data(dragging: true);
        trigger.OnClick(data);
        Assert.Equal("", Calls());
        Assert.False(data.Used);
    }

    [Fact]
    public void A_click_function_that_raises_stops_the_walk_and_leaves_the_event_unused()
    {
        var (_, trigger) = Made();
        Env.DoString("""
            trig:AddCallback(function() note('first') end)
            trig:AddCallback(function() error('boom') end)
            trig:AddCallback(function() note('after') end)
            """, "chunk");
        // The second function's error ends the walk, so after is not noted and the event is not
        // marked used. The error reaches the log and not the caller of OnClick, which returns
        // normally.
        var data = Data();
        trigger.OnClick(data);
        Assert.Equal("first", Calls());
        Assert.False(data.Used);
        Assert.Contains(Errors(), e => e.Contains("boom"));
    }

    [Theory]
    [InlineData("nil")]
    [InlineData("function() end")]
    [InlineData("")]
    public void ClearCallback_empties_the_click_list_whatever_its_argument(string argument)
    {
        // The argument may be nil, a function or left out; a function that was never added still
        // empties the list. The click afterwards calls nothing, yet marks the event used, unlike a
        // click that ends a drag.
        var (_, trigger) = Made();
        Env.DoString($$"""
            trig:AddCallback(function() note('a') end)
            trig:AddCallback(function() note('b') end)
            trig:ClearCallback({{argument}})
            """, "chunk");
        var data = Data();
        trigger.OnClick(data);
        Assert.Equal("", Calls());
        Assert.True(data.Used);
    }

    [Fact]
    public void Adding_or_clearing_from_inside_a_click_function_takes_effect_after_the_walk()
    {
        var (_, trigger) = Made();
        Env.DoString("""
            trig:AddCallback(function()
              note('first')
              trig:AddCallback(function() note('added') end)
            end)
            trig:AddCallback(function() note('second') end)
            """, "chunk");
        var data = Data();
        trigger.OnClick(data);
        Assert.Equal("first second", Calls());
        Assert.True(data.Used);
        // The second click runs the function added during the first, and its own first function
        // queues one more, which would show only at a third click.
        trigger.OnClick(Data());
        Assert.Equal("first second first second added", Calls());

        // Clearing during the walk does not spare the functions still to come: still runs in this
        // click. The clear and the following add then apply in that order, so the next click runs
        // fresh alone.
        Env.DoString("""
            calls = {}
            trig:ClearCallback(nil)
            trig:AddCallback(function() note('clearing'); trig:ClearCallback(nil); trig:AddCallback(function() note('fresh') end) end)
            trig:AddCallback(function() note('still') end)
            """, "chunk");
        trigger.OnClick(Data());
        Assert.Equal("clearing still", Calls());
        trigger.OnClick(Data());
        Assert.Equal("clearing still fresh", Calls());
        Assert.Empty(Errors());
    }

    [Fact]
    public void Drags_call_their_functions_and_always_mark_the_event_used()
    {
        var (_, trigger) = Made();
        // No drag function is set yet, and the three events must be marked used all the same.
        var events = new[] { Data(), Data(), Data() };
        trigger.OnDragStart(events[0]);
        trigger.OnDragMove(events[1]);
        trigger.OnDragEnd(events[2]);
        Assert.All(events, e => Assert.True(e.Used));

        Env.DoString("""
            trig:SetDragStartFunc(function(d) note('start') end)
            trig:SetDragMoveFunc(function(d) note('move') end)
            trig:SetDragEndFunc(function(d) note('end') end)
            """, "chunk");
        trigger.OnDragStart(Data());
        trigger.OnDragMove(Data());
        trigger.OnDragMove(Data());
        trigger.OnDragEnd(Data());
        // Passing nil takes the function away. The move after it adds no note, so the two moves in
        // the expected list are those raised before, but the event is still used.
        Env.DoString("trig:SetDragMoveFunc(nil)", "chunk");
        var unset = Data();
        trigger.OnDragMove(unset);
        Assert.Equal("start move move end", Calls());
        Assert.True(unset.Used);
    }

    [Fact]
    public void Real_pointer_input_reaches_the_functions_through_a_physics_raycaster()
    {
        // The camera at z = -10 faces the object at the origin, so the screen's centre (640, 360)
        // points at the child's collider. The raycaster added in the chunk is what lets the event
        // system find it.
        var (go, _) = Made();
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<PointerInputModule>();
        Env.SetGlobal("cam", camera);
        Env.DoString("""
            CS.BrennGameBasic.EvtTriggerUtil.AddRayCast(cam, "Default")
            trig:AddCallback(function(d) note('click') end)
            trig:SetDragStartFunc(function(d) note('start') end)
            trig:SetDragMoveFunc(function(d) note('move') end)
            trig:SetDragEndFunc(function(d) note('end') end)
            """, "chunk");
        Frames(1);
        // Runs a frame for each pointer state, so that no press, move or release is overwritten
        // before it is seen.
        void Feed(float x, int held) { Input.Feed(new Vector2(x, 360), Vector2.Zero, held); Frames(1); }
        // Press and release on the spot give click. After the second press, the 15 pixels to 655
        // give start and the first move within one frame, 660 gives the second move, and letting
        // go gives end.
        Feed(640, 1);
        Feed(640, 0);
        Feed(640, 1);
        Feed(655, 1);
        Feed(660, 1);
        Feed(660, 0);
        Input.Reset();
        // the second press ends a drag: its click calls nothing
        Assert.Equal("click start move move end", Calls());
        Assert.Empty(Errors());
        Assert.NotNull(go);
    }

    [Fact]
    public void A_trigger_entry_calls_its_function_with_the_other_collider()
    {
        Time.FixedDeltaTime = 0.02f;
        // Here the collider sits on the object itself and must be a trigger, so the setup is
        // written out instead of using Made().
        var go = new SceneObject("Zone");
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.AddComponent<Rigidbody>();
        Host();
        Env.SetGlobal("go", go);
        Env.DoString(Recorder + "\ntrig = CS.LuaCore.LuaComponents.Add(go, CS.BrennGameBasic.XXLuaEvtTrigger)", "chunk");
        var visitor = new SceneObject("Visitor");
        visitor.Transform.Position = new Vector3(0, 10, 0);
        visitor.AddComponent<SphereCollider>();
        // Despite its name, the setter's function runs on entry only: the first step has the
        // visitor 10 units away, the second brings it in, and the third, still overlapping, adds
        // no call.
        Env.DoString("trig:SetOnTriggerStayCallback(function(other) note('enter ' .. other.Name) end)", "chunk");
        Runtime.Step(0.02f);
        visitor.Transform.Position = Vector3.Zero;
        Runtime.Step(0.02f);
        Runtime.Step(0.02f);
        Assert.Equal("enter Visitor", Calls());
    }

    [Fact]
    public void Destroying_it_removes_only_its_own_entries_and_drops_its_functions()
    {
        var (go, trigger) = Made();
        var body = go.Transform.GetChild(0).SceneObject;
        var table = body.GetComponent<EventTrigger>()!;
        int others = 0;
        // An entry of the same event type from elsewhere: removal must go by ownership and not by
        // type, so this one has to survive.
        table.Add(EventTriggerType.PointerClick, _ => others++);
        Env.DoString("trig:AddCallback(function() note('click') end)", "chunk");

        EngineObject.DestroyImmediate(trigger);
        var left = Assert.Single(table.Triggers);
        Assert.Equal(EventTriggerType.PointerClick, left.EventID);
        // Raised on the table itself because the component is gone; the foreign entry counts once
        // and the Lua function stays silent.
        table.OnPointerClick(Data());
        Assert.Equal(1, others);
        Assert.Equal("", Calls());
    }

    [Fact]
    public void The_helpers_add_typed_entries_and_clear_them_all()
    {
        var go = new SceneObject("Panel");
        Host();
        Env.SetGlobal("go", go);
        // A nil argument adds no entry, so the first drag call registers Drag alone and the second
        // only BeginDrag and EndDrag. Entries follow the order of the calls, and asking again for
        // the trigger returns the one already there.
        Env.DoString(Recorder + "\n" + """
            local U = CS.BrennGameBasic.EvtTriggerUtil
            t = U.AddEvtTrigger(go)
            again = U.AddEvtTrigger(go) == t
            U.SetCallbackDrag(t, nil, function(d) note('move') end, nil)
            U.SetCallbackClick(t, function(d) note('click') end)
            U.SetCallbackDrag(t, function(d) note('start') end, nil, function(d) note('end') end)
            """, "chunk");
        Assert.Empty(Errors());
        var table = go.GetComponent<EventTrigger>()!;
        Assert.Equal(true, Global("again"));
        Assert.Equal([EventTriggerType.Drag, EventTriggerType.PointerClick, EventTriggerType.BeginDrag, EventTriggerType.EndDrag],
            table.Triggers.Select(e => e.EventID));
        // Begin drag is not raised, so its start is missing from the expected notes.
        table.OnDrag(Data());
        table.OnPointerClick(Data());
        table.OnEndDrag(Data());
        Assert.Equal("move click end", Calls());

        // Taken before the clearing, because the entry can't be reached through the table
        // afterwards; its listeners must be gone too, not just its place in the list.
        var kept = table.Triggers[0];
        Env.DoString("CS.BrennGameBasic.EvtTriggerUtil.ClearEventTrigger(t)", "chunk");
        Assert.Empty(table.Triggers);
        Assert.Equal(0, kept.Callback.ListenerCount);
    }

    // ---- rays ----

    private static void NameLayers()
    {
        // The reload makes LayerMask read the setting just written; without it the names would not
        // be known to the lookups.
        Settings.Current.Set("physics.layers", "8=Terrain,9=Logic");
        LayerMask.Reload();
    }

    /// <summary>A camera at (0, 10, 0) looking straight down at a ground box 20 wide whose top is y = 0.</summary>
    private static Camera OverGround(int groundLayer)
    {
        var ground = new SceneObject("Ground") { Layer = groundLayer };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        var go = new SceneObject("Camera");
        go.Transform.Position = new Vector3(0, 10, 0);
        go.Transform.EulerAngles = new Vector3(90, 0, 0);
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void GetDragDelta_measures_on_the_ground_in_world_or_local_units_and_is_zero_off_it()
    {
        var camera = OverGround(0);
        var parent = new SceneObject("Parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var local = new SceneObject("Local");
        local.Transform.SetParent(parent.Transform, false);

        // The delta leads back to the previous point: 700 - 60 = 640, the centre. The result is
        // the distance between the two points' hits on the ground.
        var step = new PointerEventData(null) { Position = new Vector2(700, 360), Delta = new Vector2(60, 0) };
        var world = EvtTriggerUtil.GetDragDelta(step, camera, -1, null);
        Assert.True(world.X > 0.5f && MathF.Abs(world.Y) < 1e-4f && MathF.Abs(world.Z) < 1e-3f, world.ToString());
        // The parent is scaled by 2, so the same movement measures half as much in the local
        // object's units.
        var half = EvtTriggerUtil.GetDragDelta(step, camera, -1, local.Transform);
        Assert.True((half * 2 - world).Length() < 1e-4f, $"{half} vs {world}");

        // The previous point, 1270 - 630 = 640, still hits, but the ray at 1270 passes the
        // ground's edge at x = 10. One miss is enough to give zero.
        var offGround = new PointerEventData(null) { Position = new Vector2(1270, 360), Delta = new Vector2(630, 0) };
        Assert.Equal(Vector3.Zero, EvtTriggerUtil.GetDragDelta(offGround, camera, -1, null));
        // The ground is on layer 0, so a mask of bit 9 alone does not see it, and the result is
        // zero again.
        Assert.Equal(Vector3.Zero, EvtTriggerUtil.GetDragDelta(step, camera, 1 << 9, null));

        Host();
        Env.SetGlobal("cam", camera);
        Env.SetGlobal("step", step);
        Env.DoString("local d = CS.BrennGameBasic.EvtTriggerUtil.GetDragDelta(step, cam, -1, nil); dx = d.X", "chunk");
        Assert.Equal(world.X, Convert.ToSingle(Global("dx")), 4);
    }

    [Fact]
    public void RayCast_looks_on_the_named_layer_only_and_AddRayCast_adds_another_raycaster_each_time()
    {
        NameLayers();
        try
        {
            var camera = OverGround(8);
            var centre = new Vector2(640, 360);
            var hit = EvtTriggerUtil.RayCast(camera, centre, "Terrain");
            Assert.Equal(0, hit.Y, 4);
            // The ground is on layer 8, Terrain, so looking on Logic finds nothing. A name no
            // layer has gives zero as well, without an exception.
            Assert.Equal(Vector3.Zero, EvtTriggerUtil.RayCast(camera, centre, "Logic"));
            Assert.Equal(Vector3.Zero, EvtTriggerUtil.RayCast(camera, centre, "NoSuchLayer"));

            var first = EvtTriggerUtil.AddRayCast(camera, "Logic");
            var second = EvtTriggerUtil.AddRayCast(camera, "Terrain");
            Assert.Equal(2, camera.SceneObject.GetComponents<PhysicsRaycaster>().Count);
            // Each raycaster keeps the mask of its own call: Logic is bit 9, or 512, and Terrain
            // bit 8, or 256.
            Assert.Equal((1 << 9, 1 << 8), (first.EventMask, second.EventMask));
        }
        finally { LayerMask.Reload(); }
    }
}
