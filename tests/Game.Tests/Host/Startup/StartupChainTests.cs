using BrennGameBasic;
using Engine;
using FrameCore.Resource;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Startup;

public class StartupChainTests : StartupTestBase
{
    private static readonly string[] StepNames =
    [
        "InitTouchInput", "LoadGameDebug", "InitResourceManager", "FixSpriteAtalsBug",
        "LoadNetworkManagers", "EnterLuaModule", "LoadMemoryLeakTool", "InitCrashReporter",
    ];

    /// <summary>The frame on which each step left the queue (it runs from the next update), by step name.</summary>
    private static Dictionary<string, int> RecordSteps(GameStarter starter, out int frames)
    {
        var firstSeen = new Dictionary<string, int>();
        frames = RunChain(starter, frame =>
        {
            if (!starter) return;
            var worker = starter.TaskWorker!;
            Assert.True(worker.RunningTasks.Count <= 1, "two steps ran at once");
            if (worker.ExclusiveTask is { } task) firstSeen.TryAdd(task.name.Replace("Start-up step ", ""), frame);
        });
        return firstSeen;
    }

    [Fact]
    public void The_real_chain_runs_the_eight_steps_in_order_at_least_two_frames_apart_and_starts_the_game()
    {
        Build();
        var starter = AddStarter();
        var started = RecordSteps(starter, out _);

        Assert.Equal(StepNames, started.OrderBy(s => s.Value).Select(s => s.Key));
        for (int i = 1; i < StepNames.Length; i++)
            Assert.True(started[StepNames[i]] - started[StepNames[i - 1]] >= 2, $"{StepNames[i]} started too soon after {StepNames[i - 1]}");
        // Steps that only wait for the end of their frame keep the runner's pace exactly.
        Assert.Equal(3, started["LoadGameDebug"] - started["InitTouchInput"]);
        Assert.Equal(3, started["LoadNetworkManagers"] - started["FixSpriteAtalsBug"]);
        Assert.Equal(3, started["InitCrashReporter"] - started["LoadMemoryLeakTool"]);
        // The network manager is loaded as it is made, so its step ends in the frame it starts.
        Assert.Equal(2, started["EnterLuaModule"] - started["LoadNetworkManagers"]);

        Assert.False(starter);
        Assert.Null(Messages(LogType.Error).FirstOrDefault());
        // What the steps made, each on its kept object.
        foreach (string name in new[] { TouchManager.ObjectName, "CachePool", "NetworkManager", "LuaModule" })
            Assert.True(Scene.Find(name) is { KeptAcrossLoads: true }, name);
        Assert.NotNull(Scene.Find(TouchManager.ObjectName)!.GetComponent<TouchManager>());
        Assert.True(Scene.Find("XCMCtrl") is { KeptAcrossLoads: true } && DynQualityCtrl.Instance is not null);
        Assert.True(CrashReporter.IsInitialised);
        Assert.Contains(Messages(LogType.Log), m => m.StartsWith("ST_GameStartEnterLuaModule:"));
    }

    [Fact]
    public void The_entry_script_runs_once_and_the_battle_preamble_after_it_then_the_end_events_follow()
    {
        Build();
        RunChain(AddStarter());

        Assert.Equal(1L, Convert.ToInt64(LuaGlobal("entryRuns")));
        Assert.Equal(new[] { "LuaEntrance", "BrennGameBasic", "BHandler" }, LuaOrder());
        Assert.NotNull(LuaGlobal("xRequire"));
        Assert.Equal(new[] { TDAProgress.GAME_START, TDAProgress.GAME_INIT_START, TDAProgress.GAME_INIT_END }, Progress());
        Assert.Equal(new[] { "110000::GAME_CLIENT_LAUNCH d", "211000::GAME_CLIENT_INIT_START d", "211001::GAME_CLIENT_INIT_END d" },
            PublisherEvents().Where(e => e.Contains("::")));
        // Scripts are found through the Lua path configuration from then on.
        Assert.IsNotType<PackagedLuaScriptPaths>(LuaModule.ScriptPaths);
    }

    [Fact]
    public void The_entry_script_is_looked_up_only_after_the_path_configurations_are_read()
    {
        // The entry script's path is known only to the configuration: the packaged layout has no "Main/" folder.
        Source("Main/Entry", EntrySource);
        Config("LuaPathConfig.json", """
            [ { "name": "LuaEntrance", "path": "Main/Entry" }, { "name": "BrennGameBasic", "path": "BrennGameBasic" },
              { "name": "BHandler", "path": "BHandler" } ]
            """);
        File.Delete(Path.Combine(Content, "lua", "LuaEntrance.lua"));
        Build();
        var starter = AddStarter();
        RunChain(starter);

        Assert.False(starter);
        Assert.Equal(1L, Convert.ToInt64(LuaGlobal("entryRuns")));
    }

    public static TheoryData<string, string?, string> Failures => new()
    {
        // what is broken, the LuaPathConfig.json text (null: deleted), what the error names
        { "no Lua path configuration", null, "the path configurations could not be loaded (LuaPathConfig.json" },
        { "invalid Lua path configuration", "{ not json", "the path configurations could not be loaded (LuaPathConfig.json" },
        { "entry script not configured", """[ { "name": "BHandler", "path": "BHandler" } ]""", "names no path for \"LuaEntrance\"" },
        { "entry script missing", """[ { "name": "LuaEntrance", "path": "Nowhere/LuaEntrance" } ]""", "the entry script \"LuaEntrance\" is missing" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_start_without_its_entry_script_stops_with_the_error_events_and_never_reports_success(string broken, string? luaConfig, string reason)
    {
        string file = Path.Combine(Package, "assets", "Configs", "LuaPathConfig.json");
        Build();
        if (luaConfig is null) File.Delete(file);
        else File.WriteAllText(file, luaConfig);
        var starter = AddStarter();
        RunChain(starter);
        Frames(40); // nothing further happens, however long it runs

        Assert.True(starter, broken);
        Assert.StartsWith("EnterLuaModule: ", starter.StartupFailure);
        Assert.Contains(Messages(LogType.Error), m => m.StartsWith("Start-up stopped at step EnterLuaModule: ") && m.Contains(reason));
        Assert.Equal(new[] { TDAProgress.GAME_START, TDAProgress.GAME_INIT_START, TDAProgress.GAME_INIT_ERROR }, Progress());
        Assert.Contains("211002::GAME_CLIENT_INIT_ERR e", PublisherEvents());
        Assert.DoesNotContain(PublisherEvents(), e => e.StartsWith("211001"));
        Assert.Null(LuaGlobal("entryRuns"));
        Assert.Null(LuaGlobal("xRequire"));
        Assert.False(CrashReporter.IsInitialised); // the later steps never ran
    }

    [Theory]
    [InlineData("error('entry broke')")]
    [InlineData("this is not Lua")] // a damaged package: the builder would refuse it, so it is written here directly
    public void An_entry_script_that_fails_in_Lua_stops_start_up(string source)
    {
        Build();
        RawResource("LuaEntrance", LuaScriptCodec.EncodeNamed(source, Key));
        var starter = AddStarter();
        RunChain(starter);

        Assert.Contains("the entry script \"LuaEntrance\" failed", starter.StartupFailure);
        Assert.Single(Progress(), TDAProgress.GAME_INIT_ERROR);
        Assert.DoesNotContain(TDAProgress.GAME_INIT_END, Progress());
        Assert.Null(LuaGlobal("xRequire")); // the preamble does not run after a failed entry script
    }

    [Fact]
    public void A_battle_preamble_module_that_raises_fails_the_preamble_and_stops_start_up()
    {
        // The module's error reaches the preamble's import, so the preamble itself fails.
        Source("BHandler", "error('battle module broke')");
        Build();
        var starter = AddStarter();
        RunChain(starter);

        Assert.Contains("the battle preamble failed", starter.StartupFailure);
        Assert.Contains(Messages(LogType.Error), m => m.StartsWith("Lua error in 'chunk'", StringComparison.Ordinal)
            && m.Contains("Lua error in 'BHandler'", StringComparison.Ordinal) && m.Contains("battle module broke", StringComparison.Ordinal));
        Assert.DoesNotContain(TDAProgress.GAME_INIT_END, Progress());
    }
}
