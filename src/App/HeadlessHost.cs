using System.Diagnostics;
using Engine;

namespace App;

/// <summary>
/// Runs the frame loop without a window (servers, tests): real time, paced to the target frame rate,
/// until the game quits or the frame count is reached. Nothing is drawn; input comes only from an
/// input script (<c>--input FILE</c>).
/// </summary>
internal static class HeadlessHost
{
    public static int Run(AppOptions options, Action shutdownEngine)
    {
        float frameSeconds = 1f / (options.TargetFps > 0 ? options.TargetFps : 60);
        var clock = Stopwatch.StartNew();
        double last = 0;
        // Frames an input script spends waiting for the game do not count towards the limit (as in the window).
        int counted = 0;
        using var script = InputScripts.Load(options.InputScript);
        Runtime.Input = script;
        while (!Runtime.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (script?.BeginFrame() != false) counted++;
            Runtime.Step(options.FixedFrameSeconds > 0 ? options.FixedFrameSeconds : (float)(now - last));
            last = now;
            if (options.Frames > 0 && counted >= options.Frames) break;
            double wait = frameSeconds - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        shutdownEngine();
        return 0;
    }
}
