/*
 * Pins the start-up sequence that GameStarter drives: its milestone events, error hook, settings
 * copy, step pacing and two of its loading routines. Most tests add a starter variant to a scene
 * object, step frames, and compare what reached the plugin (PublisherEvents) and the analytics SDK
 * (Progress). PacedStarter swaps the steps for short waits, so frame numbers are predictable: its
 * finish falls in frame 24, which is why 30 frames are enough for a whole run and 3 frames leave
 * it in the middle. The call-list and manifest tests add no starter and drive one routine through
 * RunToEnd. Preferences, GameParameter and the call list are static, so what one run leaves there
 * is visible to the next within a test.
 */
using System.Collections;
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;

namespace Game.Tests.Host;

public class GameStarterTests : HostTestBase
{
    /// <summary>
    /// An empty sequence leaves just what the starter does before and after its steps.
    /// </summary>
    private sealed class NoStepsStarter : GameStarter
    {
        internal override IEnumerable<(string Name, IEnumerator Routine)> StartupSteps() => [];
    }

    // The starter's own behaviour (milestones, error hook, settings copy, pacing) apart from what its
    // steps create: eight steps of the real names that only wait for the end of the frame. The real
    // steps are pinned in Startup/StartupStepsTests.
    private sealed class PacedStarter : GameStarter
    {
        internal override IEnumerable<(string Name, IEnumerator Routine)> StartupSteps()
        {
            // The order here is the order the pacing test expects. LoadGameDebug, the second step,
            // is the one that also sends the init-start events.
            foreach (string name in new[] { "InitTouchInput", "LoadGameDebug", "InitResourceManager", "FixSpriteAtalsBug",
                         "LoadNetworkManagers", "EnterLuaModule", "LoadMemoryLeakTool", "InitCrashReporter" })
                yield return (name, EndOfFrame(name == "LoadGameDebug"));
        }

        private static IEnumerator EndOfFrame(bool initStart)
        {
            if (initStart)
            {
                // The publisher event depends on the platform while the progress event below does
                // not; the test for another channel relies on that difference.
                if (SDKHandler.platformEnum == SDKHandler.PlatformEnum.KORVATH) KorvathHandler.KTStaticLogger("211000::GAME_CLIENT_INIT_START");
                TDAnalyticsHd.Instance.TrackProgress(TDAProgress.GAME_INIT_START);
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>
    /// Replaces one step and keeps the others. The yield comes first so that the throw happens on a
    /// later resume, while the step is already under way.
    /// </summary>
    private sealed class BrokenLuaStepStarter : GameStarter
    {
        protected override IEnumerator EnterLuaModule()
        {
            yield return null;
            throw new InvalidOperationException("lua step broke");
        }
    }

    // The broken-step starter runs the real first steps; the quality controller's static outlives an
    // engine reset, so it is destroyed properly for the tests that follow.
    public override void Dispose()
    {
        // Has to come before base.Dispose: the engine reset there forgets scene objects without
        // destroying them, and the static would go on pointing at this controller.
        if (DynQualityCtrl.Instance is { } quality) EngineObject.DestroyImmediate(quality.SceneObject);
        base.Dispose();
    }

    private static T AddStarter<T>() where T : GameStarter, new() => new SceneObject("GameStarter").AddComponent<T>();

    private static List<string> Progress() =>
        AnalyticsSdk.Events.Where(e => e.Name == "game_progress").Select(e => (string)e.Properties["progress_id"]!).ToList();

    /// <summary>
    /// Flattens a plugin call to method, event id and level, for example "log
    /// 110000::GAME_CLIENT_LAUNCH d", so one list comparison checks content, order and count
    /// together.
    /// </summary>
    private List<string> PublisherEvents() => PluginEvents.Select(e => $"{e.Method} {e.EventId} {e.Params["log_level"]}").ToList();

    [Fact]
    public void First_run_on_the_publisher_platform_sends_the_tracker_event_once_across_two_processes()
    {
        // A token known to the test lets it find the value in the tracker event and, further down,
        // check that it does not appear in the log.
        Settings.Current.Set(GameStarter.FirstRunTokenSetting, "ab12cd");
        var starter = AddStarter<PacedStarter>();
        Frames(30);

        Assert.False(starter);
        Assert.Equal(new[]
        {
            "log 110000::GAME_CLIENT_LAUNCH d",
            "track ab12cd d",
            "log 211000::GAME_CLIENT_INIT_START d",
            "log 211001::GAME_CLIENT_INIT_END d",
        }, PublisherEvents());
        var launch = PluginEvents[0].Params;
        Assert.Equal(("", "d", "0", "110000::GAME_CLIENT_LAUNCH"), (launch["log"], launch["log_level"], launch["sub_event_type"], launch["event_id"]));
        Assert.Contains("First Run", Messages(LogType.Log));
        // The default of -1 tells a missing key from a stored value; the stored 1 is what keeps
        // the second process from counting as a first run.
        Assert.Equal(1, Preferences.GetInt(GameStarter.FirstStartKey, -1));
        Assert.Equal(new[] { TDAProgress.GAME_START, TDAProgress.GAME_INIT_START, TDAProgress.GAME_INIT_END }, Progress());
        Assert.DoesNotContain(Logged, l => l.Message.Contains("ab12cd"));

        NewProcess();
        // Without this the "First Run" line of the first process would still be in the list and
        // fail the last assertion.
        Logged.Clear();
        AddStarter<PacedStarter>();
        Frames(30);

        Assert.Equal(new[]
        {
            "log 110000::GAME_CLIENT_LAUNCH d",
            "log 211000::GAME_CLIENT_INIT_START d",
            "log 211001::GAME_CLIENT_INIT_END d",
        }, PublisherEvents());
        Assert.DoesNotContain("First Run", Messages(LogType.Log));
    }

    [Fact]
    public void A_preferences_file_with_a_repeated_key_is_kept_aside_and_start_up_runs_to_its_end_with_defaults()
    {
        string path = Path.Combine(Device.PersistentDataPath, Preferences.FileName);
        // Both entries hold 1, so if either were accepted the run would not count as a first one;
        // the "First Run" line below therefore shows that defaults were used.
        string bad = $$"""{ "{{GameStarter.FirstStartKey}}": { "type": "int", "value": "1" }, "{{GameStarter.FirstStartKey}}": { "type": "int", "value": "1" } }""";
        Directory.CreateDirectory(Device.PersistentDataPath);
        File.WriteAllText(path, bad);
        // Drops the values held in memory, so the next access has to read the damaged file.
        Preferences.Unload();

        var starter = AddStarter<PacedStarter>();
        Frames(30);

        Assert.False(starter);
        Assert.Null(starter.StartupFailure);
        Assert.Contains("First Run", Messages(LogType.Log));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("unreadable", StringComparison.Ordinal));
        Assert.Equal(bad, File.ReadAllText(path + ".bad"));
        Assert.Equal(new[] { TDAProgress.GAME_START, TDAProgress.GAME_INIT_START, TDAProgress.GAME_INIT_END }, Progress());
        // A new process reads the preferences again: getting 1 rather than -1 shows that a
        // readable file was saved in place of the damaged one.
        NewProcess();
        Assert.Equal(1, Preferences.GetInt(GameStarter.FirstStartKey, -1));
    }

    [Fact]
    public void Another_channel_platform_sends_no_publisher_events_but_all_progress_events()
    {
        SDKHandler.platformEnum = SDKHandler.PlatformEnum.FENNICK;
        AddStarter<PacedStarter>();
        Frames(30);

        Assert.Empty(PluginEvents);
        Assert.Equal(new[] { TDAProgress.GAME_START, TDAProgress.GAME_INIT_START, TDAProgress.GAME_INIT_END }, Progress());
        // The key stays unwritten because the first-run branch was not taken on this platform.
        Assert.False(Preferences.HasKey(GameStarter.FirstStartKey));
    }

    [Fact]
    public void Start_logs_the_start_time_and_keeps_the_screen_awake()
    {
        AddStarter<PacedStarter>();
        // One frame of 0.25 seconds puts the clock at 0.25 when the starter starts. The value is
        // exact in binary, so the logged text has no rounding digits.
        Frames(1, dt: 0.25f);

        Assert.Contains("ST_GameStart:0.25", Messages(LogType.Log));
        Assert.True(Device.KeepScreenAwake);
        Assert.Contains(Messages(LogType.Log), m => m.StartsWith("ST_GameStart:"));
    }

    [Fact]
    public void The_eight_steps_run_alone_in_order_three_frames_apart_and_then_the_starter_goes()
    {
        var starter = AddStarter<PacedStarter>();
        var running = new List<string>();
        int finishedAt = 0;
        for (int frame = 1; frame <= 30 && finishedAt == 0; frame++)
        {
            Frames(1);
            // Checked before the break below, because the starter is already gone in the frame in
            // which it sends the end event.
            if (Progress().Contains(TDAProgress.GAME_INIT_END)) finishedAt = frame;
            // A destroyed starter tests as false although the variable still holds a reference, so
            // the loop leaves before it reads TaskWorker.
            if (!starter) break;
            var worker = starter.TaskWorker!;
            Assert.True(worker.RunningTasks.Count <= 1);
            foreach (var task in worker.RunningTasks) running.Add($"{task.name} {frame}");
        }

        // A step is seen in one frame and the next one three frames later: step n shows in frame 2
        // + 3(n - 1), which puts the eighth in 23 and the finish in 24.
        Assert.Equal(new[]
        {
            "Start-up step InitTouchInput 2",
            "Start-up step LoadGameDebug 5",
            "Start-up step InitResourceManager 8",
            "Start-up step FixSpriteAtalsBug 11",
            "Start-up step LoadNetworkManagers 14",
            "Start-up step EnterLuaModule 17",
            "Start-up step LoadMemoryLeakTool 20",
            "Start-up step InitCrashReporter 23",
        }, running);
        Assert.Equal(24, finishedAt);
        Assert.False(starter);
    }

    [Fact]
    public void Settings_are_copied_into_the_global_parameters_every_frame_until_the_starter_goes()
    {
        var starter = AddStarter<PacedStarter>();
        starter.platform = LocalPlatform.KorvathTest;
        starter.Link = LinkType.OnLine;
        starter.printLog = true;
        starter.Deduce = true;
        starter.GAME_VERSION = 7;
        starter.UPDATE_VERSION = 3;
        starter.PLATFORM_SUF = 9;
        starter.LocalVerify = false;
        Frames(1);

        Assert.Equal(LocalPlatform.KorvathTest, GameParameter.Platform);
        // LinkType.OnLine arrives as the number 1, since the global parameter holds the link as an
        // integer.
        Assert.Equal(1, GameParameter.Link);
        Assert.True(GameParameter.PrintLog && GameParameter.Deduce && GameParameter.DebugMode);
        Assert.False(GameParameter.LocalVerify);
        Assert.Equal((7, 3, 9), (GameParameter.GAME_VERSION, GameParameter.UPDATE_VERSION, GameParameter.PLATFORM_SUF));

        GameParameter.GAME_VERSION = 100; // as Lua would
        Frames(1);
        // The starter's 7 replaces the 100 within one frame, so a change made elsewhere does not
        // last while the starter lives.
        Assert.Equal(7, GameParameter.GAME_VERSION);

        Frames(30);
        Assert.False(starter);
        GameParameter.GAME_VERSION = 100;
        Frames(1);
        // With the starter gone the 100 stays, while the platform keeps the last value that was
        // copied.
        Assert.Equal(100, GameParameter.GAME_VERSION);
        Assert.Equal(LocalPlatform.KorvathTest, GameParameter.Platform);
    }

    [Fact]
    public void The_starter_defaults_debug_mode_and_local_verify_on()
    {
        // Built without a scene object, so this reads the plain initial values before a frame has
        // run.
        var starter = new GameStarter();
        Assert.True(starter.DebugMode);
        Assert.True(starter.LocalVerify);
        Assert.False(starter.Deduce);
    }

    [Fact]
    public void An_exception_logged_during_start_up_sends_the_error_events_and_one_after_the_finish_does_not()
    {
        AddStarter<PacedStarter>();
        // Frame 3 lies between the first step (frame 2) and the second (frame 5), so start-up is
        // under way and the finish is far off.
        Frames(3);

        Log.Warning("ignored");
        Log.Error("ignored");
        Log.Assert("ignored");
        Assert.DoesNotContain(TDAProgress.GAME_INIT_ERROR, Progress());

        Log.Exception(new InvalidOperationException("during start-up"));
        // No frame is stepped between the log call and this check, so the hook has to report while
        // the exception is being logged.
        Assert.Equal("log 211002::GAME_CLIENT_INIT_ERR e", PublisherEvents().Last());
        Assert.Equal(TDAProgress.GAME_INIT_ERROR, Progress().Last());

        Frames(30);
        // The count is taken after the finish, so the comparison covers just the second exception.
        int sent = PluginEvents.Count;
        Log.Exception(new InvalidOperationException("after the finish"));
        Assert.Equal(sent, PluginEvents.Count);
        Assert.Single(Progress(), TDAProgress.GAME_INIT_ERROR);
    }

    [Fact]
    public void An_exception_logged_on_another_thread_is_left_to_that_thread()
    {
        AddStarter<PacedStarter>();
        Frames(3);

        var thread = new Thread(() => Log.Exception(new InvalidOperationException("socket thread")));
        thread.Start();
        // Waits until the other thread has logged, otherwise the check below could pass simply by
        // coming too early.
        thread.Join();

        Assert.DoesNotContain(TDAProgress.GAME_INIT_ERROR, Progress());
    }

    /// <summary>
    /// Takes the place of the plugin's helper class and fails on each call, counting first so that
    /// the attempts stay visible.
    /// </summary>
    private sealed class BrokenPlugin : JavaClassStandIn
    {
        public int Calls;
        public override string ClassName => KTSDKHelper.StageHelperClass;
        public override object? CallStatic(string method, object?[] args)
        {
            Calls++;
            throw new InvalidOperationException("plugin broke");
        }
    }

    [Fact]
    public void A_failure_while_reporting_an_exception_is_not_reported_again()
    {
        AddStarter<PacedStarter>();
        Frames(3);
        var broken = new BrokenPlugin();
        JavaBridge.Register(broken);

        Log.Exception(new InvalidOperationException("during start-up"));
        // Lets queued plugin calls run before they are counted.
        DrainJava();

        // If the plugin's own failure went back through the error hook, there would be a second
        // call and a second GAME_INIT_ERROR.
        Assert.Equal(1, broken.Calls);
        Assert.Single(Progress(), TDAProgress.GAME_INIT_ERROR);
    }

    [Fact]
    public void A_step_that_throws_is_reported_and_stops_start_up_without_the_end_events()
    {
        var starter = AddStarter<BrokenLuaStepStarter>();
        Frames(40);

        Assert.Contains(Messages(LogType.Exception), m => m.StartsWith("Start-up step EnterLuaModule") && m.Contains("lua step broke"));
        Assert.Contains(Messages(LogType.Error), m => m.StartsWith("Start-up stopped at step EnterLuaModule: InvalidOperationException: lua step broke"));
        // The steps before the broken one did run, hence GAME_INIT_START; the error event stands
        // where GAME_INIT_END would be after a good run.
        Assert.Equal(new[] { TDAProgress.GAME_START, TDAProgress.GAME_INIT_START, TDAProgress.GAME_INIT_ERROR }, Progress());
        Assert.Contains("log 211002::GAME_CLIENT_INIT_ERR e", PublisherEvents());
        Assert.DoesNotContain("log 211001::GAME_CLIENT_INIT_END d", PublisherEvents());
        Assert.StartsWith("EnterLuaModule: ", starter.StartupFailure);
        Assert.False(CrashReporter.IsInitialised); // the last step never ran
    }

    [Fact]
    public void With_no_steps_the_finish_runs_on_the_first_update()
    {
        var starter = AddStarter<NoStepsStarter>();
        Frames(1);

        Assert.Equal(new[] { TDAProgress.GAME_START, TDAProgress.GAME_INIT_END }, Progress());
        // Launch and tracker events come from the starter itself, so they appear without steps;
        // the init-start event is missing because a step sends it.
        Assert.Equal(new[] { "log 110000::GAME_CLIENT_LAUNCH d", "track qm3t8w d", "log 211001::GAME_CLIENT_INIT_END d" }, PublisherEvents());
        Assert.False(starter);
    }

    [Fact]
    public void A_starter_destroyed_before_its_finish_stops_reporting_exceptions()
    {
        var starter = AddStarter<PacedStarter>();
        Frames(3);
        EngineObject.Destroy(starter.SceneObject);
        // Gives the destruction a frame to take effect before the exception is logged.
        Frames(1);

        Log.Exception(new InvalidOperationException("after a restart"));

        Assert.DoesNotContain(TDAProgress.GAME_INIT_ERROR, Progress());
    }

    /// <summary>
    /// Lays out a package folder with the list under assets/Configs and makes it the data path, the
    /// place the starter's packaged reads resolve against. Returns the folder so that a test can
    /// add or delete files in it.
    /// </summary>
    private string WriteCallList(string text)
    {
        string package = Path.Combine(Folder, "package");
        Directory.CreateDirectory(Path.Combine(package, "assets", "Configs"));
        File.WriteAllText(Path.Combine(package, "assets", "Configs", GameStarter.CallListFileName), text);
        Device.DataPath = package;
        return package;
    }

    [Fact]
    public void Call_list_enters_each_listed_operation_once()
    {
        // Six pieces between the semicolons: two are blank and dropped, LoadAsset comes twice, and
        // the space and line break around names are trimmed, which leaves three.
        WriteCallList("LoadAsset; SendFrame;;  ;LoadAsset;Restart\n");
        RunToEnd(new GameStarter().LoadCallList());

        // Sorted before comparing, so the test does not depend on the order of the dictionary's
        // keys.
        Assert.Equal(new[] { "LoadAsset", "Restart", "SendFrame" }, GameStarter.CallList.Keys.Order());
        Assert.All(GameStarter.CallList.Values, Assert.True);
        Assert.Contains(Messages(LogType.Log), m => m.StartsWith("Call list loaded"));
    }

    [Fact]
    public void Call_list_read_failure_is_logged_with_the_file_and_url_and_leaves_the_list_empty()
    {
        string package = WriteCallList("Old");
        // A first good read fills the static list with "Old"; the empty list at the end then shows
        // that a failed read clears earlier entries.
        RunToEnd(new GameStarter().LoadCallList());
        File.Delete(Path.Combine(package, "assets", "Configs", GameStarter.CallListFileName));

        RunToEnd(new GameStarter().LoadCallList());

        string url = "jar:file://" + package + "!/assets/Configs/" + GameStarter.CallListFileName;
        var error = Assert.Single(Messages(LogType.Error));
        Assert.StartsWith($"READ: {GameStarter.CallListFileName}, ERROR: ", error);
        Assert.EndsWith($", URL: {url}", error);
        Assert.Empty(GameStarter.CallList);
    }

    /// <summary>
    /// The last row has a manifest but Deduce on, and expects neither the success nor the failure
    /// line.
    /// </summary>
    public static TheoryData<RuntimePlatform, bool, bool, string?> ManifestCases => new()
    {
        // platform, manifest packaged, deduce, what is logged
        { RuntimePlatform.Android, true, false, "Manifest Succed" },
        { RuntimePlatform.LinuxPlayer, false, false, "Manifest Succed" }, // no bundle platform name: nothing to wait for
        { RuntimePlatform.Android, false, false, "Manifest failed" },
        { RuntimePlatform.Android, true, true, null },
    };

    [Theory, MemberData(nameof(ManifestCases))]
    public void The_manifest_initialisation_reports_success_only_with_a_manifest(RuntimePlatform platform, bool packaged, bool deduce, string? logged)
    {
        Device.Platform = platform;
        // Used here for the package layout and the data path; the empty call list plays no part.
        string package = WriteCallList("");
        string folder = Path.Combine(package, "assets", "AssetBundles", "Android");
        Directory.CreateDirectory(folder);
        var manifest = new BundleWriter("Android");
        Assert.True(manifest.AddManifest([new BundleDefinition("ui", [])], out _));
        // The manifest file bears the platform's name, as its folder does:
        // AssetBundles/Android/Android. The folder exists in both cases, so just the file makes
        // the difference.
        if (packaged) manifest.Save(Path.Combine(folder, "Android"));

        RunToEnd(new GameStarter { Deduce = deduce }.InitAssetBundleManager());

        var said = Logged.Where(l => l.Message.StartsWith("Manifest", StringComparison.Ordinal)).ToList();
        if (logged is null) Assert.Empty(said);
        else Assert.StartsWith(logged, Assert.Single(said).Message);
        // Ties the log type to the outcome: the failure line has to be an error, and the other
        // rows must not log one.
        Assert.Equal(logged == "Manifest failed", said.Any(l => l.Type == LogType.Error));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles()); // closed again for the asset-bundle manager
    }

    /// <summary>Steps frames until the routine has ended (packaged reads finish off the main thread).</summary>
    private static void RunToEnd(System.Collections.IEnumerator routine)
    {
        bool done = false;
        // The wrapper sets the flag after the routine's end, which is how the loop below learns of
        // it.
        GlobalIEnumertor.RunCoroutine(Then(routine, () => done = true));
        // The limit is in real time because the reads are not tied to frames; a routine that hangs
        // fails the assertion after about 10 seconds instead of blocking the run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done && DateTime.UtcNow < deadline)
        {
            Frames(1);
            if (!done) Thread.Sleep(2);
        }
        Assert.True(done, "the routine did not finish");
    }

    private static System.Collections.IEnumerator Then(System.Collections.IEnumerator first, Action after)
    {
        // Yielding the inner routine makes the engine run it to its end before this one resumes
        // and calls back.
        yield return first;
        after();
    }
}
