namespace Integration.Tests;

/// <summary>
/// The sample's login as a player goes through it, headless, against the sample servers the App starts
/// on loopback: the server list, a tap on a server's line, an account typed and Return, the login
/// server's token, the game server's framed login and the world map's answer.
/// </summary>
public sealed class SampleLoginRunTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private BuiltProgram.Result Run(string? input, params string[] extra) => Run(input, 0, extra);

    private BuiltProgram.Result Run(string? input, int exitCode, params string[] extra)
    {
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--headless", "--frames", "300",
            "--set", "paths.persistent=" + _temp.Combine("persistent"),
            "--set", "paths.temporary=" + _temp.Combine("temporary"),
        };
        if (input is not null)
        {
            string script = _temp.Combine("input.json");
            File.WriteAllText(script, input);
            args.AddRange(["--input", script]);
        }
        args.AddRange(extra);
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, args, _temp.Path);
        Assert.True(result.ExitCode == exitCode, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        return result;
    }

    private const string ServerListShown = "Login screen: Server: 晨曦 Dawn - press Login or Return";
    private const string NoServer = "Login screen: Login: no server to log in to";

    // A script that only holds the run (of 300 frames) until the login screen has shown the line.
    private static string Until(string line) => $$"""{ "frames": [ { "frame": 300, "waitFor": "{{line}}" } ] }""";

    [Fact]
    public void A_tapped_server_and_an_account_typed_with_Return_reach_the_game_server_and_the_map()
    {
        // At 1280 x 720: the third server's line once the list is shown, then the account field, and Return
        // once the channel account is in; pointer rows count from the bottom. The run ends once the map is
        // ready: the loopback exchanges take what time they take, however few frames that is.
        var result = Run("""
            { "frames": [ { "frame": 100, "waitFor": "Login screen: Server: ", "pointer": [900, 372] }, { "frame": 102, "buttons": 1 }, { "frame": 104, "buttons": 0 },
              { "frame": 110, "pointer": [1000, 514] }, { "frame": 112, "buttons": 1 }, { "frame": 114, "buttons": 0 },
              { "frame": 120, "text": "tester" }, { "frame": 125, "waitFor": "Channel SDK: the channel login succeeded", "keys": ["Return"] },
              { "frame": 127, "keys": [] }, { "frame": 300, "waitFor": "world map ready" } ] }
            """);

        string log = result.StdErr;
        Assert.Contains("Sample servers started on loopback", log);
        string[] steps =
        [
            "Login screen: Server: 晨曦 Dawn - press Login or Return",
            "Login screen: Server: 青松 Pine - press Login or Return",
            "Login screen: Login: user 'tester' on 青松 Pine...",
            "Login screen: Game server connected; logging in as tester...",
            "Login screen: In game on 青松 Pine as tester: world map ready (seed 20240612)",
        ];
        int at = 0;
        foreach (string step in steps)
        {
            int found = log.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{step}' is missing or out of order:\n{log}");
            at = found + step.Length;
        }
        Assert.DoesNotContain("[ERROR]", log);
        Assert.DoesNotContain("[WARNING]", log.Replace("[WARNING] No audio device", ""));
    }

    [Fact]
    public void With_the_usual_gateway_port_taken_the_client_still_finds_the_servers_on_the_port_they_got()
    {
        // The servers start beside the client: its first request must wait for them, and go to their port.
        using var taken = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        try
        {
            taken.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 8084));
            taken.Listen();
        }
        catch (System.Net.Sockets.SocketException)
        {
            // Held by something else already, which serves the purpose as well.
        }

        string log = Run(Until(ServerListShown)).StdErr;

        Assert.Contains("Sample servers started on loopback", log);
        Assert.DoesNotContain("gateway http://127.0.0.1:8084,", log);
        Assert.Contains(ServerListShown, log);
    }

    [Fact]
    public void A_wait_for_a_state_the_game_never_reaches_ends_the_run_as_failed_naming_what_it_waited_for()
    {
        // No servers: the login never gets as far as the map, and the run ends long before its 300 frames.
        var result = Run("""{ "frames": [ { "frame": 10, "waitFor": "world map ready", "timeoutSeconds": 1 } ] }""",
            1, "--set", "sampleServers.enabled=false");

        Assert.Contains("[ERROR] Input script '", result.StdErr);
        Assert.Contains("entry 0: no log line containing 'world map ready' came within 1 s (after script frame 9)", result.StdErr);
    }

    [Theory]
    [InlineData("sampleServers.enabled=false", null)]
    // Pointed at another gateway, the App leaves it to that gateway (none listens there in this test).
    [InlineData("login.gatewayUrl=http://127.0.0.1:9", "Sample servers: not started, since 'login.gatewayUrl' names another gateway (http://127.0.0.1:9)")]
    public void The_sample_servers_start_only_when_asked_and_for_the_default_gateway(string setting, string? expected)
    {
        var result = Run(expected is null ? null : Until(NoServer), "--set", setting);

        Assert.DoesNotContain("Sample servers started", result.StdErr);
        if (expected is not null)
        {
            Assert.Contains(expected, result.StdErr);
            Assert.Contains(NoServer, result.StdErr);
        }
    }
}
