using Raylib_cs;

namespace Integration.Tests;

/// <summary>
/// A UI material with a UI shader of its own, in a real window under Xvfb: the check scene
/// "Checks/UIBlink" shows a white 200 x 160 image at the centre of a grey screen through the blink
/// overlay's shader, opened to half sizes of 0.3 by 0.2 of the image with a sharp edge (_Size 0.5).
/// </summary>
public sealed class UIShaderScreenshotTests : IDisposable
{
    private const int Width = 320, Height = 240;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void The_blink_shader_darkens_the_image_outside_its_eye_shaped_opening()
    {
        string png = _temp.Combine("shots", "blink.png");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", "5", "--screenshot", png,
            "--set", "paths.persistent=" + _temp.Combine("persistent"), "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--set", "scene.first=Checks/UIBlink", "--set", $"window.width={Width}", "--set", $"window.height={Height}",
            "--set", "device.imageEffects=false",
        };
        var result = BuiltProgram.RunInWindow(args, _temp, Width, Height);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[ERROR]", result.StdErr);

        var image = Raylib.LoadImage(png);
        try
        {
            int Grey(int x, int y) { var c = Raylib.GetImageColor(image, x, y); return (c.R + c.G + c.B) / 3; }
            // The image spans x 60..260 and y 40..200 (from the top); the opening x 120..200, y 88..152.
            Assert.InRange(Grey(160, 120), 240, 255);  // the middle of the opening: the image's white
            Assert.InRange(Grey(70, 50), 0, 20);       // inside the image, far outside the opening: dark
            Assert.InRange(Grey(250, 190), 0, 20);
            Assert.InRange(Grey(160, 60), 0, 20);      // above the opening
            Assert.InRange(Grey(20, 20), 118, 138);    // the grey screen around the image
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
