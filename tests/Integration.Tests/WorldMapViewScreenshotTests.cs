namespace Integration.Tests;

/// <summary>
/// The world map's view in a real window under Xvfb: wherever the camera looks over the town, at the
/// run's view and zoomed out, the picture is ground fading into the fog to its very corners; neither the
/// camera's clear colour nor the sky's horizon shows where the ground or the far plane ends.
/// </summary>
public sealed class WorldMapViewScreenshotTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // The scene's clear colour (#A9BCCB) and the sky's default horizon colour.
    private static readonly (double R, double G, double B) ClearColour = (169, 188, 203), Horizon = (191, 209, 229);

    // The map's bundles load in the background: the script holds until the map has arrived, so the
    // picture (and the wheel) come as many frames after it however long a busy machine took.
    private const string MapReady = "World map: tap an enemy army to attack it";
    private const string AtRest = $$"""{ "frames": [ { "frame": 150, "waitFor": "{{MapReady}}" } ] }""";

    // Two notches of the wheel out over the middle of the view: from 18 high to 72.
    private const string ZoomOut = $$"""
        { "frames": [ { "frame": 150, "waitFor": "{{MapReady}}", "pointer": [640, 360] }, { "frame": 160, "wheel": [0, -1] }, { "frame": 200, "wheel": [0, -1] } ] }
        """;

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(800, 600, false)]
    [InlineData(1280, 720, true)]
    public void The_view_s_corners_show_the_fogged_ground_not_the_clear_colour_or_the_sky(int width, int height, bool zoomedOut)
    {
        string png = _temp.Combine("shots", $"map-{width}-{zoomedOut}.png");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", zoomedOut ? "400" : "300", "--screenshot", png,
            "--set", "scene.first=WorldMap", "--set", "window.fixedFrameSeconds=0.0166667", "--set", "device.imageEffects=false",
            "--set", "paths.persistent=" + _temp.Combine("persistent"), "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--set", $"window.width={width}", "--set", $"window.height={height}",
        };
        string script = _temp.Combine(zoomedOut ? "zoom.json" : "rest.json");
        File.WriteAllText(script, zoomedOut ? ZoomOut : AtRest);
        args.AddRange(["--input", script]);
        var result = BuiltProgram.RunInWindow(args, _temp, width, height);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
        Assert.Contains(MapReady, result.StdErr);
        if (zoomedOut) Assert.Contains("Map camera at rest: height 72", result.StdErr);
        var p = ScreenPixels.Read(png, width, height);

        // The top corners look farthest off: past the town's edge on the right, past the far plane when zoomed out.
        const int w = 40, h = 30;
        var left = ScreenPixels.Mean(p, 0, 0, w, h);
        var right = ScreenPixels.Mean(p, width - w, 0, w, h);
        foreach (var (corner, name) in new[] { (left, "top left"), (right, "top right") })
        {
            Assert.True(Distance(corner, ClearColour) > 20, $"The {name} corner shows the camera's clear colour {corner}.");
            Assert.True(Distance(corner, Horizon) > 20, $"The {name} corner shows the sky's horizon {corner}.");
        }
        // Both are the fog, so they agree.
        Assert.True(Distance(left, right) < 12, $"The top corners differ: {left} and {right}.");
    }

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
