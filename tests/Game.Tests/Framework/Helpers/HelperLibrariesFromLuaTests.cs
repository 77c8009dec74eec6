/*
 * Runs short Lua chunks against the exposed helper classes and compares what comes back. Eval
 * executes a chunk in the test's own LuaEnv and returns one value, so most chunks pack several
 * results into one string with string.format or concatenation. The click test instead passes scene
 * objects in as Lua globals, lets a Lua handler run during simulated input, and reads its findings
 * back from a global.
 */
using System.Numerics;
using Engine;
using FrameCore;
using LuaCore;

namespace Game.Tests.Framework.Helpers;

/// <summary>The helper libraries as the scripts reach them: several results for out-parameters, enumeration tables as types, lists from 0.</summary>
[LuaClass(typeof(LuaDescribed))]
internal static partial class HelperTestBindings;

public enum LuaDescribed
{
    [EnumDescription("弓兵")] Archer = 3,
    Knight = 5,
}

public sealed class HelperLibrariesFromLuaTests : GameTestBase
{
    private readonly LuaEnv _lua = new(HelperTestBindings.Exposures);

    /// <summary>
    /// The base teardown runs first, while the Lua environment still exists; the environment goes
    /// last.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _lua.Dispose();
    }

    /// <summary>
    /// Fails the test when the chunk does not run, with the logged messages as the failure text,
    /// since a script error shows up in the log and not as an exception here.
    /// </summary>
    private object? Eval(string lua)
    {
        Assert.True(_lua.Run(System.Text.Encoding.UTF8.GetBytes(lua), "chunk", out var result), string.Join("\n", Logged.Select(l => l.Message)));
        return result;
    }

    [Fact]
    public void Out_parameters_come_back_as_further_results()
    {
        // The vector (3, 4) has length 5, giving 0.6 and 0.8. A zero vector gives direction 0, 0
        // and not NaN. From (1, 1) to (4, 5) is again 3 by 4, so 5.
        Assert.Equal("0.6 0.8|0.0 0.0|5.0|90.0", Eval("""
            local M = CS.MathUtil
            local x, y = M.GetNormalizeV2(3, 4)
            local dx, dy = M.GetDirection(0, 0)
            return string.format("%.1f %.1f|%.1f %.1f|%.1f|%.1f", x, y, dx, dy, M.GetDistanceV2(1, 1, 4, 5), M.GetDeltaAngle(1, 0, 0, 1))
            """));
        // Each call returns the draw first and the next seed second. The one-argument form returns
        // the fraction: 1073741824 is 2^30, half of the 2^31 range, hence 0.5.
        Assert.Equal("5 984943658|10 1790989824|0.5", Eval("""
            local R = CS.MetaRandom
            local a, s1 = R.DoRandom(1, 6, 1622650073)
            local b, s2 = R.DoRandom(1, 100, 207482415)
            local f = R.DoRandom(1073741824)
            return string.format("%d %d|%d %d|%.1f", a, s1, b, s2, f)
            """));
    }

    [Fact]
    public void Texts_lists_and_enumeration_tables_cross_the_binding()
    {
        // The list arrives as the .NET object, so it has Count and its first element is at index
        // 0, unlike a Lua table.
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E 2 4 5 3.0", Eval("""
            local U = CS.FrameCore.Util
            local list = U.StringToIntList("4,5")
            local v = U.StringToVector3("(1,2,3)")
            return string.format("%s %d %d %d %.1f", U.Md5Sum(""), list.Count, list[0], list[1], v.Z)
            """));
        // The enumeration table itself is passed where a Type is expected. Archer has a
        // description, Knight (5) has none and gives an empty text, and 4 is no member, so the
        // lookup gives nil.
        Assert.Equal("弓兵||nil", Eval("""
            local U = CS.FrameCore.Util
            local Described = CS.Game.Tests.Framework.Helpers.LuaDescribed
            local map = U.GetEnumDescriptionList(Described)
            return map[Described.Archer] .. "|" .. map[5] .. "|" .. tostring(U.GetEnumDescriptionByType(Described, 4))
            """));
        // The enumeration table works both ways: a number gives the member name, a name gives the
        // number.
        Assert.Equal("Knight 5", Eval("""
            local Described = CS.Game.Tests.Framework.Helpers.LuaDescribed
            return Described[5] .. " " .. Described.Knight
            """));
    }

    /// <summary>
    /// Looking up a class that is not exposed gives nil without an error. MathUtil is the control
    /// that shows the lookup itself works.
    /// </summary>
    [Fact]
    public void The_easing_step_without_a_caller_and_the_static_value_tween_are_not_offered() =>
        Assert.Equal("nil nil table", Eval("return tostring(CS.Util) .. ' ' .. tostring(CS.TweenUtil) .. ' ' .. type(CS.MathUtil)"));

    [Fact]
    public void Bad_text_reaches_the_script_as_an_error()
    {
        // The parentheses around pcall cut its results to the first, the success flag, and drop
        // the error message.
        Assert.Equal(false, Eval("""return (pcall(CS.FrameCore.Util.StringToVector3, "(1,2)"))"""));
        Assert.Equal(false, Eval("""return (pcall(CS.FrameCore.Util.StringToIntList, ""))"""));
        Assert.Equal(false, Eval("""return (pcall(CS.FrameCore.Util.Md5Sum, nil))"""));
    }

    [Fact]
    public void Probes_and_the_selection_test_answer_the_script()
    {
        var slab = new SceneObject("Unit");
        slab.Transform.Position = new Vector3(0, 5, 0);
        slab.AddComponent<BoxCollider>();
        // The default box is 1 unit high, so a slab at height 5 has its top at 5.5, and a ray from
        // 50 travels 44.5. The slab is not on a terrain layer, so the height probe misses and
        // gives 0; no event system exists, so the selection test is false.
        Assert.Equal("false 0.0|true Unit 44.5|false", Eval("""
            local P = CS.PhysicsUtil
            local found, y = P.GetCurHeightOnTerrain(0, 0)
            local hit, info = P.BattleCharRayCast(CS.Engine.Ray(CS.System.Numerics.Vector3(0, 50, 0), CS.System.Numerics.Vector3(0, -1, 0)))
            return string.format("%s %.1f|%s %s %.1f|%s", tostring(found), y, tostring(hit), info.Collider.Name, info.Distance,
              tostring(CS.UIUtil.CheckSelectUIItem()))
            """));
    }

    [Fact]
    public void A_Lua_click_handler_hands_its_event_data_to_the_UI_helpers()
    {
        Input.Reset();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<PointerInputModule>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var button = new SceneObject("Button");
        button.Transform.SetParent(canvas.Transform, false);
        button.AddComponent<Image>().RectTransform.Size = new Vector2(200, 60);
        var marker = new SceneObject("Marker");
        // The marker has a rectangle but no graphic, so the raycast does not list it and the hit
        // count stays at 1.
        marker.Transform.SetParent(canvas.Transform, false);
        marker.AddComponent<UIRect>();
        Frames(2);
        _lua.SetGlobal("button", button);
        _lua.SetGlobal("marker", marker);
        Eval("""
            local U = CS.FrameCore.Util
            U.SetEvent(button, function(data)
              local hits = U.RaycastAll(data)
              seen = hits.Count .. " " .. hits[0].Name .. " " .. math.floor(data.Position.X)
              U.SetEventPosition(CS.LuaCore.LuaComponents.Get(marker, CS.Engine.UIRect), data)
            end, "onClick")
            """);
        try
        {
            // Press and release are fed in separate frames at the same point, which makes a click.
            // (660, 350) lies 20 right of and 10 below the canvas centre (640, 360), inside the
            // 200 by 60 button. Input is static state, so it is reset afterwards even when a step
            // throws.
            Input.Feed(new Vector2(660, 350), Vector2.Zero, 1);
            Frames(1);
            Input.Feed(new Vector2(660, 350), Vector2.Zero, 0);
            Frames(1);
        }
        finally { Input.Reset(); }
        Assert.Equal("1 Button 660", _lua.GetGlobal("seen"));
        Assert.Equal(new Vector2(660, 350), new Vector2(marker.Transform.Position.X, marker.Transform.Position.Y));
    }
}
