using Raylib_cs;

namespace Integration.Tests;

/// <summary>
/// Runs the App on the weather's check scenes in a real window under Xvfb: the map's rain drawn as
/// streaks against the same rain drawn as squares, and the cloud layer with its cloud texture against
/// the same stack of layers without one. Pictures are compared by the shapes their pale pixels make.
/// </summary>
public sealed class WeatherWindowTests : IDisposable
{
    private const int Width = 800, Height = 450;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private double[,] Shoot(string scene, int frames)
    {
        string png = _temp.Combine("shots", scene + ".png");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png,
            "--set", "paths.persistent=" + _temp.Combine("persistent-" + scene),
            "--set", "paths.temporary=" + _temp.Combine("temporary-" + scene),
            "--set", "scene.first=Checks/" + scene, "--set", $"window.width={Width}", "--set", $"window.height={Height}",
            // The same moment of the shower whatever the machine's load.
            "--set", "window.fixedFrameSeconds=0.016666668",
        };
        var result = BuiltProgram.RunInWindow(args, _temp, Width, Height);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[ERROR]", result.StdErr);
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            var brightness = new double[Width, Height];
            for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                brightness[x, y] = (c.R + c.G + c.B) / 3.0;
            }
            return brightness;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Pale pixels, and how many of them have a pale pixel eight below and eight to the right: further than a
    /// drop is wide, so a streak finds itself below and a square finds neither.
    /// </summary>
    private static (int Pale, int Below, int Right) Neighbours(double[,] p, double above)
    {
        const int Step = 8;
        int pale = 0, below = 0, right = 0;
        for (int y = 0; y < Height - Step; y++)
        for (int x = 0; x < Width - Step; x++)
        {
            if (p[x, y] <= above) continue;
            pale++;
            if (p[x, y + Step] > above) below++;
            if (p[x + Step, y] > above) right++;
        }
        return (pale, below, right);
    }

    [SkippableFact]
    public void Rain_falls_as_streaks_along_its_fall_not_as_dots()
    {
        var streaks = Neighbours(Shoot("Rain", 40), 80);
        var dots = Neighbours(Shoot("RainDots", 40), 80);
        string seen = $"streaks {streaks}, squares {dots}";

        // Both show rain over the dark background; the streaks cover more of it.
        Assert.True(dots.Pale > Width * Height / 200, seen);
        Assert.True(streaks.Pale > 2 * dots.Pale, seen);
        // A streak's pale pixels run down the picture, a square's as far across as down.
        // (Neighbouring streaks of a dense shower lie within reach across, so "down" wins by a factor, not outright.)
        Assert.True(streaks.Below > 2 * streaks.Right, seen);
        Assert.True(dots.Below < 2 * dots.Right + dots.Pale / 20, seen);
    }

    /// <summary>
    /// Of the pixels brighter than the sky (the top-left corner): how many rows hold more than one separate
    /// run of them, and what share of them are between the sky and the brightest (soft edges and shading).
    /// </summary>
    private static (int Cloud, int RowsOfPuffs, double Soft) CloudShape(double[,] p)
    {
        double sky = p[2, 2], peak = 0;
        foreach (double b in p) peak = Math.Max(peak, b);
        int cloud = 0, rows = 0, soft = 0;
        for (int y = 0; y < Height; y++)
        {
            int runs = 0;
            bool inside = false;
            for (int x = 0; x < Width; x++)
            {
                bool here = p[x, y] > sky + 10;
                if (here && !inside) runs++;
                inside = here;
                if (!here) continue;
                cloud++;
                if (p[x, y] < peak - 15) soft++;
            }
            if (runs > 1) rows++;
        }
        return (cloud, rows, cloud == 0 ? 0 : (double)soft / cloud);
    }

    [SkippableFact]
    public void Clouds_are_soft_separate_puffs_where_the_plain_layers_are_one_slab()
    {
        var puffs = CloudShape(Shoot("Clouds", 20));
        var slab = CloudShape(Shoot("CloudsFlat", 20));
        string seen = $"cloud texture {puffs}, plain layers {slab}";

        Assert.True(puffs.Cloud > Width * Height / 50, seen);
        Assert.True(slab.Cloud > puffs.Cloud, seen);
        // The slab is one band across the picture; the puffs stand apart along many rows.
        Assert.True(slab.RowsOfPuffs < 3, seen);
        Assert.True(puffs.RowsOfPuffs > 20, seen);
        // The slab is one flat grey; the puffs fade out at their edges and darken underneath.
        Assert.True(puffs.Soft > 2 * slab.Soft && puffs.Soft > 0.2, seen);
    }
}
