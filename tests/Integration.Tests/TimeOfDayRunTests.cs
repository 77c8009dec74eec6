using Raylib_cs;

using static Integration.Tests.ScreenPixels;

namespace Integration.Tests;

/// <summary>
/// Runs the App on the time-of-day sample scene ("TimeOfDay") in a real window under Xvfb. Its script
/// sets the game time from the frame number and makes every frame half a second of map time, so a given
/// frame count always shows the same hour: frame 300 the middle of the night, frames 600 and 1200 the
/// same early afternoon, 1200 inside the first shower. Regions of ground left of the login panel are
/// compared, by colour, as the lights say they should differ.
/// </summary>
public sealed class TimeOfDayRunTests : IDisposable
{
    private const int Width = 800, Height = 450;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private (byte R, byte G, byte B)[,] Shoot(int frames, out string log)
    {
        string png = _temp.Combine("shots", $"time-of-day-{frames}.png");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png,
            "--set", "paths.persistent=" + _temp.Combine("persistent" + frames),
            "--set", "paths.temporary=" + _temp.Combine("temporary" + frames),
            "--set", "scene.first=TimeOfDay", "--set", $"window.width={Width}", "--set", $"window.height={Height}",
        };
        var result = BuiltProgram.RunInWindow(args, _temp, Width, Height);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        log = result.StdOut + result.StdErr;
        Assert.DoesNotContain("[ERROR]", result.StdErr);
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
        return Read(png, Width, Height);
    }

    /// <summary>Share of the region's pixels that are pale and nearly grey-blue, as lit rain drops are and grass never is.</summary>
    private static double PaleShare((byte R, byte G, byte B)[,] p, int x0, int y0, int w, int h)
    {
        int match = 0;
        for (int y = y0; y < y0 + h; y++)
        for (int x = x0; x < x0 + w; x++)
        {
            var c = p[x, y];
            if (c.R >= 170 && c.B >= 170 && c.G >= 170) match++;
        }
        return (double)match / (w * h);
    }

    private static double Brightness((double R, double G, double B) c) => (c.R + c.G + c.B) / 3;

    // Open ground near the camera, left of the login panel and below the trees and the fields.
    private const int GroundX = 10, GroundY = 370, GroundW = 250, GroundH = 70;

    [SkippableFact]
    public void Noon_is_bright_and_warm_the_night_dark_and_blue_and_a_shower_falls_in_the_afternoon()
    {
        var night = Shoot(300, out _);
        var noon = Shoot(600, out _);
        var rain = Shoot(1200, out _);

        var n = Mean(night, GroundX, GroundY, GroundW, GroundH);
        var d = Mean(noon, GroundX, GroundY, GroundW, GroundH);
        var r = Mean(rain, GroundX, GroundY, GroundW, GroundH);
        string seen = $"night {n}, noon {d}, rain {r}";

        // The midnight sun is (75, 70, 180) / 255, noon's (255, 247, 237) / 255 at 0.82: the day is brighter,
        // its grass greener than blue; the night's light makes blue lead red.
        Assert.True(Brightness(d) > Brightness(n) + 25, seen);
        Assert.True(d.G > d.B + 20, seen);
        Assert.True(n.B > n.R + 10, seen);
        Assert.True(n.B - n.R > d.B - d.R + 10, seen);
        // The shower: the same hour as the noon shot, with pale drops over the ground and the sky.
        double dryDrops = PaleShare(noon, 0, 200, 440, 250), wetDrops = PaleShare(rain, 0, 200, 440, 250);
        Assert.True(wetDrops > dryDrops + 0.003, $"pale share: dry {dryDrops:F4}, rain {wetDrops:F4}; {seen}");
    }
}
