using System.Text;
using Engine;
using Game.Tests.Host.Lua;

namespace Game.Tests.Sdk;

/// <summary>
/// The instant-messaging bridge from real Lua, linked to the helper stand-in, whose statuses and
/// messages arrive on its own thread; the Java thread is drained before each frame, so frames, not
/// timing, decide what Lua sees.
/// </summary>
public class TIMSDKBridgeTests : LuaTestBase
{
    private readonly MessagingHelperStandIn _standIn = new();

    public TIMSDKBridgeTests()
    {
        JavaBridge.Register(_standIn);
        Host();
        // The handlers look up the global calls each time they run, so TakeCalls may replace the
        // table. One list for the three kinds makes their relative order visible. LinkLuaSide is
        // not called here, so each test decides when, and with which functions, tim is linked.
        Lua("""
            calls = {}
            local function note(s) calls[#calls + 1] = s end
            local function name(s) return CS.BSGStatus[s] end
            tim = {}
            function tim.onTIMInitStatusChange(s) note("init:" .. name(s)) end
            function tim.onTIMLoginStatusChange(s) note("login:" .. name(s)) end
            function tim.onTimRcvMessage(kind, content) note("msg:" .. kind .. ":" .. content) end
            handler = CS.SDKHandler.CreateInstanceDummy()
            bridge = CS.TIMSDKBridge()
            CS.SDKHandler.timBridge = bridge
            helper = CS.TIMJavaHelper.New()
            bridge:LinkJavaSide(helper)
            bridge:StartTIM()
            """);
        // Single throws unless the chunk made exactly one helper, so a broken set-up fails here
        // and not in a later assertion.
        Helper = _standIn.Helpers.Single();
    }

    private MessagingHelperObject Helper { get; }

    public override void Dispose()
    {
        // Answers still on the helper's thread are let through before the base class tears down.
        // The result is ignored, so a late answer does not fail a test at this point.
        _standIn.DrainAnswers();
        base.Dispose();
    }

    /// <summary>
    /// A failing chunk makes DoString return false, which stops the test with the logged errors in
    /// its message. An error in a handler called from a frame does not pass through here and has to
    /// be looked for in the log.
    /// </summary>
    private void Lua(string chunk) =>
        Assert.True(Env.DoString(chunk, "test"), "The Lua chunk failed: " + string.Join("\n", Messages(LogType.Error)));

    private void Link() => Lua("bridge:LinkLuaSide(tim)");

    /// <summary>The helper's answers so far delivered to the bridge, then one frame.</summary>
    private void Frame()
    {
        // Draining first means the answers are already queued when the frame runs; the other way
        // round, the frame could find nothing to dispatch.
        Assert.True(_standIn.DrainAnswers(), "The helper did not deliver its answers in time.");
        Frames(1);
    }

    /// <summary>
    /// Empties the list as it reads it, so the next call shows only what came since. Content
    /// containing '|' would come back as two entries. An empty list joins to "", and removing empty
    /// entries turns that into no entries instead of one blank one.
    /// </summary>
    private List<string> TakeCalls()
    {
        Lua("callsText = table.concat(calls, '|'); calls = {}");
        return ((string)Global("callsText")!).Split('|', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    /// <summary>
    /// Text, Data and Url hold different contents at once, so what reaches Lua shows which field
    /// was read for the kind. The é takes two bytes in UTF-8 and would come out garbled if bytes
    /// were taken for characters.
    /// </summary>
    private static MessagingMessageStandIn Message(int kind, string? groupId = "group-7") => new()
    {
        Timestamp = 1_700_000_000,
        Sender = "sender-42",
        NickName = "Nick Forty-Two",
        GroupID = groupId,
        UserID = "user-42",
        ElemType = kind,
        Text = "the text",
        Data = Encoding.UTF8.GetBytes("{\"gift\":\"rosé\"}"),
        Url = "https://sounds.example/clip.amr",
    };

    [Theory]
    [InlineData(1, "msg:1:the text")]
    [InlineData(2, "msg:2:{\"gift\":\"rosé\"}")]
    [InlineData(4, "msg:4:https://sounds.example/clip.amr")]
    [InlineData(0, null)]
    [InlineData(3, null)]
    [InlineData(5, null)]
    [InlineData(6, null)]
    [InlineData(7, null)]
    [InlineData(8, null)]
    [InlineData(9, null)]
    public void Text_custom_and_sound_messages_reach_Lua_with_kind_and_content_the_other_kinds_never(int kind, string? expected)
    {
        Link();
        Helper.Receive(Message(kind));
        Frame();
        Assert.Equal(expected is null ? [] : [expected], TakeCalls());
        // The kind is logged for dropped messages too, which tells a message that was filtered out
        // from one that never arrived.
        Assert.Contains("Message elemType : " + kind, Messages(LogType.Log));
        Assert.Equal(expected is not null, Messages(LogType.Log).Any(m => m.StartsWith("Message Content : ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_direct_message_without_a_group_is_logged_with_an_empty_group_and_delivered_and_the_log_shows_no_chat_or_who()
    {
        Link();
        Helper.Receive(Message(1, groupId: null));
        Frame();
        Assert.Equal(["msg:1:the text"], TakeCalls());
        var log = Messages(LogType.Log);
        // Log lines are compared whole, so this passes only if nothing follows the label for a
        // null group.
        Assert.Contains("Message groupID : ", log);
        Assert.Contains("Message timeStamp : 1700000000", log);
        Assert.Contains("Message sender : ******", log);
        Assert.Contains("Message nickName : ******", log);
        Assert.Contains("Message userID : ******", log);
        Assert.Contains("Message Content : ******", log);
        // The number 42 is part of both the sender and the user ID, so one search covers the two,
        // in log entries of any type.
        Assert.DoesNotContain(Logged, l => l.Message.Contains("the text") || l.Message.Contains("42"));
    }

    [Fact]
    public void Two_statuses_and_a_message_in_one_frame_arrive_in_the_next_frame_in_arrival_order()
    {
        Link();
        Helper.ReportInitStatus(1);
        Helper.ReportLoginStatus(2);
        Helper.Receive(Message(1));
        Assert.True(_standIn.DrainAnswers());
        // The answers have arrived but no frame has run: arrival only queues, and the frame makes
        // the calls.
        Assert.Empty(TakeCalls());
        Frames(1);
        Assert.Equal(["init:PROCESSING", "login:SUCCESS", "msg:1:the text"], TakeCalls());
        Lua("statuses = CS.BSGStatus[bridge.initStatus] .. ',' .. CS.BSGStatus[bridge.loginStatus]");
        Assert.Equal("PROCESSING,SUCCESS", Global("statuses"));
        Assert.Contains("Init Status Change : PROCESSING", Messages(LogType.Log));
        // One more frame shows that dispatched entries left the queue and are not delivered again.
        Frames(1);
        Assert.Empty(TakeCalls());
    }

    [Fact]
    public void The_same_status_twice_calls_Lua_twice()
    {
        Link();
        Helper.ReportLoginStatus(2);
        Frame();
        // This status equals the one already stored and still causes a call, so a handler cannot
        // take a call to mean that something changed.
        Helper.ReportLoginStatus(2);
        Frame();
        Assert.Equal(["login:SUCCESS", "login:SUCCESS"], TakeCalls());
    }

    [Fact]
    public void A_Lua_error_in_a_handler_is_logged_and_the_next_notification_delivered()
    {
        Lua("""
            function tim.onTIMInitStatusChange(s) error("init handler broke") end
            bridge:LinkLuaSide(tim)
            """);
        Helper.ReportInitStatus(2);
        Helper.ReportLoginStatus(3);
        Frame();
        Assert.Equal(["login:FAILED"], TakeCalls());
        Assert.Contains(Messages(LogType.Error), m => m.Contains("init handler broke"));
        // The status is stored even though its handler raised an error, so readers of initStatus
        // do not depend on the Lua side succeeding.
        Assert.Equal(BSGStatus.SUCCESS, SDKHandler.timBridge!.initStatus);
    }

    [Fact]
    public void Before_LinkLuaSide_statuses_are_stored_nothing_is_called_and_nothing_is_kept_for_later()
    {
        Helper.ReportInitStatus(2);
        Helper.ReportLoginStatus(1);
        Helper.Receive(Message(1));
        Frame();
        var bridge = SDKHandler.timBridge!;
        Assert.Equal((BSGStatus.SUCCESS, BSGStatus.PROCESSING), (bridge.initStatus, bridge.loginStatus));
        Link();
        // Frames after linking give a withheld notification the chance to appear; the earlier
        // frame has used them up with nobody to call.
        Frames(2);
        Assert.Empty(TakeCalls());
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void A_missing_handler_function_is_skipped()
    {
        // Unlike a handler that raises an error, an absent one leaves no trace in the log, and the
        // login call still comes.
        Lua("tim.onTIMInitStatusChange = nil; bridge:LinkLuaSide(tim)");
        Helper.ReportInitStatus(2);
        Helper.ReportLoginStatus(2);
        Frame();
        Assert.Equal(["login:SUCCESS"], TakeCalls());
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void Lua_calls_of_the_Java_entries_queue_like_the_helper_s()
    {
        Link();
        // Login goes first, so the expected order can only come from the order of the calls, not
        // from a fixed rule of init before login.
        Lua("bridge:onLoginStatusChange(3); bridge:onInitStatusChange(2)");
        Assert.Empty(TakeCalls());
        Frames(1);
        Assert.Equal(["login:FAILED", "init:SUCCESS"], TakeCalls());
    }

    [Fact]
    public void A_chat_through_the_helper_functions_init_login_and_the_three_sends_comes_back_as_received()
    {
        Link();
        // Six calls give eight entries: init and login each report PROCESSING and then their
        // outcome, each send returns as one message of kind 1, 2 or 4, and logout reports
        // NOT_STARTED.
        Lua("""
            bridge:CallTIMFunction("init", {})
            bridge:CallTIMFunction("login", { "player-9", "user-sig-secret" })
            bridge:CallTIMFunction("sendTextMessage", { "hello all", "world" })
            bridge:CallTIMFunction("sendCustomMessage", { "{\"emote\":3}" })
            bridge:CallTIMFunction("sendSoundMessage", { "https://sounds.example/v.amr", "world" })
            bridge:CallTIMFunction("logout", {})
            """);
        Frame();
        Assert.Equal(
            ["init:PROCESSING", "init:SUCCESS", "login:PROCESSING", "login:SUCCESS", "msg:1:hello all", "msg:2:{\"emote\":3}",
             "msg:4:https://sounds.example/v.amr", "login:NOT_STARTED"],
            TakeCalls());
        Assert.DoesNotContain(Logged, l => l.Message.Contains("user-sig-secret") || l.Message.Contains("player-9") || l.Message.Contains("hello all"));
        Assert.Null(Helper.UserId);
    }

    [Fact]
    public void Login_before_init_fails_and_a_send_before_login_is_a_logged_error()
    {
        Link();
        Lua("""
            bridge:CallTIMFunction("login", { "player-9", "sig" })
            bridge:CallTIMFunction("sendTextMessage", { "lost" })
            """);
        Frame();
        // A refused login still passes through PROCESSING. The refused send has no status to
        // report, so the error log is its only sign.
        Assert.Equal(["login:PROCESSING", "login:FAILED"], TakeCalls());
        Assert.Contains(Messages(LogType.Error), m => m.Contains("not logged in"));
    }

    [Fact]
    public void StartTIM_and_CallTIMFunction_before_LinkJavaSide_raise_Lua_errors_at_their_caller()
    {
        // A second bridge is needed because the constructor has already linked the first. With
        // pcall the error becomes false plus a message, which proves that it is raised in the
        // calling Lua code and not logged later from a frame.
        Lua("""
            other = CS.TIMSDKBridge()
            startOk, startErr = pcall(other.StartTIM, other)
            callOk, callErr = pcall(other.CallTIMFunction, other, "init", {})
            """);
        Assert.Equal((false, false), ((bool)Global("startOk")!, (bool)Global("callOk")!));
        Assert.Contains("TIMSDKBridge: StartTIM before LinkJavaSide; nothing is called.", (string)Global("startErr")!);
        Assert.Contains("TIMSDKBridge: init before LinkJavaSide; nothing is called.", (string)Global("callErr")!);
    }

    [Fact]
    public void The_element_kinds_and_the_message_class_are_there_for_Lua_and_the_class_can_be_replaced()
    {
        Lua("""
            kinds = CS.TIMSDKBridge.V2TIM_ELEM_TYPE_NONE .. CS.TIMSDKBridge.V2TIM_ELEM_TYPE_TEXT .. CS.TIMSDKBridge.V2TIM_ELEM_TYPE_SOUND
              .. CS.TIMSDKBridge.V2TIM_ELEM_TYPE_GROUP_TIPS
            className = CS.TIMSDKBridge.JAVA_CLASS_MESSAGE.Name
            CS.TIMSDKBridge.JAVA_CLASS_MESSAGE = nil
            """);
        // The four constants are joined without separators: 0, 1, 4 and 9.
        Assert.Equal("0149", Global("kinds"));
        Assert.Equal(MessagingHelperStandIn.MessageClassName, Global("className"));
        Assert.Null(TIMSDKBridge.JAVA_CLASS_MESSAGE);
        Assert.Equal(MessagingHelperStandIn.CallbackInterface, SDKHandler.timBridge!.InterfaceName);
        Assert.Equal(MessagingHelperStandIn.JavaClassName, TIMJavaHelper.JAVA_CLASS);
    }
}
