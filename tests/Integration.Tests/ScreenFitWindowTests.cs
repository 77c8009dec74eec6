using System.Globalization;

using static Integration.Tests.ScreenPixels;

namespace Integration.Tests;

/// <summary>
/// Runs the App on "Checks/ScreenFit" in a real window under Xvfb: the scene's screen setting asks a
/// 640 x 360 window for 1920 x 1080, and the window, the canvas scaler (640 x 360 design, matching
/// width) and the event system's hit tests must all follow the new size. "Checks/ScreenFitOff" asks
/// for nothing and keeps the window's own size.
/// </summary>
public sealed class ScreenFitWindowTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [SkippableTheory]
    [InlineData("ScreenFit", false, 1920, 1080)]
    [InlineData("ScreenFit", true, 1920, 1080)]
    [InlineData("ScreenFitOff", false, 640, 360)]
    public void The_window_takes_the_resolution_asked_for_and_the_UI_is_laid_out_and_hit_for_it(string scene, bool allowFullScreen, int width, int height)
    {
        int scale = width / 640;
        // The pointer presses the green bar (100 x 20 design units at the centre) right of where an
        // unscaled bar would end, so only a hit test at the scaled layout finds it.
        int pressX = width / 2 + 40 * scale, pressY = height / 2;
        string input = _temp.Combine("press.json");
        File.WriteAllText(input, $$"""
            { "frames": [ { "frame": 3, "pointer": [{{pressX}}, {{pressY}}] }, { "frame": 5, "buttons": 1 } ] }
            """);
        string png = _temp.Combine("shots", scene + "-" + Guid.NewGuid().ToString("N") + ".png");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", "8", "--screenshot", png, "--input", input,
            "--set", "paths.persistent=" + _temp.Combine("persistent"), "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--set", "scene.first=Checks/" + scene, "--set", "window.width=640", "--set", "window.height=360",
            "--set", "window.allowFullScreen=" + allowFullScreen.ToString(CultureInfo.InvariantCulture).ToLowerInvariant(),
        };
        var result = BuiltProgram.RunInWindow(args, _temp, 1920, 1080);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[ERROR]", result.StdErr);
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);

        var p = Read(png, width, height);

        // The red square (40 x 40 design units) sits in the top right corner at the scaler's factor.
        int side = 40 * scale;
        AssertNear((255, 0, 0), Mean(p, width - side + 4, 4, side - 8, side - 8), "the corner square");
        AssertNear((0, 0, 0), Mean(p, width - side - 12, 4, 8, side - 8), "left of the corner square");
        AssertNear((0, 0, 0), Mean(p, width - side + 4, side + 4, side - 8, 8), "below the corner square");
        // The bar is pressed (the button's pressed tint, 0.78 of its green) across its scaled width.
        AssertNear((0, 199, 0), Mean(p, width / 2 - 45 * scale, height / 2 - 5 * scale, 90 * scale, 10 * scale), "the pressed bar");
        AssertNear((0, 0, 0), Mean(p, width / 2 + 52 * scale, height / 2 - 5 * scale, 6, 10 * scale), "right of the bar");
    }

    private static void AssertNear((double R, double G, double B) expected, (double R, double G, double B) actual, string where)
    {
        double d = Math.Sqrt((expected.R - actual.R) * (expected.R - actual.R) + (expected.G - actual.G) * (expected.G - actual.G) + (expected.B - actual.B) * (expected.B - actual.B));
        Assert.True(d < 30, $"{where}: expected about {expected}, saw {actual}.");
    }
}
