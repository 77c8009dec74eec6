using System.Collections;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using BrennGameBasic;
using Engine;
using LuaCore;
using static KTSDKHelper;

/// <summary>
/// The channel handler of this build: connects the Lua game to the publisher's Android plugin through
/// <see cref="KTSDKHelper"/>. It initialises the publisher SDK (retrying until it succeeds), runs the
/// SDK login and logout, links guest accounts, starts and finishes payments, asks for product prices,
/// deletes the account, reports the player's role and sends the publisher's log and tracking records.
/// Two threads meet here: the plugin answers on its own thread into the login record and a locked
/// queue; the main thread mirrors the record's statuses into the status properties (which tell Lua)
/// and hands one queued answer per frame to the Lua function "OnKTSDKResult". Lua is called only on
/// the main thread and never while the lock is held.
/// </summary>
public class KorvathHandler : SDKHandler, IKTSDKStageCallback
{
    /// <summary>The login type of a guest account.</summary>
    public const string VisitorLoginType = "LoginType_Quick_Visitor";

    private static readonly JsonSerializerOptions FieldText = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The login record: account, zone and role, and the three authoritative statuses.</summary>
    public sealed class KTSDKData
    {
        public string? uid;
        public string? uname;
        public string? loginType;
        public string? sign;
        public string? token;
        public string? serverUrl;
        public string? roleID;
        public string? roleName;
        public string? areaId;
        public BSGStatus initStatus;
        public BSGStatus loginStatus;
        public BSGStatus payStatus;
    }

    /// <summary>One plugin answer as Lua receives it.</summary>
    public sealed class KTCallbackInfo
    {
        public int requestCode;
        public int resultCode;
        public string? resultData;

        public KTCallbackInfo(int requestCode, int resultCode, string? resultData)
        {
            this.requestCode = requestCode;
            this.resultCode = resultCode;
            this.resultData = resultData;
        }
    }

    /// <summary>The login record; made by each initialisation routine. Guarded by <see cref="lockObj"/>.</summary>
    protected KTSDKData? data;

    /// <summary>The publisher SDK was initialised once in this process; Lua may read and clear it.</summary>
    public static bool initedOnce;

    private readonly Queue<KTCallbackInfo> sdkCallbackInfoQueue = new();
    private readonly object lockObj = new();
    // Held as a reference of our own, so that an answer after the interpreter was replaced calls nothing.
    private LuaRef? luaDeleteCallback;

    static KorvathHandler() => SingletonStatics.Register(static () => initedOnce = false);

    /// <summary>The publisher's handler on the object "SDKHandler", made once; null when another handler type lives.</summary>
    public static KorvathHandler? CreateInstance() => CreateInstance<KorvathHandler>();

    // ---- initialisation ----

    protected override IEnumerator doInitSDK()
    {
        yield return null;
        if (initedOnce)
        {
            lock (lockObj) data = new KTSDKData();
            SetInitStatus(BSGStatus.SUCCESS);
            Log.Info("KT Game SDK Ready");
            yield break;
        }
        if (initStatus != BSGStatus.NOT_STARTED) Log.Info("SDK Re-Init");
        lock (lockObj) data = new KTSDKData();
        SetInitStatus(BSGStatus.PROCESSING);
        init(this);
        KTStaticLogger("110001::GAME_CLIENT_SDK_ACTIVATE", "", "0", "d");
        TDAnalyticsHd.Instance.TrackProgress(TDAProgress.KT_SDK_ACTIVE);
        while (true)
        {
            if (initStatus == BSGStatus.PROCESSING)
            {
                yield return WaitForEndOfFrame.Instance;
            }
            else if (initStatus == BSGStatus.FAILED)
            {
                yield return new WaitForSeconds(1f);
                SetInitStatus(BSGStatus.PROCESSING);
                init(this);
            }
            else break;
        }
        initedOnce = true;
        Log.Info("KT Game SDK Ready");
    }

    // ---- login, logout, link ----

    /// <summary>
    /// Starts an SDK login. Before the SDK is initialised the error is logged and the login goes ahead
    /// anyway (the plugin decides); while logged in it logs out first and asks again half a second later.
    /// </summary>
    public override void OpenLoginWindow()
    {
        float delay = 0.1f;
        if (initStatus != BSGStatus.SUCCESS)
        {
            Log.Error("Can not call Login before init!");
        }
        else if (loginStatus != BSGStatus.NOT_STARTED)
        {
            Log.Error("Call Logout before login again!");
            LogOut();
            delay = 0.5f;
        }
        StartRoutine(Login(delay));
    }

    private IEnumerator Login(float delay)
    {
        SetLoginStatus(BSGStatus.PROCESSING);
        yield return new WaitForSecondsRealtime(delay);
        login(this);
        while (loginStatus == BSGStatus.PROCESSING) yield return WaitForEndOfFrame.Instance;
        if (loginStatus == BSGStatus.FAILED)
        {
            LoginErrorReporter.DisplayError("Channel_login_failure", LoginErrorReporter.KindError);
            Log.Error("KT Login Failed!");
            yield break;
        }
        string uid;
        lock (lockObj) uid = data?.uid ?? "";
        setTrackUserId(uid);
        yield return null;
    }

    public override void LogOut()
    {
        SetLoginStatus(BSGStatus.NOT_STARTED);
        logout(this);
        KTEventTracker("logout", "", "0", "d");
    }

    /// <summary>Links a guest account to a full one; nothing for a full account.</summary>
    public void LinkUser()
    {
        if (IsVisitor()) link(this);
    }

    /// <summary>True without a login record or for a guest login.</summary>
    public bool IsVisitor()
    {
        lock (lockObj) return data is null || data.loginType == VisitorLoginType;
    }

    /// <summary>The publisher account id ("" before a login answer); null with a logged error before the SDK was initialised.</summary>
    public string? GetAccountID() => ReadRecord(nameof(GetAccountID), d => d.uid ?? "");

    /// <summary>The login token; null with a logged error before the SDK was initialised.</summary>
    public string? GetToken() => ReadRecord(nameof(GetToken), d => d.token ?? "");

    /// <summary>The login type; null with a logged error before the SDK was initialised.</summary>
    public string? GetLoginType() => ReadRecord(nameof(GetLoginType), d => d.loginType ?? "");

    // ---- payment and products ----

    /// <summary>
    /// Starts a payment. One still open is logged and the new one goes ahead (the plugin decides).
    /// Without the login record the payment status is set and the caller gets an error.
    /// </summary>
    /// <exception cref="InvalidOperationException">The SDK has not been initialised: there is no login record.</exception>
    public void Pay(string _ProId, string _ProNum, string _Price, string _Currency, string _ProName, string _Memo)
    {
        if (payStatus != BSGStatus.NOT_STARTED) Log.Error("Call FinishPay before call Pay Again");
        SetPayStatus(BSGStatus.PROCESSING);
        var payInfo = new KTSDKPayInfo
        {
            ProId = _ProId ?? "", ProName = _ProName ?? "", ProNum = _ProNum ?? "", Price = _Price ?? "",
            Currency = _Currency ?? "", Memo = _Memo ?? "",
        };
        lock (lockObj)
        {
            if (data is null) throw new InvalidOperationException("Pay needs the login record: initialise the SDK first.");
            payInfo.Uid = data.uid ?? "";
            payInfo.Uname = data.uname ?? "";
            payInfo.RoleId = data.roleID ?? "";
            payInfo.AreaId = data.areaId ?? "";
        }
        pay(payInfo, this);
    }

    /// <summary>Ends the current payment.</summary>
    public override void FinishPay()
    {
        if (payStatus == BSGStatus.PROCESSING) Log.Error("Pay Request in progress");
        else if (payStatus == BSGStatus.NOT_STARTED) Log.Error("Pay Request does not exist");
        SetPayStatus(BSGStatus.NOT_STARTED);
    }

    /// <summary>
    /// Asks for the prices of the products named under integer keys, whatever payment is open; the
    /// answer reaches Lua through "OnKTSDKResult".
    /// </summary>
    public override void GetLocalizedGoodsInfo(LuaRef? goodsIDArray, LuaRef? callback)
    {
        SetPayStatus(BSGStatus.PROCESSING);
        var ids = new List<string>();
        if (goodsIDArray is not null)
            foreach (object key in goodsIDArray.Keys)
                if (key is long or int && goodsIDArray[key] is string id) ids.Add(id);
        Log.Info("GetLocalizedGoodsInfo Start");
        querySkus(ids, this);
        Log.Info("GetLocalizedGoodsInfo Finish");
    }

    internal void requireProductsInfo() =>
        querySkus(new List<string> { "com.rivuvuda.aos.a001", "com.rivuvuda.aos.a002", "com.korvath.testMax" }, this);

    internal void showFloatView() => showFloat(this);

    internal void hideFloatView() => hideFloat(this);

    internal void requireChannelId() => getChannelId(this);

    // ---- zone, commands, FAQ, queries ----

    /// <summary>Reports the chosen zone and role to the publisher and keeps them in the login record.</summary>
    public void NotifyZone(LuaRef parameters, bool createRoleFirst)
    {
        string areaId = Text(parameters, "areaId"), areaName = Text(parameters, "areaName"), serverUrl = Text(parameters, "serverUrl");
        string roleID = Text(parameters, "roleID"), roleName = Text(parameters, "roleName"), roleLevel = Text(parameters, "roleLevel");
        string roleVipLevel = Text(parameters, "roleVipLevel"), roleBalance = Text(parameters, "roleBalance");
        string roleCTime = Text(parameters, "roleCTime"), userGuild = Text(parameters, "userGuild");
        lock (lockObj)
        {
            if (data is null)
            {
                Log.Error("NotifyZone needs the login record: initialise the SDK first.");
                return;
            }
            data.serverUrl = serverUrl;
            data.roleID = roleID;
            data.roleName = roleName;
            data.areaId = areaId;
        }
        string info = KTJsonParam.Builder().put("areaId", areaId).put("areaName", areaName).put("roleId", roleID)
            .put("roleName", roleName).put("roleLevel", roleLevel).put("roleVipLevel", roleVipLevel).put("userGuild", userGuild)
            .put("roleBalance", roleBalance).put("roleCTime", roleCTime).toJson();
        setGameUserInfo(createRoleFirst ? "CREATE_ROLE" : "LOGIN_GAME", info);
        CrashReporterUser.SetUserId(roleID);
    }

    /// <summary>Sends the table's text-keyed pairs as a JSON object to the plugin's "exec".</summary>
    public void KorvathExec(LuaRef parameters)
    {
        try { exec(TableJson(parameters), this); }
        catch (Exception e) { Log.Exception("KorvathExec", e); }
    }

    /// <summary>Asks the plugin for its network route report of the given area and role.</summary>
    public void ReportMTR(LuaRef parameters)
    {
        string? host;
        lock (lockObj)
        {
            if (data is null)
            {
                Log.Error("ReportMTR needs the login record: initialise the SDK first.");
                return;
            }
            host = data.serverUrl;
        }
        string inner = KTJsonParam.Builder().put("appid", "").put("areaid", Text(parameters, "areaId"))
            .put("uid", Text(parameters, "roleID")).put("host", host ?? "").toJson();
        exec(KTJsonParam.Builder().put("plugin_type", "tools").put("unionsdk_type", "platform").put("event_type", "mtr")
            .put("event_key", "").put("jsonstring", inner).toJson(), this);
    }

    /// <summary>Asks the publisher to delete the account; the function hears the answer once.</summary>
    public void DeleteAccount(LuaRef luaDeleteCallback)
    {
        this.luaDeleteCallback?.Dispose();
        this.luaDeleteCallback = LuaModule.Instance?.GetLuaEnv()?.RefOf(luaDeleteCallback);
        exec(KTJsonParam.Builder().put("plugin_type", "tools").put("unionsdk_type", "platform").put("event_type", "destroyAccount").toJson(), this);
    }

    /// <summary>The table's text-keyed pairs as JSON object text; "" (logged) when that fails.</summary>
    public string BuildKTParamJson(LuaRef luaParam)
    {
        try { return TableJson(luaParam); }
        catch (Exception e)
        {
            Log.Exception("BuildKTParamJson", e);
            return "";
        }
    }

    public void ShowFAQ(string roleID, string roleName, string level) =>
        showFAQ(KTParam.Builder().put("nick", roleName).put("level", level).put("role_id", roleID).toDictionary());

    /// <summary>The plugin's answer for the key.</summary>
    public string? Query(string key) => query(key);

    public void SetLuaSDKCallback(LuaRef luaCallback) { }

    public void SetHeartBeatActive(bool active) { }

    public override void RestartGame() => base.RestartGame();

    // ---- publisher records ----

    /// <summary>A publisher log record without account data. Never fails.</summary>
    public static void KTStaticLogger(string eventID, string content = "", string subEventType = "0", string logLevel = "d")
    {
        try { log(eventID, Record(content, logLevel, subEventType, null, eventID)); }
        catch (Exception) { /* milestones must never break the code that reports them */ }
    }

    /// <summary>A publisher tracking record without account data. Never fails.</summary>
    public static void KTStaticTracker(string eventID, string content = "", string subEventType = "0", string logLevel = "d")
    {
        try { track(eventID, Record(content, logLevel, subEventType, null, eventID)); }
        catch (Exception) { /* as KTStaticLogger */ }
    }

    /// <summary>A publisher log record with account and role ("0" when empty); nothing (logged) before the SDK was initialised.</summary>
    public void KTLogger(string eventID, string content, string subEventType, string logLevel)
    {
        var account = Account();
        if (account is null)
        {
            Log.Error("KTLogger needs the login record: initialise the SDK first.");
            return;
        }
        log(eventID, Record(content, logLevel, subEventType, account, eventID));
    }

    /// <summary>A publisher tracking record with account and role; nothing before the SDK was initialised. Never fails.</summary>
    public void KTEventTracker(string eventID, string content, string subEventType, string logLevel)
    {
        try
        {
            if (Account() is { } account) track(eventID, Record(content, logLevel, subEventType, account, eventID));
        }
        catch (Exception) { /* tracking never breaks its caller */ }
    }

    /// <summary>A publisher tracking record of a recharge. Never fails.</summary>
    public void KTEventRechargeTracker(string eventID, string orderId, string revenue, string currency)
    {
        try
        {
            track(eventID, KTParam.Builder().put("orderId", OrDefault(orderId, "0")).put("revenue", OrDefault(revenue, "0"))
                .put("currency", OrDefault(currency, "USD")).toDictionary());
        }
        catch (Exception) { /* as KTEventTracker */ }
    }

    private static Dictionary<string, string> Record(string content, string logLevel, string subEventType, (string Account, string Role)? ids, string eventID)
    {
        var builder = KTParam.Builder().put("log", content).put("log_level", logLevel).put("sub_event_type", subEventType);
        if (ids is { } a) builder.put("account_id", a.Account).put("role_id", a.Role);
        return builder.put("event_id", eventID).toDictionary();
    }

    private (string Account, string Role)? Account()
    {
        lock (lockObj) return data is null ? null : (OrDefault(data.uid, "0"), OrDefault(data.roleID, "0"));
    }

    private static string OrDefault(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;

    // ---- plugin answers (the plugin's thread) ----

    public virtual void onKTSDKResult(int requestCode, int resultCode, string resultData)
    {
        Log.Info("request:" + requestCode.ToString(CultureInfo.InvariantCulture) + ", result:" + resultCode.ToString(CultureInfo.InvariantCulture)
            + ", Data:" + SecretMask.Mask(resultData));
        bool ok = resultCode == KTSDKConst.RET_OK;
        if (requestCode == KTSDKConst.REQ_INIT)
        {
            var status = ok && QueryDeviceIds() ? BSGStatus.SUCCESS : BSGStatus.FAILED;
            UpdateRecord(d => d.initStatus = status);
        }
        else if (requestCode == KTSDKConst.REQ_LOGIN)
        {
            if (!ok)
            {
                Log.Error(SecretMask.Mask(resultData) ?? "");
                UpdateRecord(d => d.loginStatus = BSGStatus.FAILED);
            }
            else if (ReadAccount(resultData, "loginJson:") is not { } account)
            {
                UpdateRecord(d => d.loginStatus = BSGStatus.FAILED);
            }
            else if (Field(account, "isCancel") == "true")
            {
                UpdateRecord(d => d.loginStatus = BSGStatus.FAILED);
            }
            else
            {
                UpdateRecord(d =>
                {
                    WriteAccount(d, account);
                    d.loginStatus = BSGStatus.SUCCESS;
                });
            }
        }
        else if (requestCode == KTSDKConst.REQ_LINK)
        {
            if (ok && ReadAccount(resultData, "loginJson:") is { } account) UpdateRecord(d => WriteAccount(d, account));
        }
        else if (requestCode == KTSDKConst.REQ_PAY)
        {
            if (ok) Log.Info("payJson:" + SecretMask.Mask(resultData));
            UpdateRecord(d => d.payStatus = ok ? BSGStatus.SUCCESS : BSGStatus.FAILED);
        }
        else if (requestCode == KTSDKConst.REQ_SKUS)
        {
            UpdateRecord(d => d.payStatus = BSGStatus.NOT_STARTED);
            if (!ok) Log.Error("Get Localized Product Info Failed");
        }
        // Queued after the record's update (see Update): a frame running between the two would
        // otherwise hand Lua the result before the status change.
        lock (lockObj) sdkCallbackInfoQueue.Enqueue(new KTCallbackInfo(requestCode, resultCode, resultData));
    }

    /// <summary>Answers with a text request code carry nothing this handler uses.</summary>
    public virtual void onKTSDKResult(string requestCode, int resultCode, string resultData) { }

    // The two device ids are logged masked; a query that raises fails the initialisation.
    private static bool QueryDeviceIds()
    {
        try
        {
            Log.Info("imei: " + SecretMask.Value(query("imei")));
            Log.Info("shumei_deviceid: " + SecretMask.Value(query("shumei_deviceid")));
            return true;
        }
        catch (Exception e)
        {
            Log.Exception("Querying the device ids", e);
            return false;
        }
    }

    /// <summary>The account object of a login or link answer, logged masked; null (logged) when the data is not a JSON object.</summary>
    private static JsonObject? ReadAccount(string? resultData, string logPrefix)
    {
        JsonObject? account = null;
        try { account = JsonNode.Parse(resultData ?? "") as JsonObject; }
        catch (JsonException) { }
        if (account is null)
        {
            Log.Error("The login answer is not a JSON object: " + SecretMask.Mask(resultData));
            return null;
        }
        Log.Info(logPrefix + SecretMask.Mask(account.ToJsonString()));
        return account;
    }

    private static void WriteAccount(KTSDKData d, JsonObject account)
    {
        d.token = Field(account, "token");
        d.uid = Field(account, "accountid");
        d.uname = Field(account, "account");
        d.sign = Field(account, "sign");
        d.loginType = Field(account, "logintype");
    }

    /// <summary>A member's JSON text without the quotation marks of a string; "" when missing.</summary>
    private static string Field(JsonObject o, string key)
    {
        if (!o.TryGetPropertyValue(key, out var node) || node is null) return "";
        string text = node.ToJsonString(FieldText);
        return node.GetValueKind() == JsonValueKind.String ? text[1..^1] : text;
    }

    private void UpdateRecord(Action<KTSDKData> update)
    {
        lock (lockObj)
        {
            if (data is null) Log.Error("A plugin answer arrived before the login record was made; dropped.");
            else update(data);
        }
    }

    // ---- the main thread's step ----

    protected override void Update()
    {
        // The statuses and the next answer are read under one lock: the plugin's thread writes an
        // answer's status before it queues the answer, so an answer taken here always comes with
        // its status, and Lua hears the change before the result.
        BSGStatus init = default, login = default, payment = default;
        bool hasRecord;
        KTCallbackInfo? info = null;
        lock (lockObj)
        {
            hasRecord = data is not null;
            if (hasRecord)
            {
                init = data!.initStatus;
                login = data.loginStatus;
                payment = data.payStatus;
            }
            if (sdkCallbackInfoQueue.Count > 0) info = sdkCallbackInfoQueue.Dequeue();
        }
        if (hasRecord)
        {
            initStatus = init;
            loginStatus = login;
            payStatus = payment;
        }
        if (info is not null) Deliver(info);
        base.Update();
    }

    private void Deliver(KTCallbackInfo info)
    {
        if (info.requestCode == KTSDKConst.REQ_LOGOUT && info.resultCode == KTSDKConst.RET_OK
            && info.resultData is { } deleted && deleted.Contains("destroyAccount", StringComparison.Ordinal))
        {
            Log.Info(SecretMask.Mask(deleted)!);
            var callback = luaDeleteCallback;
            luaDeleteCallback = null;
            if (callback is not null)
            {
                callback.Call(deleted);
                callback.Dispose();
            }
        }
        if (info.requestCode == KTSDKConst.REQ_EXIT) Device.Quit();
        CallLuaHandler("OnKTSDKResult", info);
    }

    protected override void OnApplicationQuit() => exit(this);

    protected override void OnDestroy()
    {
        luaDeleteCallback?.Dispose();
        luaDeleteCallback = null;
        base.OnDestroy();
    }

    // ---- main-thread status writes: the record and the property together ----

    private void SetInitStatus(BSGStatus status)
    {
        lock (lockObj) if (data is not null) data.initStatus = status;
        initStatus = status;
    }

    private void SetLoginStatus(BSGStatus status)
    {
        lock (lockObj) if (data is not null) data.loginStatus = status;
        loginStatus = status;
    }

    private void SetPayStatus(BSGStatus status)
    {
        lock (lockObj) if (data is not null) data.payStatus = status;
        payStatus = status;
    }

    private string? ReadRecord(string operation, Func<KTSDKData, string> read)
    {
        lock (lockObj)
        {
            if (data is not null) return read(data);
        }
        Log.Error($"{operation} needs the login record: initialise the SDK first.");
        return null;
    }

    /// <summary>A table value as text: strings as they are, numbers and booleans in their invariant form; "" when missing.</summary>
    private static string Text(LuaRef? table, string key)
    {
        return ValueText(table?[key]);
    }

    private static string ValueText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static string TableJson(LuaRef? table)
    {
        var builder = KTJsonParam.Builder();
        if (table is not null)
            foreach (object key in table.Keys)
                if (key is string name) builder.put(name, ValueText(table[name]));
        return builder.toJson();
    }
}
