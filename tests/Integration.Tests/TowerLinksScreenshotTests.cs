using System.Globalization;
using System.Text.RegularExpressions;
using static Integration.Tests.ScreenPixels;

namespace Integration.Tests;

/// <summary>
/// Runs the built App on the tower-tree check scene in a real window under Xvfb, beside the same
/// towers generated without their lines, and finds the lines from the towers to their parents.
/// </summary>
public sealed partial class TowerLinksScreenshotTests : IDisposable
{
    private const int Width = 320, Height = 240;
    // The scene's camera: straight down on block (48, 40), 44 blocks from the middle to the top edge.
    private const float CentreX = 48, CentreY = 40, HalfHeight = 44;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private ((byte R, byte G, byte B)[,] Pixels, string Log) Shoot(string scene)
    {
        string png = _temp.Combine("shots", $"{scene}-{Guid.NewGuid():N}.png");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", "5", "--screenshot", png,
            "--set", "paths.persistent=" + _temp.Combine("persistent"),
            "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--set", "scene.first=Checks/" + scene,
            "--set", $"window.width={Width}", "--set", $"window.height={Height}",
        };
        var result = BuiltProgram.RunInWindow(args, _temp, 640, 480);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[ERROR]", result.StdErr);
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
        return (Read(png, Width, Height), result.StdErr + result.StdOut);
    }

    private static int Count((byte R, byte G, byte B)[,] p, Func<(byte R, byte G, byte B), bool> test, int x0 = 0, int y0 = 0, int w = Width, int h = Height)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        for (int x = x0; x < x0 + w; x++)
            if (test(p[x, y])) n++;
        return n;
    }

    private static bool Cyan((byte R, byte G, byte B) c) => c.R < 80 && c.G > 150 && c.B > 150;
    private static bool White((byte R, byte G, byte B) c) => c.R > 180 && c.G > 180 && c.B > 180;
    private static bool Red((byte R, byte G, byte B) c) => c.R > 150 && c.G < 80 && c.B < 80;

    [GeneratedRegex(@"the first level-3 at \((\d+), (\d+)\)")]
    private static partial Regex TopTower();

    [SkippableFact]
    public void The_towers_lines_to_their_parents_are_drawn_in_their_colours_meeting_at_the_top_tower_and_not_when_unasked()
    {
        var (on, log) = Shoot("TowerLinks");
        var (off, _) = Shoot("TowerLinksOff");

        Assert.True(Count(on, Cyan) > 30, $"cyan lines (parents with few children): {Count(on, Cyan)} pixels");
        Assert.True(Count(on, White) > 100, $"white lines (level 1 to full parents): {Count(on, White)} pixels");
        Assert.True(Count(on, Red) > 60, $"red lines (level 2 to a full top): {Count(on, Red)} pixels");
        Assert.Equal(0, Count(off, c => Cyan(c) || White(c) || Red(c)));

        // The red lines run from the level-2 towers to the top one: around it the picture is red.
        var top = TopTower().Match(log);
        Assert.True(top.Success, "the preview did not log its top tower:\n" + log);
        float bx = float.Parse(top.Groups[1].Value, CultureInfo.InvariantCulture), by = float.Parse(top.Groups[2].Value, CultureInfo.InvariantCulture);
        float scale = Height / 2f / HalfHeight;
        int sx = (int)MathF.Round(Width / 2f + (bx - CentreX) * scale), sy = (int)MathF.Round(Height / 2f - (by - CentreY) * scale);
        Assert.True(Count(on, Red, sx - 5, sy - 5, 11, 11) > 8, $"no red lines meet at the top tower, drawn at ({sx}, {sy})");
    }
}
