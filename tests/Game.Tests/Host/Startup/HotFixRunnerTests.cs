/*
 * Exercises the hot-fix runner, which reads a Lua entry file from the persistent data path and
 * runs it in an interpreter of its own. XNHotFixMain.Run is started as a routine on a separate
 * caller object, and the tests step frames until that routine is done or the runner reaches a
 * wanted state. Scripts leave marks by creating named scene objects, which Count finds among the
 * roots. The feature is off by default, so tests that expect a script to run call Enable first and
 * write the file before starting the run.
 */
using System.Collections;
using Engine;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Startup;

public class HotFixRunnerTests : HostTestBase
{
    /// <summary>
    /// Owns the routine, so that a test can watch the run finish after the runner object has been
    /// destroyed.
    /// </summary>
    private sealed class Caller : Behaviour { }

    // "update" counts frames and finishes the run through the component on the third.
    private const string Script = """
        -- MARKER-OF-THE-SCRIPT-TEXT
        x = 1
        function start()
          seen_string_lib = (string.format ~= nil)
          CS.Engine.SceneObject("HotFixStarted")
        end
        local n = 0
        function update()
          n = n + 1
          if n >= 3 then selfCS:Finish() end
        end
        function ondestroy() CS.Engine.SceneObject("HotFixEnded") end
        """;

    private string EntryFile => Path.Combine(Device.PersistentDataPath, XNHotFixMain.HOT_FIX_LUA_ENTRY_PATH);

    private static Routine RunOnCaller() =>
        new SceneObject("Caller").AddComponent<Caller>().StartRoutine(XNHotFixMain.Run())!;

    /// <summary>Steps frames until the condition holds; the file read finishes on a worker thread.</summary>
    private static void StepUntil(Func<bool> condition, string what)
    {
        var started = DateTime.UtcNow;
        while (!condition())
        {
            // The limit is in real time because the file read depends on a worker thread, not on
            // the number of frames. Without it, a run that hangs would loop for ever.
            if (DateTime.UtcNow - started > TimeSpan.FromSeconds(20)) throw new TimeoutException("Waited in vain for " + what);
            Runtime.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// A destroyed object tests false, so the first half of the condition leaves it out before its
    /// name is read.
    /// </summary>
    private static int Count(string name) => Scene.RootObjects.Count(o => o && o.Name == name);

    private void Enable() => Settings.Current.Set(XNHotFixMain.EnabledSetting, "true");

    [Fact]
    public void Switched_off_by_default_it_runs_nothing_even_with_the_file_present()
    {
        // The file is present so that the setting is the only thing that can stop the run.
        File.WriteAllText(EntryFile, Script);
        var run = RunOnCaller();
        // One frame is enough here, since a switched-off run ends without waiting for a file read.
        Runtime.Step(1f / 60f);

        Assert.True(run.IsDone);
        Assert.Equal(0, Count(XNHotFixMain.UpdaterObjectName));
        Assert.Equal(0, Count("HotFixStarted"));
        Assert.Contains(Messages(LogType.Log), m => m.Contains(XNHotFixMain.EnabledSetting, StringComparison.Ordinal));
        Assert.DoesNotContain("lua hotfix logic not found", Messages(LogType.Warning));
    }

    [Fact]
    public void Switched_on_without_the_file_it_warns_once_and_makes_no_runner()
    {
        Enable();
        var run = RunOnCaller();
        StepUntil(() => run.IsDone, "the run to end");

        Assert.Single(Messages(LogType.Warning), m => m == "lua hotfix logic not found");
        Assert.Equal(0, Count(XNHotFixMain.UpdaterObjectName));
    }

    [Fact]
    public void Switched_on_it_hands_the_script_over_runs_it_to_its_end_and_removes_the_runner()
    {
        Enable();
        File.WriteAllText(EntryFile, Script);
        var run = RunOnCaller();
        XNHotFixMain? runner = null;
        // The environment must exist and start must have run before the fields are read. Stepping
        // stops as soon as both hold, because the script finishes itself on its third update and
        // the runner is then destroyed.
        StepUntil(() => (runner = Scene.Find(XNHotFixMain.UpdaterObjectName)?.GetComponent<XNHotFixMain>()) is not null
            && runner.ScriptEnvironment is not null && Count("HotFixStarted") == 1, "the script to start");

        // The script's globals live in its environment; undefined names fall through to the interpreter's.
        var env = runner!.Interpreter!;
        // The script set x without "local", yet the interpreter's own globals do not have it; the
        // raw read below finds it in the script's environment.
        Assert.Null(env.GetGlobal("x"));
        Assert.Equal(1L, Convert.ToInt64(Field(env, runner, "x")));
        Assert.Equal(true, Field(env, runner, "seen_string_lib"));
        Assert.False(runner.done);

        StepUntil(() => run.IsDone, "the run to end");
        // The variable still refers to the object, but a destroyed object tests false. The
        // interpreter was kept in its own variable so that its disposal can be checked after this.
        Assert.False(runner);
        Assert.True(env.IsDisposed);
        Assert.Equal(0, Count(XNHotFixMain.UpdaterObjectName));
        Assert.Equal(1, Count("HotFixEnded"));
        // The marker is the script's first line, so a log message that quoted the source from its
        // start would be caught.
        Assert.True(Logged.TrueForAll(l => !l.Message.Contains("MARKER-OF-THE-SCRIPT-TEXT", StringComparison.Ordinal)));
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void A_second_run_gets_a_fresh_interpreter()
    {
        Enable();
        // This script has no update function and never calls Finish, and its run is still expected
        // to end by itself.
        File.WriteAllText(EntryFile, "function start() CS.Engine.SceneObject('HotFixStarted') end");
        var first = RunOnCaller();
        StepUntil(() => first.IsDone, "the first run");
        var second = RunOnCaller();
        StepUntil(() => second.IsDone, "the second run");

        // One object from each run, so the second run did execute the script again.
        Assert.Equal(2, Count("HotFixStarted"));
        Assert.Equal(0, Count(XNHotFixMain.UpdaterObjectName));
        Assert.Empty(Messages(LogType.Error));
    }

    [Theory]
    [InlineData("this is not Lua")]
    [InlineData("function start() error('broken start') end")]
    [InlineData("function update() error('broken update') end")]
    public void A_failing_script_is_logged_and_its_run_still_ends(string script)
    {
        // The three scripts fail at different points: when compiled, in start and in update. Each
        // has to be logged with the same prefix and still let the waiting routine finish.
        Enable();
        File.WriteAllText(EntryFile, script);
        var run = RunOnCaller();
        StepUntil(() => run.IsDone, "the run to end");

        Assert.Equal(0, Count(XNHotFixMain.UpdaterObjectName));
        Assert.Contains(Messages(LogType.Error), m => m.StartsWith("Hot-fix script HotFixMain.xn failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_load_ends_the_run_and_disposes_of_its_interpreter()
    {
        Enable();
        // An update that never calls Finish keeps the run going, so only the scene load can end
        // it.
        File.WriteAllText(EntryFile, "function update() end");
        var caller = new SceneObject("Caller");
        // The caller has to survive the load, or its routine would be lost with it and the end of
        // the run could not be seen.
        caller.KeepAcrossLoads();
        var run = caller.AddComponent<Caller>().StartRoutine(XNHotFixMain.Run())!;
        XNHotFixMain? runner = null;
        StepUntil(() => (runner = Scene.Find(XNHotFixMain.UpdaterObjectName)?.GetComponent<XNHotFixMain>())?.Interpreter is not null,
            "the runner");
        var env = runner!.Interpreter!;

        // The loader accepts any scene name and builds nothing, which leaves just the effect of
        // the load itself.
        Scene.Loader = _ => true;
        Scene.Load("Other");
        StepUntil(() => run.IsDone, "the run to end");

        Assert.True(env.IsDisposed);
        Assert.Empty(Messages(LogType.Error));
    }

    /// <summary>The field of the script's environment table itself (a raw read: no fall-through to the globals).</summary>
    private static object? Field(LuaEnv env, XNHotFixMain runner, string name)
    {
        var state = env.State;
        // The stack height is saved and restored so that the read leaves nothing behind. From a
        // height of 0, the table goes to 1 and the key to 2; RawGet replaces the key with the
        // value, and SetTop(0) clears both.
        int top = state.GetTop();
        env.Push(runner.ScriptEnvironment!.Reference);
        state.PushString(name);
        state.RawGet(-2);
        object? value = env.ToObject(state, -1);
        state.SetTop(top);
        return value;
    }

    [Fact]
    public void The_unused_members_stay_at_rest_while_a_runner_lives_and_CreateInstance_makes_nothing()
    {
        Enable();
        File.WriteAllText(EntryFile, Script);
        RunOnCaller();
        XNHotFixMain? runner = null;
        StepUntil(() => (runner = Scene.Find(XNHotFixMain.UpdaterObjectName)?.GetComponent<XNHotFixMain>()) is not null, "the runner");
        // No frame is stepped between this count and the next, so a difference could only come
        // from CreateInstance.
        int roots = Scene.RootObjects.Count;

        Assert.Null(XNHotFixMain.CreateInstance());
        Assert.Null(XNHotFixMain.instance);
        Assert.Equal(roots, Scene.RootObjects.Count);
        Assert.Equal((false, null, 0), (runner!.ready, runner.luaMain, runner.luaFiles.Count));

        // The development marker is a plain component that content can name.
        var marked = Engine.Template.Parse("t", """{ "name": "Marked", "components": [ { "type": "Development.LuaHotReload" } ] }""")!.Instantiate();
        Assert.NotNull(marked.GetComponent<Development.LuaHotReload>());
    }
}
