/*
 * Drives the UI widgets from Lua chunks and checks the outcome in C#. A test calls Host(), runs a
 * chunk with Env.DoString, steps frames where the widget needs them and reads Lua globals back
 * through Global. Locals end with their chunk, so whatever a later chunk or the C# side needs,
 * such as heard, shown or current, is a Lua global. Tests that build their objects in Lua put
 * Prelude in front of the chunk; the last one builds them in C# and takes only a function from
 * Lua.
 */
using System.Numerics;
using Engine;
using Game.Tests.Host.Lua;

namespace Game.Tests.Presentation.UI;

/// <summary>The UI widgets offered to Lua, driven from real Lua.</summary>
public sealed class WidgetsFromLuaTests : LuaTestBase
{
    /// <summary>
    /// Has to be joined to the front of a chunk, not run as one of its own, because its names are
    /// locals. rect returns the object and its rectangle; a single variable, or a call that is not
    /// the last argument, takes just the object, as in C.Add(rect(...), Engine.Image). The blank
    /// line at the end supplies the line break that keeps the closing end apart from the chunk's
    /// first word.
    /// </summary>
    private const string Prelude = """
        local Engine = CS.Engine
        local Vector2 = CS.System.Numerics.Vector2
        local C = CS.LuaCore.LuaComponents
        local function rect(name, parent, w, h)
          local o = Engine.SceneObject(name)
          if parent ~= nil then o.Transform:SetParent(parent.Transform, false) end
          local r = C.Add(o, Engine.UIRect)
          r.Size = Vector2(w, h)
          return o, r
        end

        """;

    [Fact]
    public void Lua_recycles_a_list_and_hears_each_cell_move()
    {
        Host();
        Env.DoString(Prelude + """
            local content, contentRect = rect("content", nil, 100, 100)
            for i = 1, 4 do rect("cell" .. i, content, 100, 40) end
            local grid = C.Add(content, CS.DynamicScrollView)
            grid.cellsize = Vector2(100, 40)
            grid.spacing = Vector2(0, 0)
            grid:SetMaxCount(10000, true)
            heard = {}
            grid:AddDynListen(function(pair) heard[#heard + 1] = pair[0] .. ">" .. pair[1] end)
            grid:StartDynamic()
            height = contentRect.SizeDelta.Y
            scroll = function(y) contentRect.AnchoredPosition = Vector2(0, y) end
            shown = function() return grid:GetShowIndex() end
            """, "grid");
        // 10000 items of height 40 without spacing: the content is sized for the whole list,
        // although only four cells exist.
        Assert.Equal(400000.0, Convert.ToDouble(Global("height")));
        Frames(1);
        // 90 / 40 = 2.25, so two cells have gone fully past the top. They are reported as moving
        // from 1 to 5 and from 2 to 6, and 6 is then the index GetShowIndex gives.
        Env.DoString("scroll(90)", "scroll");
        Frames(1);
        Env.DoString("result = shown() .. ':' .. table.concat(heard, ',')", "shown");
        Assert.Equal("6:1>5,2>6", Global("result"));
    }

    [Fact]
    public void Lua_turns_pages_and_hears_the_page_and_sets_the_scroll_threshold()
    {
        Host();
        Env.DoString(Prelude + """
            local view = rect("view", nil, 100, 100)
            C.Add(view, Engine.Image)
            local scroll = C.Add(view, Engine.ScrollRect)
            local content, contentRect = rect("content", view, 300, 100)
            scroll.Content = contentRect
            local turn = C.Add(view, Engine.PageTurn)
            turn:SetContentChildCount(3)
            turn.smooting = 8
            pages = {}
            turn:SetEndDragEvent(function(i) pages[#pages + 1] = i end)
            turn:pageTo(2)
            turn:pageTo(7)
            turn:SetPageIndex(2)
            turn:SetPageIndex(0)
            local low = C.Add(rect("list", nil, 100, 100), Engine.LowAccurateScrollRect)
            low.accurate = 0.5
            accurate = low.accurate
            """, "pages");
        Env.DoString("result = table.concat(pages, ',')", "pages");
        // Four calls, two events: pageTo(7) lies beyond the three pages and SetPageIndex(2) asks
        // for the page already shown, so neither adds an entry.
        Assert.Equal("2,0", Global("result"));
        Assert.Equal(0.5, Convert.ToDouble(Global("accurate")));
    }
    [Fact]
    public void Lua_hears_presses_long_presses_and_clicks_and_sets_up_a_drag_button()
    {
        Host();
        // The base class here is LuaTestBase, so the chunk makes its own event system, canvas and
        // raycaster; without them the pointer would reach no widget. The drag button sits 300 to
        // the right, clear of the pointer used below.
        Env.DoString(Prelude + """
            local es = Engine.SceneObject("EventSystem")
            C.Add(es, Engine.EventSystem)
            C.Add(es, Engine.PointerInputModule)
            local canvas = Engine.SceneObject("Canvas")
            C.Add(canvas, Engine.Canvas)
            C.Add(canvas, Engine.GraphicRaycaster)
            local item = rect("item", canvas, 100, 100)
            C.Add(item, Engine.Image)
            heard = {}
            local press = C.Add(item, CS.ItemDownUpEvent)
            press:SetData("cell 7")
            press:SetValue(function(d) heard[#heard + 1] = "down " .. d end, function(d) heard[#heard + 1] = "up " .. d end, 0.05)
            press:AddClickEvent(function(d) heard[#heard + 1] = "click " .. d end)
            local hold = C.Add(item, CS.UIEventObject)
            hold:Set(CS.UIEventType.LongPress)
            hold:AddTriggerAction(function() heard[#heard + 1] = "held" end)
            kind = hold.type
            local other = rect("button", canvas, 50, 50)
            other.Transform.LocalPosition = CS.System.Numerics.Vector3(300, 0, 0)
            C.Add(other, Engine.Image)
            local drag = C.Add(other, Engine.DragButton)
            drag:SetLimit(false, true)
            drag:AddEndDragAction(function() end)
            horizontal = drag.horizontal
            """, "press");
        Frames(1);
        // The pointer is fed before each frame and held on the item, whose centre is the screen's
        // 640, 360. The hold is long enough for the long press, which must be heard once and not
        // on each further frame.
        for (int i = 0; i < 70; i++) { Input.Feed(new Vector2(640, 360), Vector2.Zero, 1); Frames(1); }
        // The release is noticed only when a frame runs after it has been fed.
        Input.Feed(new Vector2(640, 360), Vector2.Zero, 0);
        Frames(1);
        Env.DoString("result = table.concat(heard, ',')", "heard");
        // On release, up comes before click, and the long press does not cancel the click.
        Assert.Equal("down cell 7,held,up cell 7,click cell 7", Global("result"));
        Assert.Equal(1L, Convert.ToInt64(Global("kind")));
        Assert.Equal(false, Global("horizontal"));
    }
    [Fact]
    public void Lua_sorts_effects_fits_a_fixed_rect_and_wires_a_toggle_group()
    {
        Host();
        Env.DoString(Prelude + """
            local effect = Engine.SceneObject("effect")
            local part = Engine.SceneObject("part")
            part.Transform:SetParent(effect.Transform, false)
            local mesh = C.Add(part, Engine.MeshRenderer)
            local order = C.Add(effect, Engine.SetUIOrder)
            order:SetCanvasOrder(12)
            C.Add(effect, Engine.UIEffect):SetSortOrder(3500)
            sorted = order.order .. "/" .. C.Get(effect, Engine.Canvas).SortingOrder

            local box, boxRect = rect("fixed", nil, 200, 100)
            local child, childRect = rect("child", box, 10, 10)
            local fixed = C.Add(box, Engine.FixedRect)
            fixed:SetSize(Vector2(300, 100))
            size = string.format("%dx%d, children %d", boxRect.Size.X, boxRect.Size.Y, fixed.children.Count)

            local group = Engine.SceneObject("group")
            for i = 1, 3 do C.Add(rect("t" .. i, group, 20, 20), Engine.Toggle) end
            local helper = C.Add(group, CS.ToggleGroupHelper)
            helper.toggles = C.InChildren(group, Engine.Toggle)
            helper.initToggle = 2
            current = function() return helper.curtoggle.SceneObject.Name .. " " .. tostring(helper.curtoggle.IsOn) end
            """, "sort");
        Frames(1);
        // The chunk adds no Canvas to the effect itself, yet C.Get finds one once the two
        // components are on. The 3500 given to UIEffect leaves both numbers at 12.
        Assert.Equal("12/12", Global("sorted"));
        // The factors are 300 / 200 = 1.5 and 100 / 100 = 1. The larger one scales both sides, so
        // the box keeps its 2:1 shape and covers the size asked for. The chunk reads the count
        // before a frame has run and gets 0, although box has a child.
        Assert.Equal("300x150, children 0", Global("size"));
        Env.DoString("result = current()", "current");
        // initToggle counts from 0, so 2 selects the third toggle, t3. current is a function so
        // that it can be asked after the frame instead of while the chunk runs.
        Assert.Equal("t3 true", Global("result"));
    }

    [Fact]
    public void Lua_puts_an_effect_between_the_two_panels_it_ordered()
    {
        Host();
        var settings = new Settings();
        // The layers are configured before the chunk creates the canvases and the renderer that
        // are sorted by them.
        settings.Set("rendering.sortingLayers", "Default, UI");
        SortingLayer.Configure(settings);
        // Exactly one camera, since Single() in the last check throws on none or on several.
        new SceneObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        Env.DoString(Prelude + """
            local function panel(name, order)
              local o = Engine.SceneObject(name)
              C.Add(rect(name .. " image", o, 40, 40), Engine.Image)
              C.Add(o, Engine.SetUIOrder):SetCanvasOrder(order)
            end
            panel("upper", 30)
            panel("lower", 10)
            local effect = Engine.SceneObject("effect")
            local part = Engine.SceneObject("part")
            part.Transform:SetParent(effect.Transform, false)
            C.Add(part, Engine.MeshRenderer)
            C.Add(effect, Engine.UIEffect):SetSortOrder(20)
            """, "between");
        Frames(1);

        var plan = RenderPlanner.Last;
        // Orders 10, 20 and 30 give canvas, effect, canvas. The upper panel is created first, so
        // creation order would not pass.
        Assert.Equal([true, false, true], plan.UIOrder.Select(s => s.IsCanvas));
        // For an entry that is not a canvas, Renderer is an index into AmongCanvases.
        Assert.Equal("part", plan.AmongCanvases[plan.UIOrder[1].Renderer].Renderer.Name);
        // The lower panel's run comes first: its batch starts at the first vertex.
        Assert.Equal("lower image", plan.UI.Drawn[0].Name);
        // A mesh placed among the canvases must not be in the camera's list as well, or it would
        // be drawn twice.
        Assert.Empty(plan.Cameras.Single().Opaque);
    }
    [Fact]
    public void Lua_draws_a_radar_polygon_from_six_numbers_and_a_short_array_keeps_the_shape()
    {
        Host();
        Env.DoString(Prelude + """
            local radar = C.Add(rect("radar", nil, 240, 240), CS.MyUIPolygon)
            radar:DrawPolygon({ 1, 0.5, 1, 1, 1, 0 })
            radar:DrawPolygon({ 1, 1 })
            local corner = radar.vertexList[2]
            result = string.format("%d %d %d %d", radar.vertexList.Count, corner.X, radar.vertexList[6].X, radar.vertexList[6].Y)
            """, "radar");
        // Seven vertices, with corner i at index i. Half the width is 120, and the second value
        // 0.5 brings that corner to 60 from the centre, where X is 60 * cos(60 degrees) = 30. Had
        // the short array been applied, its second value 1 would have made X 60.
        Assert.Equal("7 30 0 0", Global("result")); // the sixth corner pulled to the centre
        // The short array logs one error and raises nothing in Lua, so the chunk goes on to read
        // the shape.
        Assert.Single(Logged, l => l.Type == LogType.Error && l.Message.Contains("needs six values, got 2"));
    }
    [Fact]
    public void Lua_plays_a_show_tween_flies_a_coin_and_bounces_a_reward()
    {
        Host();
        Env.DoString(Prelude + """
            local Vector3 = CS.System.Numerics.Vector3
            heard = {}
            local panel = rect("panel", nil, 100, 100)
            local show = C.Add(panel, CS.VisibleTweenScale)
            show.auto = false
            show.duration = 0.5
            show.endScale = Vector3(1, 1, 1)
            show.loopType = Engine.LoopType.Restart
            show:Play(function() heard[#heard + 1] = "shown" end, false)
            local coin = Engine.SceneObject("coin")
            local fly = C.Add(coin, CS.CollectorTween)
            fly:AddEvent(function() heard[#heard + 1] = "collected" end)
            fly:SetPathPoints(0, 0, 0, 125, 1000, 10)
            local reward = Engine.SceneObject("reward")
            Engine.SceneObject("star").Transform:SetParent(reward.Transform, false)
            local bounce = C.Add(reward, CS.BounceItem)
            bounce.bounceHeight = 2
            local blink = C.Add(Engine.SceneObject("blink"), CS.UIBlinkEffect)
            blink:PlayBlinkImmediately()
            blink:ResetShader()
            """, "tweens");
        // The flight takes sqrt(2 * 125 / 1000) = 0.5 s, as long as the show tween, so the result
        // also fixes which callback runs first. The 40 steps make 2 s, four times that duration,
        // and shown is still heard once although loopType is Restart. The bounce and blink calls
        // are only required to run without an error.
        Frames(40, 0.05f);
        Env.DoString("result = table.concat(heard, ',')", "heard");
        Assert.Equal("collected,shown", Global("result"));
    }
    /// <summary>
    /// The content's -160 plus the pointer's travel is divided by the item width of 100 and cut to
    /// a whole number: 0.6 gives item 0 and 2.6 gives item 2. Rounding would give 1 and 3.
    /// </summary>
    [Theory]
    [InlineData(300, 200, 0)]  // the pointer went left: |-160 + 100| / 100
    [InlineData(200, 300, 2)]  // right: |-160 - 100| / 100
    public void A_snapping_strip_with_a_Lua_end_function_tells_it_the_item_instead_of_snapping(float from, float to, long item)
    {
        Host();
        // onEnd is a global so that C# can fetch it as a LuaRef and hand it to the widget.
        Env.DoString("ended = nil; onEnd = function(i) ended = i end", "end");
        var view = new SceneObject("view");
        view.AddComponent<UIRect>().Size = new Vector2(100, 100);
        var scroll = view.AddComponent<ScrollRect>();
        var content = new SceneObject("content");
        content.Transform.SetParent(view.Transform, false);
        scroll.Content = content.AddComponent<UIRect>();
        var fix = view.AddComponent<FixGridRect>();
        fix.content = content;
        fix.scorllRect = scroll;
        fix.itemWidth = 100;
        fix.SetEndDragEvent((LuaCore.LuaRef)Global("onEnd")!);
        Frames(1);
        // Moved only after the frame, and the drag handlers are called directly, so no update
        // comes between this position and the end of the drag.
        content.Transform.LocalPosition = new Vector3(-160, 0, 0);
        fix.OnBeginDrag(new PointerEventData(null) { Position = new Vector2(from, 0) });
        fix.OnEndDrag(new PointerEventData(null) { Position = new Vector2(to, 0) });
        Assert.Equal(item, Convert.ToInt64(Global("ended")));
        Assert.Equal(0, fix.formalPosX); // no snap was aimed at
    }
}
