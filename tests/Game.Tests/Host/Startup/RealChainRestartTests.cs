/*
 * Runs the real start-up chain, restarts the game and runs the chain again, then compares the
 * managers of the two rounds. The scene loader puts a new GameStarter into the first scene at each
 * load and counts the loads. RunToEnd drives whichever starter is present to its end, so it must
 * be called after a load has made one.
 */
using BrennGameBasic;
using Engine;
using FrameCore.Resource;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Startup;

/// <summary>A restart of the real start-up chain: every manager the eight steps make is made again exactly once.</summary>
public class RealChainRestartTests : StartupTestBase
{
    private int _mainLoads;

    public RealChainRestartTests()
    {
        Build();
        Scene.Loader = name =>
        {
            // Refusing other names makes a restart that asks for the wrong scene show up as a
            // missing load.
            if (name != GameReStarter.FirstSceneName) return false;
            _mainLoads++;
            new SceneObject("GameStarter").AddComponent<GameStarter>();
            return true;
        };
    }

    private static GameStarter Starter() => Scene.FindFirst<GameStarter>()!;

    private static void RunToEnd()
    {
        var starter = Starter();
        Assert.NotNull(starter);
        RunChain(starter);
        // A starter that succeeded has been destroyed and tests false, so the failure text is read
        // only from one that is still there.
        Assert.Null(starter ? starter.StartupFailure : null);
        Frames(2);
    }

    [Fact]
    public void A_restart_rebuilds_every_manager_of_the_chain_once_and_runs_the_entry_script_in_a_new_runtime()
    {
        Scene.Load(GameReStarter.FirstSceneName);
        Frames(1);
        RunToEnd();
        var oldEnv = Scene.FindFirst<LuaModule>()!.GetLuaEnv()!;
        var oldPool = Scene.FindFirst<CachePool>()!;
        // These references are taken before the restart; afterwards the lookups would find the new
        // objects.
        var oldRegistry = TempCache.Current;
        Assert.NotNull(oldRegistry);

        new SceneObject(GameReStarter.RestarterObjectName).AddComponent<GameReStarter>();
        // Stops at the second load so that RunToEnd drives the new starter; sixty frames is the
        // upper limit if no load comes.
        for (int i = 0; i < 60 && _mainLoads < 2; i++) Frames(1);
        Assert.Equal(2, _mainLoads);
        RunToEnd();

        Assert.True(oldEnv.IsDisposed);
        Assert.False(oldPool);
        Assert.Single(Scene.FindAll<LuaModule>());
        Assert.NotNull(TempCache.Current);
        Assert.NotSame(oldRegistry, TempCache.Current);
        Assert.Single(Scene.FindAll<CachePool>());
        Assert.Single(Scene.FindAll<NetworkManager>());
        Assert.Single(Scene.FindAll<TouchManager>());
        Assert.Single(Scene.FindAll<DynQualityCtrl>());
        // The count is a Lua global, so 1 means a new runtime; the old one would have reached 2.
        Assert.Equal(1L, Convert.ToInt64(LuaGlobal("entryRuns")));
        Assert.Equal(["LuaEntrance", "BrennGameBasic", "BHandler"], LuaOrder());
        Assert.Empty(Messages(LogType.Error));
        Assert.Empty(Messages(LogType.Exception));
    }
}
