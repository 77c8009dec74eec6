using static Integration.Tests.ScreenPixels;

namespace Integration.Tests;

/// <summary>
/// Text on a canvas scaled down for a small window, in a real window under Xvfb: "Checks/SharpText"
/// lays a Chinese caption and a Latin line out at 24 units on a canvas of 1280 x 720 reference units,
/// which an 800 x 600 window draws at 0.625 (15 pixels); "Checks/SharpTextAlone" draws the same lines
/// at 15 pixels on an unscaled canvas, at the same screen places. Glyphs rasterised at the size they
/// are drawn give the same pixels; glyphs of the 24-pixel raster squeezed onto the screen do not. The
/// twin also draws the caption a quarter pixel off the grid, which must not blur it.
/// </summary>
public sealed class SharpTextScreenshotTests : IDisposable
{
    private const int Width = 800, Height = 600;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private (byte R, byte G, byte B)[,] Shoot(string scene)
    {
        string png = _temp.Combine("shots", scene + "-" + Guid.NewGuid().ToString("N") + ".png");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", "5", "--screenshot", png,
            "--set", "paths.persistent=" + _temp.Combine("persistent"),
            "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--set", "scene.first=Checks/" + scene,
            "--set", $"window.width={Width}", "--set", $"window.height={Height}",
        };
        var result = BuiltProgram.RunInWindow(args, _temp, Width, Height);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[ERROR]", result.StdErr);
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
        return Read(png, Width, Height);
    }

    private static double Grey((byte R, byte G, byte B) p) => (p.R + p.G + p.B) / 3.0;

    // The mean absolute difference of two pictures' grey levels over a region, as a share of the
    // reference's mean ink there: 0 for the same pixels, about 0.4 for a raster of another size.
    private static double Difference((byte R, byte G, byte B)[,] shot, (byte R, byte G, byte B)[,] reference, int x0, int y0, int w, int h)
    {
        double diff = 0, ink = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                diff += Math.Abs(Grey(shot[x, y]) - Grey(reference[x, y]));
                ink += Grey(reference[x, y]);
            }
        Assert.True(ink / (w * h) > 4, $"the reference shows its line in ({x0}, {y0}, {w}, {h}): mean grey {ink / (w * h):F1}");
        return diff / ink;
    }

    [SkippableFact]
    public void A_caption_on_a_canvas_scaled_down_matches_the_caption_drawn_alone_at_its_pixel_size()
    {
        var scaled = Shoot("SharpText");
        var alone = Shoot("SharpTextAlone");
        // Both lines start 100 pixels from the left; the caption's top is 200 pixels from the top, the
        // Latin line's 275.
        double caption = Difference(scaled, alone, 95, 195, 400, 30);
        double latin = Difference(scaled, alone, 95, 270, 400, 30);
        Assert.True(caption < 0.1, $"the Chinese caption differs from the one drawn alone by {caption:F3}");
        Assert.True(latin < 0.1, $"the Latin line differs from the one drawn alone by {latin:F3}");
    }

    // The grey levels of a region, sorted: the same glyphs drawn a pixel further along give the same list.
    private static double[] Levels((byte R, byte G, byte B)[,] p, int x0, int y0, int w, int h)
    {
        var levels = new List<double>(w * h);
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) levels.Add(Grey(p[x, y]));
        levels.Sort();
        return levels.ToArray();
    }

    [SkippableFact]
    public void A_caption_a_quarter_pixel_off_the_grid_keeps_the_pixels_of_its_raster()
    {
        // "Checks/SharpTextAlone" draws the caption again 0.25 pixels right of a whole pixel, its top 350
        // pixels from the top. Each glyph quad lands on whole pixels, so the bilinear sampling meets
        // every texel at its centre: the same grey levels as the caption on the grid (exactly here), where
        // quads left between pixels smear them (about 0.03 of the ink).
        var alone = Shoot("SharpTextAlone");
        var onGrid = Levels(alone, 95, 195, 400, 30);
        var offGrid = Levels(alone, 95, 345, 400, 30);
        double diff = 0, ink = 0;
        for (int i = 0; i < onGrid.Length; i++) { diff += Math.Abs(onGrid[i] - offGrid[i]); ink += onGrid[i]; }
        Assert.True(ink / onGrid.Length > 4, "the caption shows");
        Assert.True(diff / ink < 0.01, $"the caption off the grid has other grey levels than on it: {diff / ink:F3}");
    }
}
