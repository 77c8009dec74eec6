/*
 * Checks the bridge to the publisher's Java plugin at three levels: the texts its records and
 * builders write, the Java method and arguments that each operation leads to, and the receiver
 * that gets an answer. Two tables of delegates feed the theories, so each text or call is made
 * inside its own test case. Many operations are posted to the Java UI thread, and answers come
 * back on the plugin's thread, so a test calls DrainJava before it reads what arrived. The
 * receiver slot is shared by the operations, and the tests of order block the UI thread with an
 * event to keep posted items waiting.
 */
using System.Text.Json;
using Engine;
using static KTSDKHelper;

namespace Game.Tests.Sdk;

/// <summary>The plugin bridge's texts, Java arguments and receiver slot, against the plugin stand-in on its threads.</summary>
public class KTSDKHelperTests : HostTestBase
{
    private sealed class Receiver(string name) : IKTSDKStageCallback
    {
        /// <summary>
        /// Answers arrive on the plugin's thread, so each add locks the list. The asserts read it
        /// without the lock, which is sound once DrainJava has let the pending answers finish.
        /// </summary>
        public readonly List<string> Heard = new();
        public void onKTSDKResult(int requestCode, int resultCode, string resultData) { lock (Heard) Heard.Add($"{name} {requestCode} {resultCode} {resultData}"); }
        /// <summary>
        /// The extra word "text" shows which overload the proxy chose: request code "9" as a string
        /// gives "second text 9 0 text", while an integer code gives a line without it.
        /// </summary>
        public void onKTSDKResult(string requestCode, int resultCode, string resultData) { lock (Heard) Heard.Add($"{name} text {requestCode} {resultCode} {resultData}"); }
    }

    // ---- records and builders ----

    public static TheoryData<string, Func<string>, string> Texts => new()
    {
        { "new pay record", () => new KTSDKPayInfo().toJson(), """{"memo":"memo"}""" },
        { "pay record without memo", () => new KTSDKPayInfo { Memo = "" }.toJson(), "{}" },
        { "pay record in field order", () => new KTSDKPayInfo { CPOrderId = "o", Uid = "u", SdkMemo = "s", Price = "1.5" }.toJson(),
            """{"uid":"u", "price":"1.5", "memo":"memo", "sdk_memo":"s", "cpOrderId":"o"}""" },
        { "share with desc only", () => new KTSDKShareContent { Desc = "d" }.toJson(), """{"desc":"d", "platform":"0", "type":"0"}""" },
        { "share with numbers set", () => new KTSDKShareContent { Platform = KTSDKSharePlatform.Platform_QZone, Type = KTSDKShareType.shareType_image }.toJson(),
            """{"platform":"5", "type":"1"}""" },
        { "advert record", () => new KTSDKAdInfo { Uid = "u" }.toJson(), """{"uid":"u", "adType":"0"}""" },
        { "json: a, b, a again", () => KTJsonParam.Builder().put("a", "1").put("b", "2").put("a", "3").toJson(), """{"a":"3", "b":"2"}""" },
        { "json: an integer as text", () => KTJsonParam.Builder().put("n", 5).toJson(), """{"n":"5"}""" },
        { "json: the seven escapes, nothing else", () => KTJsonParam.Builder().put("k\"", "q\" b\\ \b\f\n\r\t é\u0001").toJson(),
            "{\"k\\\"\":\"q\\\" b\\\\ \\b\\f\\n\\r\\t é\u0001\"}" },
        { "json: empty", () => KTJsonParam.Builder().toJson(), "{}" },
        { "array: x, y", () => KTArrayParam.Builder().put("x").put("y").toJson(), """["x","y"]""" },
        { "array: elements escaped", () => KTArrayParam.Builder().put("a\"b").put("c\\").toJson(), """["a\"b","c\\"]""" },
        { "array: empty", () => KTArrayParam.Builder().toJson(), "" },
        { "product ids a, b", () => ProductIdListText(["a", "b"]), "[ a, b ]" },
        { "product ids: none", () => ProductIdListText([]), "[  ]" },
        { "product ids: the seven escapes, no quotes", () => ProductIdListText(["x\"y", "tab\tz\u0002"]), "[ x\\\"y, tab\\tz\u0002 ]" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Records_and_builders_write_the_plugin_texts(string name, Func<string> write, string expected)
    {
        // The name only labels the row in the test output; the discard marks the parameter as
        // used.
        _ = name;
        Assert.Equal(expected, write());
    }

    [Theory]
    [InlineData("a")]
    [InlineData("a\"b")]
    [InlineData("")]
    [InlineData("line\nbreak\u0003")]
    public void Product_lists_reach_the_plugin_whole_and_arrays_are_JSON_for_any_id(string id)
    {
        // This list is not JSON, since its ids carry no quotes, so the plugin's own parser has to
        // read it back. The empty id is the hard case: the text is "[ , second ]" and must still
        // give two entries, the first of them empty.
        Assert.Equal([id, "second"], PublisherPluginStandIn.ProductIds(ProductIdListText([id, "second"])));
        // JsonDocument refuses a raw control character inside a string, so the id ending in U+0003
        // passes only when the array builder escapes it. The object builder differs: the table
        // above expects U+0001 to stay raw there.
        using var array = JsonDocument.Parse(KTArrayParam.Builder().put(id).toJson());
        Assert.Equal(id, array.RootElement[0].GetString());
    }

    [Fact]
    public void Json_builder_makes_a_new_member_for_each_empty_key_and_refuses_a_null_value()
    {
        // An empty or null key is replaced by a generated one, so these two puts give two members.
        // A repeated ordinary key instead overwrites the earlier value in its place, as the "a, b,
        // a again" row shows.
        using var doc = JsonDocument.Parse(KTJsonParam.Builder().put("", "1").put(null!, "2").toJson());
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        Assert.Equal(2, keys.Distinct().Count());
        Assert.All(keys, k => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", k));

        // The cast gives the null a type for the choice of overload. The put itself goes through;
        // the exception comes when toJson builds the text, so the assert wraps that call alone.
        var builder = KTJsonParam.Builder().put("k", (string)null!);
        Assert.Throws<InvalidOperationException>(() => builder.toJson());
    }

    [Fact]
    public void Map_builder_refuses_a_repeated_or_null_key_and_each_chain_has_its_own_map()
    {
        // The first map is taken before the two failing chains and the second after them. If
        // chains shared one map, "a" or "b" would turn up in the second result and the equality
        // checks below would fail.
        var first = KTParam.Builder().put("a", "1").toDictionary();
        // A repeated key throws here, unlike in the JSON builder, which replaces the value.
        Assert.Throws<ArgumentException>(() => KTParam.Builder().put("b", "1").put("b", "2"));
        Assert.Throws<ArgumentNullException>(() => KTParam.Builder().put(null!, "1"));
        var second = KTParam.Builder().put("c", "3").toDictionary();

        Assert.Equal(new Dictionary<string, string> { ["a"] = "1" }, first);
        Assert.Equal(new Dictionary<string, string> { ["c"] = "3" }, second);
    }

    [Fact]
    public void Codes_have_the_plugin_values()
    {
        // Names and numbers pair up by position: the fifth name, REQ_LOGOUT, must be 4 and the
        // ninth, REQ_SKUS, must be 20. A new code has to go into both lists at the same place, or
        // the pairs after it shift.
        int[] requests =
        [
            KTSDKConst.REQ_INIT, KTSDKConst.REQ_LOGIN, KTSDKConst.REQ_PAY, KTSDKConst.REQ_EXIT, KTSDKConst.REQ_LOGOUT, KTSDKConst.REQ_SHARE,
            KTSDKConst.REQ_CID, KTSDKConst.REQ_AD, KTSDKConst.REQ_SKUS, KTSDKConst.REQ_QUERY, KTSDKConst.REQ_REALNAMEAUTH, KTSDKConst.REQ_LINK,
            KTSDKConst.REQ_LINK_INFO, KTSDKConst.REQ_AD_READY, KTSDKConst.REQ_CHEKREAL, KTSDKConst.REQ_INDULGE, KTSDKConst.REQ_FACEBOOK_FRIENDS,
            KTSDKConst.REQ_EXEC, KTSDKConst.REQ_QUERY_BIND_PHONE, KTSDKConst.REQ_SEND_SMS, KTSDKConst.REQ_BIND_PHONE, KTSDKConst.REQ_TOOL,
            KTSDKConst.REQ_SCREEN_CHANGED, KTSDKConst.REQ_FRIENDS_INFO_CHANGE, KTSDKConst.REQ_CREATE_LOBBY, KTSDKConst.REQ_LOBBY_JOINED,
            KTSDKConst.REQ_LOBBY_LEAVE, KTSDKConst.REQ_RECEIVE_FRIEND_INVITE, KTSDKConst.REQ_MEMBER_JOINED_LOBBY, KTSDKConst.REQ_MEMBER_LEAVE_LOBBY,
            KTSDKConst.REQ_LOBBY_HOST_CHANGE, KTSDKConst.REQ_DELETE_LOBBY, KTSDKConst.REQ_INVITE, KTSDKConst.REQ_NETWORK_STATE,
        ];
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 20, 21, 22, 23, 24, 25, 31, 32, 61, 99, 101, 102, 103, 104, 105,
            10000, 10001, 10002, 10003, 10004, 10005, 10006, 10007, 10008, 10009, 10010], requests);
        Assert.Equal((0, 1), (KTSDKConst.RET_OK, KTSDKConst.RET_FAIL));
        Assert.Equal([0, 1, 2, 3, 4, 5], new[] { KTSDKSharePlatform.Platform_None, KTSDKSharePlatform.Platform_QQ, KTSDKSharePlatform.Platform_Wechat_session,
            KTSDKSharePlatform.Platform_Wechat_timeline, KTSDKSharePlatform.Platform_Sina, KTSDKSharePlatform.Platform_QZone });
        Assert.Equal((0, 1), (KTSDKShareType.shareType_link, KTSDKShareType.shareType_image));
    }

    // ---- Java calls ----

    public static TheoryData<string, Action<IKTSDKStageCallback>, string, string> JavaCalls => new()
    {
        // operation, call, Java method, its arguments as text (the callback object as "proxy", a map as {k=v})
        { "init", r => init(r), "init", "proxy" },
        { "link with a parameter", r => link("p", r), "link", "p|proxy" },
        { "querySkus", r => querySkus(["a", "b"], r), "querySkus", "[ a, b ]|proxy" },
        { "pay", r => pay(new KTSDKPayInfo { ProId = "p1" }, r), "pay", """{"proId":"p1", "memo":"memo"}|proxy""" },
        { "share", r => share(new KTSDKShareContent { Title = "t" }, r), "share", """{"title":"t", "platform":"0", "type":"0"}|proxy""" },
        { "gameInviteBestowal", r => gameInviteBestowal(new() { ["g"] = "1" }, r), "gameInviteBestowal", "{g=1}|proxy" },
        { "showFAQ", _ => showFAQ(new() { ["nick"] = "n", ["level"] = "3" }), "showFaqs", "{nick=n,level=3}" },
        { "getChannelId", r => getChannelId(r), "requireChannelId", "proxy" },
        { "setTrackUserId", _ => setTrackUserId("u1"), "setUid", "u1" },
        { "setGameUserInfo", _ => setGameUserInfo("LOGIN_GAME", "{}"), "setGameUserInfo", "LOGIN_GAME|{}" },
        { "playAd", r => playAd(new() { ["ad"] = "x" }, r), "playAd", "{ad=x}|proxy" },
        { "hideFloat", r => hideFloat(r), "hideFloat", "" },
        { "closeHeartBeat", _ => closeHeartBeat(), "closeHeartBeat", "" },
        { "track", _ => track("e1", new() { ["a"] = "1" }), "track", "e1|{a=1}" },
        { "log", _ => log("e2", new() { ["b"] = "2" }), "log", "e2|{b=2}" },
        { "setAlias (direct)", _ => setAlias("u2"), "setAlias", "u2" },
        { "toolExtend (direct)", r => toolExtend("t", new() { ["k"] = "v" }, r), "toolExtend", "t|{k=v}|proxy" },
    };

    [Theory]
    [MemberData(nameof(JavaCalls))]
    public void Operations_call_their_Java_method_with_its_arguments(string name, Action<IKTSDKStageCallback> call, string method, string arguments)
    {
        _ = name;
        call(new Receiver("r"));
        // Posted operations reach Java only when the UI thread runs them, so the queue is emptied
        // before the received calls are read. The rows marked direct have made their call by now
        // and lose nothing by the wait.
        DrainJava();

        // Single also proves that the operation made no second Java call. Arguments are joined
        // with "|", so link("p", r) is compared as "p|proxy", and an operation without arguments
        // gives an empty text.
        var received = Assert.Single(Plugin.Received);
        Assert.Equal((method, arguments), (received.Member, string.Join("|", received.Args.Select(Describe))));
    }

    /// <summary>
    /// The proxy is matched by type and a map by its entries in order, because neither has a text
    /// of its own that a table row could hold.
    /// </summary>
    private static string Describe(object? arg) => arg switch
    {
        IKTStageCallbackProxy => "proxy",
        JavaHashMap map => "{" + string.Join(",", map.Entries.Select(e => $"{e.Key}={e.Value}")) + "}",
        _ => arg?.ToString() ?? "null",
    };

    [Fact]
    public void Track_takes_its_map_at_the_call_and_log_when_the_UI_thread_runs_it()
    {
        using var hold = new ManualResetEventSlim();
        // Occupies the UI thread so that both calls below stay queued while their maps change. The
        // ten-second limit lets the thread go on even if the test fails before it reaches Set.
        Activity.Call("runOnUiThread", new JavaRunnable(() => hold.Wait(TimeSpan.FromSeconds(10))));
        var tracked = new Dictionary<string, string> { ["v"] = "before" };
        var logged = new Dictionary<string, string> { ["v"] = "before" };
        track("t", tracked);
        log("l", logged);
        // Both items are still waiting here. The plugin sees "before" from track, which took the
        // entries when it was called, and "after" from log, which reads the caller's dictionary
        // when its item runs. A caller of log must therefore leave its map alone until then.
        tracked["v"] = logged["v"] = "after";
        hold.Set();

        Assert.Equal(["before", "after"], PluginEvents.Select(e => e.Params["v"]));
    }

    [Fact]
    public void An_operation_called_on_the_UI_thread_calls_Java_before_it_returns()
    {
        // Starting at -1 separates two failures: -1 means that the runnable never ran, while 0
        // means that the operation was queued behind it and had not reached Java by the time it
        // returned.
        int seenInside = -1;
        Activity.Call("runOnUiThread", new JavaRunnable(() =>
        {
            setGameUserInfo("CREATE_ROLE", "{}");
            seenInside = Plugin.ReceivedOf("setGameUserInfo").Count;
        }));
        DrainJava();
        Assert.Equal(1, seenInside);
    }

    [Fact]
    public void Direct_answers_and_the_answers_of_this_build()
    {
        // A null answer from Java must come through query as null and not as an empty string.
        Plugin.QueryAnswers["imei"] = null;
        Plugin.QueryAnswers["k"] = "v";
        const string text = "keep me";

        Assert.Null(query("imei"));
        Assert.Equal("v", query("k"));
        // Same compares references: the text comes back as the very same object, whatever the flag
        // says.
        Assert.Same(text, checkShieldingString(text, true));
        Assert.Equal((0, false, true, 0, true, true), (IsSocialLimit(), IsUserBlocked(1), isNetworkAvailable(), unlockTrophy(3), getParentalControl(), getParentalControlForTry()));
        Assert.Null(dicToMap(null));
        Assert.Equal(1.31f, VERSION);
    }

    // ---- the receiver slot ----

    [Fact]
    public void A_result_before_any_receiver_is_dropped_and_logged()
    {
        // No operation has run yet, so the slot is empty. The answer must end in a warning, and
        // the slot must still be null afterwards.
        Plugin.Answer(CallbackProxy, 0, 0, "early");
        Assert.True(Plugin.DrainAnswers());

        Assert.Null(CurrentReceiver);
        Assert.Contains(Messages(LogType.Warning), m => m.Contains("arrived with no receiver"));
    }

    [Fact]
    public void Results_go_to_the_receiver_of_the_latest_slot_setting_operation_on_the_plugin_thread()
    {
        var first = new Receiver("first");
        var second = new Receiver("second");
        init(first);
        DrainJava();
        // Both float operations accept a receiver but leave the slot alone, which is why the first
        // receiver is still current after they have run.
        hideFloat(second);
        showFloat(second);
        DrainJava();
        Assert.Same(first, CurrentReceiver);

        logout(second);
        DrainJava();
        CallbackProxy.Invoke("onKTSDKResult", ["9", 0, "text"]);

        // The trailing space is the empty result data. The first receiver keeps the answer to init
        // because the queue was drained before logout changed the slot; a later answer would have
        // gone to the second.
        Assert.Equal(["first 0 0 "], first.Heard);
        Assert.Equal(["second 4 0 ", "second text 9 0 text"], second.Heard);
    }

    [Fact]
    public void Tool_sets_the_slot_at_once_and_waiting_items_set_it_again_when_they_run()
    {
        var posted = new Receiver("posted");
        var direct = new Receiver("direct");
        using var hold = new ManualResetEventSlim();
        Activity.Call("runOnUiThread", new JavaRunnable(() => hold.Wait(TimeSpan.FromSeconds(10))));
        init(posted);

        // While init still waits in the queue, tool runs on the calling thread: it sets the slot
        // and reaches Java at once.
        tool("t", direct);
        Assert.Same(direct, CurrentReceiver);
        Assert.Single(Plugin.ReceivedOf("tool"));
        Assert.Empty(Plugin.ReceivedOf("init"));

        hold.Set();
        DrainJava();
        // The queued init sets the slot when it runs, so it replaces the receiver of the later
        // tool call. The item that ran last decides, not the operation called last.
        Assert.Same(posted, CurrentReceiver);
    }
}
