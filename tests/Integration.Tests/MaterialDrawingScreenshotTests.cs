using static Integration.Tests.ScreenPixels;

namespace Integration.Tests;

/// <summary>
/// Runs the built App on the check scenes of per-renderer and per-graphic material data in a small real
/// window under Xvfb: painted vertex colours drawn through a renderer's additional streams, UI graphics
/// drawn through their materials' own shaders, and material values that clips animate. Each compares the
/// picture with the feature on and off.
/// </summary>
public sealed class MaterialDrawingScreenshotTests : IDisposable
{
    private const int Width = 320, Height = 240;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private (byte R, byte G, byte B)[,] Shoot(string scene, int frames = 5, params string[] settings)
    {
        string png = _temp.Combine("shots", scene.Replace('/', '_') + "-" + Guid.NewGuid().ToString("N") + ".png");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png,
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
        return Read(png, Width, Height);
    }

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    private static void AssertNear((double R, double G, double B) expected, (double R, double G, double B) actual, string where, double within = 45) =>
        Assert.True(Distance(expected, actual) < within, $"{where}: expected about {expected}, saw {actual}.");

    [SkippableFact]
    public void A_mesh_renderer_draws_the_painted_colours_of_its_additional_streams()
    {
        var on = Shoot("PaintedColours");
        var off = Shoot("PaintedColoursOff");

        // The painted quad spans x 22..142 and y 60..180 of the picture (from the top); the miscounted one x 178..298.
        (string Corner, int X, int Y, (double, double, double) Painted)[] corners =
        [
            ("bottom left", 24, 168, (255, 0, 0)),
            ("top left", 24, 62, (0, 255, 0)),
            ("top right", 130, 62, (0, 0, 255)),
            ("bottom right", 130, 168, (255, 255, 0)),
        ];
        foreach (var (corner, x, y, painted) in corners)
        {
            AssertNear(painted, Mean(on, x, y, 10, 10), $"the painted {corner} corner", within: 70);
            AssertNear((128, 128, 128), Mean(off, x, y, 10, 10), $"the unpainted {corner} corner");
            // Three colours for four vertices paint nothing: the mesh's own grey is drawn.
            AssertNear((128, 128, 128), Mean(on, x + 156, y, 10, 10), $"the {corner} corner of the miscounted quad");
        }
    }

    private static int Count((byte R, byte G, byte B)[,] p, int x0, int y0, int w, int h, Func<(byte R, byte G, byte B), bool> which)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (which(p[x, y])) n++;
        return n;
    }

    private static bool Reddish((byte R, byte G, byte B) c) => c.R > c.G + 80;

    [SkippableFact]
    public void A_text_drawn_through_the_fancy_text_shader_glows_and_its_soft_shadow_stays_plain()
    {
        var on = Shoot("FancyText");
        var off = Shoot("FancyTextOff");

        // "HOLO" in white over the top half; the material's red glow rims its strokes.
        int glowOn = Count(on, 60, 10, 200, 100, Reddish), glowOff = Count(off, 60, 10, 200, 100, Reddish);
        Assert.True(glowOn > 300, $"red glow pixels round the text: {glowOn}");
        Assert.True(glowOff < 10, $"red pixels without the material: {glowOff}");
        int whiteOn = Count(on, 60, 10, 200, 100, c => c.R > 200 && c.G > 200 && c.B > 200);
        Assert.True(whiteOn > 300, $"the strokes stay white inside the glow: {whiteOn}");
        // The soft shadow of the lower "HO", moved 160 pixels right, is drawn by the same shader but its
        // copies' second uv set is cleared: dark, with no glow.
        int shadowDark = Count(on, 180, 130, 130, 100, c => c.R + c.G + c.B < 60);
        Assert.True(shadowDark > 300, $"dark shadow pixels: {shadowDark}");
        Assert.True(Count(on, 180, 130, 130, 100, Reddish) < 10, "the shadow has no glow");
        Assert.True(Count(on, 20, 130, 130, 100, Reddish) > 150, "the lower text itself glows");
    }

    // Frames stepped by a fixed 0.05 s, so frame 5 shows the clips about a fifth of a second in and frame
    // 20 about one second in, where the pulse is at its height, however busy the machine.
    private (byte R, byte G, byte B)[,] ShootAt(string scene, int frames) => Shoot(scene, frames, "window.fixedFrameSeconds=0.05");

    [SkippableFact]
    public void Clips_that_animate_material_values_pulse_the_renderers_drawing_them()
    {
        var early = ShootAt("MaterialPulse", 5);
        var height = ShootAt("MaterialPulse", 20);
        var off = ShootAt("MaterialPulseOff", 20);

        // Left: an unlit quad whose colour's green and blue fall from 1 to 0 over the first second.
        var tintEarly = Mean(early, 30, 70, 100, 100);
        var tintHeight = Mean(height, 30, 70, 100, 100);
        Assert.True(tintEarly.G > 150 && tintEarly.R > 240, $"near white a fifth of a second in: {tintEarly}");
        AssertNear((255, 0, 0), tintHeight, "red at the pulse's height", within: 50);
        AssertNear((255, 255, 255), Mean(off, 30, 70, 100, 100), "the material's own white without the clip");
        // Right: a quad whose brightness is the animated float _Glow, rising from 0 to 1.
        double glowEarly = Mean(early, 186, 70, 100, 100).G, glowHeight = Mean(height, 186, 70, 100, 100).G;
        Assert.True(glowEarly < 120, $"dim a fifth of a second in: green {glowEarly:F0}");
        Assert.True(glowHeight > 200, $"bright at the pulse's height: green {glowHeight:F0}");
        Assert.True(Mean(off, 186, 70, 100, 100).G < 10, "the material's own _Glow of 0 without the clip");
    }

    [SkippableFact]
    public void Image_anim_carries_animated_floats_and_vectors_to_the_image_s_material_and_its_shader_shows_them()
    {
        var early = ShootAt("ImageAnim", 5);
        var height = ShootAt("ImageAnim", 20);
        var off = ShootAt("ImageAnimOff", 20);

        // Both images are amber through a shader that scales by _Brightness and adds _Shift; the left one's
        // clip takes the brightness from 1 to 0 and the shift's blue from 0 to 1 over the first second.
        // A raw image on the right draws through the same shader with its material's half brightness and
        // half green shift.
        (double, double, double) amber = (255, 192, 64), dimmed = (128, 224, 32);
        foreach (var (shot, name) in new[] { (early, "early"), (height, "at the height"), (off, "without ImageAnim") })
        {
            AssertNear(amber, Mean(shot, 125, 70, 70, 100), $"the still image {name}");
            AssertNear(dimmed, Mean(shot, 230, 70, 70, 100), $"the raw image {name}");
        }
        AssertNear(amber, Mean(off, 20, 70, 70, 100), "the animated image without ImageAnim");
        var animatedEarly = Mean(early, 20, 70, 70, 100);
        Assert.True(animatedEarly.R is > 120 and < 240 && animatedEarly.B > 90, $"dimmed and bluer a fifth of a second in: {animatedEarly}");
        AssertNear((0, 0, 255), Mean(height, 20, 70, 70, 100), "black plus the whole blue shift at the height", within: 50);
    }
}
