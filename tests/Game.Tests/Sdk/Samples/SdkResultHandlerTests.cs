/*
 * Drives the result callback of the test panel directly, without a scene or the panel itself. A
 * result passes through two stages: onKTSDKResult logs a line and queues the result on the calling
 * thread, then DeliverPending raises the events and does the work specific to the request. The
 * tests call DeliverPending by hand, which lets them look at the state between the stages. Three
 * subscribed events write into one list, so their order relative to each other can be checked as
 * well.
 */
using Engine;
using static KTSDKHelper;

namespace Game.Tests.Sdk.Samples;

/// <summary>
/// The test panel's result handler: the line it logs on the plugin's thread, and what it does by request
/// and result code once the main thread takes the results, in the order they arrived.
/// </summary>
public class SdkResultHandlerTests : HostTestBase
{
    private readonly UIMain.KTUnionSdkCallback _handler = new();
    private readonly List<string> _events = new();

    /// <summary>
    /// The three events share one list with a prefix for each kind, so an index such as _events[1]
    /// tells both which event came and when.
    /// </summary>
    public SdkResultHandlerTests()
    {
        _handler.updateUIText += (type, text) => _events.Add($"text:{type}:{text}");
        _handler.updateFriendUI += data => _events.Add($"friend:{data}");
        _handler.updateRoomUIAction += (req, result, data) => _events.Add($"room:{req}:{result}:{data}");
    }

    /// <summary>
    /// Builds the expected line with the data unchanged, so it fits only data without fields that
    /// are masked, such as token or sign.
    /// </summary>
    private static string Line(int req, int result, string data) => $"request:{req}, result:{result}, Data:{data}";

    /// <summary>
    /// Each row holds request, result code, data and the messages expected after the result's own
    /// line. An empty array means that nothing more may be logged.
    /// </summary>
    public static TheoryData<int, int, string, string[]> Table()
    {
        int ok = KTSDKConst.RET_OK, fail = KTSDKConst.RET_FAIL;
        // Some requests act on failure too, such as REQ_SEND_SMS, while others such as REQ_PAY log
        // nothing more either way. The share row shows its JSON written again without spaces, and
        // the last row uses code 2, neither RET_OK nor RET_FAIL, which must do nothing further.
        return new()
        {
            { KTSDKConst.REQ_INIT, ok, "", ["初始化成功", "imei: ******"] },
            { KTSDKConst.REQ_INIT, fail, "", [] },
            { KTSDKConst.REQ_LOGIN, fail, "no", [] },
            { KTSDKConst.REQ_PAY, ok, "d", [] },
            { KTSDKConst.REQ_PAY, fail, "d", [] },
            { KTSDKConst.REQ_INDULGE, ok, "d", ["realNameAuth:d"] },
            { KTSDKConst.REQ_INDULGE, fail, "d", [] },
            { KTSDKConst.REQ_LOGOUT, ok, "", [] },
            { KTSDKConst.REQ_SHARE, ok, "{ \"to\" : \"all\" }", ["shareJson:{\"to\":\"all\"}"] },
            { KTSDKConst.REQ_CID, ok, "d", ["GetChanneIdJson,ChannelID:d"] },
            { KTSDKConst.REQ_AD, ok, "d", ["AD:d"] },
            { KTSDKConst.REQ_AD, fail, "d", [] },
            { KTSDKConst.REQ_REALNAMEAUTH, ok, "d", ["realNameAuth:d"] },
            { KTSDKConst.REQ_REALNAMEAUTH, fail, "d", ["realNameAuth:d"] },
            { KTSDKConst.REQ_CHEKREAL, ok, "d", ["checkReal:d"] },
            { KTSDKConst.REQ_FACEBOOK_FRIENDS, ok, "d", ["FACEBOOK:d"] },
            { KTSDKConst.REQ_QUERY_BIND_PHONE, ok, "d", ["EQ_QUERY_BIND_PHONE:d"] },
            { KTSDKConst.REQ_QUERY_BIND_PHONE, fail, "d", ["EQ_QUERY_BIND_PHONE:d"] },
            { KTSDKConst.REQ_SEND_SMS, ok, "d", ["REQ_SEND_SMS:d"] },
            { KTSDKConst.REQ_SEND_SMS, fail, "d", ["REQ_SEND_SMS:d"] },
            { KTSDKConst.REQ_BIND_PHONE, ok, "d", ["REQ_BIND_PHONE:d"] },
            { KTSDKConst.REQ_BIND_PHONE, fail, "d", ["REQ_BIND_PHONE:d"] },
            { KTSDKConst.REQ_TOOL, ok, "d", ["REQ_TOOL:d"] },
            { KTSDKConst.REQ_TOOL, fail, "d", [] },
            { KTSDKConst.REQ_FRIENDS_INFO_CHANGE, ok, "[]", ["game receive sdk friend callback"] },
            { KTSDKConst.REQ_INVITE, ok, "d", ["game invite 打开成功"] },
            { KTSDKConst.REQ_INVITE, fail, "d", ["game invite 打开失败"] },
            { KTSDKConst.REQ_SCREEN_CHANGED, ok, "d", ["屏幕变化", "屏幕变化:d"] },
            { KTSDKConst.REQ_SKUS, ok, "d", [] },
            { KTSDKConst.REQ_REALNAMEAUTH, 2, "d", [] },
        };
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void An_integer_result_logs_its_line_at_once_and_acts_by_request_and_result_code_on_the_main_thread(int req, int result, string data, string[] expected)
    {
        // Before delivery there is exactly one log line and no event, although the call is made on
        // the test's own thread: queueing does not depend on the caller.
        _handler.onKTSDKResult(req, result, data);
        Assert.Equal([Line(req, result, data)], Messages(LogType.Log));
        Assert.Empty(_events);

        _handler.DeliverPending();

        // The whole list is compared, so an extra message fails the row just as a missing one
        // does.
        Assert.Equal([Line(req, result, data), .. expected], Messages(LogType.Log));
        // The text event comes before the room event for each row, whatever the request or result
        // code. Later events are left unchecked because some requests raise more.
        Assert.Equal($"text:1:{Line(req, result, data)}", _events[0]);
        Assert.Equal($"room:{req}:{result}:{data}", _events[1]);
    }

    [Fact]
    public void A_successful_login_keeps_the_account_shows_its_id_and_tracks_it_with_token_and_sign_masked()
    {
        const string data = "{\"accountid\":\"4711\",\"account\":\"Guest \\u00e9\",\"token\":\"tok-secret\",\"sign\":\"sig-secret\"}";
        _handler.onKTSDKResult(KTSDKConst.REQ_LOGIN, KTSDKConst.RET_OK, data);
        _handler.DeliverPending();

        Assert.Equal("4711", _handler.uid);
        Assert.Equal("Guest é", _handler.uname);
        // Type 2 carries the account id, while type 1 carries the result line; the id must be the
        // last event of the login.
        Assert.Equal("text:2:4711", _events[^1]);
        Assert.Contains(Messages(LogType.Log), m => m.StartsWith("loginJson:", StringComparison.Ordinal) && m.Contains("\"token\":\"******\""));
        Assert.Contains(Messages(LogType.Log), m => m.StartsWith("login:", StringComparison.Ordinal));
        // Both the token and the sign end in "secret", so one search covers the two. The lock is
        // needed because other threads may add to Logged meanwhile.
        lock (Logged) Assert.DoesNotContain(Logged, l => l.Message.Contains("secret"));
        Assert.DoesNotContain(_events, e => e.StartsWith("text:1:", StringComparison.Ordinal) && e.Contains("secret"));
        // The setUid call reaches the plugin through the Java queue, so that queue must be drained
        // before the received calls are read.
        DrainJava();
        var track = Assert.Single(Plugin.ReceivedOf("setUid"));
        Assert.Equal("4711", track.Args[0]);

        // A logout clears the shown id only.
        _handler.onKTSDKResult(KTSDKConst.REQ_LOGOUT, KTSDKConst.RET_OK, "");
        _handler.DeliverPending();
        Assert.Equal("text:2:", _events[^1]);
        Assert.Equal("4711", _handler.uid);
    }

    [Fact]
    public void A_login_result_that_is_not_JSON_is_a_logged_error_and_changes_nothing()
    {
        // RET_OK with a body that cannot be parsed: the uid stays empty and no id event is raised,
        // so the panel would keep what it shows.
        _handler.onKTSDKResult(KTSDKConst.REQ_LOGIN, KTSDKConst.RET_OK, "<html>");
        _handler.DeliverPending();
        Assert.Equal("", _handler.uid);
        Assert.Contains("The login result's data is not JSON.", Messages(LogType.Error));
        Assert.DoesNotContain(_events, e => e.StartsWith("text:2:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_string_request_code_gives_its_line_and_the_text_event_only()
    {
        // The overload with a text code masks the sign in both the logged line and the event. The
        // exact comparison of _events also shows that no room event follows.
        _handler.onKTSDKResult("custom_req", 0, "{\"sign\":\"abc\"}");
        _handler.DeliverPending();
        Assert.Equal(["request:custom_req, result:0, Data:{\"sign\":\"******\"}"], Messages(LogType.Log));
        Assert.Equal(["text:1:request:custom_req, result:0, Data:{\"sign\":\"******\"}"], _events);
    }

    [Fact]
    public void Results_from_another_thread_wait_for_the_main_thread_and_arrive_in_their_order()
    {
        // The 50 ad results and one friend result make 51 entries. Joining the thread before any
        // check rules out a race, so an empty event list proves that nothing was raised on the
        // worker.
        var plugin = new Thread(() =>
        {
            for (int i = 0; i < 50; i++) _handler.onKTSDKResult(KTSDKConst.REQ_AD, KTSDKConst.RET_OK, "ad-" + i);
            _handler.onKTSDKResult(KTSDKConst.REQ_FRIENDS_INFO_CHANGE, KTSDKConst.RET_OK, "friends");
        });
        plugin.Start();
        Assert.True(plugin.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(_events);
        Assert.Equal(51, _handler.PendingCount);

        _handler.DeliverPending();

        // Comparing with the sequence ad-0 to ad-49 checks order as well as count.
        var ads = Messages(LogType.Log).Where(m => m.StartsWith("AD:", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "AD:ad-" + i), ads);
        // The friend result was queued last, and its friend event follows its own text and room
        // events, so it closes the list.
        Assert.Equal("friend:friends", _events[^1]);
        Assert.Equal("friends", _handler.friendDataJson);
        Assert.Equal(0, _handler.PendingCount);
    }

    [Fact]
    public void A_subscriber_that_throws_is_logged_and_the_next_result_is_still_delivered()
    {
        // This subscriber is added after the recording one and throws for each result. Two results
        // therefore give two logged exceptions, and two text events show that the first failure
        // did not stop the queue.
        _handler.updateRoomUIAction += (_, _, _) => throw new InvalidOperationException("boom");
        _handler.onKTSDKResult(KTSDKConst.REQ_CID, KTSDKConst.RET_OK, "one");
        _handler.onKTSDKResult(KTSDKConst.REQ_CID, KTSDKConst.RET_OK, "two");
        _handler.DeliverPending();
        Assert.Equal(2, Messages(LogType.Exception).Count);
        Assert.Equal(2, _events.Count(e => e.StartsWith("text:1:", StringComparison.Ordinal)));
    }
}
