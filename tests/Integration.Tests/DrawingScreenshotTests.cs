using Raylib_cs;

using static Integration.Tests.ScreenPixels;

namespace Integration.Tests;

/// <summary>
/// Runs the built App on the drawing check scenes ("Scenes/Checks/...") in a real window under Xvfb and
/// compares regions of the screenshot: what each drawing feature must show, by colour, not by pixel.
/// </summary>
public sealed class DrawingScreenshotTests : IDisposable
{
    private const int Width = 320, Height = 240;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private (byte R, byte G, byte B)[,] Shoot(string scene, params string[] settings) => Shoot(scene, out _, true, settings);

    private (byte R, byte G, byte B)[,] Shoot(string scene, out string log, bool clean, params string[] settings)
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
        log = result.StdOut + result.StdErr;
        if (clean) Assert.DoesNotContain("[ERROR]", result.StdErr);
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
        return Read(png, Width, Height);
    }

    private static double Brightness((double R, double G, double B) c) => (c.R + c.G + c.B) / 3;

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    private static void AssertNear((double R, double G, double B) expected, (double R, double G, double B) actual, string where) =>
        Assert.True(Distance(expected, actual) < 40, $"{where}: expected about {expected}, saw {actual}.");

    [SkippableFact]
    public void A_four_colour_texture_shows_each_colour_in_its_own_corner_of_the_quad()
    {
        var p = Shoot("FourColours");

        // The quad fills the height and the middle 240 pixels; the image file has red at its top left.
        AssertNear((255, 0, 0), Mean(p, 60, 20, 40, 40), "top left");
        AssertNear((0, 255, 0), Mean(p, 220, 20, 40, 40), "top right");
        AssertNear((0, 0, 255), Mean(p, 60, 180, 40, 40), "bottom left");
        AssertNear((255, 255, 0), Mean(p, 220, 180, 40, 40), "bottom right");
        AssertNear((0, 0, 0), Mean(p, 0, 0, 30, Height), "left of the quad");
    }

    [SkippableFact]
    public void An_inverting_image_effect_inverts_the_camera_s_picture()
    {
        var p = Shoot("Invert");

        AssertNear((0, 255, 255), Mean(p, 60, 20, 40, 40), "top left");
        AssertNear((255, 0, 255), Mean(p, 220, 20, 40, 40), "top right");
        AssertNear((255, 255, 0), Mean(p, 60, 180, 40, 40), "bottom left");
        AssertNear((0, 0, 255), Mean(p, 220, 180, 40, 40), "bottom right");
        AssertNear((255, 255, 255), Mean(p, 0, 0, 30, Height), "the black clear, inverted");
    }

    [SkippableFact]
    public void A_sphere_lit_from_the_left_is_brighter_toward_the_light()
    {
        var p = Shoot("LitSphere");

        double left = Brightness(Mean(p, 115, 110, 20, 20)), right = Brightness(Mean(p, 185, 110, 20, 20));
        Assert.True(left > right + 60, $"left {left:F0}, right {right:F0}");
        Assert.True(right < 40, $"the side away from the light is lit only by the ambient light ({right:F0})");
    }

    [SkippableFact]
    public void Far_ground_is_nearer_the_fog_colour_than_near_ground()
    {
        var p = Shoot("Fog");
        (double, double, double) fog = (255, 0, 255);

        double near = Distance(fog, Mean(p, 140, 220, 40, 15)), far = Distance(fog, Mean(p, 140, 92, 40, 6));
        Assert.True(far + 80 < near, $"far ground is {far:F0} from the fog colour, near ground {near:F0}");
    }

    [SkippableFact]
    public void A_cube_shadows_the_plane_below_it_only_with_shadows_on()
    {
        var on = Shoot("Shadow");
        var off = Shoot("Shadow", "quality.shadowDistance=0");

        double shadowed = Brightness(Mean(on, 150, 114, 20, 10)), lit = Brightness(Mean(off, 150, 114, 20, 10));
        Assert.True(shadowed + 100 < lit, $"under the cube: {shadowed:F0} with shadows, {lit:F0} without");
        AssertNear(Mean(off, 40, 200, 30, 20), Mean(on, 40, 200, 30, 20), "ground away from the cube");
    }

    [SkippableFact]
    public void A_sky_clear_runs_from_the_sky_colour_down_to_the_horizon_colour_where_a_colour_clear_is_flat()
    {
        var sky = Shoot("Sky");
        var flat = Shoot("FourColours");

        var top = Mean(sky, 0, 0, Width, 10);
        var bottom = Mean(sky, 0, Height - 10, Width, 10);
        Assert.True(top.B > top.R + 100, $"the top is the sky's blue: {top}");
        AssertNear((255, 255, 255), bottom, "below the horizon");
        Assert.Equal(Mean(flat, 0, 0, 30, 10), Mean(flat, 0, Height - 10, 30, 10));
    }

    [SkippableFact]
    public void A_depth_based_effect_tints_more_with_distance()
    {
        var p = Shoot("DepthTint");

        double near = Brightness(Mean(p, 80, 105, 30, 30)), far = Brightness(Mean(p, 192, 110, 20, 20));
        double background = Brightness(Mean(p, 0, 0, Width, 20));
        Assert.True(near < far - 60, $"near box {near:F0}, far box {far:F0}");
        Assert.True(far < background - 30, $"far box {far:F0}, background at the far plane {background:F0}");
    }

    [SkippableFact]
    public void A_grid_of_identical_static_boxes_is_drawn_whole()
    {
        var p = Shoot("InstancedGrid");

        int amber = 0;
        for (int y = 60; y < 200; y++)
            for (int x = 50; x < 270; x++)
                if (p[x, y].R > 120 && p[x, y].G > p[x, y].R * 0.45 && p[x, y].B < 60) amber++;
        Assert.True(amber > 220 * 140 / 3, $"{amber} amber pixels");
        // Both far corners of the grid are there: the batch was not cut short.
        Assert.True(Brightness(Mean(p, 98, 74, 10, 6)) > 60 && Brightness(Mean(p, 212, 74, 10, 6)) > 60);
    }

    [SkippableFact]
    public void Static_boxes_moved_or_hidden_after_their_batches_were_drawn_show_where_they_are_now()
    {
        // At 0.2 s one amber box moves forward and one blue box is hidden; frames 1 to 3 have drawn both
        // batches by then. The twin lays the boxes out from the start as they end up.
        var changed = Shoot("InstancedChanges", "window.fixedFrameSeconds=0.06");
        var settled = Shoot("InstancedChangesOff", "window.fixedFrameSeconds=0.06");

        int differing = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (a, b) = (changed[x, y], settled[x, y]);
                if (Math.Abs(a.R - b.R) > 8 || Math.Abs(a.G - b.G) > 8 || Math.Abs(a.B - b.B) > 8) differing++;
            }
        Assert.True(differing == 0, $"{differing} pixels differ from the boxes laid out as they end up");
        int amber = 0, blue = 0;
        foreach (var (r, g, b) in changed)
        {
            if (r > 120 && g > r * 0.45 && b < 60) amber++;
            if (b > 120 && r < 60) blue++;
        }
        Assert.True(amber > 200 && blue > 200, $"{amber} amber and {blue} blue pixels: both batches are drawn");
    }

    [SkippableFact]
    public void Particles_draw_as_a_cloud_around_their_system()
    {
        var p = Shoot("Particles");

        int lit = 0, outside = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                bool bright = p[x, y].R > 150 && p[x, y].G > 100;
                bool inCloud = Math.Abs(x - Width / 2) < 70 && Math.Abs(y - Height / 2) < 70;
                if (bright && inCloud) lit++;
                if (bright && !inCloud) outside++;
            }
        Assert.True(lit > 140 * 140 / 6, $"{lit} bright pixels in the cloud");
        Assert.True(outside < lit / 20, $"{outside} bright pixels outside the cloud");
    }

    // Two panels on the "UI" layer (orders 10 and 30) and, set to order 20 (5 in the twin), a particle
    // cloud and a green mesh tile, each under a red square of the upper panel.
    [SkippableTheory]
    [InlineData("UISort", true)]
    [InlineData("UISortOff", false)]
    public void Renderers_with_a_sorting_order_draw_between_the_canvases_it_puts_them_between(string scene, bool between)
    {
        var p = Shoot(scene);

        (double, double, double) blue = (0, 0, 255), red = (255, 0, 0);
        // Beside the upper panel's squares: the effect over the lower panel, or the lower panel over it.
        AssertNear(between ? (255, 255, 0) : blue, Mean(p, 194, 112, 8, 16), "sparks left of the square");
        AssertNear(between ? (255, 255, 0) : blue, Mean(p, 238, 112, 8, 16), "sparks right of the square");
        AssertNear(between ? (0, 255, 0) : blue, Mean(p, 54, 112, 8, 16), "tile left of the square");
        // Under the upper panel's squares nothing of the effects shows.
        AssertNear(red, Mean(p, 210, 110, 20, 20), "square over the sparks");
        AssertNear(red, Mean(p, 70, 110, 20, 20), "square over the tile");
        AssertNear(blue, Mean(p, 150, 40, 20, 20), "lower panel");
    }

    [SkippableFact]
    public void A_line_renderer_draws_a_band_through_its_points()
    {
        var p = Shoot("Line");

        // The apex at (0, 1) and the midpoints of both legs are on the line; the space under the apex is not.
        AssertNear((0, 255, 255), Mean(p, 157, 78, 6, 4), "apex");
        AssertNear((0, 255, 255), Mean(p, 117, 116, 4, 4), "left leg");
        AssertNear((0, 255, 255), Mean(p, 199, 116, 4, 4), "right leg");
        AssertNear((0, 0, 0), Mean(p, 150, 130, 20, 20), "under the apex");
    }

    [SkippableFact]
    public void A_shader_that_does_not_compile_is_reported_with_its_file_line_and_draws_in_the_fallback_colour()
    {
        var p = Shoot("BrokenShader", out string log, clean: false);

        // The undefined name is on line 15 of Shaders/Checks/Broken.shader.
        Assert.Matches(@"Shader 'Checks/Broken' \(Shaders/Checks/Broken\) pass 'Forward' fragment program, line 15: .*undefinedValue", log);
        AssertNear((255, 0, 255), Mean(p, 140, 100, 40, 40), "the broken material");
    }

    [SkippableFact]
    public void A_camera_draws_into_its_target_texture_which_another_camera_shows_on_a_quad()
    {
        var p = Shoot("CameraTarget");

        // The monitor quad is one unit of a two-unit-high view: 120 px square in the middle, showing
        // the first camera's picture the right way up.
        AssertNear((255, 0, 0), Mean(p, 110, 70, 20, 20), "monitor top left");
        AssertNear((0, 255, 0), Mean(p, 190, 70, 20, 20), "monitor top right");
        AssertNear((0, 0, 255), Mean(p, 110, 150, 20, 20), "monitor bottom left");
        AssertNear((255, 255, 0), Mean(p, 190, 150, 20, 20), "monitor bottom right");
        AssertNear((32, 32, 32), Mean(p, 0, 0, 40, 40), "the screen camera's clear");
    }

    [SkippableFact]
    public void A_renderer_with_a_light_map_takes_its_light_from_the_map_at_its_scale_and_offset()
    {
        var p = Shoot("Lightmap");

        // uv2 (0.75, 0.25) of the four-colour map is its bottom-right quarter: yellow light on a white quad.
        AssertNear((255, 255, 0), Mean(p, 50, 100, 40, 40), "the baked quad");
        AssertNear((51, 51, 51), Mean(p, 220, 100, 40, 40), "the quad lit by the ambient light only");
    }

    [SkippableFact]
    public void Bloom_brightens_round_a_bright_object()
    {
        var on = Shoot("Bloom");
        var off = Shoot("BloomOff");
        // The sphere is about 25 px across in the middle; the ring just outside it is black without bloom.
        double ringOff = Brightness(Mean(off, 176, 110, 14, 20)), ringOn = Brightness(Mean(on, 176, 110, 14, 20));
        double cornerOff = Brightness(Mean(off, 0, 0, 20, 20)), cornerOn = Brightness(Mean(on, 0, 0, 20, 20));
        Assert.True(ringOff < 10, $"ring without bloom {ringOff:F0}");
        Assert.True(ringOn > ringOff + 15, $"ring with bloom {ringOn:F0}, without {ringOff:F0}");
        Assert.True(cornerOn < 10 && cornerOff < 10, $"far corner {cornerOn:F0} / {cornerOff:F0}");
        Assert.True(Brightness(Mean(on, 150, 110, 20, 20)) > 200, "the sphere itself stays bright");
    }

    [SkippableFact]
    public void Height_fog_thickens_with_distance_below_the_fog_height()
    {
        var on = Shoot("HeightFog");
        var off = Shoot("HeightFogOff");
        static double Magenta((double R, double G, double B) c) => (c.R + c.B) / 2 - c.G;
        // The ground near the camera (bottom rows) and far away (just under the horizon).
        double nearOn = Magenta(Mean(on, 100, 220, 120, 15)), farOn = Magenta(Mean(on, 100, 88, 120, 8));
        double nearOff = Magenta(Mean(off, 100, 220, 120, 15)), farOff = Magenta(Mean(off, 100, 88, 120, 8));
        Assert.True(nearOff < -100 && farOff < -100, $"without fog the ground is green: near {nearOff:F0}, far {farOff:F0}");
        Assert.True(farOn > nearOn + 40, $"fog near {nearOn:F0}, far {farOn:F0}");
        Assert.True(farOn > farOff + 100, $"far ground with fog {farOn:F0}, without {farOff:F0}");
    }

    [SkippableFact]
    public void A_canvas_draws_sprites_in_sibling_order_clips_a_list_and_keeps_text_inside_its_rect()
    {
        var p = Shoot("UI");

        // Rows count from the top of the picture; the canvas counts from the bottom.
        AssertNear((255, 0, 0), Mean(p, 20, 160, 20, 20), "the sprite's top left");
        AssertNear((255, 255, 0), Mean(p, 60, 200, 20, 20), "the sprite's bottom right");
        AssertNear((255, 0, 0), Mean(p, 170, 160, 20, 20), "the later sibling over the earlier one");
        AssertNear((0, 0, 255), Mean(p, 125, 195, 20, 20), "the earlier sibling where nothing covers it");
        AssertNear((0, 255, 0), Mean(p, 240, 30, 40, 40), "the list inside its mask");
        AssertNear((0, 0, 0), Mean(p, 202, 20, 15, 60), "the list left of its mask");
        AssertNear((0, 0, 0), Mean(p, 240, 2, 40, 6), "the list above its mask");

        Assert.True(Ink(p, 10, 40, 190, 50) > 60, "the label's glyphs are drawn");
        Assert.Equal(0, Ink(p, 0, 0, 200, 38));
        Assert.Equal(0, Ink(p, 0, 92, 110, 56));
        Assert.Equal(0, Ink(p, 0, 40, 9, 50));
    }

    // White-ish pixels (glyph ink) in a region.
    private static int Ink((byte R, byte G, byte B)[,] p, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (p[x, y].R > 100 && p[x, y].G > 100 && p[x, y].B > 100) n++;
        return n;
    }

    [SkippableFact]
    public void A_scripted_click_on_the_sample_login_button_changes_the_screen()
    {
        string script = _temp.Combine("click.json");
        File.WriteAllText(script, """
            { "frames": [ { "frame": 30, "pointer": [430, 101] }, { "frame": 40, "buttons": 1 }, { "frame": 42, "buttons": 0 } ] }
            """);
        var before = ShootSample(null);
        var after = ShootSample(script);

        // The login-state box right of the button (canvas scaled by 0.5 at 640 x 360).
        AssertNear((77, 77, 77), Mean(before, 520, 250, 100, 20), "the login state before the click");
        AssertNear((51, 204, 77), Mean(after, 520, 250, 100, 20), "the login state after the click");
    }

    private (byte R, byte G, byte B)[,] ShootSample(string? input)
    {
        string png = _temp.Combine("shots", "sample-" + Guid.NewGuid().ToString("N") + ".png");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", "60", "--screenshot", png,
            "--set", "paths.persistent=" + _temp.Combine("persistent"), "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--set", "window.width=640", "--set", "window.height=360", "--set", "device.imageEffects=false",
            // With no gateway (nothing listens on port 9) the login stays on its screen: a login that went
            // through would load the world map.
            "--set", "login.gatewayUrl=http://127.0.0.1:9",
        };
        if (input is not null) args.AddRange(["--input", input]);
        var result = BuiltProgram.RunInWindow(args, _temp, 800, 600);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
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
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
