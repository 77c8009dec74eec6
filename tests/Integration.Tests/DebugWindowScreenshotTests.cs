using Raylib_cs;

namespace Integration.Tests;

/// <summary>The in-game debug window, opened by a click over the running game, in a real window.</summary>
public sealed class DebugWindowScreenshotTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void A_click_opens_the_debug_window_over_the_game_and_its_system_page_shows_readable_Chinese_labels()
    {
        // The file logger's switch brings the debug console template, and with it the debug window.
        Directory.CreateDirectory(_temp.Combine("persistent"));
        File.WriteAllText(_temp.Combine("persistent", "debugParam.txt"), "useLogger=true\n");
        // Pointer positions count from the bottom: the collapsed window's frame-rate button, then the "System" page.
        string input = _temp.Combine("input.json");
        File.WriteAllText(input, $$"""
            { "frames": [
              { "frame": 30, "pointer": [60, {{Height - 40}}], "buttons": 1 },
              { "frame": 32, "pointer": [60, {{Height - 40}}], "buttons": 0 },
              { "frame": 40, "pointer": [1060, {{Height - 100}}], "buttons": 1 },
              { "frame": 42, "pointer": [1060, {{Height - 100}}], "buttons": 0 }
            ] }
            """);
        string png = _temp.Combine("shots", "debug-window.png");
        var result = Run(["--frames", "60", "--screenshot", png, "--input", input,
            "--set", $"window.width={Width}", "--set", $"window.height={Height}", "--set", "device.imageEffects=false"]);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.True(File.Exists(png), $"No screenshot at {png}:\n{result.StdErr}");

        var image = Raylib.LoadImage(png);
        try
        {
            // Expanded, the window covers the screen: where the login panel and the scene were, it is dark now.
            Assert.True(DarkShare(image, 760, 400, 480, 250) > 0.9, "The debug window does not cover the game.");
            // The first two lines of the system page, "操作系统：" and "系统内存：", start with different
            // characters: drawn glyphs differ, missing ones would be the same empty box.
            var first = Glyph(image, 12, 227);
            var second = Glyph(image, 12, 264);
            Assert.True(first.Count(b => b) > 40 && second.Count(b => b) > 40, "No text where the system page's labels should be.");
            int different = first.Zip(second).Count(p => p.First != p.Second);
            Assert.True(different > 30, $"The first characters of two labels look alike ({different} pixels differ): the Chinese glyphs are missing.");
            // Between the page's heading and the labels the box is dark: the text is not smeared over it.
            Assert.True(DarkShare(image, 600, 228, 600, 20) > 0.95, "The system page's box is not dark behind its labels.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Bright pixels of one character cell (25 px text) as a mask.
    private static bool[] Glyph(Image image, int x0, int y0)
    {
        var mask = new bool[25 * 29];
        for (int y = 0; y < 29; y++)
        for (int x = 0; x < 25; x++)
        {
            var c = Raylib.GetImageColor(image, x0 + x, y0 + y);
            mask[y * 25 + x] = c.R > 150 && c.G > 150 && c.B > 150;
        }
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

    private BuiltProgram.Result Run(string[] extra)
    {
        List<string> args =
        [
            BuiltProgram.PathOf("App"),
            "--set", "paths.persistent=" + _temp.Combine("persistent"),
            "--set", "paths.temporary=" + _temp.Combine("temporary"),
            .. extra,
        ];
        return BuiltProgram.RunInWindow(args, _temp, Width, Height);
    }
}
