using Raylib_cs;

namespace Integration.Tests;

/// <summary>
/// The world camera rig in a real window under Xvfb: the check scene "Checks/WorldCamera" (a red 8 × 8
/// marker on green ground, the rig 100 high at a pitch of 50° looking at it), driven by scripted input.
/// </summary>
public sealed class WorldCameraRunTests : IDisposable
{
    private const int Width = 320, Height = 240;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // One wheel notch up at frame 20 (100 -> 50 high), then a drag of 100 pixels to the right, released
    // at x 200: beyond the right-edge band (320 - 150) in its lower half, where a tap would zoom out.
    private const string DragAndWheel = """
        { "frames": [
          { "frame": 20, "wheel": [0, 1] },
          { "frame": 60, "pointer": [100, 100], "buttons": 1 },
          { "frame": 61, "pointer": [110, 100] }, { "frame": 62, "pointer": [120, 100] }, { "frame": 63, "pointer": [130, 100] },
          { "frame": 64, "pointer": [140, 100] }, { "frame": 65, "pointer": [150, 100] }, { "frame": 66, "pointer": [160, 100] },
          { "frame": 67, "pointer": [170, 100] }, { "frame": 68, "pointer": [180, 100] }, { "frame": 69, "pointer": [190, 100] },
          { "frame": 70, "pointer": [200, 100] },
          { "frame": 72, "buttons": 0 }
        ] }
        """;

    private (string Log, (double X, double Y, int Count) Marker) Run(string? script)
    {
        string png = _temp.Combine("shots", Guid.NewGuid().ToString("N") + ".png");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", "100", "--screenshot", png,
            "--set", "paths.persistent=" + _temp.Combine("persistent"), "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--set", "scene.first=Checks/WorldCamera", "--set", $"window.width={Width}", "--set", $"window.height={Height}",
            "--set", "device.imageEffects=false",
        };
        if (script is not null)
        {
            string file = _temp.Combine("input-" + Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllText(file, script);
            args.AddRange(["--input", file]);
        }
        BuiltProgram.Result result;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            result = BuiltProgram.Run(BuiltProgram.Dotnet, args, _temp.Path);
        else
        {
            string? xvfb = BuiltProgram.FindOnPath("xvfb-run");
            Skip.If(xvfb is null, "No display: DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb xauth).");
            result = BuiltProgram.Run(xvfb!, ["-a", "-f", _temp.Combine("xauth"), "-s", $"-screen 0 {Width}x{Height}x24", BuiltProgram.Dotnet, .. args], _temp.Path);
        }
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[ERROR]", result.StdErr);
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);

        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            double sx = 0, sy = 0;
            int n = 0;
            for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R > 150 && c.G < 80 && c.B < 80) { sx += x; sy += y; n++; }
            }
            Assert.True(n > 20, $"Only {n} red pixels: the marker is not on screen.");
            return (result.StdOut + result.StdErr, (sx / n, sy / n, n));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void A_wheel_notch_and_a_drag_zoom_the_rig_in_and_move_it_as_the_geometry_says()
    {
        var (stillLog, still) = Run(null);
        var (log, moved) = Run(DragAndWheel);

        // Untouched, the rig rests where the scene put it, the marker in the middle of the picture.
        Assert.Contains("Map camera at rest: height 100, looking at (0, 0)", stillLog);
        Assert.InRange(still.X, Width / 2 - 3, Width / 2 + 3);
        Assert.InRange(still.Y, Height / 2 - 3, Height / 2 + 3);

        // The log: rest at 100, the notch halves the height along the view axis, the drag moves the view
        // 15 units to the left (100 px at height 50 with the drag factor -0.03), and the release at the
        // right edge after a drag is no zoom step.
        var rests = log.Split('\n').Where(l => l.Contains("Map camera at rest")).Select(l => l.Trim()).ToList();
        Assert.Equal(
            ["[INFO] Map camera at rest: height 100, looking at (0, 0)",
             "[INFO] Map camera at rest: height 50, looking at (0, 0)",
             "[INFO] Map camera at rest: height 50, looking at (-15, 0)"], rests);

        // The picture: at half the height the marker covers about four times the pixels, and it sits
        // 15 units right of the view centre, 65.27 units from the camera (50 / sin 50°): with a 60° view
        // 240 pixels high that is 15 / (65.27 · tan 30°) · 120 ≈ 48 pixels right of the middle.
        double ratio = (double)moved.Count / still.Count;
        Assert.InRange(ratio, 3.0, 5.0);
        Assert.InRange(moved.X, Width / 2 + 42, Width / 2 + 54);
        Assert.InRange(moved.Y, Height / 2 - 5, Height / 2 + 5);
    }
}
