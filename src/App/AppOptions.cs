using Engine;

namespace App;

/// <summary>How this run of the App behaves, taken from the settings and the command line.</summary>
internal sealed record AppOptions(
    string Title, int Width, int Height, int TargetFps, string FirstScene,
    int Frames, string? ScreenshotPath, string? InputScript = null)
{
    public static AppOptions From(Settings settings, CommandLine line) => new(
        settings.GetString("window.title", "GameHost"),
        Math.Max(1, settings.GetInt("window.width", 1280)),
        Math.Max(1, settings.GetInt("window.height", 720)),
        line.BattleClient ? BattleClientStarter.FrameRate : settings.GetInt("window.targetFps", 60),
        settings.GetString("scene.first", "Main"),
        line.Frames,
        line.ScreenshotPath,
        line.InputScript);
}
