using BrennBattle;
using Engine;
using Game.Tests.Host.Lua;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Battle;

/// <summary>
/// The sample battle of content/lua, packaged as the game packages it, on a real bridge and the real
/// Lua host: it runs to its end with one outcome line, the same at any frame time.
/// </summary>
public sealed class SampleBattleTests : LuaTestBase
{
    private static readonly string ContentLua = Path.Combine(RepositoryRoot(), "content", "lua");


    // Runs the battle at one frame time until its outcome; returns the outcome lines and the ticks seen by Lua.
    private (List<string> Outcomes, int Frames) Fight(float dt)
    {
        foreach (string name in new[] { "BHandler", "BrennGameBasic" })
            Source(name, File.ReadAllText(Path.Combine(ContentLua, name + ".lua")));
        Assert.Empty(BuildScripts());
        Host();
        var bridge = new SceneObject("BattleBridge").AddComponent<BattleBridge>();
        Frames(1, dt);
        Assert.Same(bridge, BattleBridge.instance);
        Assert.True(Env.DoString(BattleBridge.BEFORE_CALL_BATTLE_LUA_IN_CLIENT_MAIN, "chunk"), string.Join("\n", Messages(LogType.Error)));

        int frames = 0;
        while (frames < 20000 && !Messages(LogType.Log).Any(m => m.StartsWith("Battle outcome: ", StringComparison.Ordinal)))
        {
            Frames(1, dt);
            frames++;
        }
        Frames(30, dt); // and nothing more happens after it
        Assert.Empty(Messages(LogType.Error));
        return (Messages(LogType.Log).Where(m => m.StartsWith("Battle outcome: ", StringComparison.Ordinal)).ToList(), frames);
    }

    [Fact]
    public void The_battle_ends_with_one_outcome_line_the_same_at_a_thirtieth_and_a_sixtieth_of_a_second()
    {
        var (at30, frames30) = Fight(1f / 30f);
        NewProcess();
        lock (Logged) Logged.Clear();
        var (at60, frames60) = Fight(1f / 60f);

        var line = Assert.Single(at30);
        Assert.Equal(line, Assert.Single(at60));
        Assert.Matches("^Battle outcome: winner side [12], steps [0-9]+, survivors: .+$", line);
        Assert.InRange(frames60, frames30 * 2 - 2, frames30 * 2 + 2);
    }

    [Fact]
    public void A_lua_handler_gets_every_tick_with_the_frame_time()
    {
        Host();
        var bridge = new SceneObject("BattleBridge").AddComponent<BattleBridge>();
        Frames(1);
        Assert.True(Env.DoString("""
            ticks = {}
            CS.BrennBattle.BattleBridge.instance:AddBattleUpdate(function(dt) ticks[#ticks + 1] = dt end)
            """, "test"));

        Frames(3, 0.025f);

        Assert.Equal(3L, Env.DoStringResults("return #ticks", "t")![0]);
        Assert.Equal(0.025, (double)Env.DoStringResults("return ticks[2]", "t")![0]!, 5);
        EngineObject.DestroyImmediate(bridge.SceneObject);
        Frames(2);
        Assert.Equal(3L, Env.DoStringResults("return #ticks", "t")![0]);
    }
}
