using System.Text.RegularExpressions;
using Raylib_cs;

namespace Integration.Tests;

/// <summary>The in-game debug window, opened by a click over the running game, in a real window.</summary>
public sealed partial class DebugWindowScreenshotTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    // At 720 pixels the window's text is 25 scaled by 720 / 1000.
    private const int FontSize = 18;
    // Where the system page's box starts and how far apart its lines are, as the layout puts them at this size.
    private const int BoxTop = 172, LineStep = 30, FirstLineTop = 176;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void A_click_opens_the_debug_window_over_the_game_and_its_system_page_shows_readable_Chinese_labels()
    {
        var (image, _) = SystemPage();
        try
        {
            // Expanded, the window covers the screen: where the login panel and the scene were, it is dark now.
            Assert.True(DarkShare(image, 760, 400, 480, 250) > 0.9, "The debug window does not cover the game.");
            // The first two lines of the system page, "操作系统：" and "系统内存：", start with different
            // characters: drawn glyphs differ, missing ones would be the same empty box.
            var first = Glyph(image, 12, FirstLineTop);
            var second = Glyph(image, 12, FirstLineTop + LineStep);
            Assert.True(first.Count(b => b) > 25 && second.Count(b => b) > 25, "No text where the system page's labels should be.");
            int different = first.Zip(second).Count(p => p.First != p.Second);
            Assert.True(different > 20, $"The first characters of two labels look alike ({different} pixels differ): the Chinese glyphs are missing.");
            // Right of the labels the box is dark: the text is not smeared over it.
            Assert.True(DarkShare(image, 600, FirstLineTop, 600, 20) > 0.95, "The system page's box is not dark behind its labels.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [GeneratedRegex(@"Graphics driver: (.+) by (.+), OpenGL (.+?)(, \d+ MB)?\r?$", RegexOptions.Multiline)]
    private static partial Regex DriverLine();

    [SkippableFact]
    public void The_system_page_shows_the_GL_driver_s_own_names_and_its_last_line_inside_a_720_pixel_window()
    {
        var (driver, log) = SystemPage();
        var (configured, _) = SystemPage("--set", "device.graphicsDeviceName=X", "--set", "device.graphicsVendor=Y", "--set", "device.graphicsDeviceVersion=1");
        try
        {
            var said = DriverLine().Match(log);
            Assert.True(said.Success, "The App did not log what the GL driver reported:\n" + log);
            string renderer = said.Groups[1].Value, vendor = said.Groups[2].Value, version = said.Groups[3].Value;

            // The fourteen lines below the heading, each a band of text, the last one ending inside the window.
            var bands = TextBands(driver, 8, 400, BoxTop + 2, Height);
            Assert.True(bands.Count == 14, $"{bands.Count} lines of text on the system page: {string.Join(", ", bands)}");
            int boxBottom = Enumerable.Range(bands[^1].Bottom, Height - bands[^1].Bottom).FirstOrDefault(y => Border(driver, y), -1);
            Assert.True(boxBottom > 0, $"The system page's box has no bottom inside the window below its last line (ending at {bands[^1].Bottom}).");

            // Lines 5, 6 and 9 (graphics device, its kind and version, its vendor) are as long as the driver's
            // words (at least 0.3 of the text size a character after their three- to five-character
            // label) and short when settings name the device instead.
            foreach (var (line, label, text) in new[] { (4, 3, renderer), (5, 5, "OpenGLCore " + version), (8, 5, vendor) })
            {
                var band = bands[line];
                int right = RightmostText(driver, band), least = 8 + label * FontSize + (int)(0.3 * FontSize * text.Length);
                Assert.True(right >= least, $"Line {line + 1} ends at x {right}: too short for '{text}' (at least {least}).");
                int set = RightmostText(configured, band);
                Assert.True(set < least - 40, $"Line {line + 1} still ends at x {set} when a setting names the device.");
            }
        }
        finally
        {
            Raylib.UnloadImage(driver);
            Raylib.UnloadImage(configured);
        }
    }

    // Opens the window with the frame-rate button and then its "System" page, at 1280 x 720.
    private (Image Image, string Log) SystemPage(params string[] settings)
    {
        string persistent = _temp.Combine("persistent-" + Guid.NewGuid().ToString("N"));
        // The file logger's switch brings the debug console template, and with it the debug window.
        Directory.CreateDirectory(persistent);
        File.WriteAllText(Path.Combine(persistent, "debugParam.txt"), "useLogger=true\n");
        // Pointer positions count from the bottom: the collapsed window's frame-rate button, then the "System" page.
        string input = _temp.Combine("input.json");
        File.WriteAllText(input, $$"""
            { "frames": [
              { "frame": 30, "pointer": [60, {{Height - 40}}], "buttons": 1 },
              { "frame": 32, "pointer": [60, {{Height - 40}}], "buttons": 0 },
              { "frame": 40, "pointer": [1060, {{Height - 80}}], "buttons": 1 },
              { "frame": 42, "pointer": [1060, {{Height - 80}}], "buttons": 0 }
            ] }
            """);
        string png = _temp.Combine("shots", $"debug-window-{Guid.NewGuid():N}.png");
        List<string> args =
        [
            BuiltProgram.PathOf("App"),
            "--set", "paths.persistent=" + persistent,
            "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--frames", "60", "--screenshot", png, "--input", input,
            "--set", $"window.width={Width}", "--set", $"window.height={Height}", "--set", "device.imageEffects=false",
            .. settings,
        ];
        var result = BuiltProgram.RunInWindow(args, _temp, Width, Height);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.True(File.Exists(png), $"No screenshot at {png}:\n{result.StdErr}");
        return (Raylib.LoadImage(png), result.StdErr + result.StdOut);
    }

    private static bool Bright(Color c) => c.R > 150 && c.G > 150 && c.B > 150;

    // A box's border: a row bright from x 8 to 400.
    private static bool Border(Image image, int y) => Enumerable.Range(8, 392).All(x => Bright(Raylib.GetImageColor(image, x, y)));

    // Runs of rows with bright pixels between x0 and x1 (gaps under 4 rows joined, box borders left
    // out): the lines of text.
    private static List<(int Top, int Bottom)> TextBands(Image image, int x0, int x1, int y0, int y1)
    {
        var bands = new List<(int Top, int Bottom)>();
        for (int y = y0; y < y1; y++)
        {
            if (Border(image, y)) continue;
            bool lit = false;
            for (int x = x0; x < x1 && !lit; x++) lit = Bright(Raylib.GetImageColor(image, x, y));
            if (!lit) continue;
            if (bands.Count > 0 && y - bands[^1].Bottom < 4) bands[^1] = (bands[^1].Top, y);
            else bands.Add((y, y));
        }
        return bands;
    }

    private static int RightmostText(Image image, (int Top, int Bottom) band)
    {
        for (int x = Width - 20; x >= 0; x--)
            for (int y = band.Top; y <= band.Bottom; y++)
                if (Bright(Raylib.GetImageColor(image, x, y))) return x;
        return -1;
    }

    // Bright pixels of one character cell as a mask.
    private static bool[] Glyph(Image image, int x0, int y0)
    {
        var mask = new bool[FontSize * (FontSize + 4)];
        for (int y = 0; y < FontSize + 4; y++)
        for (int x = 0; x < FontSize; x++)
            mask[y * FontSize + x] = Bright(Raylib.GetImageColor(image, x0 + x, y0 + y));
        return mask;
    }

    private static double DarkShare(Image image, int x0, int y0, int w, int h)
    {
        int dark = 0;
        for (int y = y0; y < y0 + h; y++)
        for (int x = x0; x < x0 + w; x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            if (c.R < 60 && c.G < 60 && c.B < 70) dark++;
        }
        return dark / (double)(w * h);
    }
}
