using Engine;

namespace App;

/// <summary>
/// The executable: reads the command line and settings, configures the device, loads the first
/// scene and runs the frame loop in a window (or headless). Exit codes: 0 success, 1 failure at
/// run time (no window, screenshot not written), 2 bad command line or settings file.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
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

        Settings.RegisterSecret(BattleClientStarter.PasswordSetting); // before any setting can be listed
        var settings = StartupSettings.Load(line);
        if (settings is null) return 2;
        Settings.Current = settings;
        Device.Configure(settings);
        Log.Info("Settings:");
        foreach (string described in settings.Describe()) Log.Info("  " + described);

        var options = AppOptions.From(settings, line);
        Time.TargetFrameRate = options.TargetFps;
        RegisterJavaStandIns();
        InstallSceneLoader();
        if (line.BattleClient) UseBattleClientStarter(options.FirstScene, line.BattleClientArgs);
        Scene.Load(options.FirstScene);

        Console.CancelKeyPress += (_, e) =>
        {
            // Ctrl+C ends the run the way closing the window does: quit hooks run and preferences are saved.
            e.Cancel = true;
            Runtime.Post(Runtime.Quit);
        };

        if (line.Headless) return HeadlessHost.Run(options, EndRun);
        using var audio = RaylibAudio.Open();
        Runtime.Window = new WindowState();
        return Presenter.WindowHost.Run(options, EndRun);
    }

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
