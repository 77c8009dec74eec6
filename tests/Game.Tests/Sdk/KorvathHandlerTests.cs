/*
 * Runs the publisher's handler from Lua and checks the statuses it keeps, the order in which Lua
 * hears of them and the texts that reach the plugin. The constructor links the handler to a Lua
 * table whose functions append to one list, which TakeCalls reads and clears. An answer is queued
 * on the plugin's thread and handed to Lua in a later frame, so a test sends its command, moves on
 * with Step and then compares the list. Initialised and LoggedIn bring the handler to a known
 * state and throw away the calls made on the way there.
 */
using Engine;
using Game.Tests.Host.Lua;
using static KTSDKHelper;

namespace Game.Tests.Sdk;

/// <summary>
/// The publisher's handler driven from real Lua through the plugin stand-in, whose answers arrive on
/// its own thread; every step drains the Java threads so that frames, not timing, decide what Lua sees.
/// </summary>
public class KorvathHandlerTests : LuaTestBase
{
    /// <summary>
    /// Filled through the static LoginErrorReporter sink; holds the key and kind of each login
    /// failure reported during one test.
    /// </summary>
    private readonly List<(string Key, int Kind)> _reports = new();

    public KorvathHandlerTests()
    {
        Host();
        LoginErrorReporter.Sink = (key, kind) => _reports.Add((key, kind));
        Lua("""
            calls = {}
            local function note(s) calls[#calls + 1] = s end
            -- A status reaches Lua as its integer; the enumeration's table names it.
            local function name(s) return CS.BSGStatus[s] end
            sdk = {}
            function sdk.onInitStatusChange(s) note("init:" .. name(s)) end
            function sdk.onLoginStatusChange(s) note("login:" .. name(s)) end
            function sdk.onPayStatusChange(s) note("pay:" .. name(s)) end
            function sdk.OnKTSDKResult(info) note("result:" .. info.requestCode .. ":" .. info.resultCode) end
            handler = CS.KorvathHandler.CreateInstance()
            handler:LinkLuaSide(sdk)
            """);
        // The chunk has just run CreateInstance, which fills SDKHandler.instance, so C# reads the
        // same object that Lua drives.
        Handler = (KorvathHandler)SDKHandler.instance!;
    }

    private KorvathHandler Handler { get; }

    /// <summary>
    /// Both sinks are static and outlive the test, so they are put back here; otherwise the next
    /// test would report into this one's lists.
    /// </summary>
    public override void Dispose()
    {
        LoginErrorReporter.Sink = null;
        CrashReporterUser.Sink = CrashReporter.SetUserId;
        base.Dispose();
    }

    /// <summary>
    /// DoString tells of a failed chunk by its return value, so without this assert a Lua error
    /// would pass unseen and the test would fail later for a less clear reason.
    /// </summary>
    private void Lua(string chunk) =>
        Assert.True(Env.DoString(chunk, "test"), "The Lua chunk failed: " + string.Join("\n", Messages(LogType.Error)));

    /// <summary>The Lua calls so far, then forgotten.</summary>
    private List<string> TakeCalls()
    {
        // The list is joined with commas and split again, so a noted text must not contain one.
        // Dropping empty entries turns an empty Lua list into an empty result instead of one empty
        // string.
        Lua("callsText = table.concat(calls, ','); calls = {}");
        return ((string)Global("callsText")!).Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    /// <summary>Frames, each followed by the Java threads' work, so answers are queued before the next frame.</summary>
    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The frame comes first and the drain second: a request made in this frame has its
            // answer queued before the next one, and that frame can deliver it.
            Frames(1);
            DrainJava();
        }
    }

    private void Initialised()
    {
        Lua("handler:InitSDK()");
        Step(5);
        Assert.Equal(BSGStatus.SUCCESS, Handler.initStatus);
        // Drops the init calls so that a test sees only what it causes itself.
        TakeCalls();
    }

    private void LoggedIn()
    {
        Initialised();
        Lua("handler:OpenLoginWindow()");
        // The login request is not sent in the first frames after the call, so this needs more
        // steps than init does.
        Step(20);
        Assert.Equal(BSGStatus.SUCCESS, Handler.loginStatus);
        TakeCalls();
    }

    [Fact]
    public void Init_that_fails_twice_is_retried_each_second_until_it_succeeds()
    {
        // The first two requests fail and the third succeeds, which gives three rounds below. In
        // each round Lua hears the new status before the raw result. The 200 frames have to cover
        // both waits between the attempts.
        Plugin.InitFailures = 2;
        Lua("handler:InitSDK()");
        Step(200);

        Assert.Equal([
            "init:PROCESSING", "init:FAILED", "result:0:1",
            "init:PROCESSING", "init:FAILED", "result:0:1",
            "init:PROCESSING", "init:SUCCESS", "result:0:0",
        ], TakeCalls());
        Assert.Equal(3, Plugin.ReceivedOf("init").Count);
        Assert.True(KorvathHandler.initedOnce);
        Assert.Single(Messages(LogType.Log), "KT Game SDK Ready");
        // Three attempts still give one activation event in each of the two channels, since it
        // belongs to the success and not to the request.
        Assert.Equal(["log 110001::GAME_CLIENT_SDK_ACTIVATE"], PluginEvents.Select(e => $"{e.Method} {e.EventId}"));
        Assert.Equal(["110001"], AnalyticsSdk.Events.Select(e => e.Properties["progress_id"]));
        Assert.Contains("imei: ******", Messages(LogType.Log));
        Assert.Contains("shumei_deviceid: ******", Messages(LogType.Log));
        // Looks for the raw values in the whole log, so a leak in any other message fails too, not
        // just one in the two masked lines above.
        Assert.DoesNotContain(Logged, l => l.Message.Contains(Plugin.QueryAnswers["imei"]!) || l.Message.Contains(Plugin.QueryAnswers["shumei_deviceid"]!));
    }

    [Fact]
    public void A_later_init_makes_a_new_record_and_succeeds_without_a_request()
    {
        Initialised();
        Lua("handler:InitSDK()");
        Step(3);

        // Still the one request from Initialised: the second call succeeded without asking the
        // plugin.
        Assert.Single(Plugin.ReceivedOf("init"));
        Assert.Equal(2, Messages(LogType.Log).Count(m => m == "KT Game SDK Ready"));
        // An empty id, not null, shows that a record exists but nobody has logged in; before init
        // the same getter gives null.
        Assert.Equal("", Handler.GetAccountID());
    }

    /// <summary>
    /// Cancel and NotJson arrive with result code 0 and must still end as FAILED, so the status
    /// cannot be taken from the code alone; the content of the answer counts as well.
    /// </summary>
    public static TheoryData<PluginLoginOutcome, string, string> LoginOutcomes => new()
    {
        { PluginLoginOutcome.Guest, "SUCCESS", "result:1:0" },
        { PluginLoginOutcome.Cancel, "FAILED", "result:1:0" },
        { PluginLoginOutcome.Fail, "FAILED", "result:1:1" },
        { PluginLoginOutcome.NotJson, "FAILED", "result:1:0" },
    };

    [Theory]
    [MemberData(nameof(LoginOutcomes))]
    public void Login_answers_set_the_status_and_reach_Lua_in_order(PluginLoginOutcome outcome, string status, string result)
    {
        Initialised();
        Plugin.LoginOutcome = outcome;
        Lua("handler:OpenLoginWindow()");
        Step(3);
        // Three frames after the call the status is already PROCESSING, but the plugin has not
        // been asked yet.
        Assert.Empty(Plugin.ReceivedOf("login"));
        Step(20);

        Assert.Equal(["login:PROCESSING", "login:" + status, result], TakeCalls());
        Assert.Single(Plugin.ReceivedOf("login"));
        bool ok = status == "SUCCESS";
        Assert.Equal(ok ? [] : [("Channel_login_failure", 1)], _reports);
        Assert.Equal(!ok, Messages(LogType.Error).Contains("KT Login Failed!"));
        if (ok)
        {
            Assert.Equal(("10000001", PublisherPluginStandIn.GuestLoginType, true), (Handler.GetAccountID(), Handler.GetLoginType(), Handler.IsVisitor()));
            // The account id goes on to the plugin's setUid after a successful login; the failing
            // outcomes must not send one.
            Assert.Equal("10000001", Assert.Single(Plugin.ReceivedOf("setUid")).Args[0]);
            string token = Handler.GetToken()!;
            Assert.StartsWith("token-", token);
            // The log keeps the login answer readable but with token and sign masked. The next
            // assert searches the whole log for the real token and for the start of the signature.
            Assert.Contains(Messages(LogType.Log), m => m.StartsWith("loginJson:") && m.Contains("\"token\":\"******\"") && m.Contains("\"sign\":\"******\""));
            Assert.DoesNotContain(Logged, l => l.Message.Contains(token) || l.Message.Contains("sign-"));
        }
        else Assert.Empty(Plugin.ReceivedOf("setUid"));
    }

    /// <summary>
    /// Login without a record logs an error and goes on, whereas Pay in the same state raises an
    /// error to its caller.
    /// </summary>
    [Fact]
    public void Login_before_init_logs_the_error_and_still_asks_the_plugin()
    {
        Lua("handler:OpenLoginWindow()");
        Step(20);

        // The plugin decides; without a record its answer reaches Lua but no status, so the login stays open.
        Assert.Equal(["login:PROCESSING", "result:1:0"], TakeCalls());
        Assert.Equal(BSGStatus.PROCESSING, Handler.loginStatus);
        Assert.Contains("Can not call Login before init!", Messages(LogType.Error));
        Assert.Single(Plugin.ReceivedOf("login"));
    }

    [Fact]
    public void A_second_login_logs_out_first_and_asks_again_half_a_second_later()
    {
        LoggedIn();
        Lua("handler:OpenLoginWindow()");
        // Read before any frame has run: the error is logged inside the call itself.
        Assert.Contains("Call Logout before login again!", Messages(LogType.Error));
        Step(20);
        // After 20 frames there is still only the login made by LoggedIn; the repeated request
        // must fall within the next 30.
        Assert.Single(Plugin.ReceivedOf("login"));
        Step(30);

        Assert.Equal(2, Plugin.ReceivedOf("login").Count);
        Assert.Single(Plugin.ReceivedOf("logout"));
        var logout = Assert.Single(PluginEvents, e => e.EventId == "logout");
        // The event carries the id of the account that is leaving, so it has to be built before
        // that record is given up. The role is "0" because no zone was notified.
        Assert.Equal(("track", "10000001", "0"), (logout.Method, logout.Params["account_id"], logout.Params["role_id"]));
        Assert.Equal(BSGStatus.SUCCESS, Handler.loginStatus);
    }

    [Fact]
    public void A_guest_links_once_and_is_then_no_visitor()
    {
        LoggedIn();
        Lua("handler:LinkUser()");
        Step(2);
        // The first link has changed the login type by now, so this call must send no request.
        Lua("handler:LinkUser()");
        Step(2);

        Assert.Single(Plugin.ReceivedOf("link"));
        Assert.False(Handler.IsVisitor());
        Assert.Equal(PublisherPluginStandIn.LinkedLoginType, Handler.GetLoginType());
        Assert.Equal(BSGStatus.SUCCESS, Handler.loginStatus);
    }

    [Fact]
    public void Three_answers_in_one_frame_reach_Lua_in_three_frames_in_arrival_order()
    {
        Initialised();
        // These answers belong to no request. They are drained together so that three wait before
        // the first frame; one leaves per frame, and the empty fourth list shows that none is
        // delivered twice.
        Plugin.Answer(CallbackProxy, KTSDKConst.REQ_FACEBOOK_FRIENDS, 0, "a");
        Plugin.Answer(CallbackProxy, KTSDKConst.REQ_SHARE, 1, "b");
        Plugin.Answer(CallbackProxy, KTSDKConst.REQ_CID, 0, "c");
        DrainJava();

        var seen = new List<List<string>>();
        for (int i = 0; i < 4; i++)
        {
            Frames(1);
            seen.Add(TakeCalls());
        }
        Assert.Equal([["result:61:0"], ["result:5:1"], ["result:6:0"], []], seen);
    }

    [Fact]
    public void A_second_pay_while_one_is_open_is_logged_and_sent_and_after_finish_pay_no_error()
    {
        LoggedIn();
        // The zone comes first because the pay record takes its roleId and areaId from it.
        Lua("""
            handler:NotifyZone({ areaId = "7", areaName = "Seven", serverUrl = "10.0.0.1:9001", roleID = "r42", roleName = "Ann", roleLevel = 3 }, false)
            handler:Pay("p1", "1", "0.99", "USD", "Gem", "m")
            """);
        Step(2);
        Lua("""handler:Pay("p2", "1", "1.99", "USD", "Gold", "m")""");
        Step(2);
        Assert.Equal(["pay:PROCESSING", "pay:SUCCESS", "result:2:0", "pay:PROCESSING", "pay:SUCCESS", "result:2:0"], TakeCalls());
        Assert.Equal(BSGStatus.SUCCESS, Handler.payStatus);
        Assert.Contains("Call FinishPay before call Pay Again", Messages(LogType.Error));

        Lua("handler:FinishPay()");
        // Counted after the second payment has logged its error, so the check below proves that a
        // payment after FinishPay adds none.
        int errors = Messages(LogType.Error).Count;
        Lua("""handler:Pay("p3", "2", "0.99", "USD", "Gem", "m")""");
        Step(2);

        Assert.Equal(["pay:NOT_STARTED", "pay:PROCESSING", "pay:SUCCESS", "result:2:0"], TakeCalls());
        Assert.Equal(errors, Messages(LogType.Error).Count);
        // Cuts the product id out of the JSON text: what follows "proId":" up to the next quote,
        // so "proId":"p1", gives p1.
        Assert.Equal(["p1", "p2", "p3"], Plugin.ReceivedOf("pay").Select(c => ((string)c.Args[0]!).Split("\"proId\":\"")[1].Split('"')[0]));
        Assert.Equal("""{"uid":"10000001", "uname":"Guest 10000001", "roleId":"r42", "areaId":"7", "proId":"p1", "proName":"Gem", "proNum":"1", "price":"0.99", "currency":"USD", "memo":"m"}""",
            Plugin.ReceivedOf("pay")[0].Args[0]);
        var zone = Assert.Single(Plugin.ReceivedOf("setGameUserInfo"));
        // Zone fields missing in Lua are written as empty texts, while the pay record leaves its
        // unset fields out. The Lua number 3 becomes the text "3".
        Assert.Equal(("LOGIN_GAME", """{"areaId":"7", "areaName":"Seven", "roleId":"r42", "roleName":"Ann", "roleLevel":"3", "roleVipLevel":"", "userGuild":"", "roleBalance":"", "roleCTime":""}"""),
            ((string)zone.Args[0]!, (string)zone.Args[1]!));
    }

    [Fact]
    public void Pay_without_a_record_sets_the_payment_open_and_raises_an_error_to_its_Lua_caller()
    {
        // With pcall the chunk itself succeeds and the error lands in err; the handler is passed
        // by hand as the self argument.
        Lua("""ok, err = pcall(handler.Pay, handler, "p1", "1", "0.99", "USD", "Gem", "m")""");
        DrainJava();

        Assert.Equal(false, Global("ok"));
        Assert.Contains("Pay needs the login record", (string)Global("err")!);
        // The status opens before the record is checked, so it stays at PROCESSING after the error
        // and no request goes out.
        Assert.Equal(["pay:PROCESSING"], TakeCalls());
        Assert.Equal(BSGStatus.PROCESSING, Handler.payStatus);
        Assert.Empty(Plugin.ReceivedOf("pay"));
    }

    [Fact]
    public void A_product_query_during_a_payment_is_sent_and_its_answer_ends_the_payment_state()
    {
        Initialised();
        // A product query borrows the payment status: it opens on sending and goes back to
        // NOT_STARTED with the first answer of code 20, so the second answer changes nothing more.
        Lua("""handler:GetLocalizedGoodsInfo({ "a", "b" }, nil)""");
        Lua("""handler:GetLocalizedGoodsInfo({ "c" }, nil)""");
        Step(3);

        Assert.Equal(["[ a, b ]", "[ c ]"], Plugin.ReceivedOf("querySkus").Select(c => c.Args[0]));
        // Lua hears each change once: the second query finds the state already open.
        Assert.Equal(["pay:PROCESSING", "pay:NOT_STARTED", "result:20:0", "result:20:0"], TakeCalls());
        Assert.Equal(BSGStatus.NOT_STARTED, Handler.payStatus);
        Assert.DoesNotContain(Messages(LogType.Error), m => m.StartsWith("Call FinishPay", StringComparison.Ordinal));
    }

    [Fact]
    public void Account_deletion_calls_its_function_once()
    {
        Initialised();
        Lua("""
            deleted = {}
            handler:DeleteAccount(function(d) deleted[#deleted + 1] = d end)
            """);
        Step(2);
        // The deletion request goes out through exec but is answered under the logout code. This
        // second answer with the same code must still reach Lua as a result, but must not call the
        // function again.
        Plugin.Answer(CallbackProxy, KTSDKConst.REQ_LOGOUT, 0, """{"destroyAccount":"again"}""");
        Step(2);

        Assert.Equal("""{"plugin_type":"tools", "unionsdk_type":"platform", "event_type":"destroyAccount"}""", Assert.Single(Plugin.ReceivedOf("exec")).Args[0]);
        Lua("deletedText = table.concat(deleted, '|')");
        Assert.Equal("""{"destroyAccount":"success"}""", Global("deletedText"));
        Assert.Equal(["result:4:0", "result:4:0"], TakeCalls());
    }

    [Fact]
    public void Commands_and_records_reach_the_plugin_as_these_texts()
    {
        var crashUsers = new List<string>();
        CrashReporterUser.Sink = crashUsers.Add;
        Initialised();
        // The order matters: NotifyZone stores the server address and role that ReportMTR and
        // KTLogger use afterwards.
        Lua("""
            handler:NotifyZone({ areaId = "7", serverUrl = "game.example:9001", roleID = "r42" }, true)
            handler:ReportMTR({ areaId = "7", roleID = "r42" })
            json = handler:BuildKTParamJson({ only = "one" })
            handler:KTLogger("e1", "body", "2", "e")
            handler:KTEventRechargeTracker("pay1", "", "9.99", "")
            handler:ShowFAQ("r42", "Ann", "12")
            CS.KorvathHandler.KTStaticTracker("qm3t8w", "", "0", "d")
            """);
        DrainJava();

        Assert.Equal("""{"only":"one"}""", Global("json"));
        Assert.Equal(["r42"], crashUsers);
        // The flag true sends CREATE_ROLE; the payment test passes false and gets LOGIN_GAME.
        Assert.Equal("CREATE_ROLE", Assert.Single(Plugin.ReceivedOf("setGameUserInfo")).Args[0]);
        // The inner record travels as an escaped text inside the outer one. Its host comes from
        // the earlier NotifyZone call, since ReportMTR was given no address.
        Assert.Equal("""{"plugin_type":"tools", "unionsdk_type":"platform", "event_type":"mtr", "event_key":"", "jsonstring":"{\"appid\":\"\", \"areaid\":\"7\", \"uid\":\"r42\", \"host\":\"game.example:9001\"}"}""",
            Assert.Single(Plugin.ReceivedOf("exec")).Args[0]);
        Assert.Equal(["nick=Ann", "level=12", "role_id=r42"], ((JavaHashMap)Assert.Single(Plugin.ReceivedOf("showFaqs")).Args[0]!).Entries.Select(e => $"{e.Key}={e.Value}"));
        // Shows the fallbacks: an empty order id becomes 0, an empty currency becomes USD and the
        // missing account becomes 0, while an empty log body stays empty. The activation event
        // from Initialised is filtered out.
        Assert.Equal([
            "log e1 log=body,log_level=e,sub_event_type=2,account_id=0,role_id=r42,event_id=e1",
            "track pay1 orderId=0,revenue=9.99,currency=USD",
            "track qm3t8w log=,log_level=d,sub_event_type=0,event_id=qm3t8w",
        ], PluginEvents.Where(e => e.EventId != "110001::GAME_CLIENT_SDK_ACTIVATE").Select(e => $"{e.Method} {e.EventId} {string.Join(",", e.Params.Select(p => $"{p.Key}={p.Value}"))}"));
    }

    [Fact]
    public void Quitting_asks_the_plugin_to_exit_and_its_answer_reaches_Lua()
    {
        Initialised();
        Runtime.Quit();
        DrainJava();
        // One frame is needed after the drain to hand the queued exit answer to Lua.
        Frames(1);

        Assert.Single(Plugin.ReceivedOf("exit"));
        Assert.Equal(["result:3:0"], TakeCalls());
    }

    [Fact]
    public void A_Lua_error_in_the_result_function_is_logged_and_later_answers_still_arrive()
    {
        Initialised();
        // Replaces the function in the table already linked, and the handler must call the new
        // one. It fails for "bad" only, so "good" shows that the queue goes on after an error.
        Lua("""function sdk.OnKTSDKResult(info) if info.resultData == "bad" then error("broken handler") end calls[#calls + 1] = info.resultData end""");
        Plugin.Answer(CallbackProxy, 99, 0, "bad");
        Plugin.Answer(CallbackProxy, 99, 0, "good");
        Step(3);

        Assert.Equal(["good"], TakeCalls());
        Assert.Contains(Messages(LogType.Error), m => m.Contains("broken handler"));
    }

    [Fact]
    public void Record_getters_before_init_log_an_error_and_give_nothing()
    {
        Assert.Null(Handler.GetAccountID());
        Assert.Null(Handler.GetToken());
        Assert.Contains(Messages(LogType.Error), m => m.StartsWith("GetAccountID needs the login record"));
        // Without a record the player counts as a visitor.
        Assert.True(Handler.IsVisitor());
    }

    /// <summary>
    /// The mask covers JSON and query texts. The number 8600 becomes a quoted mask, the space after
    /// its colon stays, and the value d\"x is masked beyond its escaped quote.
    /// </summary>
    [Theory]
    [InlineData("""{"token":"abc","sign":"s1","accountid":"7"}""", """{"token":"******","sign":"******","accountid":"7"}""")]
    [InlineData("""{"imei": 8600, "shumei_deviceid":"d\"x"}""", """{"imei": "******", "shumei_deviceid":"******"}""")]
    [InlineData("token=abc&sign=def&uid=1", "token=******&sign=******&uid=1")]
    [InlineData("nothing secret", "nothing secret")]
    public void Secrets_are_masked_in_log_text(string text, string masked) => Assert.Equal(masked, SecretMask.Mask(text));

    [Fact]
    public void The_statuses_and_answers_are_visible_to_Lua()
    {
        // Looks the enumeration up both ways, by name and by value, and compares a handler
        // property with its members, so both must have the same form in Lua. The last line writes
        // a static C# field.
        Lua("""
            local s = CS.BSGStatus
            statusValues = s[s.NOT_STARTED] .. ": " .. s.NOT_STARTED .. "," .. s[s.SUCCESS] .. ": " .. s.SUCCESS
            same = handler.initStatus == s.NOT_STARTED and handler.initStatus ~= s.SUCCESS
            CS.KorvathHandler.initedOnce = true
            """);
        Assert.Equal("NOT_STARTED: 0,SUCCESS: 2", Global("statusValues"));
        Assert.Equal(true, Global("same"));
        Assert.True(KorvathHandler.initedOnce);
    }
}
