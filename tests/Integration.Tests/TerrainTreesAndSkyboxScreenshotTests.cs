using Raylib_cs;

using static Integration.Tests.ScreenPixels;

namespace Integration.Tests;

/// <summary>
/// Runs the built App on the terrain-tree and six-face sky check scenes in a real window under Xvfb,
/// each beside the same scene with the feature off, and compares regions of the screenshots.
/// </summary>
public sealed class TerrainTreesAndSkyboxScreenshotTests : IDisposable
{
    private const int Width = 320, Height = 240;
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
        var result = BuiltProgram.RunInWindow(args, _temp, 640, 480);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[ERROR]", result.StdErr);
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
        return Read(png, Width, Height);
    }

    private static bool Leafy((double R, double G, double B) c) => c.G > c.R + 50 && c.G > c.B + 50;

    private static void AssertNear((double R, double G, double B) expected, (double R, double G, double B) actual, string where)
    {
        double d = Math.Sqrt(Math.Pow(expected.R - actual.R, 2) + Math.Pow(expected.G - actual.G, 2) + Math.Pow(expected.B - actual.B, 2));
        Assert.True(d < 40, $"{where}: expected about {expected}, saw {actual}.");
    }

    // Where the nine crowns of the grove stand in the picture (a 3 x 3 grid seen from the front and above).
    private static readonly (int X, int Y)[] Crowns =
    [
        (105, 68), (160, 66), (212, 68),
        (95, 98), (160, 82), (224, 98),
        (73, 146), (160, 146), (245, 146),
    ];

    [SkippableFact]
    public void A_terrain_s_trees_are_drawn_from_their_template_at_each_tree_and_not_when_switched_off()
    {
        var on = Shoot("TerrainTrees");
        var off = Shoot("TerrainTreesOff");

        foreach (var (x, y) in Crowns)
        {
            Assert.True(Leafy(Mean(on, x - 3, y - 3, 6, 6)), $"a crown at ({x}, {y}): {Mean(on, x - 3, y - 3, 6, 6)}");
            Assert.False(Leafy(Mean(off, x - 3, y - 3, 6, 6)), $"no crown at ({x}, {y}) with the trees off: {Mean(off, x - 3, y - 3, 6, 6)}");
        }
        // The front middle tree's trunk, brown below its crown; bare ground there with the trees off.
        AssertNear((107, 74, 43), Mean(on, 158, 168, 3, 4), "the front middle trunk");
        AssertNear((128, 128, 128), Mean(off, 150, 160, 20, 20), "the ground with the trees off");
        // The template's inactive part is not drawn: nothing red above the trees.
        var above = Mean(on, 150, 20, 20, 20);
        Assert.False(above.R > 100 && above.G < 60, $"the template's inactive box is drawn: {above}");
    }

    [SkippableFact]
    public void A_sky_clear_draws_the_camera_s_own_cubemap_else_the_scene_s_each_face_where_the_camera_looks()
    {
        var on = Shoot("SkyCubemap");
        var off = Shoot("SkyCubemapOff");

        AssertNear((255, 128, 0), Mean(on, 20, 100, 40, 40), "the left camera's own sky, looking along +z");
        AssertNear((255, 0, 255), Mean(on, 260, 100, 40, 40), "the scene's sky, looking along +z");
        AssertNear((0, 0, 255), Mean(on, 140, 10, 40, 40), "the scene's sky straight up");
        AssertNear((255, 0, 0), Mean(on, 140, 190, 40, 40), "the scene's sky, looking along +x");
        foreach (var (x, y) in new[] { (20, 100), (260, 100), (140, 10), (140, 190) })
            AssertNear((255, 255, 255), Mean(off, x, y, 40, 40), $"the sky colours at ({x}, {y}) without a cubemap");
    }
}
