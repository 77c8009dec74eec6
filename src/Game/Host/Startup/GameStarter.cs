using System.Collections;
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;

/// <summary>
/// The component of the first scene, where the game's own logic begins. When it starts it reports
/// the game-start milestone (and, on the publisher's platform, the launch and first-run events),
/// keeps the screen awake, hooks the engine log so that an exception during start-up sends the
/// start-up error events, and queues the eight start-up steps on a task runner, each exclusive.
/// When the runner has drained it reports the end of initialisation and destroys its own object.
/// Until then it copies its settings into <see cref="GameParameter"/> every frame.
/// <para>A step that fails (throws, or finds it can not do its work) stops the chain: the failure is
/// logged as an error with the step's name, the start-up error events are sent, no later step runs and
/// the end-of-initialisation events are never sent, so a broken start is never reported as a good one.
/// The starter then stays, idle, with <see cref="StartupFailure"/> set, until a restart removes it.
/// A step still running after <see cref="SlowStepSeconds"/> is reported with a warning.</para>
/// <para>Start-up runs once a process: a starter in a scene loaded after a good start, while the Lua host of
/// that start lives (a restart disposes of it), makes no manager and sends no milestone again; it runs the
/// entry script once more, a frame after the scene's own components started, so that the script shows the
/// new scene's screen, then destroys its own object.</para>
/// Main thread only.
/// </summary>
public partial class GameStarter : Behaviour
{
    /// <summary>Player preference that records that the first run has been reported.</summary>
    public const string FirstStartKey = "XT_FirstStart";

    /// <summary>Setting that holds the first-run tracker event token (a secret: never logged).</summary>
    public const string FirstRunTokenSetting = "startup.firstRunToken";

    // The publisher issued this token for the game; a build for another account sets its own.
    private const string DefaultFirstRunToken = "qm3t8w";

    /// <summary>Packaged configuration file listing, separated by ";", the host operations Lua may call.</summary>
    public const string CallListFileName = "HostCallList.txt";

    public LocalPlatform platform;
    public LinkType Link;
    public bool printLog;
    public bool Deduce;
    public bool DebugMode = true;
    public bool LocalVerify = true;
    public int GAME_VERSION;
    public int UPDATE_VERSION;
    public int PLATFORM_SUF;

    /// <summary>Real seconds after which a step that has not finished is reported (it is not stopped).</summary>
    public const float SlowStepSeconds = 30f;

    private IEnumTaskWorker? taskWorker;
    private int mainThreadId;
    private bool reportingError;
    private string? stepFailure;
    private string? runningStep;
    private float runningStepSince;
    private bool runningStepReported;

    private static readonly Dictionary<string, bool> callList = new(StringComparer.Ordinal);

    // Set when a chain has drained; the managers it made stay for the process, kept across loads.
    private static bool startedUp;

    static GameStarter()
    {
        Settings.RegisterSecret(FirstRunTokenSetting);
        SingletonStatics.Register(static () =>
        {
            callList.Clear();
            startedUp = false;
        });
    }

    /// <summary>The host operations Lua may call, as filled by <see cref="LoadCallList"/>.</summary>
    public static IReadOnlyDictionary<string, bool> CallList => callList;

    /// <summary>The start-up task runner on the starter's object, once started.</summary>
    internal IEnumTaskWorker? TaskWorker => taskWorker;

    /// <summary>Why start-up stopped ("step: reason"); null while it runs and after a good start.</summary>
    public string? StartupFailure { get; private set; }

    protected override void Start()
    {
        if (startedUp && LiveLuaHost() is { } host)
        {
            StartRoutine(ShowSceneAgain(host));
            return;
        }
        Log.Info("ST_GameStart:" + Time.RealtimeSinceStartup);
        Device.KeepScreenAwake = true;

        if (SDKHandler.platformEnum == SDKHandler.PlatformEnum.KORVATH)
        {
            KorvathHandler.KTStaticLogger("110000::GAME_CLIENT_LAUNCH");
            if (Preferences.GetInt(FirstStartKey, -1) != 1)
            {
                Log.Info("First Run");
                KorvathHandler.KTStaticTracker(Settings.Current.GetString(FirstRunTokenSetting, DefaultFirstRunToken));
                Preferences.SetInt(FirstStartKey, 1);
                // Written at once: a crash later in this frame must not report the first run twice.
                Preferences.Save();
            }
        }

        TDAnalyticsHd.Instance.TrackProgress(TDAProgress.GAME_START);

        taskWorker = SceneObject.AddComponent<IEnumTaskWorker>();
        foreach (var (name, routine) in StartupSteps())
            taskWorker.AddTask(new IEnumTask(RunStep(name, routine), exclusive: true) { name = "Start-up step " + name });
        taskWorker.AddFinishAction(EnterGameScene);

        mainThreadId = Environment.CurrentManagedThreadId;
        Log.MessageReceived += LogCallback;
    }

    /// <summary>The start-up steps in their order, each a routine run as one exclusive task.</summary>
    internal virtual IEnumerable<(string Name, IEnumerator Routine)> StartupSteps()
    {
        yield return (nameof(InitTouchInput), InitTouchInput());
        yield return (nameof(LoadGameDebug), LoadGameDebug());
        yield return (nameof(InitResourceManager), InitResourceManager());
        yield return (nameof(FixSpriteAtalsBug), FixSpriteAtalsBug());
        yield return (nameof(LoadNetworkManagers), LoadNetworkManagers());
        yield return (nameof(EnterLuaModule), EnterLuaModule());
        yield return (nameof(LoadMemoryLeakTool), LoadMemoryLeakTool());
        yield return (nameof(InitCrashReporter), InitCrashReporter());
    }

    /// <summary>
    /// One step as its task runs it: the step's routine to its end, guarded so that an exception ends
    /// the step (logged, and reported by the log hook) instead of the runner; then a failed step stops the chain.
    /// </summary>
    private IEnumerator RunStep(string name, IEnumerator step)
    {
        stepFailure = null;
        runningStep = name;
        runningStepSince = Time.RealtimeSinceStartup;
        runningStepReported = false;
        var guard = new RoutineGuard("Start-up step " + name);
        yield return guard.Run(step);
        runningStep = null;
        if (guard.Fault is { } fault) StopStartup(name, fault.GetType().Name + ": " + fault.Message, eventsSent: true);
        else if (stepFailure is { } reason) StopStartup(name, reason, eventsSent: false);
    }

    /// <summary>Marks the running step as failed with a reason; the step then ends and the chain stops.</summary>
    protected void FailStep(string reason) => stepFailure = reason;

    private void StopStartup(string step, string reason, bool eventsSent)
    {
        StartupFailure = step + ": " + reason;
        Log.Error($"Start-up stopped at step {step}: {reason}");
        if (!eventsSent) SendInitErrorEvents();
        Log.MessageReceived -= LogCallback;
        if (taskWorker)
        {
            taskWorker!.AddFinishAction(null);
            taskWorker.ResetWorker();
        }
    }

    protected override void Update()
    {
        if (runningStep is not null && !runningStepReported && Time.RealtimeSinceStartup - runningStepSince > SlowStepSeconds)
        {
            runningStepReported = true;
            Log.Warning($"Start-up step {runningStep} has not finished after {SlowStepSeconds:0} s; the later steps wait for it.");
        }
        if (GameParameter.Platform != platform) GameParameter.Platform = platform;
        if (GameParameter.Link != (int)Link) GameParameter.Link = (int)Link;
        if (GameParameter.PrintLog != printLog) GameParameter.PrintLog = printLog;
        if (GameParameter.Deduce != Deduce) GameParameter.Deduce = Deduce;
        if (GameParameter.DebugMode != DebugMode) GameParameter.DebugMode = DebugMode;
        if (GameParameter.LocalVerify != LocalVerify) GameParameter.LocalVerify = LocalVerify;
        if (GameParameter.GAME_VERSION != GAME_VERSION) GameParameter.GAME_VERSION = GAME_VERSION;
        if (GameParameter.UPDATE_VERSION != UPDATE_VERSION) GameParameter.UPDATE_VERSION = UPDATE_VERSION;
        if (GameParameter.PLATFORM_SUF != PLATFORM_SUF) GameParameter.PLATFORM_SUF = PLATFORM_SUF;
    }

    /// <summary>
    /// Sends the start-up error events for an exception logged while the starter lives. Messages of
    /// other threads are left alone, as the engine reports only the main thread's to this hook, and a
    /// failure while reporting can not report itself again.
    /// </summary>
    private void LogCallback(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception || reportingError) return;
        if (Environment.CurrentManagedThreadId != mainThreadId || !this || !SceneObject) return;
        SendInitErrorEvents();
    }

    /// <summary>The start-up error events; a failure while sending them can not report itself again.</summary>
    private void SendInitErrorEvents()
    {
        if (reportingError) return;
        reportingError = true;
        try
        {
            if (SDKHandler.platformEnum == SDKHandler.PlatformEnum.KORVATH)
                KorvathHandler.KTStaticLogger("211002::GAME_CLIENT_INIT_ERR", "", "0", "e");
            TDAnalyticsHd.Instance.TrackProgress(TDAProgress.GAME_INIT_ERROR);
        }
        finally
        {
            reportingError = false;
        }
    }

    /// <summary>The Lua host a finished start-up made, while its interpreter lives; never creates one.</summary>
    private static LuaCore.LuaModule? LiveLuaHost()
    {
        foreach (var host in Scene.FindAll<LuaCore.LuaModule>())
            if (host.GetLuaEnv() is { IsDisposed: false }) return host;
        return null;
    }

    /// <summary>A later scene's starter: the entry script again (and the battle preamble after it, as the chain runs them), then the starter goes.</summary>
    private IEnumerator ShowSceneAgain(LuaCore.LuaModule lua)
    {
        Log.Info($"Start-up ran already; scene '{Scene.ActiveSceneName}' runs the entry script again.");
        // The scene's own components start in this frame (a battle bridge registers itself then).
        yield return null;
        if (!RunWatchingLuaErrors(EntryScript, () => lua.RunScriptLogged(EntryScript)))
            Log.Error($"The entry script \"{EntryScript}\" failed for scene '{Scene.ActiveSceneName}' (see the Lua error above).");
        else
            lua.DoStringLogged(BrennBattle.BattleBridge.BEFORE_CALL_BATTLE_LUA_IN_CLIENT_MAIN, "chunk");
        Destroy(SceneObject);
    }

    /// <summary>The finish action: the end-of-initialisation events, then the starter's object goes.</summary>
    private void EnterGameScene()
    {
        startedUp = true;
        Log.MessageReceived -= LogCallback;
        try
        {
            if (SDKHandler.platformEnum == SDKHandler.PlatformEnum.KORVATH)
                KorvathHandler.KTStaticLogger("211001::GAME_CLIENT_INIT_END");
            TDAnalyticsHd.Instance.TrackProgress(TDAProgress.GAME_INIT_END);
        }
        finally
        {
            // The starter goes even when an event could not be sent, so start-up always ends.
            Destroy(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        // A restart may destroy the starter before its chain has finished.
        Log.MessageReceived -= LogCallback;
    }

    /// <summary>
    /// Initialises the bundle manifest (a routine nothing in the chain starts): with <see cref="Deduce"/> set
    /// it only waits for the end of the frame; otherwise it opens the manifest bundle of the platform's bundle
    /// platform name in the background, waits for it, reads its manifest and logs "Manifest Succed", at once
    /// when there is nothing to open (no platform name, or the manifest bundle is open already). A manifest
    /// that can not be opened or read is logged as an error, not as a success.
    /// </summary>
    public IEnumerator InitAssetBundleManager()
    {
        if (Deduce)
        {
            yield return WaitForEndOfFrame.Instance;
            yield break;
        }
        string? name = FrameCore.Resource.ABManager.BundlePlatformName(Device.Platform);
        if (name is not null && !AssetBundle.GetAllLoadedAssetBundles().Any(b => b.Name == name))
        {
            string location = FilePathConfig.RuntimeAssetsPath(true) + FrameCore.Resource.ABManager.BundleFolder + "/" + name;
            var request = AssetBundle.LoadFromFileAsync(location);
            yield return request;
            var bundle = request.AssetBundle;
            var manifest = bundle?.LoadAsset<BundleManifest>(BundleManifest.ObjectName);
            // The manifest stays usable; the bundle closes so that the asset-bundle manager can open it.
            bundle?.Unload(false);
            if (manifest is null)
            {
                Log.Error($"Manifest failed: no manifest in bundle '{location}'.");
                yield break;
            }
        }
        Log.Info("Manifest Succed");
    }

    /// <summary>
    /// Reads the call-list file of the packaged configuration folder into <see cref="CallList"/>:
    /// every item between ";" that is not blank, trimmed, enters once with the value true.
    /// </summary>
    public IEnumerator LoadCallList()
    {
        callList.Clear();
        string url = FilePathConfig.RuntimeAssetsConfigPath(true) + "/" + CallListFileName;
        using var request = WebRequest.Get(url);
        yield return request.Send();
        if (!request.Succeeded)
        {
            Log.Error(string.Format("READ: {0}, ERROR: {1}, URL: {2}", CallListFileName, request.Error, url));
            yield break;
        }
        foreach (var item in (request.Text ?? "").Split(';'))
        {
            if (string.IsNullOrWhiteSpace(item)) continue;
            callList[item.Trim()] = true;
        }
        Log.Info($"Call list loaded: {callList.Count} operations.");
    }
}
