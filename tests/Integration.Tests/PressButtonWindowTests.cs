/*
 * Runs the App three times in a real window and judges each run by its last picture: one with no
 * input, one with a short click, and one with the click followed by a long press. Shoot starts the
 * App, fails on a bad exit code or logged script errors, and returns the screenshot as pixels
 * indexed by column, then row from the top. Mean averages a patch inside a lamp or the button, and
 * AssertNear compares it with the expected colour. The runs share one temporary folder, which is
 * deleted through Dispose.
 */
using Raylib_cs;

namespace Integration.Tests;

/// <summary>
/// Clicks and then long-presses the sample's press button through a scripted input file in a real window,
/// and checks on the screenshot that the Lua handlers bound with SetEvent lit their lamps.
/// </summary>
public sealed class PressButtonWindowTests : IDisposable
{
    private const int Width = 640, Height = 360;
    private static readonly (byte, byte, byte) Off = (77, 77, 77), ClickGreen = (51, 204, 77), LongOrange = (255, 140, 26), Idle = (89, 64, 153);

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void A_scripted_click_and_long_press_light_the_lamps_the_Lua_handlers_own()
    {
        // The canvas is scaled by 0.5 at 640 wide: the button covers (130..260, 10..35) from the bottom left,
        // the click lamp (270..305) and the long-press lamp (315..350) beside it.
        string script = _temp.Combine("press.json");
        // The pointer rests at the button's middle, (130 + 260) / 2 = 195 across and about 22 up.
        // Held from frame 25 to 27 the press is a click; held from 35 to 125, 90 frames, it is a
        // long press.
        File.WriteAllText(script, """
            { "frames": [ { "frame": 20, "pointer": [195, 22] }, { "frame": 25, "buttons": 1 }, { "frame": 27, "buttons": 0 },
              { "frame": 35, "buttons": 1 }, { "frame": 125, "buttons": 0 } ] }
            """);
        // The same click without the long press, so that a long-press lamp lit by a mere click
        // would be caught.
        string clickOnly = _temp.Combine("click.json");
        File.WriteAllText(clickOnly, """
            { "frames": [ { "frame": 20, "pointer": [195, 22] }, { "frame": 25, "buttons": 1 }, { "frame": 27, "buttons": 0 } ] }
            """);

        var before = Shoot(null, 40);
        // Patches count rows from the top, unlike the pointer: the lamp's 10..35 from the bottom
        // is rows 325..350 of 360, and 328..345 lies inside it.
        AssertNear(Off, Mean(before, 276, 328, 24, 18), "the click lamp before any press");
        AssertNear(Off, Mean(before, 321, 328, 24, 18), "the long-press lamp before any press");
        AssertNear(Idle, Mean(before, 134, 330, 16, 6), "the button at rest");

        var clicked = Shoot(clickOnly, 40);
        AssertNear(ClickGreen, Mean(clicked, 276, 328, 24, 18), "the click lamp after a click");
        AssertNear(Off, Mean(clicked, 321, 328, 24, 18), "the long-press lamp after a click alone");

        // 140 frames leave 15 after the release at frame 125, so the button can also be seen back
        // at rest.
        var after = Shoot(script, 140);
        AssertNear(ClickGreen, Mean(after, 276, 328, 24, 18), "the click lamp after the click");
        AssertNear(LongOrange, Mean(after, 321, 328, 24, 18), "the long-press lamp after the long press");
        AssertNear(Idle, Mean(after, 134, 330, 16, 6), "the button released");
    }

    private (byte R, byte G, byte B)[,] Shoot(string? input, int frames)
    {
        string png = _temp.Combine("shots", "press-" + Guid.NewGuid().ToString("N") + ".png");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png,
            "--set", "paths.persistent=" + _temp.Combine("persistent"), "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--set", $"window.width={Width}", "--set", $"window.height={Height}", "--set", "device.imageEffects=false",
            "--set", "scene.first=Developer",
        };
        if (input is not null) args.AddRange(["--input", input]);
        var result = BuiltProgram.RunInWindow(args, _temp, 800, 600);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
        Assert.DoesNotContain("Lua error", result.StdErr);
        var image = Raylib.LoadImage(png);
        try
        {
            // Checked before the loops, which read Width by Height pixels whatever the picture's
            // real size.
            Assert.Equal((Width, Height), (image.Width, image.Height));
            var pixels = new (byte, byte, byte)[Width, Height];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels[x, y] = (c.R, c.G, c.B);
                }
            return pixels;
        }
        finally
        {
            // The image's pixels are native memory that the garbage collector doesn't free, so
            // they are released even when the size check throws.
            Raylib.UnloadImage(image);
        }
    }

    // The mean colour of a region, rows counted from the top of the screenshot.
    private static (byte R, byte G, byte B) Mean((byte R, byte G, byte B)[,] p, int x0, int y0, int w, int h)
    {
        long r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                r += p[x, y].R;
                g += p[x, y].G;
                b += p[x, y].B;
            }
        long n = (long)w * h;
        // Division drops the fraction, which the tolerance in AssertNear absorbs; an empty region
        // would divide by zero.
        return ((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    private static void AssertNear((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual, string what)
    {
        // Each channel must be within 12. Off and Idle differ by only 12 in red but by 76 in blue,
        // so they can't be confused.
        bool near = Math.Abs(expected.R - actual.R) <= 12 && Math.Abs(expected.G - actual.G) <= 12 && Math.Abs(expected.B - actual.B) <= 12;
        Assert.True(near, $"{what}: expected about {expected}, got {actual}");
    }
}
