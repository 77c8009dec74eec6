/*
 * Tests how GameReStarter tears the game down and starts it again, using a small starter in place
 * of the full chain. StartGame loads the first scene and lets the starter make its managers and
 * run the entry script. Restart then adds the restarter component, and the tests step enough
 * frames for the teardown and the second load. Objects made by Kept survive scene loads, which
 * lets the tests tell what the restart removes on purpose from what a load removes anyway. Lua
 * scripts create named objects, so calls into either runtime can be counted.
 */
using System.Collections;
using System.Numerics;
using BrennGameBasic;
using Engine;
using Game.Tests.Host.Lua;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Startup;

public class RestartTests : LuaTestBase
{
    /// <summary>A starter whose one step makes the managers a restart must tear down and the next start make again.</summary>
    private sealed class ManagersStarter : GameStarter
    {
        /// <summary>
        /// Replaces the whole list of steps, so none of the real chain's steps run in these tests.
        /// </summary>
        internal override IEnumerable<(string Name, IEnumerator Routine)> StartupSteps()
        {
            yield return ("managers", Managers());
        }

        private static IEnumerator Managers()
        {
            CoroutineController.CreateInstance();
            NetworkManager.CreateInstance();
            yield return null;
            TempCache.CreateInstance();
            // The module must exist before the next line, which reaches it through Instance to run
            // the entry script.
            LuaModule.CreateInstance();
            LuaModule.Instance!.CallScript("LuaEntrance");
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>
    /// The counter is a Lua global that starts at one in a new runtime and would go on to two in a
    /// reused one. The callback is global too, so that a test can take a reference to it from C#.
    /// </summary>
    private const string Entrance = """
        entrance_runs = (entrance_runs or 0) + 1
        function callback() CS.Engine.SceneObject("CallbackRan") end
        CS.Engine.SceneObject("EntranceRan")
        """;

    // Every update makes an object the test can count, so a call into Lua after the restart would show.
    private const string Watcher = """
        local t = {}
        function t:LuaUpdate(dt, frame) CS.Engine.SceneObject("WatcherTick") end
        return t
        """;

    private int _mainLoads;

    public RestartTests()
    {
        // Both sources have to be added before BuildScripts packs them.
        Source("LuaEntrance", Entrance);
        Source("Watcher", Watcher);
        BuildScripts();
        Scene.Loader = name =>
        {
            if (name != GameReStarter.FirstSceneName) return false;
            _mainLoads++;
            new SceneObject("GameStarter").AddComponent<ManagersStarter>();
            // A plain root with no special name: a restart has to remove the old one, and the load
            // makes exactly one new one.
            new SceneObject("Scenery");
            return true;
        };
    }

    private static int Count(string name) => GameUtils.GetMainGameObjects().Count(o => o.Name == name);

    private static SceneObject Kept(string name)
    {
        var o = new SceneObject(name);
        o.KeepAcrossLoads();
        return o;
    }

    private static void Restart(string objectName = GameReStarter.RestarterObjectName) =>
        new SceneObject(objectName).AddComponent<GameReStarter>();

    private void StartGame()
    {
        Scene.Load(GameReStarter.FirstSceneName);
        // Twenty frames leave room for the single step; the check below fails here, and not later
        // in a test, if they were too few.
        Frames(20);
        Assert.NotNull(LuaModule.Instance?.GetLuaEnv());
    }

    [Fact]
    public void Running_tweens_end_without_completing_and_the_tweens_made_after_the_restart_run()
    {
        StartGame();
        float kept = 0;
        int completed = 0;
        var camera = Kept(GameReStarter.BottomCameraObjectName);
        // At a duration of 100 the tween cannot finish within the frames stepped here. Its target
        // is an object that survives the restart, so losing the target cannot be what ends it.
        TweenManager.To(() => kept, v => kept = v, 10, 100).SetTarget(camera).OnComplete(() => completed++);
        Frames(2);
        Restart();
        Frames(40);
        Assert.Equal(0, completed);
        Assert.Equal(0, TweenManager.ActiveCount);
        float before = kept;
        Frames(5);
        // The value stays put over five more frames, so the tween has really stopped and is not
        // merely missing from the count.
        Assert.Equal(before, kept);

        float fresh = 0;
        TweenManager.To(() => fresh, v => fresh = v, 1, 0.01f).OnComplete(() => completed++);
        Frames(3);
        // The counter was still 0 after the restart, so this 1 comes from the new tween alone.
        Assert.Equal(1, completed);
        Assert.Equal(1, fresh);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tears_down_and_rebuilds_every_manager_and_the_Lua_runtime_once_keeping_the_survivors(bool withGameManager)
    {
        StartGame();
        var bottomCamera = Kept(GameReStarter.BottomCameraObjectName);
        // The position is checked again after the restart, to show that the camera was left alone
        // and not made anew or reset.
        bottomCamera.Transform.Position = new Vector3(1, 2, 3);
        // The game manager is kept across loads, so a scene load alone would not remove it; the
        // restart has to destroy it itself, and has to work without one as well.
        var gameManager = withGameManager ? Kept(GameReStarter.GameManagerObjectName) : null;
        var oldLua = Scene.FindAll<LuaModule>().Single();
        var oldEnv = oldLua.GetLuaEnv()!;
        var oldNet = Scene.FindAll<NetworkManager>().Single();
        var oldRoutines = Scene.FindAll<CoroutineController>().Single();
        var oldEntrance = GameUtils.GetMainGameObjects().Single(o => o.Name == "EntranceRan");

        Restart();
        Frames(40);

        // One load from StartGame and one from the restart; a third would mean that the restart
        // ran twice.
        Assert.Equal(2, _mainLoads);
        Assert.Equal(2, Messages(LogType.Log).Count(m => m.StartsWith("ST_GameStart:", StringComparison.Ordinal)));
        var lua = Assert.Single(Scene.FindAll<LuaModule>());
        Assert.NotSame(oldLua, lua);
        Assert.True(oldEnv.IsDisposed);
        // Being a different object is not enough: the old module must also have been destroyed,
        // which is when it tests false.
        Assert.False(oldLua);
        Assert.NotSame(oldNet, Assert.Single(Scene.FindAll<NetworkManager>()));
        Assert.False(oldNet);
        Assert.NotSame(oldRoutines, Assert.Single(Scene.FindAll<CoroutineController>()));
        // The entry script ran once in a runtime of its own: its count starts again at one.
        Assert.Equal(1L, Convert.ToInt64(Global("entrance_runs")));
        Assert.Equal(1, Count("EntranceRan"));
        Assert.False(oldEntrance);
        Assert.Equal(1, Count("Scenery"));

        Assert.True(bottomCamera);
        Assert.Equal(new Vector3(1, 2, 3), bottomCamera.Transform.Position);
        if (gameManager is not null) Assert.False(gameManager);
        Assert.Equal(0, Count(GameReStarter.RestarterObjectName));
        Assert.Empty(Messages(LogType.Error));
        Assert.Empty(Messages(LogType.Exception));
    }

    [Fact]
    public void Lua_held_by_survivors_is_never_called_once_the_interpreter_is_gone()
    {
        StartGame();
        var bottomCamera = Kept(GameReStarter.BottomCameraObjectName);
        var watcher = LuaMonoBehaviour.Create(bottomCamera, "Watcher");
        var oldEnv = LuaModule.Instance!.GetLuaEnv()!;
        // Holds the Lua function from C# past the end of its interpreter, as game code that stored
        // a callback might.
        var callback = oldEnv.RefOf(oldEnv.GetGlobal("callback"))!;
        Frames(2);
        // Shows that the watcher really was being updated, without which the zero counts after the
        // restart would mean little.
        Assert.True(Count("WatcherTick") >= 2);

        Restart();
        Frames(40);

        Assert.True(watcher); // the survivor still gets its events...
        Assert.False(watcher.CheckBehavInited()); // ...but holds no Lua any more
        // The earlier tick objects went with the other roots, so any found now would come from a
        // call made after the restart.
        Assert.Equal(0, Count("WatcherTick"));
        Assert.False(callback.IsAlive);
        // Calling a dead reference gives null and raises nothing, so a holder need not know that
        // the interpreter has gone.
        Assert.Null(callback.Call());
        Frames(5);
        Assert.Equal(0, Count("WatcherTick"));
        Assert.Equal(0, Count("CallbackRan"));
        Assert.Empty(Messages(LogType.Error));
        Assert.Empty(Messages(LogType.Exception));
    }

    [Fact]
    public void Runs_its_steps_a_frame_apart_with_Lua_alive_while_the_other_roots_go()
    {
        StartGame();
        var env = LuaModule.Instance!.GetLuaEnv()!;
        var scenery = GameUtils.GetMainGameObjects().Single(o => o.Name == "Scenery");

        Restart();
        Frames(3); // start, the game manager step, and the runner's gap
        Assert.True(scenery);
        Frames(2);
        // Five frames in, the other roots are gone but the interpreter still runs. Disposing of it
        // first would leave objects being destroyed with no Lua to call.
        Assert.False(scenery);
        Assert.False(env.IsDisposed); // objects went while scripts could still see them go

        Frames(40);
        Assert.True(env.IsDisposed);
        Assert.Equal(2, _mainLoads);
    }

    [Fact]
    public void A_restarter_on_an_object_of_another_name_spares_its_own_object_and_finishes()
    {
        StartGame();
        // With this name the restarter cannot be recognised by RestarterObjectName. If the
        // teardown destroyed its object along with the other roots, the restart would stop before
        // the second load.
        Restart("Restart Please");
        Frames(40);

        Assert.Equal(2, _mainLoads);
        // Spared during the teardown, the object must still be gone once the restart is over.
        Assert.Equal(0, Count("Restart Please"));
        Assert.Single(Scene.FindAll<LuaModule>());
    }
}
