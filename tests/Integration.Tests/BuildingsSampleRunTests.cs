using Raylib_cs;

namespace Integration.Tests;

/// <summary>
/// The buildings sample on the map's camera tour (the scene "WorldTour"), in a window: the barracks at level 1 with its
/// baked shadow cut from the town's terrain, then at level 2 with a territory ripple spreading beside it.
/// The pictures are compared by region: the building's outline is found by its colours, its shadow
/// lies beside it, and the ripple's cells light up only in the second picture. A scripted tap on the
/// beacon beside the building makes it react once.
/// </summary>
public sealed class BuildingsSampleRunTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private const int LevelOneFrame = 262, LevelTwoFrame = 320;
    private const string BarracksStands = "Buildings sample: a barracks at level 1 stands at";
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private (string Log, Image Image) Run(int frames)
    {
        string png = _temp.Combine("shots", $"buildings{frames}.png");
        // A tap on the beacon, which stands below the building (pixels from the bottom left), once the
        // sample has put them up: the town's data loads in the background, and the sample starts at
        // frame 230 or when the town is placed, whichever is later. Frames the script waits are not
        // counted, so the pictures show the same steps of the sample however late it started.
        string input = _temp.Combine($"tap{frames}.json");
        File.WriteAllText(input, $$"""{ "frames": [ { "frame": 231, "waitFor": "{{BarracksStands}}" }, { "frame": 240, "pointer": [639, 90], "buttons": 0 }, { "frame": 244, "buttons": 1 }, { "frame": 252, "buttons": 0 } ] }""");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", frames.ToString(), "--screenshot", png, "--input", input,
            "--set", "paths.persistent=" + _temp.Combine("persistent"),
            "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--set", "scene.first=WorldTour",
            // The ripple runs in game time and the pictures are taken at fixed frames: one sixtieth a frame,
            // however slowly a loaded machine draws them.
            "--set", "window.fixedFrameSeconds=0.016666668",
            "--set", $"window.width={Width}", "--set", $"window.height={Height}",
        };
        var result = BuiltProgram.RunInWindow(args, _temp, Width, Height);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[ERROR]", result.StdErr);
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
        var image = Raylib.LoadImage(png);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return (result.StdOut + result.StdErr, image);
    }

    [SkippableFact]
    public void The_barracks_rises_a_level_with_its_terrain_cut_shadow_beside_a_spreading_ripple()
    {
        var (log1, one) = Run(LevelOneFrame);
        var (log2, two) = Run(LevelTwoFrame);
        try
        {
            Assert.Contains(BarracksStands, log1);
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(log1, @"Buildings sample: the beacon was tapped \(\d+\)"));
            Assert.DoesNotContain("rises to level 2", log1);
            Assert.Contains("Buildings sample: the barracks rises to level 2", log2);
            Assert.Contains("Buildings sample: a territory ripple spreads from cell 8,8", log2);
            Assert.DoesNotContain("the territory ripple has finished", log2); // midway: still running

            var b1 = Bounds(one, Building);
            var b2 = Bounds(two, Building);
            Assert.True(b1.Count > 2000 && b2.Count > 2000, $"The barracks covers {b1.Count} and {b2.Count} pixels.");
            // Level 2 is taller: the walls and roof reach higher on the screen from the same foot.
            Assert.True(Math.Abs(b1.Bottom - b2.Bottom) <= 12, $"The foot moved from {b1.Bottom} to {b2.Bottom}.");
            Assert.True(b2.Bottom - b2.Top > 1.15 * (b1.Bottom - b1.Top), $"Level 1 is {b1.Bottom - b1.Top} px tall, level 2 {b2.Bottom - b2.Top} px.");
            Assert.True(Share(two, b2.Left, b2.Top, b2.Right - b2.Left, b2.Bottom - b2.Top, Brick) >
                        1.5 * Share(one, b1.Left, b1.Top, b1.Right - b1.Left, b1.Bottom - b1.Top, Brick), "Level 2 shows no more wall than level 1.");

            // The baked shadow darkens the ground beside the building, away from the trees' shadows;
            // a patch of meadow below it, out of the shadow's reach, stays light.
            foreach (var (image, b) in new[] { (one, b1), (two, b2) })
            {
                double shadow = Share(image, b.Right, b.Top - 60, 60, 60, Shade);
                double meadow = Share(image, b.Right + 20, b.Bottom - 80, 60, 60, Shade);
                Assert.True(shadow > 0.5 && meadow < 0.25 && shadow > 3 * meadow, $"Beside the building {shadow:P0} is in shade, the meadow across {meadow:P0}.");
            }

            // The ripple's cells: none before it starts, a lit patch on the meadow left of the building after.
            int rx = 0, ry = b2.Top - 60, rw = b2.Left, rh = b2.Bottom - ry;
            double before = Share(one, rx, ry, rw, rh, Ripple), after = Share(two, rx, ry, rw, rh, Ripple);
            Assert.True(before < 0.01 && after > 0.03, $"Ripple cells cover {before:P1} before and {after:P1} after it starts.");
        }
        finally
        {
            Raylib.UnloadImage(one);
            Raylib.UnloadImage(two);
        }
    }

    // The roof's blue and the walls' brick red, lit by the sun.
    private static bool Building(Color c) => Roof(c) || Brick(c);

    private static bool Roof(Color c) => c.B > 120 && c.B > 1.4 * c.R && c.B > 1.2 * c.G;

    private static bool Brick(Color c) => c.R > 120 && c.G > 0.35 * c.R && c.G < 0.65 * c.R && c.B < 0.45 * c.R;

    // The baked shadow over meadow: dim, and not the blue-grey of the fog.
    private static bool Shade(Color c) => c.R + c.G + c.B < 300 && c.G >= c.B;

    // Lit ripple cells: warm yellow, red and green well above blue.
    private static bool Ripple(Color c) => c.R > 150 && c.G > 0.6 * c.R && c.G < 0.95 * c.R && c.B < 0.55 * c.G;

    private readonly record struct Box(int Left, int Top, int Right, int Bottom, int Count);

    private static Box Bounds(Image image, Func<Color, bool> match)
    {
        int left = Width, top = Height, right = 0, bottom = 0, n = 0;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            if (!match(Raylib.GetImageColor(image, x, y))) continue;
            n++;
            (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
        }
        return new Box(left, top, right, bottom, n);
    }

    private static double Share(Image image, int x0, int y0, int w, int h, Func<Color, bool> match)
    {
        int n = 0, all = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
        for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
        {
            all++;
            if (match(Raylib.GetImageColor(image, x, y))) n++;
        }
        return all == 0 ? 0 : (double)n / all;
    }
}
