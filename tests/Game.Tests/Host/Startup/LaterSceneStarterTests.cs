using BrennGameBasic;
using Engine;
using FrameCore.Resource;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Startup;

/// <summary>
/// A game that moves from scene to scene, each scene carrying its own starter (so that it can also be
/// the first scene): after a good start, a later scene's starter makes no manager and sends no milestone
/// again, and runs the entry script once more so that the script shows that scene; a restart, which ends
/// the Lua host, starts the whole chain again.
/// </summary>
public class LaterSceneStarterTests : StartupTestBase
{
    public LaterSceneStarterTests()
    {
        Build();
        Scene.Loader = name =>
        {
            if (name is not ("Main" or "Map")) return false;
            new SceneObject("GameStarter").AddComponent<GameStarter>();
            return true;
        };
    }

    private static void LoadAndSettle(string scene)
    {
        Scene.Load(scene);
        Frames(1);
        var starter = Scene.FindFirst<GameStarter>();
        Assert.NotNull(starter);
        RunChain(starter!);
        Assert.Null(starter ? starter!.StartupFailure : null);
        Frames(2);
    }

    [Fact]
    public void A_scene_loaded_after_a_good_start_runs_only_the_entry_script_in_the_same_runtime()
    {
        LoadAndSettle("Main");
        var env = LuaModule.Instance!.GetLuaEnv()!;
        int eventsAfterStart = AnalyticsSdk.Events.Count;
        var publisherAfterStart = PublisherEvents();

        LoadAndSettle("Map");
        LoadAndSettle("Main");

        Assert.Same(env, Scene.FindFirst<LuaModule>()!.GetLuaEnv());
        Assert.Equal(3L, Convert.ToInt64(LuaGlobal("entryRuns")));
        // The entry script before the battle preamble, as the chain runs them; the preamble's modules load once.
        Assert.Equal(["LuaEntrance", "BrennGameBasic", "BHandler", "LuaEntrance", "LuaEntrance"], LuaOrder());
        Assert.Equal([TDAProgress.GAME_START, TDAProgress.GAME_INIT_START, TDAProgress.GAME_INIT_END], Progress());
        Assert.Equal(eventsAfterStart, AnalyticsSdk.Events.Count);
        Assert.Equal(publisherAfterStart, PublisherEvents());
        Assert.Single(Scene.FindAll<CachePool>());
        Assert.Single(Scene.FindAll<NetworkManager>());
        Assert.Single(Scene.FindAll<TouchManager>());
        Assert.Single(Scene.FindAll<DynQualityCtrl>());
        Assert.Empty(Scene.FindAll<GameStarter>());
        Assert.Contains(Messages(LogType.Log), m => m.Contains("Start-up ran already; scene 'Map' runs the entry script again."));
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void After_a_restart_the_first_scene_runs_the_whole_chain_again()
    {
        LoadAndSettle("Main");
        var oldEnv = LuaModule.Instance!.GetLuaEnv()!;

        new SceneObject(GameReStarter.RestarterObjectName).AddComponent<GameReStarter>();
        for (int i = 0; i < 60 && Scene.FindFirst<GameStarter>() is null; i++) Frames(1);
        var starter = Scene.FindFirst<GameStarter>();
        Assert.NotNull(starter);
        RunChain(starter!);
        Frames(2);

        Assert.True(oldEnv.IsDisposed);
        Assert.Equal(1L, Convert.ToInt64(LuaGlobal("entryRuns")));
        Assert.Equal(["LuaEntrance", "BrennGameBasic", "BHandler"], LuaOrder());
        Assert.Equal(2, Progress().Count(p => p == TDAProgress.GAME_INIT_END));
    }
}
