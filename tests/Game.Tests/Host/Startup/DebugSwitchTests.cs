/*
 * Checks the debug switches that GameDebugEntry reads from a text file in the persistent data
 * folder, and what they turn on during start-up. DebugParams writes that file and must run before
 * the first switch is asked for, because the outcome of the first read is kept. The first tests
 * ask for switches directly, while the later ones run the whole start-up chain and look at scene
 * objects, Lua globals and the log. The rest cover the code bundle loader and the debug entry's
 * frame rate display and console.
 */
using Engine;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Startup;

public class DebugSwitchTests : StartupTestBase
{
    /// <summary>
    /// The first of two equal names wins, and a line needs exactly one equals sign, so "a=b=c" is
    /// dropped. Spaces are kept on both sides but the line end is not, and an empty value is a
    /// value. Once the file has been read debugMode is "true", whether the file says false or does
    /// not mention it.
    /// </summary>
    public static TheoryData<string, string, string?> Files => new()
    {
        // file text, switch, value read
        { "useLogger=true\nuseLogger=false\n", "useLogger", "true" },
        { "debugMode=false\n", "debugMode", "true" },
        { "a=b=c\n", "a", null },
        { "no equals sign\n", "no equals sign", null },
        { " spaced = yes \r\n", " spaced ", " yes " },
        { "empty=\n", "empty", "" },
        { "x=1\n", "debugMode", "true" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Switch_lines_are_read_by_the_rules_of_the_file(string text, string name, string? expected)
    {
        DebugParams(text);
        Assert.Equal(expected, GameDebugEntry.GetDebugPram(name));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxEditor)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void The_editor_and_the_phone_player_read_no_switches(RuntimePlatform platform)
    {
        Device.Platform = platform;
        DebugParams("useLogger=true\n");
        Assert.Null(GameDebugEntry.GetDebugPram("useLogger"));
        // Even debugMode, which is otherwise "true" without being listed, is null where the file
        // is not read.
        Assert.Null(GameDebugEntry.GetDebugPram("debugMode"));
    }

    [Fact]
    public void Without_the_file_there_are_no_switches_and_the_file_is_read_once()
    {
        Assert.Null(GameDebugEntry.GetDebugPram("useLogger"));
        DebugParams("useLogger=true\n");
        // The first question found no file and that result is kept, so a file written afterwards
        // changes nothing.
        Assert.Null(GameDebugEntry.GetDebugPram("useLogger"));
        // Setting a switch changes only the value in memory, as the file check below shows, and
        // IsOn ignores case.
        GameDebugEntry.SetDebugPram("useLogger", "TRUE");
        Assert.True(GameDebugEntry.IsOn("useLogger"));
        Assert.DoesNotContain("TRUE", File.ReadAllText(Path.Combine(Device.PersistentDataPath, GameDebugEntry.DebugParamFileName)));
    }

    /// <summary>
    /// Only the word true in any casing turns the switch on; since values are not trimmed, "true "
    /// with a space does not.
    /// </summary>
    [Theory]
    [InlineData("useLogger=true", true)]
    [InlineData("useLogger=True", true)]
    [InlineData("useLogger=yes", false)]
    [InlineData("useLogger=true ", false)]
    [InlineData("other=true", false)]
    public void The_logger_switch_makes_the_file_logger_a_frame_before_the_debug_entry(string line, bool on)
    {
        DebugParams(line + "\n");
        Build();
        var starter = AddStarter();
        // Added before the chain runs, so that it watches from the chain's first frame.
        var probe = new SceneObject("Probe").AddComponent<LateUpdateProbe>();
        RunChain(starter);
        int outLogAt = probe.FirstFrameWith("OutLog"), entryAt = probe.FirstFrameWith("GameDebugEntry");

        Assert.False(starter);
        if (!on)
        {
            // Zero is the probe's answer for an object it never saw, so neither one was made.
            Assert.Equal((0, 0), (outLogAt, entryAt));
            return;
        }
        Assert.Equal(outLogAt + 1, entryAt);
        Assert.True(Scene.Find("OutLog")!.KeptAcrossLoads && Scene.Find("GameDebugEntry")!.KeptAcrossLoads);
        Assert.NotNull(GameDebugEntry.instance!.inGameDebuggerObj!.GetComponent<InGameLogConsole>());
        Frames(2);
        string log = File.ReadAllText(Path.Combine(Device.PersistentDataPath, OutLog.FileName));
        Assert.Contains("ST_GameStartEnterLuaModule:", log);
    }

    // What a frame's late update (and so its picture) sees: the objects present by then.
    private sealed class LateUpdateProbe : Behaviour
    {
        private readonly Dictionary<string, int> seen = new();
        public int FirstFrameWith(string name) => seen.GetValueOrDefault(name);
        protected override void LateUpdate()
        {
            // TryAdd keeps the first frame number, although the object is found again in each
            // later frame.
            foreach (string name in new[] { "OutLog", "GameDebugEntry" })
                if (Scene.Find(name) is not null) seen.TryAdd(name, Time.FrameCount);
        }
    }

    private sealed class RecordingBundleLoader : ILuaCodeBundleLoader
    {
        public readonly List<string> Locations = new();
        /// <summary>
        /// As an iterator it runs only when stepped, so a location is noted only if the routine is
        /// really run. Answering null means that nothing was found there, which makes the caller go
        /// on to its next location.
        /// </summary>
        public System.Collections.IEnumerator Load(string location, Action<SceneObject?> loaded)
        {
            Locations.Add(location);
            loaded(null);
            yield break;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_code_bundle_switch_asks_for_the_bundle_in_the_persistent_folder_then_the_packaged_assets(bool on)
    {
        Device.Platform = RuntimePlatform.Android;
        // Allowed in both cases, so that only the switch in the file decides the outcome.
        Settings.Current.Set(LuaSettings.AllowTempCodeBundleKey, "true");
        var loader = new RecordingBundleLoader();
        LuaModule.CodeBundleLoader = loader;
        if (on) DebugParams("useTempLuaCodeBundle=true\n");
        Build();
        var starter = AddStarter();
        RunChain(starter, maxFrames: 400);

        Assert.False(starter);
        // Since the loader delivers nothing, the packaged entry script must still run, and just
        // once.
        Assert.Equal(1L, Convert.ToInt64(LuaGlobal("entryRuns")));
        if (on) Assert.Equal(new[] { "file://" + Device.PersistentDataPath + "/templuacode", Device.StreamingAssetsPath }, loader.Locations);
        else Assert.Empty(loader.Locations);
    }

    // The bundle the ContentBuilder makes from a folder of scripts: the entry script (run by name, so
    // enciphered as the packaged ones are) and a module required from it (kept as plain source).
    private string BuildCodeBundle()
    {
        string scripts = Path.Combine(Folder, "devscripts");
        Directory.CreateDirectory(Path.Combine(scripts, "required"));
        File.WriteAllText(Path.Combine(scripts, "LuaEntrance.lua"), """
            entryRuns = (entryRuns or 0) + 1
            order = order or {}
            fromBundle = require("DevModule").answer
            return "bundled entry"
            """);
        File.WriteAllText(Path.Combine(scripts, "required", "DevModule.lua"), "return { answer = 42 }");
        string settings = Path.Combine(Folder, "bundle-settings.json");
        // The bundle is enciphered with the test's own key, which the runtime needs to read the
        // entry script. In this raw string only the doubled braces insert a value.
        File.WriteAllText(settings, $$"""{ "lua": { "cipherKey": "{{Key}}" } }""");
        var context = new ContentBuilder.BuildContext(new ContentBuilder.BuildOptions(Content, Package, settings, scripts));
        new ContentBuilder.TempLuaCodeStep().Run(context);
        Assert.Empty(context.Errors);
        return Path.Combine(Package, "assets", "templuacode");
    }

    [Theory]
    [InlineData(true, true, 42L)]    // copied into the persistent folder
    [InlineData(true, false, 42L)]   // left in the packaged assets: the streaming-assets fallback finds it
    [InlineData(false, true, null)]  // refused: lua.allowTempCodeBundle is off
    public void A_real_start_up_runs_the_entry_script_of_the_code_bundle_only_where_the_setting_allows(bool allowed, bool inPersistentFolder, long? fromBundle)
    {
        Device.Platform = RuntimePlatform.Android;
        Settings.Current.Set(LuaSettings.AllowTempCodeBundleKey, allowed ? "true" : "false");
        DebugParams("useTempLuaCodeBundle=true\n");
        string bundle = BuildCodeBundle();
        // Moved and not copied, so the packaged assets no longer hold a bundle and only the
        // persistent folder can supply it.
        if (inPersistentFolder) File.Move(bundle, Path.Combine(Device.PersistentDataPath, "templuacode"));
        Build();
        var starter = AddStarter();
        RunChain(starter, maxFrames: 400);

        Assert.False(starter);
        // Either the bundled or the packaged entry script runs, never both.
        Assert.Equal(1L, Convert.ToInt64(LuaGlobal("entryRuns")));
        // Only the bundled script sets this global, from the module it requires: 42 proves that
        // both came from the bundle, nil that the packaged script ran.
        Assert.Equal(fromBundle, LuaGlobal("fromBundle") is { } v ? Convert.ToInt64(v) : null);
        var kept = Scene.Find("LuaModule")!.Transform.Find("TempLuaCodeAsset");
        // An accepted bundle leaves its object under LuaModule, and a refused one leaves none.
        Assert.Equal(allowed, kept is not null);
        if (allowed) Assert.Contains("load luaCode from assetBundle", Messages(LogType.Log));
        else Assert.Contains(Messages(LogType.Warning), m => m.Contains(LuaSettings.AllowTempCodeBundleKey));
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception &&
            (l.Message.Contains("templuacode") || l.Message.Contains("LuaEntrance") || l.Message.Contains("DevModule")));
    }

    [Fact]
    public void The_code_bundle_loader_reads_the_bundle_file_in_a_folder_and_passes_over_a_missing_one()
    {
        // The bundle's name is appended unless the location already ends with it, and a trailing
        // slash is not doubled.
        Assert.Equal("/a/assets/templuacode", FrameCore.Resource.LuaCodeBundleLoader.BundleLocationOf("/a/assets"));
        Assert.Equal("file:///p/templuacode", FrameCore.Resource.LuaCodeBundleLoader.BundleLocationOf("file:///p/templuacode"));
        Assert.Equal("jar:file:///x.apk!/assets/templuacode", FrameCore.Resource.LuaCodeBundleLoader.BundleLocationOf("jar:file:///x.apk!/assets/"));

        // Starts as a real object so that null afterwards proves the callback was called, not
        // merely that nothing happened.
        SceneObject? got = new SceneObject("sentinel");
        var routine = new FrameCore.Resource.LuaCodeBundleLoader().Load(Path.Combine(Folder, "nothing"), o => got = o);
        while (routine.MoveNext()) { }
        Assert.Null(got);
        // A missing bundle is an ordinary outcome for the loader, so it must not log even a
        // warning.
        Assert.Empty(Logged);
    }

    [Fact]
    public void The_debug_entry_measures_the_frame_rate_and_draws_it_at_the_top_right()
    {
        Device.ScreenWidth = 800;
        var entry = GameDebugEntry.CreateInstance(false);
        // An existing entry is returned as it is: asking for the console now does not add one.
        Assert.Same(entry, GameDebugEntry.CreateInstance(true));
        Assert.Null(entry.inGameDebuggerObj);
        Frames(75, dt: 1f / 50f); // 1.5 s at 50 frames a second

        Assert.InRange(GameDebugEntry.f_Fps, 49f, 51f);
        var box = Assert.Single(ImmediateGui.CurrentElements);
        // The box is 90 wide and touches the right edge: 800 - 90 = 710.
        Assert.Equal(new Rect(710, 10, 90, 30), box.Area);
        Assert.Equal("FPS:" + GameDebugEntry.f_Fps.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), box.Text);

        GameDebugEntry.DestroyInstance();
        // The frame lets the destruction take effect before the entry is checked.
        Frames(1);
        Assert.False(entry);
        Assert.Null(GameDebugEntry.instance);
        Assert.NotSame(entry, GameDebugEntry.CreateInstance(false));
    }

    [Fact]
    public void A_missing_console_template_is_logged_and_the_entry_still_stands()
    {
        File.Delete(Path.Combine(Package, "resources", GameDebugEntry.DebugConsoleTemplate + ".template.json"));
        // The deleted file has to drop out of the resource index too, or the template would still
        // be listed.
        Engine.Resources.Rescan();
        var entry = GameDebugEntry.CreateInstance(true);
        Assert.True(entry);
        Assert.Null(entry.inGameDebuggerObj);
        Assert.Contains(Messages(LogType.Error), m => m.Contains(GameDebugEntry.DebugConsoleTemplate));
    }
}
