/*
 * Checks each camera effect by starting the built App on a small scene and measuring the picture
 * it saves. A test usually takes two shots, one of the scene with the effect and one of its "Off"
 * partner, then compares the mean colour of fixed rectangles in both. The "Off" picture proves
 * what the scene looks like by itself, so a difference can be put down to the effect. Rectangles
 * are given as x, y, width and height in window pixels, so the scenes' layout, the window size and
 * the numbers in the tests must change together.
 */
using Raylib_cs;

using static Integration.Tests.ScreenPixels;

namespace Integration.Tests;

/// <summary>
/// Runs the built App on the camera-effect check scenes ("Scenes/Checks/...") in a small real window under
/// Xvfb and compares regions of the picture with the effect on and off.
/// </summary>
public sealed class EffectCheckScreenshotTests : IDisposable
{
    private const int Width = 320, Height = 240;
    /// <summary>
    /// xUnit makes a new instance for each test case, so the shots of one test share this folder
    /// and its persistent and temporary paths, while other cases hold their own TempFolder.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Runs one scene to its end and returns the saved picture as an array indexed [x, y]. The
    /// extra settings go after the fixed ones, each as its own "--set" pair.
    /// </summary>
    private (byte R, byte G, byte B)[,] Shoot(string scene, params string[] settings)
    {
        // The Guid keeps repeated shots of one scene from sharing a file, and replacing the slash
        // keeps a nested scene name from adding a folder level.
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
        // The exit code is checked before the picture is read, so a run that failed reports its
        // error output rather than a missing file.
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        // A run can log an error and still exit with 0, and its picture would then be compared as
        // if the effect had worked.
        Assert.DoesNotContain("[ERROR]", result.StdErr);
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
        return Read(png, Width, Height);
    }

    /// <summary>
    /// A plain average of the channels, not luminance: pure green counts as 85, the same as pure
    /// red or blue.
    /// </summary>
    private static double Brightness((double R, double G, double B) c) => (c.R + c.G + c.B) / 3;

    /// <summary>
    /// Bytes add up to an int, so dividing by 3.0 keeps the fraction; with 3, the pixel (1, 1, 0)
    /// would give 0 instead of 0.67 and the steps between neighbours would be rounded.
    /// </summary>
    private static double Brightness((byte R, byte G, byte B) c) => (c.R + c.G + c.B) / 3.0;

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>
    /// The limit of 40 is a straight-line distance over the three channels together: one channel
    /// may be off by 39, but a grey only by 23 in each channel (distance 39.8), as 24 gives 41.6.
    /// </summary>
    private static void AssertNear((double R, double G, double B) expected, (double R, double G, double B) actual, string where) =>
        Assert.True(Distance(expected, actual) < 40, $"{where}: expected about {expected}, saw {actual}.");

    [SkippableFact]
    public void The_bloom_halo_falls_off_smoothly_without_the_steps_of_its_small_levels()
    {
        var p = Shoot("Bloom");

        // From just right of the sphere outwards along its middle row the halo fades; sampled bilinearly
        // its smallest levels (five pixels a texel) blend, where nearest sampling jumps at each texel.
        var row = new double[90];
        // Covers x 186 to 275 on the row y = 120.
        for (int i = 0; i < row.Length; i++) row[i] = Brightness(p[186 + i, 120]);
        double steepest = 0;
        for (int i = 1; i < row.Length; i++) steepest = Math.Max(steepest, Math.Abs(row[i] - row[i - 1]));
        string profile = string.Join(" ", row.Where((_, i) => i % 5 == 0).Select(v => v.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)));
        // A flat row would pass the smoothness check below without any halo, so the fade has to be
        // shown first.
        Assert.True(row[0] > row[^1] + 10, $"the halo fades outwards: {profile}");
        // A drop of 15 between two texels is 3 a pixel when blended over five pixels and passes;
        // as a single jump of 15 it fails.
        Assert.True(steepest < 4, $"largest step between neighbouring pixels {steepest:F0}: {profile}");
    }

    [SkippableFact]
    public void A_box_blur_mixes_the_colours_across_their_borders()
    {
        var on = Shoot("BoxBlur");
        var off = Shoot("BoxBlurOff");

        // Just left of the red / green border in the top half, and inside the quad's left edge.
        var border = Mean(on, 152, 40, 6, 20);
        AssertNear((255, 0, 0), Mean(off, 152, 40, 6, 20), "left of the border without blur");
        // Pure red has no green and pure green no red, so both channels above 60 can only come
        // from mixing.
        Assert.True(border.G > 60 && border.R > 60, $"red and green mix at the border with blur: {border}");
        double edgeOn = Mean(on, 41, 20, 4, 40).R, edgeOff = Mean(off, 41, 20, 4, 40).R;
        Assert.True(edgeOn + 60 < edgeOff, $"the black outside the quad bleeds in at its edge: red {edgeOn:F0} with blur, {edgeOff:F0} without");
        // This far from the borders the blur should average red with red, so a blur that shifts or
        // darkens the whole picture fails here.
        AssertNear((255, 0, 0), Mean(on, 90, 30, 20, 20), "deep inside the red quarter");
    }

    [SkippableFact]
    public void The_colour_grade_s_vignette_darkens_the_corners_and_keeps_the_middle()
    {
        var on = Shoot("EasyImageEffect");
        var off = Shoot("EasyImageEffectOff");

        AssertNear(Mean(off, 150, 110, 20, 20), Mean(on, 150, 110, 20, 20), "the middle");
        // The four squares mirror each other about the window's middle: x 42 to 57 against 262 to
        // 277, and y 2 to 17 against 222 to 237.
        foreach (var (x, y) in new[] { (42, 2), (262, 2), (42, 222), (262, 222) })
        {
            double corner = Brightness(Mean(on, x, y, 16, 16)), plain = Brightness(Mean(off, x, y, 16, 16));
            Assert.True(corner + 40 < plain, $"corner at ({x}, {y}): {corner:F0} with the vignette, {plain:F0} without");
        }
    }

    [SkippableFact]
    public void The_colour_grade_with_no_saturation_turns_each_colour_to_its_grey()
    {
        var on = Shoot("ColourGrade");
        var off = Shoot("ColourGradeOff");

        // Brightness 0.8 of each colour's luminance: red 43, green 146, blue 15, yellow 189.
        AssertNear((43, 43, 43), Mean(on, 60, 20, 40, 40), "red");
        // The greys follow from the luminance weights 0.2126, 0.7152 and 0.0722: green gives 0.8 x
        // 0.7152 x 255 = 146, and yellow is red and green together, 43 + 146 = 189.
        AssertNear((146, 146, 146), Mean(on, 220, 20, 40, 40), "green");
        AssertNear((15, 15, 15), Mean(on, 60, 180, 40, 40), "blue");
        AssertNear((189, 189, 189), Mean(on, 220, 180, 40, 40), "yellow");
        AssertNear((255, 0, 0), Mean(off, 60, 20, 40, 40), "red without the grade");
    }

    [SkippableFact]
    public void Tone_mapping_alone_brings_full_colours_down_the_filmic_curve_and_keeps_black()
    {
        var on = Shoot("Tonemapping");
        var off = Shoot("TonemappingOff");

        // The curve takes 1 to about 0.80 and 0 to 0.
        AssertNear((204, 0, 0), Mean(on, 60, 20, 40, 40), "red");
        // Each full channel goes from 255 to 0.80 x 255 = 204. An unmapped yellow would be 72 away
        // from this, and an unmapped red 51, both beyond the tolerance of 40.
        AssertNear((204, 204, 0), Mean(on, 220, 180, 40, 40), "yellow");
        AssertNear((255, 255, 0), Mean(off, 220, 180, 40, 40), "yellow without tone mapping");
        AssertNear((0, 0, 0), Mean(on, 0, 0, 30, Height), "black");
    }

    [SkippableFact]
    public void Numbers_fed_into_a_material_every_frame_change_what_its_effect_draws()
    {
        var on = Shoot("ImageMaterials");
        var off = Shoot("ImageMaterialsOff");

        // Saturation 0 and brightness 0.5 fed in: green becomes the grey of half its luminance.
        AssertNear((91, 91, 91), Mean(on, 220, 20, 40, 40), "green, fed");
        // The same spot is pure green when nothing is fed in, so the grey above comes from the fed
        // numbers: 0.5 x 0.7152 x 255 = 91.
        AssertNear((0, 255, 0), Mean(off, 220, 20, 40, 40), "green with the material's own values");
    }

    [SkippableFact]
    public void A_camera_asked_for_depth_gives_its_effects_the_depth_it_drew()
    {
        var on = Shoot("CameraDepth");
        var off = Shoot("CameraDepthOff");

        // The tint grows with the depth it reads; without the depth texture every pixel reads the far plane.
        double near = Brightness(Mean(on, 80, 105, 30, 30)), far = Brightness(Mean(on, 192, 110, 20, 20));
        Assert.True(near + 60 < far, $"near box {near:F0}, far box {far:F0}");
        // Both boxes are white in this picture, so the difference in brightness above can't come
        // from their own colours.
        AssertNear((255, 255, 255), Mean(off, 80, 105, 30, 30), "the near box without depth");
        AssertNear((255, 255, 255), Mean(off, 192, 110, 20, 20), "the far box without depth");
    }

    [SkippableFact]
    public void Distance_fog_covers_low_ground_more_than_high_and_leaves_the_sky_clear()
    {
        var on = Shoot("DistanceFog");
        var off = Shoot("DistanceFogOff");
        // Scores a colour from -255 for pure green to 255 for pure magenta, with every grey at 0,
        // so one number tells how far the fog has covered a green box.
        static double Magenta((double R, double G, double B) c) => (c.R + c.B) / 2 - c.G;

        // The low box (bottom left) and the high box (top right) are both green without the fog.
        double lowOn = Magenta(Mean(on, 115, 165, 10, 10)), highOn = Magenta(Mean(on, 192, 75, 10, 10));
        double lowOff = Magenta(Mean(off, 115, 165, 10, 10)), highOff = Magenta(Mean(off, 192, 75, 10, 10));
        Assert.True(lowOff < -150 && highOff < -150, $"without fog: low {lowOff:F0}, high {highOff:F0}");
        Assert.True(lowOn > highOn + 150, $"with fog: low {lowOn:F0}, high {highOn:F0}");
        // Fog laid over the background as well would tint this corner, which has to stay black.
        AssertNear((0, 0, 0), Mean(on, 0, 0, 40, 40), "the sky");
    }

    [SkippableTheory]
    [InlineData("PartBloom")]
    [InlineData("PartBloom123")]
    [InlineData("PostEffectBloom")]
    public void A_bloom_variant_lights_the_dark_round_a_bright_object(string scene)
    {
        // Each scene name in the data needs a partner with "Off" at its end.
        var on = Shoot(scene);
        var off = Shoot(scene + "Off");

        // The sphere is about 25 px across in the middle; the dark round it, left and right, and a far corner.
        double ringOff = Brightness(Mean(off, 176, 110, 14, 20)) + Brightness(Mean(off, 130, 110, 14, 20));
        // Both ring values are sums of two means, left and right of the sphere, so the limits of
        // 10 and 20 below apply to the sum and not to one side.
        double ringOn = Brightness(Mean(on, 176, 110, 14, 20)) + Brightness(Mean(on, 130, 110, 14, 20));
        Assert.True(ringOff < 10, $"ring without bloom {ringOff:F0}");
        Assert.True(ringOn > ringOff + 20, $"ring with bloom {ringOn:F0}, without {ringOff:F0}");
        // Together with the next check this rules out a bloom that brightens the whole picture or
        // spreads the sphere's light away.
        Assert.True(Brightness(Mean(on, 0, 0, 20, 20)) < 10, "the far corner stays dark");
        Assert.True(Brightness(Mean(on, 150, 110, 20, 20)) > 200, "the sphere itself stays bright");
    }

    [SkippableFact]
    public void The_outline_effect_rings_the_object_its_second_camera_drew_in_the_outline_colour()
    {
        var on = Shoot("Outline");
        var off = Shoot("OutlineOff");

        AssertNear(Mean(off, 150, 110, 20, 20), Mean(on, 150, 110, 20, 20), "the box itself");
        foreach (var (x, y, w, h, side) in new[] { (128, 110, 6, 20, "left"), (186, 110, 6, 20, "right"), (150, 88, 20, 6, "top"), (150, 146, 20, 6, "bottom") })
        {
            var ring = Mean(on, x, y, w, h);
            // The outline is yellow. The limit of 80 leaves room for a line thinner than the
            // strip: full yellow over two of its six pixels averages 85.
            Assert.True(ring.R > 80 && ring.G > 80 && ring.B < 40, $"{side} of the box with the outline: {ring}");
            AssertNear((0, 0, 0), Mean(off, x, y, w, h), side + " of the box without it");
        }
        AssertNear((0, 0, 0), Mean(on, 0, 0, 40, 40), "far from the box");
    }

    [SkippableFact]
    public void A_floor_mirror_shows_the_stacked_boxes_reflected_below_their_base()
    {
        var on = Shoot("Mirror");
        var off = Shoot("MirrorOff");

        // Red box on the floor with a green one on top, a mirror in front of them. Reflected, red meets
        // the base and green lies further down; the mirror camera left where it stands shows neither there.
        AssertNear((255, 0, 0), Mean(on, 150, 128, 20, 8), "just below the base, in the mirror");
        AssertNear((0, 255, 0), Mean(on, 150, 170, 20, 8), "further down the mirror");
        // The mirror shows blue where no box is reflected, so red and green in the two checks
        // above are reflections and not the mirror's own colour.
        AssertNear((0, 0, 255), Mean(on, 70, 165, 20, 8), "the mirror beside the reflection");
        AssertNear((0, 0, 255), Mean(off, 150, 128, 20, 8), "just below the base without the mirror cameras' steering");
        AssertNear((0, 0, 255), Mean(off, 150, 170, 20, 8), "further down without the steering");
        // The boxes must look the same in both pictures: the steering may change only what the
        // mirror shows.
        AssertNear(Mean(off, 150, 70, 20, 20), Mean(on, 150, 70, 20, 20), "the boxes themselves");
    }

    [SkippableTheory]
    [InlineData("CloudLayers")]
    [InlineData("CloudsInstanced")]
    public void A_cloud_volume_draws_its_layers_as_a_pale_sheet_over_the_ground(string scene)
    {
        var on = Shoot(scene);
        // Both ways of drawing the clouds are measured against this one scene without them.
        var off = Shoot("CloudsOff");

        var cloud = Mean(on, 130, 92, 60, 12);
        double ground = Brightness(Mean(off, 130, 92, 60, 12));
        Assert.True(Brightness(cloud) > ground + 120, $"the cloud {cloud}, the ground there without it {ground:F0}");
        // Brightness alone would not tell cloud from brightly lit ground, so red and blue must lie
        // within 40 and green may exceed red by less than 50; pure green exceeds it by 255.
        Assert.True(Math.Abs(cloud.R - cloud.B) < 40 && cloud.G - cloud.R < 50, $"the cloud is pale, not the ground's green: {cloud}");
        AssertNear(Mean(off, 20, 200, 40, 30), Mean(on, 20, 200, 40, 30), "ground away from the cloud");
    }
}
