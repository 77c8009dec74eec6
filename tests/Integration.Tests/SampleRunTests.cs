using System.Text.RegularExpressions;

namespace Integration.Tests;

/// <summary>
/// The sample played as one game from scripted input, against the sample servers the App starts on
/// loopback: the login (a tap on a server's line, an account typed, Return), the game server, the world
/// map loaded through the engine's scene loading, a tap on an enemy army, the battle it starts, and the
/// battle's end. Every frame is stepped by a fixed time, so the same frame shows the same moment.
/// </summary>
public sealed class SampleRunTests : IDisposable
{
    private const int Width = 1280, Height = 720;

    // What the game logs at the states the script waits for before its next steps: the loopback
    // exchanges (server list, channel login, game server, map and battle loads) take wall-clock time,
    // which a loaded machine stretches past any fixed frame.
    private const string ServerListShown = "Login screen: Server: ";
    private const string ChannelLoggedIn = "Channel SDK: the channel login succeeded";
    private const string MapReady = "World map: tap an enemy army to attack it";
    private const string BattleBegun = "Battle: block ";
    private const string OutcomeShown = "Battle outcome: winner ";
    private const string MapAgain = "World map: back from the battle with ";

    // At 1280 x 720, pointer rows counted from the bottom: the third server's line once the list is
    // shown, the account field, the account typed and Return once the channel account is in.
    private const string Login = $$"""
        { "frame": 100, "waitFor": "{{ServerListShown}}", "pointer": [900, 372] }, { "frame": 102, "buttons": 1 }, { "frame": 104, "buttons": 0 },
        { "frame": 110, "pointer": [1000, 514] }, { "frame": 112, "buttons": 1 }, { "frame": 114, "buttons": 0 },
        { "frame": 120, "text": "tester" }, { "frame": 125, "waitFor": "{{ChannelLoggedIn}}", "keys": ["Return"] }, { "frame": 127, "keys": [] }
        """;

    // The enemy army nearest the camera on the map, and the outcome panel's "Back to map".
    private static readonly (int X, int Y) Army = (850, 200), BackToMap = (640, 620);

    // A tap held a few frames, as a finger is, then a wait for what it starts; frames count from the
    // tap's wait being met, so pictures and later taps fall at the same moment of the game.
    private static string Tap(int frame, (int X, int Y) at, string starts) =>
        $", {{ \"frame\": {frame}, \"pointer\": [{at.X}, {at.Y}] }}, {{ \"frame\": {frame + 2}, \"buttons\": 1 }}, {{ \"frame\": {frame + 10}, \"buttons\": 0 }}"
        + Wait(frame + 12, starts);

    private static string Wait(int frame, string text) => $", {{ \"frame\": {frame}, \"waitFor\": \"{text}\" }}";

    // The login, the map's arrival and a tap on the army, which starts the battle.
    private static readonly string ToTheBattle = Wait(580, MapReady) + Tap(600, Army, BattleBegun);

    private static string Script(params string[] entries) => "{ \"frames\": [ " + Login + string.Concat(entries) + " ] }";

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private List<string> Args(int frames, string input, string frameSeconds, params string[] extra)
    {
        string script = _temp.Combine("input-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(script, input);
        return
        [
            BuiltProgram.PathOf("App"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--input", script, "--set", "window.fixedFrameSeconds=" + frameSeconds,
            "--set", "paths.persistent=" + _temp.Combine("persistent"), "--set", "paths.temporary=" + _temp.Combine("temporary"),
            .. extra,
        ];
    }

    private static void AssertInOrder(string log, params string[] steps)
    {
        int at = 0;
        foreach (string step in steps)
        {
            int found = log.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{step}' is missing or out of order:\n{log}");
            at = found + step.Length;
        }
    }

    [Fact]
    public void A_run_goes_from_the_login_through_the_map_and_a_tapped_army_to_the_battles_end()
    {
        var result = BuiltProgram.Run(BuiltProgram.Dotnet,
            Args(4500, Script(ToTheBattle), "0.0166667", "--headless", "--set", "battle.quitAfterOutcome=true"), _temp.Path);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        string log = result.StdErr;

        AssertInOrder(log,
            "Login screen: Login: user 'tester' on 青松 Pine...",
            "Login screen: In game on 青松 Pine as tester: world map ready (seed 20240612)",
            "Sample run: loading the scene WorldMap",
            "Start-up ran already; scene 'WorldMap' runs the entry script again.",
            "World map: the town stands on the start point",
            "World map: army raiders-south stands on block",
            "World map: tap an enemy army to attack it",
            "World map: marching on army raiders-south...",
            "Sample run: asking for a battle with army raiders-south on block",
            "Sample run: battle with army raiders-south, seed ",
            "Sample run: loading the scene Battle",
            "Start-up ran already; scene 'Battle' runs the entry script again.",
            "Battle outcome: winner ");
        // Start-up ran once: its milestones are not sent again by the later scenes' starters.
        Assert.Single(Regex.Matches(log, "ST_GameStart:"));
        // The battle is the one the game server gave, on the block where the army stood.
        var battle = Regex.Match(log, "battle with army raiders-south, seed ([0-9]+), on block ([0-9]+),([0-9]+)");
        var stood = Regex.Match(log, "army raiders-south stands on block ([0-9]+),([0-9]+)");
        Assert.Equal((stood.Groups[1].Value, stood.Groups[2].Value), (battle.Groups[2].Value, battle.Groups[3].Value));
        Assert.DoesNotContain("[ERROR]", log);
        Assert.DoesNotContain("[EXCEPTION]", log);
    }

    // Every frame is a twentieth of a second of game time: the battle, which runs in game time, ends
    // sooner in frames; its outcome panel then waits for the tap on "Back to map".
    private const string BattleFrameSeconds = "0.05";
    private const int BackToMapFrame = 1700;

    // The battle to its outcome panel, the tap on "Back to map" and the map's arrival again.
    private static readonly string AfterTheBattle =
        Script(ToTheBattle, Wait(BackToMapFrame - 60, OutcomeShown), Tap(BackToMapFrame, BackToMap, MapAgain));

    [Fact]
    public void After_the_battle_back_to_map_brings_the_town_the_view_and_the_armies_back_without_a_beaten_one()
    {
        var result = BuiltProgram.Run(BuiltProgram.Dotnet,
            Args(BackToMapFrame + 300, AfterTheBattle, BattleFrameSeconds, "--headless"), _temp.Path);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        string log = result.StdErr;
        Assert.True(log.Contains("Sample run: battle with army raiders-south ended", StringComparison.Ordinal),
            "The battle did not hand its outcome to SampleSession.battleEnded:\n" + log);

        var towns = Regex.Matches(log, "World map: the town stands on the start point [^\n]*").Select(m => m.Value.TrimEnd('\r')).ToList();
        Assert.Equal(2, towns.Count);
        Assert.Equal(towns[0], towns[1]);
        string winner = Regex.Match(log, "battle with army raiders-south ended: winner ([012]), survivors ([0-9]+) and ([0-9]+), ([0-9]+) steps").Groups[1].Value;
        AssertInOrder(log,
            "Sample run: loading the scene Battle",
            "Battle outcome: winner ",
            "Sample run: battle with army raiders-south ended: winner " + winner,
            "Sample run: the game server recorded the battle: raiders-south " + winner + " ",
            "Sample run: loading the scene WorldMap",
            "Start-up ran already; scene 'WorldMap' runs the entry script again.",
            towns[1],
            "World map: back from the battle with raiders-south: " + (winner == "1" ? "won" : winner == "2" ? "lost" : "drawn"));
        // A beaten army is gone from the map; one that held its ground stands there again.
        int stands = Regex.Matches(log, "World map: army raiders-south stands on block").Count;
        Assert.Equal(winner == "1" ? 1 : 2, stands);
        Assert.Equal(winner == "1", log.Contains("World map: army raiders-south was beaten; it is gone", StringComparison.Ordinal));
        Assert.Equal(2, Regex.Matches(log, "World map: army raiders-north stands on block").Count);
        Assert.DoesNotContain("[ERROR]", log);
        Assert.DoesNotContain("[EXCEPTION]", log);
    }

    // Colours of what each picture must show, rows from the top.
    private static bool LoginBlue((byte R, byte G, byte B) c) => c.B > 180 && c.B > c.R + 100 && c.G > 80 && c.G < 160;

    private static bool ArmyRed((byte R, byte G, byte B) c) => c.R > 130 && c.R > 2 * c.G && c.R > 2 * c.B;

    private static bool Meadow((byte R, byte G, byte B) c) => c.G > 80 && c.G > c.R + 10 && c.G > c.B + 10;

    private static bool SideOne((byte R, byte G, byte B) c) => c.B > 170 && c.B > c.R + 90;

    private static bool SideTwo((byte R, byte G, byte B) c) => c.R > 180 && c.R > c.G + 80 && c.R > c.B + 80;

    private static double Share((byte R, byte G, byte B)[,] p, int x0, int y0, int w, int h, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (test(p[x, y])) n++;
        return (double)n / (w * h);
    }

    // What the outcome panel and the map after it must show.
    private static bool OutcomeTitle((byte R, byte G, byte B) c) =>
        (c.R > 220 && c.G > 110 && c.G < 170 && c.B > 90 && c.B < 140) || (c.B > 220 && c.G > 160 && c.R > 100 && c.R < 160);

    private static bool ButtonBlue((byte R, byte G, byte B) c) => c.B > 180 && c.B > c.R + 100 && c.G > 90 && c.G < 140;

    [Theory]
    // The battle's end: the winner, the survivors and "Back to map" on the outcome panel.
    [InlineData(BackToMapFrame - 50, "outcome")]
    // After the tap on "Back to map": the map again, with the armies that still stand.
    [InlineData(BackToMapFrame + 200, "map again")]
    public void Pictures_after_the_battle_show_its_outcome_and_the_map_again(int frame, string stage)
    {
        string png = _temp.Combine("shots", stage + ".png");
        var result = BuiltProgram.RunInWindow(Args(frame, AfterTheBattle, BattleFrameSeconds,
            "--screenshot", png, "--set", "device.imageEffects=false", "--set", $"window.width={Width}", "--set", $"window.height={Height}"),
            _temp, Width, Height);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.True(result.StdErr.Contains("Sample run: battle with army raiders-south ended", StringComparison.Ordinal),
            "The battle did not hand its outcome to SampleSession.battleEnded:\n" + result.StdErr);
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
        var p = ScreenPixels.Read(png, Width, Height);

        if (stage == "outcome")
        {
            // The winner's line in its side's colour in the middle of the panel, the button above it
            // (centred at layout pixel 640, 620 from the bottom: 100 from the top).
            Assert.True(Share(p, 440, 220, 400, 80, OutcomeTitle) > 0.03, "No winner's line on the outcome panel.");
            Assert.True(Share(p, 520, 75, 60, 50, ButtonBlue) > 0.6, "No \"Back to map\" button above the panel.");
        }
        else
        {
            Assert.Equal(2, Regex.Matches(result.StdErr, "World map: the town stands on the start point").Count);
            Assert.True(Share(p, 0, 360, Width, 360, Meadow) > 0.3, "The lower view is not the town's meadow again.");
            // The army north of the one fought stands where it stood.
            Assert.True(Share(p, 560, 230, 200, 120, ArmyRed) > 0.01, "The armies are not back on the map.");
        }
    }

    [Theory]
    // The login: its panel on the right with the login button (the server list comes when the gateway answers).
    [InlineData(95, "login")]
    // The map, before the tap: the meadow beside the town and the army the tap will choose.
    [InlineData(590, "map")]
    // The battle the tap started: both sides' units on the field.
    [InlineData(760, "battle")]
    public void Pictures_along_the_run_show_the_login_the_map_and_the_battles_units(int frame, string stage)
    {
        string png = _temp.Combine("shots", stage + ".png");
        var result = BuiltProgram.RunInWindow(Args(frame, Script(ToTheBattle), "0.0166667", "--screenshot", png, "--set", "device.imageEffects=false",
            "--set", $"window.width={Width}", "--set", $"window.height={Height}"), _temp, Width, Height);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
        var p = ScreenPixels.Read(png, Width, Height);

        switch (stage)
        {
            case "login":
                // Beside the button, the grey box that lights when the login is asked for.
                var state = ScreenPixels.Mean(p, 1005, 495, 250, 45);
                Assert.True(Math.Abs(state.R - state.B) < 8 && state.G > 60 && state.G < 95, $"The login state box is not beside the button ({state}).");
                Assert.True(Share(p, 745, 495, 230, 45, LoginBlue) > 0.6, "The login button is not there.");
                break;
            case "map":
                Assert.Contains("World map: tap an enemy army to attack it", result.StdErr);
                Assert.True(Share(p, 0, 360, Width, 360, Meadow) > 0.3, "The lower view is not the town's meadow.");
                Assert.True(Share(p, 780, 450, 220, 130, ArmyRed) > 0.02, "The army the tap chooses is not where it is tapped.");
                break;
            case "battle":
                Assert.Contains("Sample run: loading the scene Battle", result.StdErr);
                // The music by state, on the run's one music engine: the login's, the map's, the march's, the fight's.
                AssertInOrder(result.StdErr, "Audio: 'AudioManager' plays 'bgm_Main_2'", "World map: tap an enemy army",
                    "Audio: 'AudioManager' plays 'bgm_travel'", "Audio: 'AudioManager' plays 'bgm_fight'");
                Assert.True(Share(p, 0, 0, Width, Height, SideOne) > 0.001, "No unit of the player's side shows.");
                Assert.True(Share(p, 0, 0, Width, Height, SideTwo) > 0.001, "No unit of the enemy's side shows.");
                break;
        }
    }
}
