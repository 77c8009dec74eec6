using System.Text.RegularExpressions;

namespace Integration.Tests;

/// <summary>
/// The packaged battle scene, run by the App: headless to its end (twice, and at another frame time),
/// and in a window mid-battle (with and without its unit models) and at its end (the outcome panel).
/// </summary>
public sealed class BattleSceneRunTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private List<string> AppArgs(params string[] extra) =>
    [
        BuiltProgram.PathOf("App"),
        "--set", "paths.persistent=" + _temp.Combine("persistent"),
        "--set", "paths.temporary=" + _temp.Combine("temporary"),
        "--set", "scene.first=Battle",
        .. extra,
    ];

    // The field line and the single outcome line of a headless run to the battle's end.
    private (string Field, string Outcome) Headless(params string[] extra)
    {
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, AppArgs(["--headless", "--set", "battle.quitAfterOutcome=true", .. extra]), _temp.Path);
        string log = result.StdErr + result.StdOut;
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[ERROR]", log);
        string field = Assert.Single(Regex.Matches(log, "Battle: block [^\r\n]*").Select(m => m.Value));
        string outcome = Assert.Single(Regex.Matches(log, "Battle outcome: [^\r\n]*").Select(m => m.Value));
        return (field, outcome);
    }

    [Fact]
    public void Headless_runs_of_the_battle_scene_fight_the_same_battle_on_the_world_s_ground_at_any_frame_time()
    {
        // As a player's run goes (the clock's own frame times), and twice at fixed frame times.
        var first = Headless();
        var second = Headless("--set", "window.fixedFrameSeconds=0.0166667");
        var coarse = Headless("--set", "window.fixedFrameSeconds=0.05");

        Assert.Equal(first, second);
        Assert.Equal(first, coarse);
        Assert.Equal("Battle: block 124,28, seed 20261227, on the world's ground", first.Field);
        var m = Regex.Match(first.Outcome, "^Battle outcome: winner side [12], steps ([0-9]+), survivors: .+ hp [0-9]+$");
        Assert.True(m.Success, first.Outcome);
        Assert.InRange(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 50, 550);
    }

    private (byte R, byte G, byte B)[,] Picture(string name, int frames, params string[] extra)
    {
        string png = _temp.Combine("shots", name + ".png");
        var args = AppArgs(["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png,
            "--set", $"window.width={Width}", "--set", $"window.height={Height}", .. extra]);
        var result = BuiltProgram.RunInWindow(args, _temp, Width, Height);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[ERROR]", result.StdErr + result.StdOut);
        return ScreenPixels.Read(png, Width, Height);
    }

    private static bool Blue((byte R, byte G, byte B) c) => c.B > 150 && c.B > c.R + 80 && c.B > c.G + 50;

    private static bool Red((byte R, byte G, byte B) c) => c.R > 150 && c.R > c.G + 80 && c.R > c.B + 80;

    [SkippableFact]
    public void A_picture_mid_battle_shows_both_sides_unit_models_on_the_world_s_ground()
    {
        // 2.5 s in: the sides are marching at each other; the same moment with the models hidden.
        var with = Picture("units", 150, "--set", "window.fixedFrameSeconds=0.0166667");
        var without = Picture("no-units", 150, "--set", "window.fixedFrameSeconds=0.0166667", "--set", "battle.showUnits=false");

        // Where the two pictures differ, the side-coloured models stand: blue on the left, red on the right.
        int changed = 0, blueLeft = 0, redRight = 0;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            var a = with[x, y];
            var b = without[x, y];
            if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 90) continue;
            changed++;
            if (Blue(a) && x < Width / 2) blueLeft++;
            if (Red(a) && x >= Width / 2) redRight++;
        }
        Assert.True(blueLeft > 300, $"Only {blueLeft} pixels of side 1's colour where the models stand.");
        Assert.True(redRight > 300, $"Only {redRight} pixels of side 2's colour where the models stand.");
        // The rest is the same ground: the world's blocks with their dressing, not a plain plane.
        Assert.True(changed < Width * Height / 10, $"{changed} pixels differ: more than the models.");
        int green = 0;
        for (int y = 0; y < Height; y += 4)
        for (int x = 0; x < Width; x += 4)
            if (without[x, y].G > without[x, y].R + 20 && without[x, y].G > without[x, y].B + 20) green++;
        var colours = new HashSet<(int, int, int)>();
        for (int y = 0; y < Height; y += 4)
        for (int x = 0; x < Width; x += 4)
            colours.Add((without[x, y].R / 32, without[x, y].G / 32, without[x, y].B / 32));
        Assert.True(green > Width * Height / 16 / 3, $"Only {green} of the sampled pixels are grass.");
        Assert.True(colours.Count > 20, $"The ground shows only {colours.Count} colour groups: it is not the map's dressed ground.");
    }

    [SkippableFact]
    public void The_end_of_the_battle_shows_the_winner_and_the_survivors_and_no_way_back_without_a_map()
    {
        // Twenty logic steps a second of frames: the battle's 30 s end within 700 frames.
        var p = Picture("end", 700, "--set", "window.fixedFrameSeconds=0.05");

        // The panel: a dark box in the middle, 500 x 290, its bottom 250 above the screen's bottom.
        var panel = ScreenPixels.Mean(p, 400, 190, 480, 20);
        Assert.True(panel.R < 60 && panel.G < 60 && panel.B < 70, $"No outcome panel: {panel}.");
        // The title row carries a side's colour (the winner's), the row below it white text on the panel.
        int title = 0, survivors = 0;
        for (int y = 230; y < 290; y++)
        for (int x = 400; x < 880; x++)
            if (Red(p[x, y]) || Blue(p[x, y])) title++;
        for (int y = 330; y < 360; y++)
        for (int x = 400; x < 880; x++)
            if (p[x, y].R > 200 && p[x, y].G > 200 && p[x, y].B > 200) survivors++;
        Assert.True(title > 400, $"Only {title} pixels of the winner's colour in the title row.");
        Assert.True(survivors > 300, $"Only {survivors} white pixels in the survivors' row.");
        // Alone, the battle offers no "Back to map": its button's place shows the field.
        var button = ScreenPixels.Mean(p, 520, 70, 240, 60);
        Assert.False(button.B > 170 && button.R < 80, $"A button where none belongs: {button}.");
    }
}
