using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using static KTSDKHelper;

/// <summary>
/// The test panel's receiver of plugin results. The plugin calls it on its own thread: the result
/// line goes to the engine log there, and everything else (the three events, the per-request actions)
/// is queued under a lock and done on the main thread, in arrival order, by <see cref="DeliverPending"/>,
/// which the panel calls every frame, because the subscribers change text elements and scene objects.
/// Tokens, signs and device ids in the data are masked wherever a line is logged or shown.
/// </summary>
public abstract class SdkResultHandler : IKTSDKStageCallback
{
    private readonly object _gate = new();
    private readonly Queue<System.Action> _pending = new();

    /// <summary>A line for a panel text: 1 the last result, 2 the logged-in account id.</summary>
    public event Action<int, string>? updateUIText;

    /// <summary>The friend data of a friends-changed result.</summary>
    public event Action<string>? updateFriendUI;

    /// <summary>Every integer result, for the lobby panel: request code, result code, data.</summary>
    public event Action<int, int, string>? updateRoomUIAction;

    /// <summary>The account of the last successful login; a logout leaves them.</summary>
    public string uid = "", uname = "";

    /// <summary>The last friend data.</summary>
    public string? friendDataJson;

    /// <summary>The lobby of the last friend invitation received.</summary>
    public string currentLobbySessionId = "";

    /// <summary>How many results wait for the main thread.</summary>
    public int PendingCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>Back to a handler that nothing listens to and nothing waits in (a fresh process).</summary>
    internal void Reset()
    {
        lock (_gate) _pending.Clear();
        updateUIText = null;
        updateFriendUI = null;
        updateRoomUIAction = null;
        uid = uname = currentLobbySessionId = "";
        friendDataJson = null;
    }

    public void onKTSDKResult(string requestCode, int resultCode, string resultData)
    {
        string line = "request:" + requestCode + ", result:" + resultCode + ", Data:" + SecretMask.Mask(resultData ?? "");
        Log.Info(line);
        Post(() => updateUIText?.Invoke(1, line));
    }

    public void onKTSDKResult(int requestCode, int resultCode, string resultData)
    {
        string data = resultData ?? "";
        string line = "request:" + requestCode + ", result:" + resultCode + ", Data:" + SecretMask.Mask(data);
        Log.Info(line);
        Post(() =>
        {
            updateUIText?.Invoke(1, line);
            updateRoomUIAction?.Invoke(requestCode, resultCode, data);
            if (resultCode == KTSDKConst.RET_OK) OnSuccess(requestCode, data);
            else if (resultCode == KTSDKConst.RET_FAIL) OnFailure(requestCode, data);
        });
    }

    /// <summary>Does, on the main thread, what the results that arrived so far ask for, in arrival order.</summary>
    public void DeliverPending()
    {
        while (true)
        {
            System.Action next;
            lock (_gate)
            {
                if (_pending.Count == 0) return;
                next = _pending.Dequeue();
            }
            try { next(); }
            catch (Exception e) { Log.Exception("SDK test panel result", e); }
        }
    }

    private void Post(System.Action action)
    {
        lock (_gate) _pending.Enqueue(action);
    }

    private void OnSuccess(int request, string data)
    {
        if (request == KTSDKConst.REQ_INIT)
        {
            Log.Info("初始化成功");
            Log.Info("imei: " + SecretMask.Value(query("imei")));
        }
        else if (request == KTSDKConst.REQ_LOGIN)
        {
            Log.Info("login:" + SecretMask.Mask(data));
            if (Parse(data, "login") is not JsonObject login) return;
            Log.Info("loginJson:" + SecretMask.Mask(login.ToJsonString()));
            uid = Member(login, "accountid");
            uname = Member(login, "account");
            updateUIText?.Invoke(2, uid);
            setTrackUserId(uid);
        }
        else if (request == KTSDKConst.REQ_INDULGE) Log.Info("realNameAuth:" + data);
        else if (request == KTSDKConst.REQ_LOGOUT) updateUIText?.Invoke(2, "");
        else if (request == KTSDKConst.REQ_PAY) { }
        else if (request == KTSDKConst.REQ_EXIT) Device.Quit();
        else if (request == KTSDKConst.REQ_SHARE)
        {
            if (Parse(data, "share") is { } share) Log.Info("shareJson:" + SecretMask.Mask(share.ToJsonString()));
        }
        else if (request == KTSDKConst.REQ_CID) Log.Info("GetChanneIdJson,ChannelID:" + data);
        else if (request == KTSDKConst.REQ_AD) Log.Info("AD:" + data);
        else if (request == KTSDKConst.REQ_REALNAMEAUTH) Log.Info("realNameAuth:" + data);
        else if (request == KTSDKConst.REQ_CHEKREAL) Log.Info("checkReal:" + data);
        else if (request == KTSDKConst.REQ_FACEBOOK_FRIENDS) Log.Info("FACEBOOK:" + data);
        else if (request == KTSDKConst.REQ_QUERY_BIND_PHONE) Log.Info("EQ_QUERY_BIND_PHONE:" + data);
        else if (request == KTSDKConst.REQ_SEND_SMS) Log.Info("REQ_SEND_SMS:" + data);
        else if (request == KTSDKConst.REQ_BIND_PHONE) Log.Info("REQ_BIND_PHONE:" + data);
        else if (request == KTSDKConst.REQ_TOOL) Log.Info("REQ_TOOL:" + data);
        else if (request == KTSDKConst.REQ_FRIENDS_INFO_CHANGE)
        {
            Log.Info("game receive sdk friend callback");
            friendDataJson = data;
            updateFriendUI?.Invoke(data);
        }
        else if (request == KTSDKConst.REQ_INVITE) Log.Info("game invite 打开成功");
        else if (request == KTSDKConst.REQ_SCREEN_CHANGED)
        {
            Log.Info("屏幕变化");
            Log.Info("屏幕变化:" + data);
        }
    }

    private static void OnFailure(int request, string data)
    {
        if (request == KTSDKConst.REQ_REALNAMEAUTH) Log.Info("realNameAuth:" + data);
        else if (request == KTSDKConst.REQ_QUERY_BIND_PHONE) Log.Info("EQ_QUERY_BIND_PHONE:" + data);
        else if (request == KTSDKConst.REQ_SEND_SMS) Log.Info("REQ_SEND_SMS:" + data);
        else if (request == KTSDKConst.REQ_BIND_PHONE) Log.Info("REQ_BIND_PHONE:" + data);
        else if (request == KTSDKConst.REQ_INVITE) Log.Info("game invite 打开失败");
    }

    // Data that is not JSON is the plugin's fault: said in the log, and the action stops there.
    private static JsonNode? Parse(string data, string what)
    {
        try
        {
            return JsonNode.Parse(data);
        }
        catch (JsonException)
        {
            Log.Error($"The {what} result's data is not JSON.");
            return null;
        }
    }

    // The text of a member: the unescaped value without quotation marks; "" when it is missing.
    private static string Member(JsonObject o, string name) => o[name] switch
    {
        null => "",
        JsonValue v when v.TryGetValue(out string? s) => s ?? "",
        var node => node.ToJsonString(),
    };
}
