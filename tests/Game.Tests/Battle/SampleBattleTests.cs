using BrennBattle;
using Engine;
using Game.Tests.Host.Lua;
using Game.Tests.World.Generation;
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


    // The session the sample's map hands a battle: block 2,2 of a flat world of 6 x 6 blocks.
    private const string Session = """
        SampleSession = { battle = { army = "army-7", seed = 4242, blockX = 2, blockY = 2 } }
        ended = {}
        backs = 0
        SampleSession.backToMap = function() backs = backs + 1 end
        SampleSession.battleEnded = function(outcome)
          ended[#ended + 1] = string.format("winner %d, survivors %d %d, steps %d", outcome.winner,
            outcome.survivors[1], outcome.survivors[2], outcome.steps)
        end
        """;

    // Lays out the battle's scripts, the sample's UI modules and a small world file in the package.
    private void LayOutPackage(short ground = 1100)
    {
        foreach (string name in new[] { "BHandler", "BrennGameBasic", "required/sample/ui", "required/sample/palette" })
            Source(name, File.ReadAllText(Path.Combine(ContentLua, name + ".lua")));
        Assert.Empty(BuildScripts());
        // The resource facade's configurations name the models.
        foreach (string config in new[] { "ResourcePathConfig.json", "ResourceABConfig.json", "LuaPathConfig.json" })
            CopyInto(Path.Combine(RepositoryRoot(), "content", "assets", "Configs", config), Path.Combine(Package, "assets", "Configs", config));
        // The sample's resources themselves (models, clips, materials, shaders, the map's dressing), beside
        // the enciphered scripts.
        string resources = Path.Combine(RepositoryRoot(), "content", "resources");
        foreach (string source in Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories))
            CopyInto(source, Path.Combine(Package, "resources", Path.GetRelativePath(resources, source)));
        Engine.Resources.Rescan();
        var world = TestWorlds.Flat(7, 7, ground);
        TestWorlds.Classify(world);
        string file = Path.Combine(Package, "assets", "World", "world.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, world.serialize()!);
    }

    private static void Tap(System.Numerics.Vector2 at, float dt)
    {
        Input.Feed(at, System.Numerics.Vector2.Zero, 0);
        Frames(1, dt);
        Input.Feed(at, System.Numerics.Vector2.Zero, 1);
        Frames(1, dt);
        Input.Feed(at, System.Numerics.Vector2.Zero, 0);
        Frames(1, dt);
    }

    private static void CopyInto(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, true);
    }

    private int Count(string start) => Messages(LogType.Log).Count(m => m.StartsWith(start, StringComparison.Ordinal));

    // Steps frames until the nth battle is laid out and then until it ends; the frames fought.
    private int RunToOutcome(float dt, int nth)
    {
        // The world file and the configurations arrive from other threads: wait for the field in real time.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Count("Battle: block ") < nth && waited.Elapsed.TotalSeconds < 30)
        {
            Frames(1, dt);
            Thread.Sleep(1);
        }
        int frames = 0;
        while (frames < 20000 && Count("Battle outcome: ") < nth)
        {
            Frames(1, dt);
            frames++;
        }
        Frames(30, dt); // and nothing more happens after it
        return frames;
    }

    // Runs the battle at one frame time until its outcome; returns the outcome lines, the frames it took
    // and what the session heard.
    private (List<string> Outcomes, int Frames, string Ended) Fight(float dt)
    {
        LayOutPackage();
        Host();
        Assert.True(Env.DoString(Session, "session"));
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<PointerInputModule>();
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.EulerAngles = new System.Numerics.Vector3(55, 0, 0);
        camera.AddComponent<Camera>();
        var bridge = new SceneObject("BattleBridge").AddComponent<BattleBridge>();
        Frames(1, dt);
        Assert.Same(bridge, BattleBridge.instance);
        Assert.True(Env.DoString(BattleBridge.BEFORE_CALL_BATTLE_LUA_IN_CLIENT_MAIN, "chunk"), string.Join("\n", Messages(LogType.Error)));

        int frames = RunToOutcome(dt, 1);
        // The camera looks at the field's middle and pans inside it: block 2,2's middle is (40, 40).
        var rig = camera.GetComponent<BattleCamera>()!;
        Assert.Equal((28f, 34f, 52f, 46f), (rig.minX, rig.minZ, rig.maxX, rig.maxZ));
        Assert.Equal((40f, 40f, 12f), (rig.focus.X, rig.focus.Z, rig.distance));
        // "Back to map": a tap beside the button (centred at 640, 620 of the 1280 x 720 layout, 260 x 64)
        // does nothing, a tap on its edge goes back once.
        Tap(new System.Numerics.Vector2(640, 620 - 40), dt);
        Assert.Equal(0L, Env.DoStringResults("return backs", "t")![0]);
        Tap(new System.Numerics.Vector2(640 + 125, 620 + 28), dt);
        Assert.Equal(1L, Env.DoStringResults("return backs", "t")![0]);
        Assert.Empty(Messages(LogType.Error));
        Assert.Contains(Messages(LogType.Log), m => m == "Battle: block 2,2, seed 4242, on the world's ground");
        string ended = (string)Env.DoStringResults("return table.concat(ended, ' | ')", "t")![0]!;
        return (Messages(LogType.Log).Where(m => m.StartsWith("Battle outcome: ", StringComparison.Ordinal)).ToList(), frames, ended);
    }

    [Fact]
    public void The_battle_ends_with_one_outcome_line_the_same_at_a_thirtieth_and_a_sixtieth_of_a_second()
    {
        var (at30, frames30, ended30) = Fight(1f / 30f);
        NewProcess();
        lock (Logged) Logged.Clear();
        var (at60, frames60, ended60) = Fight(1f / 60f);

        var line = Assert.Single(at30);
        Assert.Equal(line, Assert.Single(at60));
        Assert.Matches("^Battle outcome: winner side [12], steps [0-9]+, survivors: .+$", line);
        Assert.InRange(frames60, frames30 * 2 - 2, frames30 * 2 + 2);
        // The session hears the same outcome once: the winner, each side's survivors, the steps fought.
        Assert.Equal(ended30, ended60);
        var m = System.Text.RegularExpressions.Regex.Match(line, "winner side ([12]), steps ([0-9]+), survivors: (.+)$");
        int survivors = System.Text.RegularExpressions.Regex.Matches(m.Groups[3].Value, " hp ").Count;
        int winner = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal($"winner {winner}, survivors {(winner == 1 ? survivors : 0)} {(winner == 2 ? survivors : 0)}, steps {m.Groups[2].Value}", ended30);
        // Fought from the map, it ends within a minute of game time.
        Assert.True(int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) <= 600, line);
    }

    [Fact]
    public void A_battle_scene_loaded_again_in_the_same_environment_fights_the_same_battle_once_more()
    {
        var (first, _, _) = Fight(1f / 60f);
        // Back on the map and into a battle again: the scene load keeps only the kept objects (the
        // battle's watcher among them) and builds a new bridge; the Lua environment stays.
        var loader = Scene.Loader;
        Scene.Loader = name =>
        {
            var events = new SceneObject("EventSystem");
            events.AddComponent<EventSystem>();
            events.AddComponent<PointerInputModule>();
            new SceneObject("BattleBridge").AddComponent<BattleBridge>();
            return true;
        };
        Scene.Load("Battle");
        try { RunToOutcome(1f / 60f, 2); }
        finally { Scene.Loader = loader; }

        var lines = Messages(LogType.Log).Where(m => m.StartsWith("Battle outcome: ", StringComparison.Ordinal)).ToList();
        Assert.Equal([first[0], first[0]], lines);
        Assert.Equal(2, Count("Battle: block 2,2, seed 4242, on the world's ground"));
        string ended = (string)Env.DoStringResults("return table.concat(ended, ' | ')", "t")![0]!;
        var heard = ended.Split(" | ");
        Assert.Equal(2, heard.Length);
        Assert.Equal(heard[0], heard[1]);
        Assert.Single(Scene.RootObjects, o => o.Name == "Battle Watcher");
        Assert.Single(Scene.RootObjects, o => o.Name == "Battle Field");
        Assert.Empty(Messages(LogType.Error));
    }

    // The enemy's units a session battle names: none (the battle's own five), three footmen, and a list
    // with a kind the battle does not know and more units than the enemy has starting cells.
    [Theory]
    [InlineData("nil", 5)]
    [InlineData("{ 'footman', 'footman', 'footman' }", 3)]
    [InlineData("{ 'footman', 'dragon', 'knight', 'footman', 'footman', 'footman', 'footman' }", 5)]
    public void A_battle_on_ground_nobody_can_walk_is_a_draw_within_a_minute(string units, int enemies)
    {
        LayOutPackage(ground: 900); // the whole world lies below the sea
        Host();
        Assert.True(Env.DoString(Session + "\nSampleSession.battle.units = " + units, "session"));
        new SceneObject("BattleBridge").AddComponent<BattleBridge>();
        Frames(1);
        Assert.True(Env.DoString(BattleBridge.BEFORE_CALL_BATTLE_LUA_IN_CLIENT_MAIN, "chunk"));

        int frames = RunToOutcome(1f / 60f, 1);

        var line = Assert.Single(Messages(LogType.Log), m => m.StartsWith("Battle outcome: ", StringComparison.Ordinal));
        Assert.StartsWith("Battle outcome: winner none, steps 550, survivors: A1 ", line);
        Assert.Equal($"winner 0, survivors 5 {enemies}, steps 550", Env.DoStringResults("return table.concat(ended, ' | ')", "t")![0]);
        Assert.InRange(frames, 3290, 3310); // 55 s at 60 frames a second
        Assert.Empty(Messages(LogType.Error));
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
