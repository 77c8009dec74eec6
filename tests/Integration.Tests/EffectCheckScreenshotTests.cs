using Raylib_cs;

namespace Integration.Tests;

/// <summary>
/// Runs the built App on the camera-effect check scenes ("Scenes/Checks/...") in a small real window under
/// Xvfb and compares regions of the picture with the effect on and off.
/// </summary>
public sealed class EffectCheckScreenshotTests : IDisposable
{
    private const int Width = 320, Height = 240;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private (byte R, byte G, byte B)[,] Shoot(string scene, params string[] settings)
    {
        string png = _temp.Combine("shots", scene.Replace('/', '_') + "-" + Guid.NewGuid().ToString("N") + ".png");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", "5", "--screenshot", png,
            "--set", "paths.persistent=" + _temp.Combine("persistent"),
            "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--set", "scene.first=Checks/" + scene,
            "--set", $"window.width={Width}", "--set", $"window.height={Height}",
        };
        foreach (string s in settings) args.AddRange(["--set", s]);
        var result = BuiltProgram.RunInWindow(args, _temp, 640, 480);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[ERROR]", result.StdErr);
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            var pixels = new (byte, byte, byte)[Width, Height];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels[x, y] = (c.R, c.G, c.B);
                }
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The mean colour of a region; y counts from the top of the screenshot.</summary>
    private static (double R, double G, double B) Mean((byte R, byte G, byte B)[,] p, int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) { r += p[x, y].R; g += p[x, y].G; b += p[x, y].B; }
        int n = w * h;
        return (r / n, g / n, b / n);
    }

    private static double Brightness((double R, double G, double B) c) => (c.R + c.G + c.B) / 3;

    private static double Brightness((byte R, byte G, byte B) c) => (c.R + c.G + c.B) / 3.0;

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    private static void AssertNear((double R, double G, double B) expected, (double R, double G, double B) actual, string where) =>
        Assert.True(Distance(expected, actual) < 40, $"{where}: expected about {expected}, saw {actual}.");

    [SkippableFact]
    public void The_bloom_halo_falls_off_smoothly_without_the_steps_of_its_small_levels()
    {
        var p = Shoot("Bloom");

        // From just right of the sphere outwards along its middle row the halo fades; sampled bilinearly
        // its smallest levels (five pixels a texel) blend, where nearest sampling jumps at each texel.
        var row = new double[90];
        for (int i = 0; i < row.Length; i++) row[i] = Brightness(p[186 + i, 120]);
        double steepest = 0;
        for (int i = 1; i < row.Length; i++) steepest = Math.Max(steepest, Math.Abs(row[i] - row[i - 1]));
        string profile = string.Join(" ", row.Where((_, i) => i % 5 == 0).Select(v => v.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(row[0] > row[^1] + 10, $"the halo fades outwards: {profile}");
        Assert.True(steepest < 4, $"largest step between neighbouring pixels {steepest:F0}: {profile}");
    }
}
