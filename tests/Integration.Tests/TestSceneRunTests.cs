using Raylib_cs;

namespace Integration.Tests;

/// <summary>
/// The light-turn atlas test scene in a real window under Xvfb: scripted clicks open its menu, take one
/// tile from the monitor camera's render target (read back from the GPU) and write the atlas.
/// </summary>
public sealed class TestSceneRunTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private const int Width = 1280, Height = 720;

    // The scene in a 1280 x 720 window for the frames, with its input script and a screenshot at the end.
    private BuiltProgram.Result RunScene(string scene, int frames, string png, string script, params string[] extra) =>
        BuiltProgram.RunInWindow(
        [
            BuiltProgram.PathOf("App"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png,
            "--input", script, "--set", "scene.first=" + scene, "--set", "device.imageEffects=false",
            "--set", "paths.persistent=" + _temp.Combine("persistent"), "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--set", $"window.width={Width}", "--set", $"window.height={Height}", .. extra,
        ], _temp, Width, Height);

    [SkippableFact]
    public void Clicks_take_a_tile_of_the_render_target_into_the_atlas_and_write_it()
    {
        // Button centres, top-down as the GUI places them; the script counts rows from the bottom.
        string Click(int frame, int x, int yFromTop) =>
            $"{{ \"frame\": {frame}, \"pointer\": [{x}, {Height - yFromTop}] }}, {{ \"frame\": {frame + 1}, \"buttons\": 1 }}, {{ \"frame\": {frame + 3}, \"buttons\": 0 }}";
        string script = _temp.Combine("clicks.json");
        File.WriteAllText(script, $"{{ \"frames\": [ {Click(20, 110, 110)}, {Click(30, 330, 110)}, {Click(40, 550, 110)} ] }}");
        string shots = _temp.Combine("atlas");
        string png = _temp.Combine("window.png");
        var result = RunScene("TestScenes/LightTurnAtlas", 60, png, script, "--set", "tools.screenshotFolder=" + shots);
        string log = result.StdOut + result.StdErr;
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{log}");
        Assert.Contains("clip: TongYongDianJi", log);
        Assert.Contains("mixer: TestAM", log);
        Assert.Contains("group: Master", log);

        string atlas = Path.Combine(shots, "Screenshot0.png");
        Assert.True(File.Exists(atlas), "the atlas was written:\n" + log);
        var image = Raylib.LoadImage(atlas);
        try
        {
            Assert.Equal((512, 512), (image.Width, image.Height));
            // The first take fills the top left tile from the monitor: its sky (the clear colour) at the
            // top, opaque; the tiles never taken stay transparent.
            var sky = Raylib.GetImageColor(image, 64, 4);
            Assert.Equal(255, sky.A);
            Assert.InRange(sky.B, 150, 230);
            Assert.InRange(sky.R, 20, 80);
            Assert.Equal(0, Raylib.GetImageColor(image, 300, 300).A);
            Assert.Equal(0, Raylib.GetImageColor(image, 200, 64).A);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        var window = Raylib.LoadImage(png);
        try
        {
            // The curve grows in half-transparent yellow over the dark background, left of the middle.
            int yellow = 0;
            for (int y = 150; y < 500; y++)
                for (int x = 250; x < 800; x++)
                {
                    var c = Raylib.GetImageColor(window, x, y);
                    if (c.R > 90 && c.G > 80 && c.R - c.B > 50) yellow++;
                }
            Assert.True(yellow > 30, $"{yellow} yellow pixels");
        }
        finally
        {
            Raylib.UnloadImage(window);
        }
    }

    [SkippableFact]
    public void The_model_action_preview_makes_its_controller_and_shows_the_unit_on_its_floor()
    {
        string script = _temp.Combine("next.json");
        // "Next >" at (270..390, 10..60) from the top, once the harness's set-up has made the controller.
        File.WriteAllText(script, $"{{ \"frames\": [ {{ \"frame\": 150, \"pointer\": [330, {Height - 35}] }}, {{ \"frame\": 151, \"buttons\": 1 }}, {{ \"frame\": 153, \"buttons\": 0 }} ] }}");
        string png = _temp.Combine("preview.png");
        var result = RunScene("XMCTestScene", 200, png, script);
        string log = result.StdOut + result.StdErr;
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{log}");
        Assert.Contains("Model-action preview ready", log);
        Assert.DoesNotContain("[ERROR]", log);

        var image = Raylib.LoadImage(png);
        try
        {
            int unit = 0, floor = 0;
            for (int y = 150; y < 500; y++)
                for (int x = 500; x < 780; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 180 && c.B > 150 && c.G < 120) unit++;
                }
            for (int x = 0; x < Width; x += 4)
            {
                var c = Raylib.GetImageColor(image, x, 560);
                if (c.G > c.R + 20 && c.G > c.B + 20) floor++;
            }
            Assert.True(unit > 3000, $"{unit} pixels of the unit's coat");
            Assert.True(floor > Width / 8, $"{floor} floor samples on the row");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
