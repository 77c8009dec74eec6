using System.Text.RegularExpressions;
using Raylib_cs;

namespace Integration.Tests;

/// <summary>
/// The world map's camera tour (the scene "WorldTour") in a window: the sample loads the world and the town, puts the town on
/// a start point, lowers the camera through the town's levels of detail with the main map's music, and
/// the last picture shows the town's ground with its trees and plants.
/// </summary>
public sealed class WorldTourRunTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void The_town_stands_on_a_start_point_and_shows_its_ground_trees_and_plants_close_up()
    {
        string png = _temp.Combine("shots", "worldmap.png");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", "200", "--screenshot", png,
            "--set", "paths.persistent=" + _temp.Combine("persistent"),
            "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--set", "scene.first=WorldTour",
            "--set", $"window.width={Width}", "--set", $"window.height={Height}",
        };
        var result = BuiltProgram.RunInWindow(args, _temp, Width, Height);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[ERROR]", result.StdErr);
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);

        string log = result.StdOut + result.StdErr;
        Assert.Matches("World map sample: the town stands on the start point [0-9]+,[0-9]+", log);
        var levels = Regex.Matches(log, "World map sample: camera height ([0-9]+), zoom [0-9.]+, town level ([0-9])")
            .Select(m => (m.Groups[1].Value, m.Groups[2].Value)).ToList();
        Assert.Equal([("30", "0"), ("16", "1"), ("11", "2")], levels);
        Assert.Contains("Audio: 'AudioManager' plays 'bgm_Main_2'", log);

        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            // Close up, the foreground is the town's ground: meadow and its grass tufts.
            double ground = Share(image, 500, 560, 500, 160, Ground);
            Assert.True(ground > 0.8, $"The foreground is not the town's ground ({ground:P1}).");
            // Firs (deep blue-green) stand on both sides of the view; yellow blossoms of plants between them.
            double left = Share(image, 0, 0, Width / 3, Height, Fir), right = Share(image, 2 * Width / 3, 0, Width / 3, Height, Fir);
            Assert.True(left > 0.1 && right > 0.01, $"Trees cover {left:P1} of the left third and {right:P1} of the right third.");
            double blossom = Share(image, 0, 0, Width, Height, Blossom);
            Assert.True(blossom > 0.0002, $"Plants in flower cover only {blossom:P2}.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void Beyond_the_town_the_block_view_shows_the_worlds_ground_its_road_and_its_trees()
    {
        string png = _temp.Combine("shots", "blocks.png");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", "470", "--screenshot", png,
            "--set", "paths.persistent=" + _temp.Combine("persistent"),
            "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--set", "scene.first=WorldTour", "--set", "device.imageEffects=false",
            "--set", $"window.width={Width}", "--set", $"window.height={Height}",
        };
        var result = BuiltProgram.RunInWindow(args, _temp, Width, Height);
        string log = result.StdOut + result.StdErr;
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.Contains("World map sample: the block view around the castle at 16,116", log);
        Assert.DoesNotContain("[EXCEPTION]", log);
        // Every template the blocks' dressing asks for is there.
        Assert.DoesNotContain("Missing prefab", log);
        Assert.DoesNotContain("[ERROR]", log);

        var image = Raylib.LoadImage(png);
        try
        {
            // The blocks' ground (greens) fills the lower view; the castle's road crosses it in earth
            // brown; the dressing's trees stand on it in their own colours.
            double ground = Share(image, 0, 300, Width, 400, BlockGround);
            double road = Share(image, 0, 150, Width, 550, Road);
            double trees = Share(image, 0, 150, Width, 550, TreeCrown);
            Assert.True(ground > 0.5, $"The blocks' ground covers {ground:P1} of the lower view.");
            Assert.True(road > 0.01, $"The road covers {road:P2}.");
            Assert.True(trees > 0.0005, $"Trees cover {trees:P2}.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool BlockGround(Color c) => c.G > c.R + 15 && c.G > c.B + 15;

    private static bool Road(Color c) => c.R > 110 && c.R - c.G > 25 && c.G - c.B > 15 && c.B < 120;

    // Pink and orange birch crowns, or deep green ones, darker than the ground.
    private static bool TreeCrown(Color c) => (c.R > 190 && c.B > 140 && c.G < c.R - 40) || (c.G > 2 * c.R && c.G > c.B + 40 && c.G < 150);

    // Meadow and grass: green leads, red well present, little blue.
    private static bool Ground(Color c) => c.G > 60 && c.R >= 0.56 * c.G && c.R < c.G && c.B < 0.75 * c.G;

    private static bool Fir(Color c) => c.G > 50 && c.R < 0.56 * c.G && c.B > 0.35 * c.G && c.B < 0.85 * c.G;

    private static bool Blossom(Color c) => c.R > 150 && c.R > c.G && c.B < 0.5 * c.R;

    private static double Share(Image image, int x0, int y0, int w, int h, Func<Color, bool> match)
    {
        int n = 0, all = 0;
        for (int y = y0; y < y0 + h; y += 2)
        for (int x = x0; x < x0 + w; x += 2)
        {
            all++;
            if (match(Raylib.GetImageColor(image, x, y))) n++;
        }
        return (double)n / all;
    }
}
