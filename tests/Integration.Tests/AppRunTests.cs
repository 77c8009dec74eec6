using Raylib_cs;

namespace Integration.Tests;

/// <summary>Runs the built App the way a player or a server would, and checks what it shows and how it ends.</summary>
public sealed class AppRunTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private static readonly (byte R, byte G, byte B) ClearColor = (0x1E, 0x2A, 0x3A);
    private static readonly (byte R, byte G, byte B) Orange = (0xFF, 0x80, 0x00);

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // Keeps the App's writable folders inside the test's own temporary folder.
    private List<string> AppArgs(params string[] extra) =>
    [
        BuiltProgram.PathOf("App"),
        "--set", "paths.persistent=" + _temp.Combine("persistent"),
        "--set", "paths.temporary=" + _temp.Combine("temporary"),
        .. extra,
    ];

    [SkippableFact]
    public void First_scene_shows_the_clear_colour_at_the_corners_and_the_orange_box_in_the_middle()
    {
        string png = _temp.Combine("shots", "out.png");
        var args = AppArgs("--frames", "30", "--screenshot", png,
            "--set", $"window.width={Width}", "--set", $"window.height={Height}");

        BuiltProgram.Result result;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            result = BuiltProgram.Run(BuiltProgram.Dotnet, args, _temp.Path);
        }
        else
        {
            string? xvfb = BuiltProgram.FindOnPath("xvfb-run");
            Skip.If(xvfb is null, "No display: DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb xauth).");
            result = BuiltProgram.Run(xvfb!, ["-a", "-s", $"-screen 0 {Width}x{Height}x24", BuiltProgram.Dotnet, .. args], _temp.Path);
        }

        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.True(File.Exists(png), $"No screenshot at {png}:\n{result.StdErr}");

        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            foreach (var (x, y) in new[] { (0, 0), (Width - 16, 0), (0, Height - 16), (Width - 16, Height - 16) })
                Assert.True(Share(image, x, y, 16, 16, ClearColor) > 0.95, $"Corner at ({x}, {y}) is not the clear colour.");
            // The orange box stands in the middle of the view.
            Assert.True(Share(image, Width / 2 - 40, Height / 2 - 30, 80, 60, Orange) > 0.95, "The orange box is not in the middle.");
            Assert.True(Share(image, 0, 0, Width, Height, Orange) > 0.02, "Too little orange: the box is missing or tiny.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void The_blue_box_rises_under_its_animator_and_the_music_source_plays()
    {
        int early = TopOfBlueBox(RunInWindow(2, "early.png", out _));
        int late = TopOfBlueBox(RunInWindow(180, "late.png", out string log));
        // The animator lifts the box from 0.75 to 2.5 over its first two seconds and keeps it there.
        Assert.True(late < early - Height / 30, $"The blue box's top went from row {early} to row {late}: it did not rise.");
        Assert.Contains("Audio: 'Music' plays 'bgm_Main_2', looping", log);
    }

    // Runs the App in a window (under xvfb-run when there is no display) for some frames; returns the screenshot's path.
    private string RunInWindow(int frames, string name, out string log)
    {
        string png = _temp.Combine("shots", name);
        var args = AppArgs("--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png,
            "--set", $"window.width={Width}", "--set", $"window.height={Height}");
        BuiltProgram.Result result;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            result = BuiltProgram.Run(BuiltProgram.Dotnet, args, _temp.Path);
        }
        else
        {
            string? xvfb = BuiltProgram.FindOnPath("xvfb-run");
            Skip.If(xvfb is null, "No display: DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb xauth).");
            result = BuiltProgram.Run(xvfb!, ["-a", "-s", $"-screen 0 {Width}x{Height}x24", BuiltProgram.Dotnet, .. args], _temp.Path);
        }
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.True(File.Exists(png), $"No screenshot at {png}:\n{result.StdErr}");
        log = result.StdOut + result.StdErr;
        return png;
    }

    // The first row (from the top) with a run of the blue box's shades: blue well above red and green.
    private static int TopOfBlueBox(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            for (int y = 0; y < image.Height; y++)
            {
                int blue = 0;
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.B > 170 && c.R < 90 && c.G > 50 && c.G < 150) blue++;
                }
                if (blue >= 12) return y;
            }
            Assert.Fail($"No blue box in {png}.");
            return -1;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Headless_run_of_a_few_frames_exits_cleanly()
    {
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, AppArgs("--headless", "--frames", "5"), _temp.Path);

        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[ERROR]", result.StdErr);
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
    }

    [SkippableFact]
    public void Window_run_without_a_display_fails_with_a_message_instead_of_crashing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Display detection by environment applies to Linux.");
        var info = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        var result = BuiltProgram.Run(BuiltProgram.Dotnet, AppArgs("--frames", "1"), _temp.Path, info);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("No display", result.StdErr);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--frames")]
    [InlineData("--platform", "Toaster")]
    [InlineData("--set", "novalue")]
    [InlineData("--unknown-option")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void Bad_command_line_fails_with_a_message(params string[] bad)
    {
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, AppArgs(["--headless", .. bad]), _temp.Path);

        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("App: ", result.StdErr);
        Assert.Contains("Usage:", result.StdErr);
    }

    [Fact]
    public void Missing_settings_file_fails_and_names_it()
    {
        string missing = _temp.Combine("nowhere.json");
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, AppArgs("--headless", "--frames", "1", "--settings", missing), _temp.Path);

        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains(missing, result.StdErr);
    }

    [Fact]
    public void The_sample_logs_in_to_the_channel_SDK_as_the_stand_ins_guest_with_its_token_masked()
    {
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, AppArgs("--headless", "--frames", "120"), _temp.Path);

        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.Contains("KT Game SDK Ready", result.StdErr);
        string login = result.StdErr.Split('\n').Single(l => l.Contains("request:1, result:0"));
        Assert.Contains("\"logintype\":\"LoginType_Quick_Visitor\"", login);
        Assert.Contains("\"token\":\"******\"", login);
        Assert.DoesNotContain("token-0", result.StdErr + result.StdOut);
    }

    [Fact]
    public void Secret_settings_are_masked_in_the_log()
    {
        var result = BuiltProgram.Run(BuiltProgram.Dotnet,
            AppArgs("--headless", "--frames", "1", "--set", "login.credential=hunter2-secret", "--set", "lua.cipherKey=k3y-v4lue"),
            _temp.Path);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("login.credential = ******", result.StdErr);
        Assert.DoesNotContain("hunter2-secret", result.StdErr + result.StdOut);
        Assert.DoesNotContain("k3y-v4lue", result.StdErr + result.StdOut);
    }

    [Fact]
    public void Help_prints_the_options_and_succeeds()
    {
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, [BuiltProgram.PathOf("App"), "--help"], _temp.Path);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("--screenshot FILE", result.StdOut);
    }

    // Share of the pixels in the rectangle within a small distance of the colour.
    private static double Share(Image image, int x0, int y0, int w, int h, (byte R, byte G, byte B) color)
    {
        int match = 0;
        for (int y = y0; y < y0 + h; y++)
        for (int x = x0; x < x0 + w; x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            if (Math.Abs(c.R - color.R) <= 6 && Math.Abs(c.G - color.G) <= 6 && Math.Abs(c.B - color.B) <= 6) match++;
        }
        return (double)match / (w * h);
    }
}
