using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Stand-in for the publisher's Android plugin, the Java class <see cref="JavaClassName"/>. It takes
/// every static method the game's bridge calls, keeps what it received, in order, and answers
/// through the callback object it was given ("$IKTStageCallback", onKTSDKResult(int, int, String))
/// on an answer thread of its own, as the plugin does on the device. How it answers is set by its
/// properties (tests) or by the settings read in <see cref="Configure"/>. Thread-safe.
/// </summary>
public sealed class PublisherPluginStandIn : JavaClassStandIn
{
    /// <summary>The Java class name the game calls.</summary>
    public const string JavaClassName = "com.zevazevo.stage.KTStageHelper";

    /// <summary>The Java interface of the callback object.</summary>
    public const string CallbackInterface = "com.zevazevo.stage.KTStageHelper$IKTStageCallback";

    /// <summary>The login type of a guest account.</summary>
    public const string GuestLoginType = "LoginType_Quick_Visitor";

    /// <summary>The login type of a linked (full) account.</summary>
    public const string LinkedLoginType = "LoginType_Account";

    // The plugin's request and result codes.
    private const int ReqInit = 0, ReqLogin = 1, ReqPay = 2, ReqExit = 3, ReqLogout = 4, ReqShare = 5, ReqCid = 6, ReqAd = 7;
    private const int ReqSkus = 20, ReqRealNameAuth = 22, ReqLink = 23, ReqCheckReal = 31, ReqFacebookFriends = 61, ReqExec = 99;
    private const int ReqQueryBindPhone = 101, ReqSendSms = 102, ReqBindPhone = 103, ReqTool = 104;
    private const int RetOk = 0, RetFail = 1;

    private readonly object _gate = new();
    private readonly List<PublisherEvent> _events = new();
    private readonly List<JavaCall> _received = new();
    private int _initFailuresLeft;
    private int _sequence;

    public override string ClassName => JavaClassName;

    /// <summary>The thread the plugin answers on.</summary>
    public JavaThread AnswerThread { get; } = new("Publisher plugin answers");

    /// <summary>How many init requests fail (RET_FAIL) before one succeeds.</summary>
    public int InitFailures
    {
        get { lock (_gate) return _initFailuresLeft; }
        set { lock (_gate) _initFailuresLeft = Math.Max(0, value); }
    }

    /// <summary>The answer to "login".</summary>
    public PluginLoginOutcome LoginOutcome { get; set; } = PluginLoginOutcome.Guest;

    /// <summary>Whether "pay" succeeds.</summary>
    public bool PaySucceeds { get; set; } = true;

    /// <summary>Whether "querySkus" succeeds.</summary>
    public bool SkusSucceed { get; set; } = true;

    /// <summary>The data of a successful "querySkus" answer; null: one product of 0.99 USD for each id asked.</summary>
    public string? Products { get; set; }

    /// <summary>How long the answer thread waits before each answer.</summary>
    public TimeSpan AnswerDelay { get; set; }

    /// <summary>The answers of "query" by key; a missing key answers null.</summary>
    public Dictionary<string, string?> QueryAnswers { get; } = new(StringComparer.Ordinal)
    {
        ["imei"] = "860000000000001",
        ["shumei_deviceid"] = "standin-device-0001",
    };

    /// <summary>The account the stand-in logs in: a guest until "link" is called.</summary>
    public string AccountId { get; set; } = "10000001";

    /// <summary>
    /// Takes the answers from settings: "publisher.standIn.initFailures" (0), "publisher.standIn.login"
    /// (guest, linked, fail, cancel or notjson), "publisher.standIn.pay" (true), "publisher.standIn.answerDelayMs" (0).
    /// </summary>
    public void Configure(Settings settings)
    {
        InitFailures = settings.GetInt("publisher.standIn.initFailures", 0);
        string login = settings.GetString("publisher.standIn.login", nameof(PluginLoginOutcome.Guest));
        if (Enum.TryParse<PluginLoginOutcome>(login, ignoreCase: true, out var outcome) && Enum.IsDefined(outcome)) LoginOutcome = outcome;
        else Log.Error($"Unknown publisher.standIn.login '{login}'; the stand-in logs in a guest.");
        PaySucceeds = settings.GetBool("publisher.standIn.pay", true);
        AnswerDelay = TimeSpan.FromMilliseconds(Math.Max(0, settings.GetInt("publisher.standIn.answerDelayMs", 0)));
    }

    /// <summary>Every log and track call received, in order (a copy).</summary>
    public IReadOnlyList<PublisherEvent> Events
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    /// <summary>Every call received, in order, with the arguments as given (a copy).</summary>
    public IReadOnlyList<JavaCall> Received
    {
        get { lock (_gate) return _received.ToArray(); }
    }

    /// <summary>The calls of one method, in order.</summary>
    public IReadOnlyList<JavaCall> ReceivedOf(string method) => Received.Where(c => c.Member == method).ToList();

    /// <summary>Test hook: waits (up to the timeout, 10 s by default) until every answer so far was delivered.</summary>
    public bool DrainAnswers(TimeSpan? timeout = null) => AnswerThread.Drain(timeout ?? TimeSpan.FromSeconds(10));

    /// <summary>Sends an answer as the plugin would, on the answer thread, to a callback object.</summary>
    public void Answer(JavaProxy callback, int requestCode, int resultCode, string? data)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var delay = AnswerDelay;
        AnswerThread.Post(() =>
        {
            if (delay > TimeSpan.Zero) Thread.Sleep(delay);
            callback.Invoke("onKTSDKResult", new object?[] { requestCode, resultCode, data });
        });
    }

    public override object? CallStatic(string method, object?[] args)
    {
        lock (_gate) _received.Add(new JavaCall(ClassName, method, args));
        var callback = args.Length > 0 ? args[^1] as JavaProxy : null;
        if (callback is not null && callback.InterfaceName != CallbackInterface)
        {
            Log.Error($"Java {ClassName}.{method} was given a {callback.InterfaceName}, not a {CallbackInterface}.");
            return null;
        }
        switch (method)
        {
            case "init": return Reply(callback, ReqInit, TakeInitFailure() ? RetFail : RetOk, "");
            case "login": return Login(callback);
            case "link": return Reply(callback, ReqLink, RetOk, Account(LinkedLoginType, link: true));
            case "logout": return Reply(callback, ReqLogout, RetOk, "");
            case "querySkus": return Reply(callback, ReqSkus, SkusSucceed ? RetOk : RetFail, SkusSucceed ? ProductsFor(Text(args, 0)) : "querySkus failed");
            case "pay": return Reply(callback, ReqPay, PaySucceeds ? RetOk : RetFail, PaySucceeds ? PayAnswer(Text(args, 0)) : "pay failed");
            case "exit": return Reply(callback, ReqExit, RetOk, "");
            case "exec": return Exec(callback, Text(args, 0));
            case "share": return Reply(callback, ReqShare, RetOk, "");
            case "requireChannelId": return Reply(callback, ReqCid, RetOk, "standin");
            case "playAd": return Reply(callback, ReqAd, RetOk, "");
            case "realNameAuth": return Reply(callback, ReqRealNameAuth, RetOk, "");
            case "checkRealName": return Reply(callback, ReqCheckReal, RetOk, "");
            case "facebookFriends": return Reply(callback, ReqFacebookFriends, RetOk, "[]");
            case "queryBindPhone": return Reply(callback, ReqQueryBindPhone, RetOk, "");
            case "sendSMS": return Reply(callback, ReqSendSms, RetOk, "");
            case "bindPhone":
            case "delegateBindPhone": return Reply(callback, ReqBindPhone, RetOk, "");
            case "tool": return Reply(callback, ReqTool, RetOk, "");
            case "toolExtend": Reply(callback, ReqTool, RetOk, ""); return "";
            case "query": return Query(Text(args, 0));
            case "log":
            case "track": return Record(method, args);
            case "gameInviteBestowal":
            case "openHeartBeat":
            case "closeHeartBeat":
            case "showFaqs":
            case "setAlias":
            case "delAlias":
            case "openUserCenter":
            case "hideFloat":
            case "showFloat":
            case "setGameUserInfo":
            case "setUid":
                return null;
            default:
                return base.CallStatic(method, args);
        }
    }

    private bool TakeInitFailure()
    {
        lock (_gate)
        {
            if (_initFailuresLeft == 0) return false;
            _initFailuresLeft--;
            return true;
        }
    }

    private object? Login(JavaProxy? callback) => LoginOutcome switch
    {
        PluginLoginOutcome.Guest => Reply(callback, ReqLogin, RetOk, Account(GuestLoginType, link: false)),
        PluginLoginOutcome.Linked => Reply(callback, ReqLogin, RetOk, Account(LinkedLoginType, link: false)),
        PluginLoginOutcome.Fail => Reply(callback, ReqLogin, RetFail, "login failed"),
        PluginLoginOutcome.Cancel => Reply(callback, ReqLogin, RetOk, """{"isCancel":true}"""),
        _ => Reply(callback, ReqLogin, RetOk, "<html>not an account</html>"),
    };

    // A fresh token and sign for each login, as the publisher's servers give.
    private string Account(string loginType, bool link)
    {
        int n = Interlocked.Increment(ref _sequence);
        string name = loginType == GuestLoginType ? "Guest " + AccountId : "Player " + AccountId;
        return new JsonObject
        {
            ["accountid"] = AccountId,
            ["account"] = name,
            ["logintype"] = loginType,
            ["sign"] = $"sign-{n:D4}-{Guid.NewGuid():N}",
            ["token"] = $"token-{n:D4}-{Guid.NewGuid():N}",
            ["linked"] = link,
        }.ToJsonString();
    }

    private string ProductsFor(string? list)
    {
        if (Products is { } fixedAnswer) return fixedAnswer;
        var products = new JsonArray();
        if (ProductIds(list) is not { } ids)
        {
            Log.Error($"Java {ClassName}.querySkus received a product list that is not of the form \"[ a, b ]\".");
            return products.ToJsonString();
        }
        foreach (string id in ids)
            products.Add(new JsonObject { ["productId"] = id, ["price"] = "0.99", ["currency"] = "USD" });
        return products.ToJsonString();
    }

    /// <summary>
    /// Reads the plugin's product-id list: "[ " ids joined by ", " " ]", ids unquoted with JSON escapes;
    /// null when the text is not of that form.
    /// </summary>
    public static List<string>? ProductIds(string? list)
    {
        if (list is null || !list.StartsWith("[ ", StringComparison.Ordinal) || !list.EndsWith(" ]", StringComparison.Ordinal) || list.Length < 4)
            return null;
        string inner = list[2..^2];
        var ids = new List<string>();
        if (inner.Length == 0) return ids;
        foreach (string raw in inner.Split(", "))
        {
            var id = new StringBuilder(raw.Length);
            for (int i = 0; i < raw.Length; i++)
            {
                char c = raw[i];
                if (c != '\\' || i + 1 == raw.Length) { id.Append(c); continue; }
                char e = raw[++i];
                id.Append(e switch { 'b' => '\b', 'f' => '\f', 'n' => '\n', 'r' => '\r', 't' => '\t', _ => e });
            }
            ids.Add(id.ToString());
        }
        return ids;
    }

    private string PayAnswer(string? payJson)
    {
        string proId = "";
        try
        {
            if (JsonNode.Parse(payJson ?? "") is JsonObject pay && pay["proId"] is JsonValue v) proId = v.ToString();
        }
        catch (JsonException) { Log.Error($"Java {ClassName}.pay received a pay record that is not JSON."); }
        return new JsonObject { ["orderId"] = "order-" + Interlocked.Increment(ref _sequence).ToString("D6"), ["proId"] = proId }.ToJsonString();
    }

    private object? Exec(JavaProxy? callback, string? command)
    {
        string? eventType = null;
        try
        {
            if (JsonNode.Parse(command ?? "") is JsonObject o && o["event_type"] is JsonValue v) eventType = v.ToString();
        }
        catch (JsonException) { Log.Error($"Java {ClassName}.exec received a command that is not JSON."); }
        return eventType == "destroyAccount"
            ? Reply(callback, ReqLogout, RetOk, """{"destroyAccount":"success"}""")
            : Reply(callback, ReqExec, RetOk, "");
    }

    private string? Query(string? key)
    {
        lock (_gate) return key is not null && QueryAnswers.TryGetValue(key, out var answer) ? answer : null;
    }

    private object? Record(string method, object?[] args)
    {
        if (args.Length != 2 || args[0] is not string eventId || args[1] is not JavaHashMap map)
        {
            Log.Error($"Java {ClassName}.{method} expects (String eventId, HashMap params).");
            return null;
        }
        var record = new PublisherEvent(method, eventId, map.ToDictionary().ToDictionary(p => p.Key, p => p.Value ?? "", StringComparer.Ordinal));
        lock (_gate) _events.Add(record);
        return null;
    }

    private object? Reply(JavaProxy? callback, int requestCode, int resultCode, string data)
    {
        if (callback is null) Log.Error($"Java {ClassName}: a call that answers was given no callback.");
        else Answer(callback, requestCode, resultCode, data);
        return null;
    }

    private static string? Text(object?[] args, int index) => index < args.Length ? args[index] as string : null;
}

/// <summary>How the publisher plugin stand-in answers a login.</summary>
public enum PluginLoginOutcome
{
    /// <summary>A guest account ("LoginType_Quick_Visitor").</summary>
    Guest,
    /// <summary>A linked, full account.</summary>
    Linked,
    /// <summary>RET_FAIL with an error text.</summary>
    Fail,
    /// <summary>RET_OK with "isCancel" true.</summary>
    Cancel,
    /// <summary>RET_OK with data that is not JSON.</summary>
    NotJson,
}

/// <summary>One log or track call received by the publisher plugin stand-in.</summary>
public sealed record PublisherEvent(string Method, string EventId, IReadOnlyDictionary<string, string> Params);
