/*
 * Checks the login-server client from discovery to the login screen's requests. Discovery asks the
 * gateway for line addresses, can fall back on those in the packaged configuration, and fetches
 * the server list from a line; later requests use the same lines. A test prepares the
 * configuration and gateway answer first, then runs Discover, which pumps the engine until a
 * callback has come. Callbacks are recorded in order in one shared list, so a test's later waits
 * count the discovery's entry too. Progress ids, player reports and the requests seen by the
 * server complete the picture.
 */
using System.Text.Json.Nodes;
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Http;

/// <summary>The login-server client: discovery, the line rotation and the login screen's requests, against a real server.</summary>
public sealed class LoginServerTests : HttpTestBase
{
    /// <summary>
    /// Expected unchanged after "Basic " in the Authorization header, and in none of the logged
    /// messages.
    /// </summary>
    private const string Credential = "dGGkdZIhXDX0a2UepwO0IA==";
    private const string GatewayPath = "/servermanager/servermanager/getServerAddressByPackageVersion";
    /// <summary>
    /// Some tests derive variants by replacing "First" or "maintain":false in this text, so those
    /// pieces must keep their exact spelling.
    /// </summary>
    private const string OneServer = """{"status":"success","data":[{"serverId":"s1","zhName":"First","pubIp":"10.0.0.1","pubPort":9001,"maintain":false}]}""";

    /// <summary>
    /// Callback records in the order they came. After a discovery, entry 0 is its outcome and the
    /// first request's answer is entry 1.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// The platform is a static value that some tests switch to KORVATH, so each test starts by
    /// setting it again.
    /// </summary>
    public LoginServerTests()
    {
        Settings.Current.Set(LoginSettings.CredentialKey, Credential);
        SDKHandler.platformEnum = SDKHandler.PlatformEnum.FENNICK;
    }

    /// <summary>
    /// Builds a callback that records its name and arguments: no arguments give "ok:", and null
    /// followed by an error gives "ann:nil|HTTP 500".
    /// </summary>
    private LuaCallback Note(string name) => LuaCallback.FromHost(args => _events.Add(name + ":" + string.Join("|", args.Select(a => a?.ToString() ?? "nil"))));

    /// <summary>
    /// Writes the packaged configuration, with the lines filed under the name
    /// GameParameter.Platform has at the time of the call. Without arguments the list of lines is
    /// empty, so the gateway is then the only source of lines. A suffix such as "ls/list" is
    /// requested as "/ls/list".
    /// </summary>
    private void Config(params string[] fallbackLines)
    {
        var config = new JsonObject
        {
            ["address"] = new JsonObject { [GameParameter.Platform.ToString()] = new JsonArray(fallbackLines.Select(l => (JsonNode)l).ToArray()) },
            ["lineSuffix"] = "ls/list",
            ["registerSuffix"] = "ls/register",
            ["loginSuffix"] = "ls/login",
            ["loginWhiteSuffix"] = "ls/loginWhite",
            ["loginAnnSuffix"] = "ls/ann",
            ["afterLoginAnnSuffix"] = "ls/afterAnn",
            ["loginHorseAnnounce"] = "ls/horse",
            ["MaintainAnnSuffix"] = "ls/maintain",
            ["lastLoginInfoSuffix"] = "ls/last",
            ["chatTransSuffix"] = "chat/trans",
        };
        Asset("ServerInfoConfig.json", config.ToJsonString());
    }

    private void Gateway(string body, int status = 200) => Server.Script(GatewayPath, status, body);

    /// <summary>
    /// A successful gateway answer is an object whose "data" is an array of "host:port" texts.
    /// </summary>
    private void GatewayLines(params string[] lines) =>
        Gateway(new JsonObject { ["status"] = "success", ["data"] = new JsonArray(lines.Select(l => (JsonNode)l).ToArray()) }.ToJsonString());

    /// <summary>Runs a discovery to its end; the client and the one callback it made.</summary>
    private LoginServerConfigHelper Discover(string gatewayUrl = "")
    {
        Settings.Current.Set(LoginSettings.GatewayUrlKey, gatewayUrl.Length > 0 ? gatewayUrl : Server.BaseUrl);
        // The version contains a space and an ampersand, which would break the query if sent
        // unencoded.
        var helper = LoginServerConfigHelper.Create("1.2 beta&x", Note("ok"), Note("fail"), 7, null);
        Assert.True(RunUntil(() => _events.Count > 0), "The discovery ended in no callback.");
        // Runs on a little so that a second callback, if there were one, is in the list when a
        // test asserts a single entry.
        RunFor(0.1);
        return helper;
    }

    /// <summary>
    /// The count is the total since the test began, so the first request after a discovery waits
    /// for 2.
    /// </summary>
    private void Wait(int count = 1) => Assert.True(RunUntil(() => _events.Count >= count), "The request ended in no callback.");

    /// <summary>
    /// The progress ids sent to analytics, oldest first. In these tests 310000 opens a discovery,
    /// 310001 follows when the lines fail to connect, and 310002 goes with a skipped server entry.
    /// </summary>
    private List<string> Progress() => AnalyticsSdk.Events.Select(e => (string)e.Properties["progress_id"]!).ToList();

    /// <summary>
    /// The rows break one stage at a time: gateway, configuration, then server list. A repeated
    /// member is treated as not JSON, so neither of its two values can win unnoticed.
    /// </summary>
    public static TheoryData<string, bool, bool, string, string, string> DiscoveryCases => new()
    {
        // case, gateway up, configuration there, gateway answer ("" = lines [server]), server list answer, expected ("ok" or a fragment of the error)
        { "gateway down", false, true, "", OneServer, "Connection refused" },
        { "gateway says fail: the configuration's lines serve", true, true, """{"status":"fail"}""", OneServer, "ok" },
        { "gateway gives the lines", true, true, "", OneServer, "ok" },
        { "configuration missing", true, false, "", OneServer, "READ:ServerInfoConfig.json , ERROR: " },
        { "version mismatch", true, true, "", """{"status":"fail","msg":"VERSION_MISMATCH 1.3"}""", "VERSION_MISMATCH" },
        { "gateway answer not JSON", true, true, "<html>", OneServer, "not JSON" },
        { "server list not JSON", true, true, "", "<html>", "not JSON" },
        { "server list with a repeated member", true, true, "", """{"status":"success","status":"success","data":[]}""", "not JSON" },
        { "gateway answer with a repeated member", true, true, """{"status":"fail","status":"success"}""", OneServer, "not JSON" },
        { "server list without status", true, true, "", """{"data":[]}""", "no \"status\"" },
        { "empty server list", true, true, "", """{"status":"success","data":[]}""", "empty" },
        { "only entry without serverId: skipped, so the list is empty", true, true, "", """{"status":"success","data":[{"zhName":"x"}]}""", "empty" },
    };

    [Theory]
    [MemberData(nameof(DiscoveryCases))]
    public void Discovery_ends_in_exactly_one_callback(string name, bool gatewayUp, bool withConfig, string gatewayAnswer, string listAnswer, string expected)
    {
        _ = name;
        string dead = ScriptedServer.DeadLine();
        // True for each gateway answer that contains "fail", including the one with a repeated
        // status. That row therefore has a working fallback line and must still end in failure.
        bool fallbackServes = gatewayAnswer.Contains("fail", StringComparison.Ordinal);
        // In the other rows the configuration holds a dead line, so a success proves that the
        // gateway's line was used.
        if (withConfig) Config(fallbackServes ? Server.Line : dead);
        if (gatewayAnswer.Length == 0) GatewayLines(Server.Line); else Gateway(gatewayAnswer);
        Server.Script("/ls/list", 200, listAnswer);

        // An empty address makes Discover use the scripted server; a gateway that is down is
        // played by an address nobody listens on.
        var helper = Discover(gatewayUp ? "" : "http://" + dead);

        var only = Assert.Single(_events);
        if (expected == "ok")
        {
            Assert.Equal("ok:", only);
            var server = Assert.Single(helper.serverList);
            Assert.Equal(("s1", "First", 9001), (server.serverId, server.name, server.port));
            Assert.Equal(Server.Line, helper.GetAddress());
        }
        else
        {
            Assert.StartsWith("fail:", only);
            Assert.Contains(expected, only, StringComparison.Ordinal);
            Assert.Empty(helper.serverList);
        }
        Assert.Equal("310000", Progress()[0]);
        Assert.DoesNotContain("310001", Progress()); // no line failed in any of these
        // The player is told about a new version only on a version mismatch; other failures must
        // not send that report.
        Assert.Equal(expected == "VERSION_MISMATCH", Reports.Contains(("Find_a_new_version_get_the_latest_version", 0)));
        // With the gateway down the scripted server has no such request to look at.
        if (gatewayUp)
            Assert.Equal("?packageVersion=1.2%20beta%26x", Server.Seen.First(s => s.Path == GatewayPath).Query);
    }

    [Fact]
    public void Two_unreadable_server_entries_are_skipped_with_one_response_error_each()
    {
        Config();
        GatewayLines(Server.Line);
        // Of the four entries, the number 7 and the one without serverId are skipped. "s2" lacks
        // most members and is still kept.
        Server.Script("/ls/list", 200, """{"status":"success","data":[7,{"serverId":"s1","zhName":"First","pubPort":9001},{"zhName":"no id"},{"serverId":"s2","zhName":"Second"}]}""");

        var helper = Discover();

        Assert.Equal("ok:", Assert.Single(_events));
        Assert.Equal(["s1", "s2"], helper.serverList.Select(s => s.serverId));
        // One 310002 for each of the two skipped entries, after the opening 310000.
        Assert.Equal(["310000", "310002", "310002"], Progress());
        Assert.Equal(2, Messages(LogType.Error).Count(m => m.EndsWith("It is skipped.", StringComparison.Ordinal)));
    }

    [Fact]
    public void On_the_publisher_platform_the_discovery_sends_its_log_events()
    {
        SDKHandler.platformEnum = SDKHandler.PlatformEnum.KORVATH;
        // Both fallback lines are dead and the gateway names none, so the discovery runs out of
        // lines.
        Config(ScriptedServer.DeadLine(), ScriptedServer.DeadLine());
        Gateway("""{"status":"fail"}""");

        Discover();

        Assert.StartsWith("fail:", Assert.Single(_events));
        // The failure event is sent once for the whole run, not once for each of the two dead
        // lines.
        Assert.Equal(["310000::GAME_CLIENT_UPDATE_CONNECT_ADDRESS", "310001::GAME_CLIENT_UPDATE_CONNECT_ADDRESS_FAILED"],
            PluginEvents.Select(e => e.EventId));
        Assert.Equal(["310000", "310001"], Progress());
    }

    [Fact]
    public void Two_lines_with_the_first_dead_give_the_list_from_the_second_and_the_next_request_starts_there()
    {
        Config();
        // The dead line has index 0 and the live one index 1, so tryLine must be 1 once the list
        // has arrived.
        GatewayLines(ScriptedServer.DeadLine(), Server.Line);
        Server.Script("/ls/list", 200, OneServer);
        Server.Script("/ls/login", 200, "welcome");

        var helper = Discover();
        Assert.Equal("ok:", Assert.Single(_events));
        Assert.Equal(1, helper.tryLine);

        helper.ViewServer("ann", helper.serverList[0], Note("login"), Note("loginF"));
        Wait(2);

        Assert.Equal("login:welcome", _events[1]);
        // The login started at the line that worked, so the index did not move.
        Assert.Equal(1, helper.tryLine);
        Assert.Single(Server.Seen, s => s.Path == "/ls/list");
    }

    /// <summary>
    /// The first row can be parsed by a lenient reader, but its repeated "data" makes it count as
    /// not JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"success","data":[],"data":[]}""")]
    [InlineData("<html>")]
    public async Task A_server_list_answer_that_is_not_a_json_object_moves_on_to_the_next_line(string malformed)
    {
        // A second live server is needed here: the first line must answer, only with unusable
        // content.
        await using var second = await ScriptedServer.StartAsync();
        Config();
        GatewayLines(Server.Line, second.Line);
        Server.Script("/ls/list", 200, malformed);
        second.Script("/ls/list", 200, OneServer);

        var helper = Discover();

        Assert.Equal("ok:", Assert.Single(_events));
        Assert.Equal("s1", Assert.Single(helper.serverList).serverId);
        Assert.Equal(1, helper.tryLine);
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("not JSON", StringComparison.Ordinal));
        // The bad answer is logged as a warning, and the connect failure id stays out because the
        // next line served.
        Assert.DoesNotContain("310001", Progress());
    }

    [Fact]
    public void Every_line_dead_fails_once_after_one_attempt_per_line_and_the_line_is_back_where_it_started()
    {
        Config();
        GatewayLines(ScriptedServer.DeadLine(), ScriptedServer.DeadLine());

        var helper = Discover();

        string only = Assert.Single(_events);
        Assert.StartsWith("fail:", only);
        // The error text joins one error per line address with a line feed, so two parts mean two
        // attempts.
        Assert.Equal(2, only.Split('\n').Length); // one error per line
        // The index goes from 0 to 1 and wraps to 0 after the second failure, so the next request
        // begins at the same line as this one.
        Assert.Equal(0, helper.tryLine);
        Assert.Equal("310001", Progress()[^1]);
    }

    [Fact]
    public void Login_failing_on_every_line_reports_once_even_after_an_earlier_success()
    {
        Config();
        GatewayLines(Server.Line);
        Server.Script("/ls/list", 200, OneServer);
        Server.Script("/ls/last", 200, "last");
        Server.Script("/ls/login", 503, "busy");
        var helper = Discover();
        // A success comes first so that the failing login starts from a client that has already
        // completed a request; its failure must still be reported.
        helper.ViewLastLoginInfo("ann", Note("last"), Note("lastF"));
        Wait(2);

        helper.ViewServer("ann", helper.serverList[0], Note("login"), Note("loginF"));
        Wait(3);
        // Gives a repeated failure callback or report time to appear before both are counted.
        RunFor(0.1);

        Assert.Equal(["ok:", "last:last"], _events.Take(2));
        Assert.StartsWith("loginF:HTTP 503", _events[2]);
        Assert.Equal(3, _events.Count);
        // The player gets one report for the failed login, with kind 1.
        Assert.Single(Reports, r => r == ("Fail_to_login", 1));
    }

    /// <summary>
    /// The bodies are compared as text, so the order of the members matters too. A channel login
    /// adds the account members and sends authType "2" instead of "0".
    /// </summary>
    public static TheoryData<bool, string> LoginBodies => new()
    {
        { false, """{"username":"ann lee","serverId":"s1","authType":"0"}""" },
        { true, """{"username":"ann lee","serverId":"s1","accountid":"acc-9","token":"tok&1","logintype":"LoginType_Quick_Visitor","authType":"2"}""" },
    };

    [Theory]
    [MemberData(nameof(LoginBodies))]
    public void Login_posts_the_exact_body_with_the_basic_credential(bool publisher, string body)
    {
        Config();
        GatewayLines(Server.Line);
        Server.Script("/ls/list", 200, OneServer);
        Server.Script("/ls/login", 200, "{\"token\":1}");
        var helper = Discover();
        if (publisher)
        {
            // The switch comes after the discovery, so only the login runs on the publisher
            // platform.
            SDKHandler.platformEnum = SDKHandler.PlatformEnum.KORVATH;
            // Adding the component and giving it an account puts in place the login data that the
            // request is expected to carry.
            new SceneObject("sdk").AddComponent<LoggedInHandler>().Account("acc-9", "tok&1", "LoginType_Quick_Visitor");
        }

        helper.ViewServer("ann lee", helper.serverList[0], Note("login"), Note("loginF"));
        Wait(2);

        Assert.Equal("login:{\"token\":1}", _events[1]);
        var seen = Assert.Single(Server.Seen, s => s.Path == "/ls/login");
        Assert.Equal(("POST", body), (seen.Method, seen.Body));
        Assert.Equal("Basic " + Credential, seen.Headers["Authorization"]);
        // Successful or not, no logged message may contain the credential.
        Assert.DoesNotContain(Logged, l => l.Message.Contains(Credential, StringComparison.Ordinal));
    }

    [Fact]
    public void Register_posts_name_and_server_only_and_is_refused_during_maintenance()
    {
        Config();
        GatewayLines(Server.Line);
        Server.Script("/ls/list", 200, OneServer);
        Server.Script("/ls/register", 200, "registered");
        var helper = Discover();

        helper.Register("ann", helper.serverList[0], Note("reg"), Note("regF"));
        Wait(2);
        // This server is under maintenance, so the call fails without a request; the single
        // "/ls/register" record below belongs to the first call.
        helper.Register("ann", new ServerInfo { serverId = "s2", maintain = true }, Note("reg"), Note("regF"));
        Wait(3);
        RunFor(0.1);

        Assert.Equal("reg:registered", _events[1]);
        Assert.StartsWith("regF:", _events[2]);
        Assert.Contains("maintenance", _events[2], StringComparison.Ordinal);
        var seen = Assert.Single(Server.Seen, s => s.Path == "/ls/register");
        // Registration sends neither authType nor account data, unlike the login body.
        Assert.Equal("""{"username":"ann","serverId":"s1"}""", seen.Body);
        Assert.Equal("Basic " + Credential, seen.Headers["Authorization"]);
    }

    [Fact]
    public void Login_to_a_server_under_maintenance_posts_to_the_white_list_path()
    {
        Config();
        GatewayLines(Server.Line);
        // Only the maintenance flag in the list differs from the ordinary case, so that flag alone
        // moves the login to the other path.
        Server.Script("/ls/list", 200, OneServer.Replace("\"maintain\":false", "\"maintain\":true", StringComparison.Ordinal));
        Server.Script("/ls/loginWhite", 200, "white");
        var helper = Discover();

        Assert.True(helper.serverList[0].maintain);
        helper.ViewServer("ann", helper.serverList[0], Note("login"), Note("loginF"));
        Wait(2);

        Assert.Equal("login:white", _events[1]);
        Assert.DoesNotContain(Server.Seen, s => s.Path == "/ls/login");
    }

    /// <summary>
    /// The values contain characters with a meaning in URLs: "a b&amp;c=d" must arrive as
    /// a%20b%26c%3Dd, or the server would see an extra parameter. For a channel login the account
    /// id is sent in place of the user name.
    /// </summary>
    public static TheoryData<bool, string, string, string> Queries => new()
    {
        { false, "last", "a b&c=d", "?authType=0&username=a%20b%26c%3Dd" },
        { true, "last", "a b&c=d", "?authType=2&accountid=acc%2F1%20x" },
        { false, "ann", "s 1&x", "?serverId=s%201%26x" },
        { false, "afterAnn", "s 1&x", "?serverId=s%201%26x" },
        { false, "horse", "s/2", "?serverId=s%2F2" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Announcement_and_last_login_queries_reach_the_server_percent_encoded(bool publisher, string path, string value, string query)
    {
        Config();
        GatewayLines(Server.Line);
        Server.Script("/ls/list", 200, OneServer);
        Server.Script("/ls/" + path, 200, "answer");
        var helper = Discover();
        if (publisher)
        {
            SDKHandler.platformEnum = SDKHandler.PlatformEnum.KORVATH;
            new SceneObject("sdk").AddComponent<LoggedInHandler>().Account("acc/1 x", "t", "l");
        }

        switch (path)
        {
            case "last": helper.ViewLastLoginInfo(value, Note("a"), Note("f")); break;
            case "ann": helper.ViewLoginAnnounce(value, Note("a"), Note("f")); break;
            case "afterAnn": helper.ViewAfterLoginAnnounce(value, Note("a"), Note("f")); break;
            default: helper.ViewHorseAnnounce(value, Note("a"), Note("f")); break;
        }
        Wait(2);

        Assert.Equal("a:answer", _events[1]);
        var seen = Assert.Single(Server.Seen, s => s.Path == "/ls/" + path);
        Assert.Equal(("GET", query), (seen.Method, seen.Query));
        // Only the last-login request sets the crash reporter's user id. It is the plain name as
        // passed in, even where the query carries the account id.
        Assert.Equal(path == "last" ? [value] : Array.Empty<string>(), CrashUserIds);
    }

    [Fact]
    public void The_scrolling_announcement_waits_10_seconds_a_line_the_others_5()
    {
        Config();
        GatewayLines(Server.Line);
        Server.Script("/ls/list", 200, OneServer);
        // The announcement's answer comes well after its 5 s (the error names them), so a time-out that
        // fires late on a busy machine still comes first; the scrolling one's comes within its 10 s.
        Server.Script("/ls/ann", 200, "late ann", delayMs: 8000);
        // 5.6 s lies beyond the 5 s limit of the other announcements and within the 10 s of this
        // one, so an answer here proves the longer limit.
        Server.Script("/ls/horse", 200, "late horse", delayMs: 5600);
        var helper = Discover();

        helper.ViewLoginAnnounce("s1", Note("ann"), Note("annF"));
        helper.ViewHorseAnnounce("s1", Note("horse"), Note("horseF"));
        // Three entries: the discovery and both announcements. The assertions search the list, so
        // the order of the last two does not matter.
        Wait(3);

        Assert.Contains(_events, e => e.StartsWith("annF:", StringComparison.Ordinal) && e.Contains("timed out after 5 s", StringComparison.Ordinal));
        Assert.Contains("horse:late horse", _events);
    }

    [Fact]
    public void An_announcement_without_a_failure_callback_tells_its_callback_nil_and_the_error()
    {
        Config();
        GatewayLines(Server.Line);
        Server.Script("/ls/list", 200, OneServer);
        Server.Script("/ls/afterAnn", 500, "down");
        var helper = Discover();

        // With no failure callback the success callback must report the failure, or the caller
        // would wait forever. It gets nil as the answer and the error as a second argument.
        helper.ViewAfterLoginAnnounce("s1", Note("ann"), null);
        Wait(2);

        Assert.StartsWith("ann:nil|HTTP 500", _events[1]);
        Assert.DoesNotContain(Reports, r => r.Key.Length > 0);
    }

    /// <summary>
    /// A value of the wrong kind falls back to 0 or false instead of being converted: "8080" in
    /// quotes gives 0 and 1 is not true. 3000000000 exceeds the int limit of 2147483647 and gives
    /// 0, while serverOpenDate covers the whole long range. Text fields keep the JSON text of a
    /// number or object, so a 23-digit group loses no digits.
    /// </summary>
    public static TheoryData<string, string, string, object?> OddValues => new()
    {
        // member, JSON value, field, expected
        { "pubPort", "\"8080\"", "pubPort", 0 },
        { "pubPort", "\"8080\"", "port", 0 },
        { "pubPort", "65535", "port", 65535 },
        { "areaId", "3000000000", "areaId", 0 },
        { "areaId", "-7", "areaId", -7 },
        { "crowding", "2.5", "crowding", 0 },
        { "onlineNum", "null", "onlineNum", 0 },
        { "serverOpenDate", "1700000000123", "serverOpenDate", 1700000000123L },
        { "serverOpenDate", "5", "serverOpenDate", 5L },
        { "serverOpenDate", "-9223372036854775808", "serverOpenDate", long.MinValue },
        { "serverOpenDate", "\"1700000000123\"", "serverOpenDate", 0L },
        { "healthy", "true", "healthy", true },
        { "healthy", "\"true\"", "healthy", false },
        { "maintain", "1", "maintain", false },
        { "zhName", "123", "name", "123" },
        { "zhName", "null", "name", null },
        { "pubIp", "\"1.2.3.4\"", "ip", "1.2.3.4" },
        { "extraParams", "{\"a\":[1]}", "extraParams", "{\"a\":[1]}" },
        { "group", "12345678901234567890123", "group", "12345678901234567890123" },
        { "version", "true", "version", 0 },
    };

    [Theory]
    [MemberData(nameof(OddValues))]
    public void Server_entries_are_read_safely_and_numbers_keep_their_range(string member, string json, string field, object? expected)
    {
        Config();
        GatewayLines(Server.Line);
        // A row about "serverId" itself must not write the member twice, since a repeated member
        // makes the whole answer unreadable.
        string entry = member == "serverId" ? $"{{\"serverId\":{json}}}" : $"{{\"serverId\":\"s1\",\"{member}\":{json}}}";
        Server.Script("/ls/list", 200, $"{{\"status\":\"success\",\"data\":[{entry}]}}");

        var helper = Discover();

        Assert.Equal("ok:", Assert.Single(_events));
        var server = Assert.Single(helper.serverList);
        // The field is found by its name, which can differ from the JSON member: "pubPort" fills
        // both pubPort and port. Expected values are written in the field's own type, such as 0L
        // for a long.
        Assert.Equal(expected, typeof(ServerInfo).GetField(field)!.GetValue(server));
    }

    [Fact]
    public void Refresh_clear_and_the_configuration_readers()
    {
        // The fallback line is dead, so the refresh below could not succeed by turning to the
        // configuration.
        Config(ScriptedServer.DeadLine());
        GatewayLines(Server.Line);
        Server.Script("/ls/list", 200, OneServer);
        var helper = Discover();

        Assert.Equal("ls/login", helper.GetConfig("loginSuffix"));
        Assert.Equal("", helper.GetConfig("nothing"));
        Assert.Equal($"http://{Server.Line}/chat/trans", helper.GetChatTransUrl());
        // Empties the server list; the line addresses survive, and Refresh relies on them.
        helper.ClearRecord();
        Assert.Empty(helper.serverList);

        helper.Refresh(); // the gateway's lines stay: the configuration's dead line is not consulted
        Wait(2);

        Assert.Equal("ok:", _events[1]);
        Assert.Single(helper.serverList);
        // The gateway was asked once in total: Refresh fetched the list again but not the lines.
        Assert.Single(Server.Seen, s => s.Path == GatewayPath);
    }

    [Fact]
    public void Requests_before_any_line_is_known_fail_at_once()
    {
        var helper = LoginServerConfigHelper.Create("1", (LuaCallback?)null, null, 1, null);

        helper.ViewServer("ann", new ServerInfo { serverId = "s1" }, Note("login"), Note("loginF"));
        helper.ViewLastLoginInfo("ann", Note("last"), Note("lastF"));
        // The client was created without callbacks, so both entries come from the two requests and
        // none from a discovery.
        Wait(2);

        Assert.Contains(_events, e => e.StartsWith("loginF:", StringComparison.Ordinal));
        Assert.Contains(_events, e => e.StartsWith("lastF:", StringComparison.Ordinal));
        Assert.Contains(("Fail_to_login", 1), Reports);
    }

    [Fact]
    public void A_cleared_client_keeps_the_running_discovery_callbacks_and_gives_none_to_later_runs()
    {
        Config();
        Gateway("", 500);
        Settings.Current.Set(LoginSettings.GatewayUrlKey, Server.BaseUrl);
        var helper = LoginServerConfigHelper.Create("1", Note("ok"), Note("fail"), 1, null);
        // Called while the discovery is still running: that run keeps the callbacks it began with,
        // and only later runs lose them.
        helper.ClearDelegate();
        Wait(1);
        Assert.StartsWith("fail:HTTP 500", _events[0]);

        helper.Refresh();
        // There is no callback to wait for, so the second run simply gets some time before the
        // list is checked for a new entry.
        RunFor(0.3);

        Assert.Single(_events);
    }

    [Fact]
    public void A_line_address_that_would_change_the_path_is_refused()
    {
        Config();
        // With the path appended, this line would give ".../evil?x=/ls/list", turning the intended
        // path into a query value. Only a host with an optional port is accepted.
        GatewayLines(Server.Line + "/evil?x=");

        Discover();

        Assert.Contains("not a host with an optional port", Assert.Single(_events), StringComparison.Ordinal);
        Assert.DoesNotContain(Server.Seen, s => s.Path.Contains("evil", StringComparison.Ordinal));
    }

    [Fact]
    public void Lua_creates_the_client_and_reads_the_server_list()
    {
        Config();
        GatewayLines(Server.Line);
        Server.Script("/ls/list", 200, OneServer.Replace("First", "Erste", StringComparison.Ordinal));
        Settings.Current.Set(LoginSettings.GatewayUrlKey, Server.BaseUrl);

        // The success callback reads the global "helper", which is assigned only when Create
        // returns, so the test also needs the callback to come later than that. From Lua the list
        // keeps its C# form, with Count and indexes from 0.
        Lua("""
            helper = CS.LoginServerConfigHelper.Create("1.0",
              function() done = "ok:" .. helper.serverList.Count .. ":" .. helper.serverList[0].name .. ":" .. helper.serverList[0].port end,
              function(err) done = "fail:" .. tostring(err) end, 1, nil)
            """);
        Assert.True(RunUntil(() => Env.GetGlobal("done") is not null));

        Assert.Equal("ok:1:Erste:9001", Env.GetGlobal("done"));
    }

    /// <summary>A channel handler after a channel login.</summary>
    public sealed class LoggedInHandler : KorvathHandler
    {
        /// <summary>
        /// Fills the inherited data directly, so tests get a logged-in account without going
        /// through a channel login.
        /// </summary>
        public void Account(string id, string tok, string type)
        {
            data = new KTSDKData { uid = id, token = tok, loginType = type };
        }
    }

    /// <summary>
    /// 255 is the largest value accepted; 256 and -1 must give 0 and not wrap around to 0 and 255.
    /// Fractions, quoted numbers, null and a missing member give 0 as well.
    /// </summary>
    [Theory]
    [InlineData("""{ "b": 7 }""", 7)]
    [InlineData("""{ "b": 255 }""", 255)]
    [InlineData("""{ "b": 256 }""", 0)]
    [InlineData("""{ "b": -1 }""", 0)]
    [InlineData("""{ "b": 1.5 }""", 0)]
    [InlineData("""{ "b": "7" }""", 0)]
    [InlineData("""{ "b": null }""", 0)]
    [InlineData("""{ }""", 0)]
    public void The_byte_member_reader_gives_a_whole_number_in_byte_range_or_0(string json, int expected)
    {
        Assert.Equal((byte)expected, LoginServerConfigHelper.SafeGetSubDataByte(JsonNode.Parse(json)!.AsObject(), "b"));
    }
}
