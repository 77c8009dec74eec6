using Raylib_cs;

namespace Integration.Tests;

/// <summary>
/// The sample's widget panel in a real window under Xvfb at 640 x 360 (the 1280 x 720 layout at half
/// size): three scripted drags scroll the recycled list of 10,000 servers, and the rows on screen must
/// be the items the list has reached, drawn by the pool's ten cells.
/// </summary>
public sealed class WidgetsSampleRunTests : IDisposable
{
    private const int Width = 640, Height = 360;
    private const float Scale = 0.5f;
    // The list's view in the layout (bottom-left origin): x 266..406, y 116..314; rows 28 apart, cells 26 high.
    private const float ViewLeft = 266, ViewRight = 406, ViewTop = 314, Row = 28, Cell = 26;
    // Each drag is pressed at y 70, begins its drag at 80 (the 10-pixel threshold) and is let go at 250.
    private const int DragFrom = 70, DragBegins = 80, DragTo = 250, Drags = 3;

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static string Script()
    {
        var frames = new List<string>();
        for (int d = 0; d < Drags; d++)
        {
            int f = 20 + d * 20;
            frames.Add($$"""{ "frame": {{f}}, "pointer": [168, {{DragFrom}}], "buttons": 1 }""");
            int[] path = [DragBegins, 120, 160, 200, DragTo];
            for (int i = 0; i < path.Length; i++) frames.Add($$"""{ "frame": {{f + 2 + 2 * i}}, "pointer": [168, {{path[i]}}] }""");
            frames.Add($$"""{ "frame": {{f + 12}}, "buttons": 0 }""");
        }
        return "{ \"frames\": [\n" + string.Join(",\n", frames) + "\n] }";
    }

    private (byte R, byte G, byte B)[,] Shoot(string? script)
    {
        string png = _temp.Combine("shots", Guid.NewGuid().ToString("N") + ".png");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", "90", "--screenshot", png,
            "--set", "paths.persistent=" + _temp.Combine("persistent"), "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--set", $"window.width={Width}", "--set", $"window.height={Height}", "--set", "device.imageEffects=false",
            "--set", "scene.first=Developer",
        };
        if (script is not null)
        {
            string file = _temp.Combine("input-" + Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllText(file, script);
            args.AddRange(["--input", file]);
        }
        var result = BuiltProgram.RunInWindow(args, _temp, Width, Height);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
        Assert.DoesNotContain("Lua error", result.StdErr);
        var image = Raylib.LoadImage(png);
        try
        {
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
            Raylib.UnloadImage(image);
        }
    }

    // The sample's row colours by item mod 3.
    private static readonly (double R, double G, double B)[] RowColours = [(140, 51, 51), (51, 115, 51), (128, 115, 38)];

    // The mean colour near the right end of item k's cell (clear of its name), with the list scrolled by `scrolled` units.
    private static (double R, double G, double B) RowColour((byte R, byte G, byte B)[,] p, int k, float scrolled)
    {
        float top = ViewTop + scrolled - (k - 1) * Row; // layout y of the cell's top
        int y = (int)(Height - (top - Cell / 2) * Scale);
        int x = (int)((ViewRight - 14) * Scale);
        double r = 0, g = 0, b = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++) { var c = p[x + dx, y + dy]; r += c.R; g += c.G; b += c.B; }
        return (r / 25, g / 25, b / 25);
    }

    // White-ish pixels (the name's glyphs) on the left of item k's cell.
    private static int Ink((byte R, byte G, byte B)[,] p, int k, float scrolled)
    {
        float top = ViewTop + scrolled - (k - 1) * Row;
        int y0 = (int)(Height - top * Scale) + 1, y1 = (int)(Height - (top - Cell) * Scale) - 1;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = (int)(ViewLeft * Scale) + 2; x < (int)((ViewLeft + 100) * Scale); x++)
                if (p[x, y].R > 150 && p[x, y].G > 150 && p[x, y].B > 150) n++;
        return n;
    }

    private static void AssertRow((byte R, byte G, byte B)[,] p, int k, float scrolled)
    {
        var seen = RowColour(p, k, scrolled);
        var expected = RowColours[k % 3];
        double distance = Math.Sqrt(Math.Pow(seen.R - expected.R, 2) + Math.Pow(seen.G - expected.G, 2) + Math.Pow(seen.B - expected.B, 2));
        Assert.True(distance < 30, $"item {k}: expected about {expected}, saw {seen}");
        Assert.True(Ink(p, k, scrolled) > 10, $"item {k}: its name is not drawn");
    }

    private static (double R, double G, double B) Mean((byte R, byte G, byte B)[,] p, int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) { r += p[x, y].R; g += p[x, y].G; b += p[x, y].B; }
        return (r / (w * h), g / (w * h), b / (w * h));
    }

    private static void AssertNear((double R, double G, double B) expected, (double R, double G, double B) seen, string what)
    {
        double distance = Math.Sqrt(Math.Pow(seen.R - expected.R, 2) + Math.Pow(seen.G - expected.G, 2) + Math.Pow(seen.B - expected.B, 2));
        Assert.True(distance < 30, $"{what}: expected about {expected}, saw {seen}");
    }

    // Screen regions (x, y from the top, w, h) of the paged view's lower band and of the first and third tab's check.
    private static readonly (int X, int Y, int W, int H) PageBand = (230, 234, 24, 4), FirstTab = (212, 248, 10, 3), ThirdTab = (260, 248, 10, 3);
    private static readonly (double, double, double) PageOne = (115, 64, 128), PageTwo = (64, 115, 102), CheckOn = (77, 204, 102), TabOff = (77, 77, 82);

    [SkippableFact]
    public void Scripted_drags_scroll_the_recycled_list_of_10000_servers_and_the_cells_show_the_items_reached()
    {
        var still = Shoot(null);
        for (int k = 1; k <= 6; k++) AssertRow(still, k, 0);
        AssertNear(PageOne, Mean(still, PageBand.X, PageBand.Y, PageBand.W, PageBand.H), "the first page");
        AssertNear(CheckOn, Mean(still, FirstTab.X, FirstTab.Y, FirstTab.W, FirstTab.H), "the first tab, on at start");
        AssertNear(TabOff, Mean(still, ThirdTab.X, ThirdTab.Y, ThirdTab.W, ThirdTab.H), "the third tab, off at start");

        var scrolledShot = Shoot(Script());
        // The list follows the pointer exactly (no inertia): each drag moves it by its length after the threshold.
        float scrolled = Drags * (DragTo - DragBegins) / Scale;
        int first = (int)(scrolled / Row) + 2; // the first row wholly in view
        Assert.Equal(38, first);
        for (int k = first; k < first + 6; k++) AssertRow(scrolledShot, k, scrolled);
    }

    [SkippableFact]
    public void A_drag_turns_the_paged_view_to_the_nearest_page_and_a_click_moves_the_tab()
    {
        // A drag of 50 pixels to the left after the threshold (100 layout units, 0.36 of the pages' width)
        // settles on the second page; then a click on the third tab.
        var shot = Shoot("""
            { "frames": [
              { "frame": 20, "pointer": [270, 137], "buttons": 1 }, { "frame": 22, "pointer": [260, 137] },
              { "frame": 24, "pointer": [240, 137] }, { "frame": 26, "pointer": [220, 137] }, { "frame": 28, "pointer": [210, 137] },
              { "frame": 30, "buttons": 0 },
              { "frame": 50, "pointer": [267, 107] }, { "frame": 52, "buttons": 1 }, { "frame": 54, "buttons": 0 }
            ] }
            """);
        AssertNear(PageTwo, Mean(shot, PageBand.X, PageBand.Y, PageBand.W, PageBand.H), "the second page");
        AssertNear(CheckOn, Mean(shot, ThirdTab.X, ThirdTab.Y, ThirdTab.W, ThirdTab.H), "the third tab, clicked on");
        AssertNear(TabOff, Mean(shot, FirstTab.X, FirstTab.Y, FirstTab.W, FirstTab.H), "the first tab, switched off");
    }
}
