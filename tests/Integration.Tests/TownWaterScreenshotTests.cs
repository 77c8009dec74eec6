using static Integration.Tests.ScreenPixels;

namespace Integration.Tests;

/// <summary>
/// Runs the built App on the packaged town's water check scene in a real window under Xvfb, beside the
/// same town with its rivers and lakes switched off, and looks for water where the river and the lake are.
/// </summary>
public sealed class TownWaterScreenshotTests : IDisposable
{
    private const int Width = 320, Height = 240;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private (byte R, byte G, byte B)[,] Shoot(string scene, int frames)
    {
        string png = _temp.Combine("shots", $"{scene}-{frames}-{Guid.NewGuid():N}.png");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png,
            "--set", "paths.persistent=" + _temp.Combine("persistent"),
            "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--set", "scene.first=Checks/" + scene,
            "--set", $"window.width={Width}", "--set", $"window.height={Height}",
            "--set", "window.fixedFrameSeconds=0.05",
        };
        var result = BuiltProgram.RunInWindow(args, _temp, 640, 480);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[ERROR]", result.StdErr);
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
        return Read(png, Width, Height);
    }

    // The water's blue; the ground (grass, sand, the river bed's mud) is never this much bluer than red and green.
    private static bool Watery((double R, double G, double B) c) => c.B > c.R + 40 && c.B > c.G + 10;

    // Whether any 4 x 4 spot of the column band is water: the river winds through the band.
    private static bool WaterInBand((byte R, byte G, byte B)[,] shot, int x, int top, int bottom)
    {
        for (int y = top; y + 4 <= bottom; y += 2)
            if (Watery(Mean(shot, x, y, 4, 4))) return true;
        return false;
    }

    [SkippableFact]
    public void The_town_s_river_and_lake_are_drawn_with_moving_water_and_only_their_beds_show_with_the_water_off()
    {
        var on = Shoot("TownWater", 10);
        var off = Shoot("TownWaterOff", 10);

        // The river crosses the upper part of the picture (firs hide it on the far left).
        foreach (int x in new[] { 100, 130, 160, 190, 220, 250, 280 })
        {
            Assert.True(WaterInBand(on, x, 25, 90), $"no water where the river runs at column {x}");
            Assert.False(WaterInBand(off, x, 25, 90), $"water at column {x} with the water off");
        }
        // The lake fills the bottom middle of the picture.
        var lake = Mean(on, 110, 222, 60, 12);
        Assert.True(Watery(lake), $"the lake: {lake}");
        Assert.False(Watery(Mean(off, 110, 222, 60, 12)), $"the lake's bed with the water off: {Mean(off, 110, 222, 60, 12)}");

        // The surface moves: a second of game time later the ripples on the lake have shifted.
        var later = Shoot("TownWater", 30);
        double moved = 0;
        for (int y = 222; y < 234; y++)
        for (int x = 110; x < 170; x++)
            moved += Math.Abs(later[x, y].B - on[x, y].B) + Math.Abs(later[x, y].G - on[x, y].G);
        Assert.True(moved / (60 * 12) > 2, $"the lake's surface does not move (mean change {moved / (60 * 12):0.00})");
    }
}
