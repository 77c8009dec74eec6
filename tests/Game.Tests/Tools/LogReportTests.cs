/*
 * Runs LogReport against a scripted local HTTP server and checks which log lines become uploads,
 * what those uploads carry and when they stop. Each test scripts the answer to `/log/init`, reads
 * LogReport.Instance (mostly through Start), logs lines and steps frames, then reads the requests
 * back from the server through Inits, Reports and Parts. Settings, GameParameter and SystemInfo
 * are static state that LogReport works from, so a test sets them before the instance is created,
 * unless the change itself is under test. DisposeAsync releases the instance before the server
 * goes away.
 */
using System.Text.RegularExpressions;
using BrennGameBasic;
using Engine;
using Game.Tests.Host.Http;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Tools;

public sealed class LogReportTests : HostTestBase, IAsyncLifetime
{
    private ScriptedServer _server = null!;

    // Uploads the server holds (recorded, not yet answered) until the test lets them go.
    private readonly TaskCompletionSource _heldUploads = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// The server comes first because its BaseUrl goes into the setting. Uploads get a 200 by
    /// default, but `/log/init` is left unscripted: each test has to choose that answer before it
    /// first reads LogReport.Instance.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await ScriptedServer.StartAsync();
        _server.Script("/log/report", 200, "ok");
        Settings.Current.Set(LogReport.BaseUrlSetting, _server.BaseUrl + "/log/");
        SystemInfo.DeviceUniqueIdentifier = "device-1";
        GameParameter.Platform = LocalPlatform.FennickEditor;
    }

    /// <summary>
    /// Held uploads are let go first, so no handler is still waiting when the server is disposed.
    /// TrySetResult is used because a test may already have completed the task, and SetResult would
    /// then throw. The frame after the release lets the destruction take effect.
    /// </summary>
    public async Task DisposeAsync()
    {
        _heldUploads.TrySetResult();
        LogReport.ReleaseInstance(true);
        Frames(1);
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The `data` field is a string that itself holds JSON, hence the escaped quotes. With `$$`,
    /// only doubled braces interpolate: Answer(1, 4) gives `{ "data": "{\"result\": 1,
    /// \"logLevel\": 4}" }`.
    /// </summary>
    private void Answer(int result, int level) =>
        _server.Script("/log/init", 200, $$"""{ "data": "{\"result\": {{result}}, \"logLevel\": {{level}}}" }""");

    private IEnumerable<SeenRequest> Inits => _server.Seen.Where(r => r.Path == "/log/init");
    /// <summary>
    /// Filters the server's requests anew on each read, so two reads in one test can differ while
    /// uploads are still arriving.
    /// </summary>
    private List<SeenRequest> Reports => _server.Seen.Where(r => r.Path == "/log/report").ToList();

    /// <summary>
    /// The answer is scripted before Instance is read, since creating the report is what sends the
    /// init request. Waiting on reoprtType alone would not do for a result of 0: the field is
    /// already 0 before any answer, so the request must have been seen as well.
    /// </summary>
    private LogReport Start(int result, int level)
    {
        Answer(result, level);
        var report = LogReport.Instance!;
        Assert.True(RunUntil(() => report.reoprtType == result && Inits.Any()), "The init answer was not taken.");
        Frames(2);
        return report;
    }

    // The multipart sections of a report, in order: (name, value).
    private static List<(string Name, string Value)> Parts(SeenRequest request)
    {
        string boundary = Regex.Match(request.Headers["Content-Type"], "boundary=\"?([^\";]+)\"?").Groups[1].Value;
        var parts = new List<(string, string)>();
        foreach (string section in request.Body.Split("--" + boundary))
        {
            int split = section.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            // The text before the first boundary and the `--` after the last one hold no blank
            // line, so they are skipped here.
            if (split < 0) continue;
            string name = Regex.Match(section[..split], "name=\"([^\"]+)\"").Groups[1].Value;
            string value = section[(split + 4)..];
            // Only the one line break that belongs to the next boundary is cut. A body of `first
            // error\nat frame\n\r\n` gives `first error\nat frame\n`, so the newlines written by
            // the report itself stay visible to the tests.
            parts.Add((name, value.EndsWith("\r\n") ? value[..^2] : value));
        }
        return parts;
    }

    /// <summary>
    /// True as soon as at least this many have arrived. It can't show that no more will follow, so
    /// tests that need an exact number run on for a while and count again.
    /// </summary>
    private bool ReportsReach(int count) => RunUntil(() => Reports.Count >= count, 10);

    // The uploads stay in flight until the test says, however long the machine takes to look at them.
    private void HoldUploads() => _server.Handle("/log/report", async context =>
    {
        // Once the task is completed, this await passes straight through, so later uploads are
        // answered at once.
        await _heldUploads.Task;
        await context.Response.Body.WriteAsync("ok"u8.ToArray());
    });

    [Fact]
    public void An_answer_of_type_zero_hooks_nothing_and_sends_nothing()
    {
        var report = Start(0, 0);
        Log.Error("not for the service");
        RunFor(0.3);
        Assert.Equal((0, 0), (report.loaded, Reports.Count));
        Assert.Equal("?uuid=device-1&platform=FennickEditor", Assert.Single(Inits).Query);
    }

    [Fact]
    public void Type_one_level_four_sends_errors_alone_with_the_uuid_until_both_ids_are_set()
    {
        var report = Start(1, 4);
        Assert.Equal(1, report.loaded);
        Log.Warning("a warning");
        Log.Write(LogType.Error, "first error", "at frame");
        Assert.True(ReportsReach(1));
        // The file part is the message, a newline, the stack and a newline, so an empty stack
        // leaves two newlines at the end, as in the second error below.
        Assert.Equal(new[] { ("uuid", "device-1"), ("file", "first error\nat frame\n") }, Parts(Reports[0]));

        GameParameter.curServerId = "s 7";
        GameParameter.curUserId = "u&8";
        // Nothing in the test asks for this request: stepping frames with both ids set is enough
        // to bring the second init.
        Assert.True(RunUntil(() => Inits.Count() == 2));
        Assert.Equal("?serverid=s%207&uuid=device-1&userid=u%268&platform=FennickEditor", Inits.Last().Query);
        Assert.Equal(2, report.loaded);

        Log.Write(LogType.Error, "second error", "");
        Assert.True(ReportsReach(2));
        // The ids are escaped in the query but stand raw in the multipart body.
        Assert.Equal(new[] { ("serverid", "s 7"), ("userid", "u&8"), ("uuid", "device-1"), ("file", "second error\n\n") }, Parts(Reports[1]));
        RunFor(0.2);
        Assert.Equal(2, Reports.Count); // the warning was never sent
        Assert.Contains("name=\"file\"; filename=\"file\"\r\nContent-Type: multipart/form-data", Reports[0].Body);
    }

    [Fact]
    public void Type_two_waits_while_the_log_tag_is_up()
    {
        GameParameter.logTag = 1;
        Start(2, 0);
        Log.Info("held back");
        RunFor(0.3);
        Assert.Empty(Reports);

        GameParameter.logTag = 0;
        Log.Info("sent now");
        Assert.True(ReportsReach(1));
        // The first report being this line also shows that the earlier one was not queued for
        // later.
        Assert.Equal("sent now\n\n", Parts(Reports[0])[^1].Value);
    }

    [Fact]
    public void Only_the_server_id_keeps_the_short_query_and_no_second_init()
    {
        var report = Start(1, 2);
        GameParameter.curServerId = "12";
        RunFor(0.3);
        Assert.Single(Inits);
        // The id is taken over even though it causes no new init.
        Assert.Equal(("12", 1), (report.serverid, report.loaded));
        Assert.Equal("uuid=device-1&platform=FennickEditor", report.GetParam());
    }

    [Fact]
    public void Ten_errors_in_one_frame_start_ten_uploads_and_more_than_the_bound_are_dropped_and_counted()
    {
        HoldUploads();
        var report = Start(1, 4);
        for (int i = 0; i < 10; i++) Log.Error("burst " + i);
        // No frame has been stepped since the loop, so each upload starts within the Log.Error
        // call itself.
        Assert.Equal(10, report.UploadsInFlight);
        Assert.True(ReportsReach(10));

        // Set before the old instance is released, so the new one that Start creates works with a
        // bound of 3.
        Settings.Current.Set(LogReport.MaxUploadsSetting, "3");
        LogReport.ReleaseInstance(true);
        Frames(1);
        var bounded = Start(1, 4);
        for (int i = 0; i < 10; i++) Log.Error("flood " + i);
        // Nothing has been answered yet, so the first three lines fill the bound and the other 10
        // - 3 = 7 are dropped.
        Assert.Equal((3, 7), (bounded.UploadsInFlight, bounded.DroppedUploads));
        // The drop is told once an upload has ended and there is room again.
        _heldUploads.SetResult();
        Assert.True(RunUntil(() => Messages(LogType.Warning).Any(w => w.Contains("7 log messages were not sent"))));
        // Reports still holds the ten burst uploads of the first instance, hence the filter on the
        // text.
        Assert.Equal(3, Reports.Count(r => r.Body.Contains("flood ")));
    }

    [Fact]
    public void A_message_logged_on_another_thread_is_sent_from_the_main_thread_on_the_next_frame()
    {
        Start(1, 4);
        var worker = new Thread(() => Log.Write(LogType.Error, "from a socket thread", "at worker"));
        worker.Start();
        worker.Join();
        Assert.True(ReportsReach(1));
        Assert.Equal("from a socket thread\nat worker\n", Parts(Reports[0])[^1].Value);
    }

    [Fact]
    public void Query_values_are_escaped()
    {
        SystemInfo.DeviceUniqueIdentifier = "a b&c=d?";
        Start(0, 0);
        Assert.Equal("?uuid=a%20b%26c%3Dd%3F&platform=FennickEditor", Assert.Single(Inits).Query);
    }

    [Fact]
    public void A_level_outside_the_table_is_ignored_with_one_warning()
    {
        var report = Start(1, 9);
        // Only the level is ignored: Start has already checked that the type 1 from the same
        // answer was taken.
        Assert.Equal(0, report.curlevel);
        Assert.Single(Messages(LogType.Warning), w => w.Contains("logLevel 9 is not 0 to 5"));
    }

    [Fact]
    public void A_second_answer_of_type_zero_unhooks()
    {
        var report = Start(1, 4);
        // Scripted before the ids are set, because the second id triggers the init that fetches
        // this answer. The level stays at 4, so only the type changes.
        Answer(0, 4);
        GameParameter.curServerId = "1";
        GameParameter.curUserId = "2";
        Assert.True(RunUntil(() => Inits.Count() == 2 && report.reoprtType == 0));
        Log.Error("after the stop");
        RunFor(0.3);
        Assert.Empty(Reports);
    }

    [Fact]
    public void A_failed_init_is_logged_with_its_url_and_changes_nothing()
    {
        _server.Script("/log/init", 500, "down");
        // Start can't be used here: it would script a 200 over the failure.
        var report = LogReport.Instance!;
        Assert.True(RunUntil(() => Messages(LogType.Error).Any(e => e.StartsWith("LOGREPORT , ERROR: "))));
        Assert.EndsWith(", URL: " + _server.BaseUrl + "/log/init?uuid=device-1&platform=FennickEditor",
            Messages(LogType.Error).First(e => e.StartsWith("LOGREPORT")));
        Assert.Equal((0, 0), (report.reoprtType, report.loaded));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/log/")]
    [InlineData("")]
    public void A_missing_or_non_http_service_address_leaves_the_remote_log_off(string url)
    {
        Settings.Current.Set(LogReport.BaseUrlSetting, url);
        var report = LogReport.Instance!;
        RunFor(0.2);
        Assert.Empty(_server.Seen);
        Assert.Contains(Messages(LogType.Error).Concat(Messages(LogType.Warning)), m => m.StartsWith("LOGREPORT , the remote log is off"));
        // No coroutine is left running for a report that is switched off.
        Assert.Equal(0, CoroutineController.Instance!.RecordCount);
        Assert.Equal(0, report.reoprtType);
    }

    // The service speaks plain http: an address of another host is used as given, with one warning.
    // The host's name is pointed at this machine, so the request still goes no further than the test's server.
    [Fact]
    public void Plain_http_to_another_host_is_used_as_given_with_one_warning()
    {
        Settings.Current.Set(LogReport.BaseUrlSetting, $"http://logs.example.com:{_server.Port}/log/");
        Settings.Current.Set(LogReport.ConnectAddressSetting, "127.0.0.1");
        var report = Start(1, 4);
        Log.Error("over plain http");
        Assert.True(ReportsReach(1));
        Assert.StartsWith("over plain http\n", Parts(Reports[0])[^1].Value);
        // The connect address changes only where the connection goes; the Host header keeps the
        // name and port from the setting.
        Assert.Equal($"logs.example.com:{_server.Port}", Inits.First().Headers["Host"]);
        Assert.Single(Messages(LogType.Warning), w => w.Contains("plain http to a host that is not this machine"));
        Assert.Equal(1, report.loaded);
    }

    [Fact]
    public void Plain_http_to_this_machine_gives_no_warning()
    {
        Start(1, 4);
        Assert.DoesNotContain(Messages(LogType.Warning), w => w.Contains("plain http"));
    }

    // A failing service must not feed on its own failures: the failed upload's warning names the
    // service, and so does every line about it; none of them is sent.
    [Theory]
    [InlineData(500)]
    [InlineData(0)] // nothing listening
    public void A_failing_upload_is_never_reported_in_turn(int status)
    {
        // Level 0 lets warnings through too, so the warning about the failed upload would be sent
        // if it were not held out.
        var report = Start(1, 0);
        // Zero is no HTTP status: here the connection is dropped without an answer. The request is
        // still recorded, so one report is expected in both cases.
        if (status == 0) _server.Handle("/log/report", context => { context.Abort(); return Task.CompletedTask; });
        else _server.Script("/log/report", status, "down");
        Log.Error("the only error");
        Assert.True(RunUntil(() => report.FailuresInRow == 1, 10));
        // Runs past the first back-off of one second, so the silence at the end is not owed to it.
        RunFor(1.5);
        Assert.Single(Reports);
        Assert.Contains(Messages(LogType.Warning), w => w.Contains(_server.BaseUrl + "/log/report"));
    }

    [Fact]
    public void Lines_about_the_log_service_are_never_reported()
    {
        var report = Start(1, 0);
        Log.Warning("LOGREPORT , something about the service");
        // The address is upper-cased to show that it is recognised whatever its case.
        Log.Error("Web request failed: HTTP 503 from " + _server.BaseUrl.ToUpperInvariant() + "/log/report.");
        Log.Error("a game error");
        Assert.True(ReportsReach(1));
        RunFor(0.3);
        Assert.StartsWith("a game error\n", Parts(Assert.Single(Reports))[^1].Value);
        // Lines held out for naming the service do not count as dropped.
        Assert.Equal(0, report.DroppedUploads);
    }

    [Fact]
    public void Failed_uploads_back_off_and_a_success_ends_the_back_off()
    {
        var report = Start(1, 4);
        _server.Script("/log/report", 500, "down");
        // Until the first failure is back every error goes (up to the uploads allowed in flight), and
        // how many frames that takes is the machine's business: the back-off is watched from there.
        Log.Error("the first error");
        Assert.True(RunUntil(() => report.FailuresInRow == 1, 10), "The first upload did not fail.");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int sent = 0;
        while (clock.Elapsed.TotalSeconds < 2.5)
        {
            Log.Error("error " + sent++);
            Frames(1);
            Thread.Sleep(5);
        }
        // Back-offs of 1 s, 2 s and 4 s of frame time: the first upload, one after a second, one or two
        // more on a quick machine (a slow one steps fewer frames); without a back-off every frame's error would go.
        Assert.InRange(Reports.Count, 1, 6);
        Assert.True(report.BackedOffUploads > sent / 2, $"{report.BackedOffUploads} of {sent} backed off");
        Assert.True(RunUntil(() => Messages(LogType.Warning).Any(w => w.Contains("log messages were not sent while uploads backed off")), 5));

        _server.Script("/log/report", 200, "ok");
        // The condition logs a new error on each check, because FailuresInRow returns to 0 only
        // when an upload succeeds, and lines logged during a back-off start none.
        Assert.True(RunUntil(() =>
        {
            Log.Error("again");
            return report.FailuresInRow == 0;
        }, 10));
        int before = Reports.Count;
        for (int i = 0; i < 3; i++) Log.Error("after the mend " + i);
        Assert.True(ReportsReach(before + 3));
    }

    [Fact]
    public void Destruction_clears_the_player_ids_and_unhooks()
    {
        var report = Start(1, 4);
        GameParameter.curServerId = "1";
        GameParameter.curUserId = "2";
        LogReport.ReleaseInstance(true);
        Frames(1);
        Assert.Null(GameParameter.curServerId);
        Assert.Null(GameParameter.curUserId);
        Log.Error("after the end");
        RunFor(0.3);
        Assert.Empty(Reports);
        // The variable still holds the object, but its conversion to bool gives false once it is
        // destroyed.
        Assert.False(report);
    }

    [Fact]
    public void Lua_creates_the_report_through_its_instance()
    {
        // Scripted first because the Lua chunk's read of Instance creates the report and so starts
        // the init.
        Answer(1, 4);
        using var env = new LuaEnv();
        env.DoString("""
            local r = CS.LogReport.Instance
            query = r:GetParam()
            url = r:GetUrl()
            """, "chunk");
        Assert.Equal("uuid=device-1&platform=FennickEditor", env.GetGlobal("query"));
        Assert.Equal(_server.BaseUrl + "/log/", env.GetGlobal("url"));
        // The instance read from C# is the one Lua created; it takes the init answer as RunUntil
        // steps the frames.
        Assert.True(RunUntil(() => LogReport.Instance!.reoprtType == 1));
    }
}
