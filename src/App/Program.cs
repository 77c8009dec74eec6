using Engine;

namespace App;

/// <summary>
/// The executable: reads the command line and settings, configures the device, loads the first
/// scene and runs the frame loop in a window (or headless). Exit codes: 0 success, 1 failure at
/// run time (no window, screenshot not written, start-up stopped, a tool's operation failed), 2 bad
/// command line or settings.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        StartupSettings.RegisterSecrets(); // before any argument can be quoted in an error
        var line = CommandLine.Parse(args, out string? error);
        if (line is null)
        {
            Console.Error.WriteLine($"App: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (line.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        var settings = StartupSettings.Load(line);
        if (settings is null) return 2;
        Settings.Current = settings;
        Device.Configure(settings);
        QualitySettings.Configure(settings);
        Log.Info("Settings:");
        foreach (string described in settings.Describe()) Log.Info("  " + described);
        // Where a developer puts the debug switch file and finds what the game wrote.
        Log.Info("Folders:");
        Log.Info("  package = " + Device.DataPath);
        Log.Info($"  persistent = {Device.PersistentDataPath} (debug switches: {GameDebugEntry.DebugParamFileName} here)");
        Log.Info("  temporary = " + Device.TemporaryCachePath);
        if (!Directory.Exists(Device.DataPath))
        {
            string source = settings.SourceOf("paths.data") is { } set ? $"'paths.data' from {set}" : "the default beside the executable";
            Log.Error($"The packaged game folder '{Device.DataPath}' does not exist ({source}). "
                + "Building the App lays it out from content/ (dotnet build src/App); or point 'paths.data' at a built package.");
        }

        using var sampleServers = SampleServers.SampleServers.StartIfAsked(settings);
        var options = AppOptions.From(settings, line);
        Time.TargetFrameRate = options.TargetFps;
        RegisterJavaStandIns();
        InstallSceneLoader();
        if (line.BattleClient) UseBattleClientStarter(options.FirstScene, line.BattleClientArgs);
        var failureScreen = StartupFailureScreen.Install(options.FirstScene, quitOnFailure: line.Headless && line.Frames == 0);
        // Ctrl+C and SIGTERM (a service manager, `kill`) end the run the way closing the window does:
        // quit hooks run and preferences are saved. Installed before the first scene loads, which may
        // itself be what never returns; then a second signal, or a first one the frame loop has not
        // taken up in a few seconds, ends the process at once (exit 1).
        using var quitSignal = new QuitSignal(reason =>
        {
            Console.Error.WriteLine($"App: {reason}; ending the process (exit 1).");
            Environment.Exit(1);
        });
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            quitSignal.Request("Ctrl+C");
        };
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                quitSignal.Request("SIGTERM");
            });
        Scene.Load(options.FirstScene);

        if (line.Headless && DialogProgram() is { } dialogProgram) FileDialogs.Current = new ProgramFileDialog(dialogProgram);
        int code = line.Headless ? HeadlessHost.Run(options, EndRun) : RunWindow(options, () => quitSignal.Requested);
        if (code == 0) code = Runtime.ExitCode; // a run that ended itself as failed (a tool's operation)
        if (code == 0 && failureScreen.Failure is not null)
        {
            Console.Error.WriteLine("App: start-up failed; exiting with 1.");
            code = 1;
        }
        return code;
    }

    private static int RunWindow(AppOptions options, Func<bool> quitAsked)
    {
        if (Presenter.DisplayProbe.Problem() is { } problem)
        {
            Log.Error(problem + " Use --headless to run without one.");
            EndRun();
            return 1;
        }
        using var audio = RaylibAudio.Open();
        Runtime.Window = new WindowState();
        FileDialogs.Current = DialogProgram() is { } program ? new ProgramFileDialog(program) : new InWindowFileDialog(quitAsked);
        return Presenter.WindowHost.Run(options, EndRun);
    }

    // The desktop's dialog program, when the setting names one.
    private static string? DialogProgram() =>
        Settings.Current.Get(BrennBattle.HarnessSettings.DialogProgramKey) is { Length: > 0 } program ? program : null;

    /// <summary>The window's focus, and minimising as pause, for the engine to forward to the game.</summary>
    private sealed class WindowState : IWindowState
    {
        public bool HasFocus => Raylib_cs.Raylib.IsWindowFocused();
        public bool IsPaused => Raylib_cs.Raylib.IsWindowMinimized();
    }

    /// <summary>Ends the engine's run: quit hooks (once), then every object destroyed and preferences saved.</summary>
    private static void EndRun()
    {
        Runtime.Quit();
        Runtime.Shutdown();
    }

    /// <summary>
    /// Scenes are built from the packaged scene files ("Scenes/NAME"). The game assembly is loaded
    /// first so that scene files can name its components.
    /// </summary>
    private static void InstallSceneLoader()
    {
        _ = typeof(GameStarter).Assembly;
        SceneFiles.Install();
    }

    /// <summary>
    /// The battle-verification client (--battle-client): every load of the first scene, a restart's
    /// included, gets a <see cref="BattleClientStarter"/> in place of its game starter, and the
    /// arguments that are not options are its command line.
    /// </summary>
    private static void UseBattleClientStarter(string firstScene, IReadOnlyList<string> battleClientArgs)
    {
        BattleClientStarter.CommandLineArgs = battleClientArgs.ToArray();
        Scene.Loaded += sceneName =>
        {
            if (sceneName == firstScene) BattleClientStarter.ReplaceGameStarter();
        };
    }

    /// <summary>The in-process answers to the Android Java classes the game calls.</summary>
    private static void RegisterJavaStandIns()
    {
        DeviceStandIns.RegisterAll(Settings.Current.GetString("app.packageName", "com.gamehost.game"));
    }
}
