/*
 * Exercises adding and removing Lua functions on C# events, against an instance event of
 * BattleBridge and a static event of EventProbe. The constructor puts one bridge in a scene, runs
 * a frame so that its own handler is in place and loads a Lua prelude; the tests then send chunks
 * through Run, advance time with Frames and compare handler counts with what Lua recorded. The
 * prelude's globals carry state from chunk to chunk, and a function's release is judged by whether
 * the weak table held has lost it.
 */
using BrennBattle;
using Engine;
using LuaCore;

namespace Game.Tests.Host.Lua;

/// <summary>
/// Events a host object offers, reached from real Lua in the one form for all: obj:Event("+", f) adds a
/// function, obj:Event("-", f) removes it; every added function is let go when removed, when its holder
/// is destroyed and before the interpreter is disposed.
/// </summary>
public sealed class LuaEventTests : GameTestBase
{
    private readonly LuaEnv _env = new(TestBindings.Exposures);
    private readonly BattleBridge _bridge;

    public LuaEventTests()
    {
        BattleBridge.instance = null; // the scene's one bridge: an earlier test's would refuse this one
        _bridge = new SceneObject("bridge").AddComponent<BattleBridge>();
        Frames(1); // the bridge starts and gives its tick the do-nothing handler
        _env.SetGlobal("bridge", _bridge);
        // The weak keys in held do not keep tick alive, so its entry goes once nothing else refers
        // to the function. released() drops the global name itself before collecting, which leaves
        // the event's reference as the one under test.
        _env.DoString("""
            held = setmetatable({}, { __mode = 'k' })
            ticks = {}
            function tick(dt) ticks[#ticks + 1] = dt end
            held[tick] = true
            function released() tick = nil collectgarbage() collectgarbage() return next(held) == nil end
            """, "prelude");
    }

    public override void Dispose()
    {
        _env.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Wraps the chunk in a function so that it can return a value, which comes back through the
    /// global result. The newline before end matters: a chunk closing with a -- comment would
    /// otherwise swallow it.
    /// </summary>
    private object? Run(string chunk)
    {
        Assert.True(_env.DoString("result = (function()\n" + chunk + "\nend)()", "chunk"), chunk);
        return _env.GetGlobal("result");
    }

    [Fact]
    public void A_function_added_hears_the_event_until_it_is_removed_and_is_then_released()
    {
        Run("bridge:OnBattleUpdate('+', tick)");
        // Two are the bridge's do-nothing handler and tick.
        Assert.Equal(2, _bridge.BattleUpdateHandlerCount);
        Frames(2, 0.25f);
        Assert.Equal(2L, Run("return #ticks"));
        Assert.Equal(0.25, Convert.ToDouble(Run("return ticks[2]")));

        Run("bridge:OnBattleUpdate('-', tick)");
        Frames(1, 0.25f);
        Assert.Equal(2L, Run("return #ticks"));
        Assert.Equal(1, _bridge.BattleUpdateHandlerCount);
        Assert.Equal(true, Run("return released()"));
    }

    [Fact]
    public void The_same_function_added_twice_hears_twice_and_one_removal_takes_one_while_another_function_stays()
    {
        Run("""
            other = 0
            bridge:OnBattleUpdate('+', tick)
            bridge:OnBattleUpdate('+', tick)
            bridge:OnBattleUpdate('+', function() other = other + 1 end)
            bridge:OnBattleUpdate('-', tick)
            bridge:OnBattleUpdate('-', function() end) -- never added: nothing
            """);
        Frames(1);
        Assert.Equal(1L, Run("return #ticks"));
        Assert.Equal(1L, Run("return other"));
        // 1 do-nothing handler + 2 ticks + 1 other - 1 removed tick = 3.
        Assert.Equal(3, _bridge.BattleUpdateHandlerCount);
    }

    [Fact]
    public void A_function_added_is_released_when_its_holder_is_destroyed()
    {
        Run("bridge:OnBattleUpdate('+', tick)");
        EngineObject.Destroy(_bridge.SceneObject);
        Frames(1);
        Assert.Equal(false, Run("collectgarbage() return next(held) == nil")); // still held until the interpreter's tick
        _env.Tick();
        Assert.Equal(true, Run("return released()"));
    }

    [Fact]
    public void Disposing_the_interpreter_takes_every_added_function_off_its_event()
    {
        Run("bridge:OnBattleUpdate('+', tick) CS.Game.Tests.Host.Lua.EventProbe.Said('+', function(t, n) said = t end)");
        Assert.Equal(1, EventProbe.HandlerCount);
        _env.Dispose();
        // The one left is the bridge's own do-nothing handler.
        Assert.Equal(1, _bridge.BattleUpdateHandlerCount);
        Assert.Equal(0, EventProbe.HandlerCount);
        Frames(1); // the tick calls nothing of the closed interpreter
    }

    [Fact]
    public void A_static_event_takes_the_same_form_on_its_class_table()
    {
        // Removal goes by function identity, so f is kept in a local and passed both times.
        Run("""
            heard = {}
            local P = CS.Game.Tests.Host.Lua.EventProbe
            local f = function(text, times) heard[#heard + 1] = text .. times end
            P.Said('+', f)
            P.Say('a', 1)
            P.Said('-', f)
            P.Say('b', 2)
            """);
        Assert.Equal("a1", Run("return table.concat(heard, ',')"));
        Assert.Equal(0, EventProbe.HandlerCount);
    }

    /// <summary>
    /// In the third case the dot call puts '+' where the bridge belongs, hence the complaint about
    /// a string.
    /// </summary>
    [Theory]
    [InlineData("bridge:OnBattleUpdate('add', tick)", "BattleBridge.OnBattleUpdate: argument 1 (op) must be \"+\" or \"-\", got string")]
    [InlineData("bridge:OnBattleUpdate('+', 5)", "BattleBridge.OnBattleUpdate: argument 2 (handler) must be a function, got number")]
    [InlineData("bridge.OnBattleUpdate('+', tick)", "BattleBridge.OnBattleUpdate: must be called on a BattleBridge (use ':'), got string")]
    public void A_wrong_use_of_an_event_is_a_lua_error_at_the_callers_line(string call, string message)
    {
        _env.DoString($"ok, got = pcall(function() {call} end)", "chunk");
        Assert.Equal(false, _env.GetGlobal("ok"));
        Assert.Equal("[string \"chunk\"]:1: " + message, _env.GetGlobal("got"));
    }
}
