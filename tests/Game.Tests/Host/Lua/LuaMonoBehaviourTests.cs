/*
 * Checks how components bound to a Lua table forward engine events to the functions of that table,
 * and when they must fall silent. Bound packs a script, starts the host and creates the component;
 * the default script, Recorder, notes each event in the global `calls`. Tests then advance the
 * engine with Frames or raise events on Runtime, and read the notes back with Calls. TempCache
 * keeps count of the bound components, and clearing it cuts them off from Lua.
 */
using Engine;
using LuaCore;

namespace Game.Tests.Host.Lua;

public class LuaMonoBehaviourTests : LuaTestBase
{
    /// <summary>
    /// `calls` is global so that separate chunks can read and empty it, while `note` and the table
    /// stay local. An entry must not contain '|', which Calls uses as its separator.
    /// </summary>
    private const string Recorder = """
        calls = {}
        local function note(s) calls[#calls + 1] = s end
        local t = {}
        function t:LuaAwake() note('Awake@' .. CS.Engine.Time.FrameCount) end
        function t:LuaStart() note('Start@' .. CS.Engine.Time.FrameCount) end
        function t:LuaOnEnable() note('OnEnable') end
        function t:LuaOnDisable() note('OnDisable') end
        function t:LuaUpdate(dt, frame) note(string.format('Update %.3f %d', dt, frame)) end
        function t:LuaLateUpdate(dt, frame) note('LateUpdate ' .. frame) end
        function t:LuaFixedUpdate(step) note(string.format('Fixed %.2f', step)) end
        function t:LuaOnDestroy() note('OnDestroy') end
        function t:LuaOnApplicationFocus(f) note('Focus ' .. tostring(f)) end
        function t:LuaOnApplicationPause(p) note('Pause ' .. tostring(p)) end
        function t:LuaOnApplicationQuit() note('Quit') end
        function t:LuaOnLevelWasLoaded() note('LevelLoaded') end
        return t
        """;

    /// <summary>
    /// Joins the notes into one string in Lua and splits it again here. With no notes the string is
    /// empty, and RemoveEmptyEntries makes that an empty list instead of a list with one empty
    /// entry.
    /// </summary>
    private List<string> Calls()
    {
        Env.DoString("joined = table.concat(calls, '|')", "chunk");
        return ((string)Global("joined")!).Split('|', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    /// <summary>
    /// Removes from the end, so the list has no gaps at any step and # stays reliable.
    /// </summary>
    private void ClearCalls() => Env.DoString("for i = #calls, 1, -1 do calls[i] = nil end", "chunk");

    /// <summary>
    /// The script is stored as Recorder whatever its text, so log messages name Recorder even for
    /// tests that pass their own script. The table has to be packed before the host starts and the
    /// component is created.
    /// </summary>
    private LuaMonoBehaviour Bound(string script = Recorder)
    {
        Source("Recorder", script);
        BuildScripts();
        Host();
        return LuaMonoBehaviour.Create(new SceneObject("Bound"), "Recorder");
    }

    [Fact]
    public void Forwards_start_then_awake_on_the_first_frame_and_updates_with_frame_time_and_count()
    {
        var c = Bound();
        Assert.True(c.CheckBehavInited());
        Assert.Empty(Calls()); // enabled inside add-component, before the table was bound
        ClearCalls();

        Time.FixedDeltaTime = 0.02f;
        Frames(1, 0.025f);
        Frames(1, 0.016f);
        var calls = Calls();
        Assert.Equal("Start@1", calls[0]);
        Assert.Equal("Awake@1", calls[1]);
        Assert.Contains("Fixed 0.02", calls);
        // Skip(2) passes over Start and Awake. Fixed steps are filtered out because their number
        // depends on how the frame times, 0.025 and 0.016, add up against the step of 0.02.
        Assert.Equal(["Update 0.025 1", "LateUpdate 1", "Update 0.016 2", "LateUpdate 2"], calls.Skip(2).Where(c => !c.StartsWith("Fixed")));
    }

    [Fact]
    public void Paused_frames_get_no_update_calls()
    {
        Bound();
        // The first frame gets Start and Awake out of the way. After that, a frame of 0.0001
        // seconds counts as paused even before TimeScale is set to zero.
        Frames(1);
        ClearCalls();
        Frames(1, 0.0001f);
        Time.TimeScale = 0;
        Frames(1, 0.1f);
        Assert.Empty(Calls());
    }

    [Fact]
    public void A_table_without_LuaUpdate_gets_no_per_frame_calls()
    {
        var c = Bound("calls = {} return { LuaStart = function() calls[#calls + 1] = 'Start' end }");
        Frames(3);
        Assert.Equal(["Start"], Calls());
    }

    [Fact]
    public void Create_reuses_the_component_of_the_same_script()
    {
        Source("Counter", "runs = (runs or 0) + 1 return {}");
        Source("Other", "return {}");
        BuildScripts();
        Host();
        var go = new SceneObject("Holder");
        var a = LuaMonoBehaviour.Create(go, "Counter");
        // A component is reused when the scene object and the script name both match. The script
        // is not run again, so `runs` stays at 1, while the name Other adds a second component.
        Assert.Same(a, LuaMonoBehaviour.Create(go, "Counter"));
        Assert.Equal(1L, Convert.ToInt64(Global("runs")));
        Assert.NotSame(a, LuaMonoBehaviour.Create(go, "Other"));
        Assert.Equal(2, go.GetComponents<LuaMonoBehaviour>().Count);
    }

    [Fact]
    public void Binding_from_Lua_sets_the_behaviour_field_and_registers()
    {
        Host();
        // Binding puts the component into the table's `behaviour` field, through which LuaStart
        // reads its path on the first frame. The second CreateByLua brings a different table but
        // the same path, so it returns the existing component and the cache still counts one.
        Env.DoString("""
            go = CS.Engine.SceneObject('FromLua')
            t = { LuaStart = function(self) started = self.behaviour.LuaPath end }
            c = CS.LuaCore.LuaMonoBehaviour.CreateByLua(go, 'Path.From.Lua', t)
            again = CS.LuaCore.LuaMonoBehaviour.CreateByLua(go, 'Path.From.Lua', {}) == c
            """, "chunk");
        Frames(1);
        Assert.Equal("Path.From.Lua", Global("started"));
        Assert.Equal(true, Global("again"));
        Assert.Equal(1, TempCache.Instance.Count);
    }

    [Fact]
    public void TempCache_Clear_silences_every_component_made_from_Lua_including_Create()
    {
        var made = Bound();
        Env.DoString("""
            t2 = { LuaUpdate = function() calls[#calls + 1] = 'second' end }
            CS.LuaCore.LuaMonoBehaviour.CreateByLua(CS.Engine.SceneObject('Two'), 'Two', t2)
            """, "chunk");
        Frames(1);
        Assert.Contains("second", Calls());
        ClearCalls();

        TempCache.Instance.Clear();
        Frames(2);
        // Losing focus and being destroyed would add 'Focus false' and 'OnDestroy' to the notes if
        // the component were still bound.
        Runtime.SetFocus(false);
        EngineObject.Destroy(made.SceneObject);
        Frames(1);
        Assert.Empty(Calls());
        Assert.False(made.CheckBehavInited());
    }

    [Fact]
    public void After_a_restart_nothing_calls_into_the_disposed_interpreter()
    {
        var c = Bound();
        Frames(1);
        // The cache is cleared before the interpreter is closed, so the components have let go of
        // their tables by then. Binding a null table afterwards must not log an error either.
        TempCache.Instance.Clear();
        LuaModule.Instance!.Dispose();
        Frames(2);
        c.InitByLua(null!);
        EngineObject.Destroy(c.SceneObject);
        Frames(1);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Destroying_a_bound_component_calls_LuaOnDestroy_once_and_unregisters_it()
    {
        Host();
        // U gets its component without a table, so it is not registered and the count is 1. D is
        // made inactive before it is destroyed, and LuaOnDestroy must still run, once.
        Env.DoString("""
            destroyed = 0
            c = CS.LuaCore.LuaMonoBehaviour.CreateByLua(CS.Engine.SceneObject('D'), 'D', { LuaOnDestroy = function() destroyed = destroyed + 1 end })
            u = CS.Engine.SceneObject('U')
            CS.LuaCore.LuaComponents.Add(u, CS.LuaCore.LuaMonoBehaviour)
            """, "chunk");
        Assert.Equal(1, TempCache.Instance.Count);
        Env.DoString("c.SceneObject:SetActive(false)", "chunk");
        EngineObject.Destroy(Scene.Find("U"));
        EngineObject.Destroy(Scene.RootObjects.Single(o => o.Name == "D"));
        Frames(2);
        Assert.Equal(1L, Convert.ToInt64(Global("destroyed")));
        Assert.Equal(0, TempCache.Instance.Count);
    }

    [Fact]
    public void Application_and_scene_events_reach_the_table()
    {
        Bound();
        Frames(1);
        ClearCalls();
        Runtime.SetFocus(false);
        Runtime.SetPause(true);
        Scene.Load("Nowhere");
        // The load takes effect in the next frame, so there is still time to mark the host's
        // object and the bound one as kept. That frame has a length of 0, which keeps updates out
        // of the expected list.
        LuaModule.Instance!.SceneObject.KeepAcrossLoads();
        Scene.Find("Bound")!.KeepAcrossLoads();
        Frames(1, 0);
        Runtime.Quit();
        Assert.Equal(["Focus false", "Pause true", "LevelLoaded", "Quit"], Calls());
    }

    [Fact]
    public void An_error_in_an_event_function_is_logged_with_its_name_and_the_component_stays_bound()
    {
        var c = Bound("n = 0 return { LuaUpdate = function() n = n + 1 error('update failed') end }");
        Frames(2);
        Assert.Equal(2L, Convert.ToInt64(Global("n")));
        Assert.Equal(2, Messages(LogType.Error).Count(m => m.Contains("LuaUpdate of Recorder") && m.Contains("update failed")));
        Assert.True(c.CheckBehavInited());
    }

    [Fact]
    public void ModelCtrlComponent_forwards_enabling_and_disabling_only()
    {
        Host();
        // The enabling that comes with creation is not forwarded, so the record starts with D:
        // switching off and on gives DE.
        Env.DoString("""
            seen = ''
            go = CS.Engine.SceneObject('Model')
            m = CS.LuaCore.ModelCtrlComponent.CreateByLua(go, 'Model', {
              OnEnable = function() seen = seen .. 'E' end, OnDisable = function() seen = seen .. 'D' end })
            m.Enabled = false m.Enabled = true
            """, "chunk");
        Assert.Equal("DE", Global("seen"));
        Assert.Equal(1, TempCache.Instance.Count);
        TempCache.Instance.Clear();
        Env.DoString("m.Enabled = false", "chunk");
        Assert.Equal("DE", Global("seen"));
        EngineObject.Destroy(Scene.Find("Model"));
        Frames(1);
        Assert.Equal(0, TempCache.Instance.Count);
    }

    [Fact]
    public void ReadAllBytes_of_a_missing_file_is_empty_and_logged()
    {
        string missing = Path.Combine(Package, "missing.bin");
        Assert.Empty(ResourceModule.ReadAllBytes(missing));
        Assert.Contains("file not exists!! " + missing, Messages(LogType.Error));
        File.WriteAllBytes(missing, [1, 0, 2]);
        Assert.Equal(new byte[] { 1, 0, 2 }, ResourceModule.ReadAllBytes(missing));
    }
}
