using Raylib_cs;

namespace Integration.Tests;

/// <summary>
/// Runs the built App on the developer scene in a 1280 x 720 window (under Xvfb when there is no display) with an input
/// script, and reads its screenshot as pixels whose rows count from the top of the picture.
/// </summary>
internal static class SampleShots
{
    public const int Width = 1280, Height = 720;

    public sealed record Shot((byte R, byte G, byte B)[,] Pixels, string Log);

    /// <summary>An input script of clicks: each (frame, x, y) presses at that frame and releases two frames later; x, y from the bottom left.</summary>
    public static string Clicks(params (int Frame, int X, int Y)[] clicks) =>
        "{ \"frames\": [ " + string.Join(", ", clicks.SelectMany(c => new[]
        {
            $"{{ \"frame\": {c.Frame}, \"pointer\": [{c.X}, {c.Y}] }}",
            $"{{ \"frame\": {c.Frame + 2}, \"buttons\": 1 }}",
            $"{{ \"frame\": {c.Frame + 4}, \"buttons\": 0 }}",
        })) + " ] }";

    public static Shot Run(TempFolder temp, int frames, string? inputScript, params string[] extra)
    {
        string png = temp.Combine("shots", Guid.NewGuid().ToString("N") + ".png");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png,
            "--set", "paths.persistent=" + temp.Combine("persistent"), "--set", "paths.temporary=" + temp.Combine("temporary"),
            "--set", $"window.width={Width}", "--set", $"window.height={Height}", "--set", "device.imageEffects=false",
            // The samples' panels stand on the developer card; a later scene.first in extra wins.
            "--set", "scene.first=Developer",
        };
        if (inputScript is not null)
        {
            string file = temp.Combine("input-" + Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllText(file, inputScript);
            args.AddRange(["--input", file]);
        }
        args.AddRange(extra);
        var result = BuiltProgram.RunInWindow(args, temp, Width, Height);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
        Assert.True(File.Exists(png), $"No screenshot at {png}:\n{result.StdErr}");
        var image = Raylib.LoadImage(png);
        try
        {
            var pixels = new (byte, byte, byte)[image.Width, image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels[x, y] = (c.R, c.G, c.B);
                }
            return new Shot(pixels, result.StdOut + result.StdErr);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The mean colour of a region; y counts from the top.</summary>
    public static (double R, double G, double B) Mean(this Shot shot, int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) { var p = shot.Pixels[x, y]; r += p.R; g += p.G; b += p.B; }
        int n = w * h;
        return (r / n, g / n, b / n);
    }

    /// <summary>How many pixels of a region pass the test; y counts from the top.</summary>
    public static int Count(this Shot shot, int x0, int y0, int w, int h, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (test(shot.Pixels[x, y])) n++;
        return n;
    }

    public static void AssertNear((double R, double G, double B) expected, (double R, double G, double B) actual, string where)
    {
        double d = Math.Sqrt((expected.R - actual.R) * (expected.R - actual.R) + (expected.G - actual.G) * (expected.G - actual.G) +
                             (expected.B - actual.B) * (expected.B - actual.B));
        Assert.True(d < 40, $"{where}: expected about {expected}, saw {actual}.");
    }
}
