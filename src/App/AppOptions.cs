using Engine;

namespace App;

/// <summary>How this run of the App behaves, taken from the settings and the command line.</summary>
internal sealed record AppOptions(
    string Title, int Width, int Height, int TargetFps, string FirstScene,
    int Frames, string? ScreenshotPath, string? InputScript = null, float FixedFrameSeconds = 0)
{
    /// <summary>
    /// The setting that steps the window's frames by a fixed time instead of the time each took, so a
    /// recorded run shows the same moment at the same frame however loaded the machine (0: real time).
    /// </summary>
    public const string FixedFrameSecondsKey = "window.fixedFrameSeconds";

    public static AppOptions From(Settings settings, CommandLine line) => new(
        settings.GetString("window.title", "GameHost"),
        Math.Max(1, settings.GetInt("window.width", 1280)),
        Math.Max(1, settings.GetInt("window.height", 720)),
        line.BattleClient ? BattleClientStarter.FrameRate : settings.GetInt("window.targetFps", 60),
        settings.GetString("scene.first", "Main"),
        line.Frames,
        line.ScreenshotPath,
        line.InputScript,
        Math.Max(0f, settings.GetFloat(FixedFrameSecondsKey, 0f)));
}
