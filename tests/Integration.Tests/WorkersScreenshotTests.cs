using Raylib_cs;

namespace Integration.Tests;

/// <summary>
/// The sample's city workers in a window: two of them in different poses on the cells of the yard's
/// path-finder, whose debug viewer draws the cells over the scene.
/// </summary>
public sealed class WorkersScreenshotTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void The_working_and_the_resting_worker_stand_in_their_cells_in_two_poses_under_the_viewer_overlay()
    {
        string png = _temp.Combine("shots", "workers.png");
        var result = Run(png, "--frames", "150", "--set", "debug.pathingViewer=true", "--set", "device.imageEffects=false");
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.True(File.Exists(png), $"No screenshot at {png}:\n{result.StdErr}");
        Assert.DoesNotContain("[EXCEPTION]", result.StdOut + result.StdErr);

        var image = Raylib.LoadImage(png);
        try
        {
            // The viewer's cubes in the unit colours of the palette: entry 4 (red) holds the builder's
            // cell, entry 2 (green) the rester's; both cells are in the same row.
            var builderCell = Box(image, (204, 0, 0));
            var resterCell = Box(image, (0, 204, 0));
            Assert.True(builderCell.Count > 100, $"The builder's cell cube is not drawn ({builderCell.Count} pixels).");
            Assert.True(resterCell.Count > 100, $"The rester's cell cube is not drawn ({resterCell.Count} pixels).");
            Assert.True(Math.Abs(builderCell.Bottom - resterCell.Bottom) < (builderCell.Bottom - builderCell.Top) / 3,
                "The two cells are not in one row of the view.");

            // How far above its cell's lowest edge each figure reaches, in heights of its cube's outline
            // on the screen: the standing builder past the top of its cube, the sitting rester well below.
            double builder = Reach(image, builderCell);
            double rester = Reach(image, resterCell);
            Assert.True(builder > 1.15, $"The working worker reaches {builder:0.00} cube heights: not standing.");
            Assert.True(rester is > 0.5 and < 1.05, $"The resting worker reaches {rester:0.00} cube heights: not sitting.");
            Assert.True(builder - rester > 0.25, $"The two workers stand alike ({builder:0.00} and {rester:0.00}).");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private readonly record struct Extent(int Left, int Top, int Right, int Bottom, int Count);

    // The bounding box of the pixels within a small distance of the colour.
    private static Extent Box(Image image, (int R, int G, int B) color)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1, count = 0;
        for (int y = 0; y < image.Height; y++)
        for (int x = 0; x < image.Width; x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            if (Math.Abs(c.R - color.R) > 12 || Math.Abs(c.G - color.G) > 12 || Math.Abs(c.B - color.B) > 12) continue;
            count++;
            left = Math.Min(left, x); right = Math.Max(right, x);
            top = Math.Min(top, y); bottom = Math.Max(bottom, y);
        }
        return new Extent(left, top, right, bottom, count);
    }

    // The topmost row of a worker's shirt or skin within the middle of the cube's columns, measured up
    // from the cube's bottom in cube heights.
    private static double Reach(Image image, Extent cell)
    {
        int height = cell.Bottom - cell.Top;
        int quarter = (cell.Right - cell.Left) / 4;
        for (int y = Math.Max(0, cell.Top - 2 * height); y < cell.Bottom; y++)
        {
            int hits = 0;
            for (int x = cell.Left + quarter; x <= cell.Right - quarter; x++)
                if (IsWorker(Raylib.GetImageColor(image, x, y))) hits++;
            if (hits >= 3) return (double)(cell.Bottom - y) / height;
        }
        return 0;
    }

    // The magenta shirt (red leads, blue close behind, little green) or the pale skin (red, then green, then blue).
    private static bool IsWorker(Color c) =>
        (c.R > 90 && c.G < c.R * 0.45 && c.B > c.R * 0.4 && c.B < c.R * 1.1)
        || (c.R > 140 && c.G > c.R * 0.6 && c.G < c.R * 0.9 && c.B > c.R * 0.4 && c.B < c.G * 0.9);

    // Runs the App in a window, under Xvfb when there is no display; skips when none can be had.
    private BuiltProgram.Result Run(string png, params string[] extra)
    {
        string[] args =
        [
            BuiltProgram.PathOf("App"),
            "--set", "paths.persistent=" + _temp.Combine("persistent"),
            "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--screenshot", png, "--set", $"window.width={Width}", "--set", $"window.height={Height}",
            "--set", "scene.first=Developer",
            .. extra,
        ];
        return BuiltProgram.RunInWindow(args, _temp, Width, Height);
    }
}
