using System.Text.RegularExpressions;
using Raylib_cs;

namespace Integration.Tests;

/// <summary>The packaged battle scene, run by the App headless to its end and in a window mid-battle.</summary>
public sealed class BattleSceneRunTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private List<string> AppArgs(params string[] extra) =>
    [
        BuiltProgram.PathOf("App"),
        "--set", "paths.persistent=" + _temp.Combine("persistent"),
        "--set", "paths.temporary=" + _temp.Combine("temporary"),
        "--set", "scene.first=Battle",
        .. extra,
    ];

    private string Outcome()
    {
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, AppArgs("--headless", "--set", "battle.quitAfterOutcome=true"), _temp.Path);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        var lines = Regex.Matches(result.StdErr + result.StdOut, "Battle outcome: [^\r\n]*").Select(m => m.Value).ToList();
        return Assert.Single(lines);
    }

    [Fact]
    public void Two_headless_runs_of_the_battle_scene_end_with_the_same_single_outcome_line()
    {
        string first = Outcome();
        string second = Outcome();

        Assert.Equal(first, second);
        Assert.Matches("^Battle outcome: winner side [12], steps [0-9]+, survivors: ", first);
    }

    [SkippableFact]
    public void A_screenshot_mid_battle_shows_both_sides_units_and_their_paths()
    {
        const int width = 1280, height = 720;
        string png = _temp.Combine("shots", "battle.png");
        var args = AppArgs("--frames", "150", "--screenshot", png, "--set", $"window.width={width}", "--set", $"window.height={height}");
        var result = BuiltProgram.RunInWindow(args, _temp, width, height);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");

        var image = Raylib.LoadImage(png);
        try
        {
            // Side 1 is blue, side 2 red; each shows at least a unit's worth of pixels.
            int blue = Count(image, c => c.B > 150 && c.B > c.R + 60 && c.B > c.G + 30);
            int red = Count(image, c => c.R > 150 && c.R > c.G + 60 && c.R > c.B + 60);
            Assert.True(blue > 300, $"Only {blue} blue pixels: side 1 is not on screen.");
            Assert.True(red > 300, $"Only {red} red pixels: side 2 is not on screen.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int Count(Image image, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y += 2)
        for (int x = 0; x < image.Width; x += 2)
            if (match(Raylib.GetImageColor(image, x, y))) n++;
        return n * 4;
    }
}
