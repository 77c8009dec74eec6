using Engine;
using Raylib_cs;

namespace App.Presenter;

/// <summary>
/// Runs the frame loop in a native window: one engine frame per drawn frame, until the window
/// is closed, the game quits or the asked-for number of frames has run. The engine is shut down
/// while the window (and its GPU context) still exists, then the window is closed.
/// </summary>
internal static class WindowHost
{
    /// <summary>Returns the exit code: 0, or 1 when the window could not be opened or the screenshot not written.</summary>
    public static int Run(AppOptions options, Action shutdownEngine)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (QualitySettings.AntiAliasing > 0) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no display?). Use --headless to run without one.");
            shutdownEngine();
            return 1;
        }
        // Escape belongs to the game (it is the device's back key), not to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps > 0 ? options.TargetFps : 0);
        Device.ScreenWidth = Raylib.GetScreenWidth();
        Device.ScreenHeight = Raylib.GetScreenHeight();
        GlDriverInfo.Report();

        var presenter = new FramePresenter();
        Runtime.Renderer = presenter;
        var script = InputScripts.Load(options.InputScript);
        Runtime.Input = new RaylibInput { Script = script };
        Device.UrlOpener = DesktopUrlOpener.Open;
        int code = 0;
        try
        {
            // The frame limit (and the screenshot taken at it) leaves out the frames an input script
            // spends waiting for the game, so a picture shows the same stage of the script however long
            // the waits took; without waits every frame counts, as without a script.
            int counted = 0;
            while (!Raylib.WindowShouldClose())
            {
                if (script?.BeginFrame() != false) counted++;
                bool last = options.Frames > 0 && counted >= options.Frames;
                FollowScreenRequests();
                presenter.CapturePath = last ? options.ScreenshotPath : null;
                Runtime.Step(options.FixedFrameSeconds > 0 ? options.FixedFrameSeconds : Raylib.GetFrameTime());
                if (last || Runtime.QuitRequested) break;
            }
            if (options.ScreenshotPath is not null)
            {
                if (presenter.CaptureSucceeded is null)
                {
                    // The run ended before its last frame (window closed, game quit): save the scene as it is now.
                    presenter.CapturePath = options.ScreenshotPath;
                    presenter.Render(RenderPlanner.Last);
                }
                if (presenter.CaptureSucceeded != true) code = 1;
            }
        }
        finally
        {
            presenter.CapturePath = null;
            script?.Dispose();
            shutdownEngine();
            Runtime.Renderer = null;
            Runtime.Input = null;
            // Every GPU handle goes while the context still exists.
            presenter.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    // The game's resolution and full-screen requests, taken before the frame that follows them: the
    // window takes the size asked for, and goes full screen (at that size) only when the engine let the
    // request through (the setting window.allowFullScreen). The device's screen size is the window's
    // from then on, so the canvases lay themselves out and hit-test for it in the same frame.
    private static void FollowScreenRequests()
    {
        if (Device.TakeResolutionRequest(out int width, out int height) &&
            (width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight()))
        {
            if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(width, height);
        }
        if (Device.FullScreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        Device.ScreenWidth = Raylib.GetScreenWidth();
        Device.ScreenHeight = Raylib.GetScreenHeight();
    }
}

