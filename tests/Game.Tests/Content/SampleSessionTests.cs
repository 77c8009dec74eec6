using BrennGameBasic;
using Engine;
using Game.Tests.Host.Lua;

namespace Game.Tests.Content;

/// <summary>
/// The sample run's session (content/lua/required/sample/session.lua) in the real Lua host: the battle
/// the game server gives fills <c>SampleSession.battle</c> and loads the battle with the fight music,
/// the battle's outcome goes to the game server once and counts an army beaten only when the player
/// won, and "Back to map" ends the fight music and loads the map. What the session sends is caught by
/// replacing its <c>send</c>; the scene loads by the engine's loader.
/// </summary>
public sealed class SampleSessionTests : LuaTestBase
{
    private readonly List<string> _loads = new();

    public SampleSessionTests()
    {
        string source = Path.Combine(RepositoryRoot(), "content", "lua", "required", "sample", "session.lua");
        Source("required/sample/session", File.ReadAllText(source));
        Assert.Empty(BuildScripts());
        Host();
        Scene.Loader = name =>
        {
            _loads.Add(name);
            return true;
        };
        Run("""
            session = require("sample.session")
            sent = {}
            session.send = function(message, kind) sent[#sent + 1] = message end
            session.inGame = true
            """);
    }

    private void Run(string chunk) => Assert.True(Env.DoString(chunk, "chunk"), string.Join("\n", Messages(Engine.LogType.Error)));

    private string Eval(string expression)
    {
        Run("result = tostring(" + expression + ")");
        return (string)Global("result")!;
    }

    private string Sent() => Eval("table.concat(sent, ' | ')");

    private string MusicTop() => Eval("session.music().state[session.music().state.Count - 1]");

    private void StartBattle()
    {
        Run("""
            session.playMusic(CS.BrennGameBasic.AudioEngine.STATE_MAIN)
            session.playMusic(CS.BrennGameBasic.AudioEngine.STATE_TRAVEL)
            assert(session.startBattle("raiders-south", 16, 89))
            session.onBattle("raiders-south 1965892989")
            """);
        Frames(1);
    }

    [Fact]
    public void The_battle_the_game_server_gives_fills_the_session_and_loads_the_battle_with_the_fight_music()
    {
        StartBattle();

        Assert.Equal("START_BATTLE raiders-south", Sent());
        Assert.Equal("raiders-south 1965892989 16 89", Eval("session.battle.army .. ' ' .. session.battle.seed .. ' ' .. session.battle.blockX .. ' ' .. session.battle.blockY"));
        Assert.Equal("integer", Eval("math.type(session.battle.seed)"));
        Assert.Equal(["Battle"], _loads);
        Assert.Equal(AudioEngine.STATE_FIGHT.ToString(System.Globalization.CultureInfo.InvariantCulture), MusicTop());
        // The travel music made way for the fight: the map's state lies under it.
        Assert.Equal("0,2,4", Eval("(function() local s = session.music().state local t = {} for i = 0, s.Count - 1 do t[#t + 1] = s[i] end return table.concat(t, ',') end)()"));
    }

    [Fact]
    public void A_battle_nobody_asked_for_starts_nothing_and_the_one_asked_for_is_still_awaited()
    {
        Run("""
            session.onBattle("raiders-east 7")
            assert(session.startBattle("raiders-south", 16, 89))
            assert(not session.startBattle("raiders-north", 16, 90))
            session.onBattle("raiders-north 8")
            session.onBattle("raiders-south not-a-seed")
            """);
        Frames(1);

        Assert.Equal("START_BATTLE raiders-south", Sent());
        Assert.Equal("nil", Eval("session.battle"));
        Assert.Empty(_loads);

        Run("session.onBattle('raiders-south 5')");
        Frames(1);
        Assert.Equal("raiders-south 5", Eval("session.battle.army .. ' ' .. session.battle.seed"));
        Assert.Equal(["Battle"], _loads);
    }

    [Theory]
    [InlineData("{ winner = 1, survivors = { 3, 0 }, steps = 120 }", "BATTLE_END raiders-south 1 3 0 120", true)]
    [InlineData("{ winner = 2, survivors = { 0, 4 }, steps = 249 }", "BATTLE_END raiders-south 2 0 4 249", false)]
    [InlineData("{ winner = 0, survivors = { 2, 2 }, steps = 550 }", "BATTLE_END raiders-south 0 2 2 550", false)]
    // An outcome that is not what the battle promises is recorded as a draw with nothing counted.
    [InlineData("{ winner = 1.5, survivors = 'many' }", "BATTLE_END raiders-south 0 0 0 0", false)]
    [InlineData("nil", "BATTLE_END raiders-south 0 0 0 0", false)]
    public void The_outcome_goes_to_the_game_server_once_and_only_a_won_battle_beats_the_army(string outcome, string message, bool beaten)
    {
        StartBattle();
        Run("sent = {}");

        Run($"session.battleEnded({outcome}) session.battleEnded({{ winner = 1, survivors = {{ 9, 9 }}, steps = 1 }})");

        Assert.Equal(message, Sent());
        Assert.Equal(beaten ? "true" : "nil", Eval("session.beaten['raiders-south']"));
    }

    [Fact]
    public void Back_to_map_ends_the_fight_music_and_loads_the_map_keeping_the_battle_fought()
    {
        StartBattle();
        Run("session.battleEnded({ winner = 1, survivors = { 3, 0 }, steps = 120 })");

        Run("session.backToMap()");
        Frames(1);

        Assert.Equal(["Battle", "WorldMap"], _loads);
        Assert.Equal(AudioEngine.STATE_MAIN.ToString(System.Globalization.CultureInfo.InvariantCulture), MusicTop());
        Assert.Equal("nil", Eval("session.battle"));
        Assert.Equal("raiders-south 1", Eval("session.lastBattle.army .. ' ' .. session.lastBattle.outcome.winner"));
        // The music engine is one for the run: kept across the loads.
        Assert.Equal("true", Eval("session.music().SceneObject.Name == 'AudioManager'"));
    }
}
