using System.Text;
using BrennGameBasic;
using Engine;

/// <summary>
/// The one gateway to the publisher's Android plugin, the Java class "com.zevazevo.stage.KTStageHelper".
/// Every operation is a static call of one of the plugin's static methods. Most are posted to the
/// Android UI thread and return at once; the work item reads its arguments when it runs, so callers
/// hand over new records, lists and maps and do not touch them again. Results come back on the
/// plugin's threads to one callback object, which passes each to the receiver given with the latest
/// operation that sets the receiver slot; receivers move results to the main thread themselves.
/// Callers: the engine's main thread.
/// </summary>
public static partial class KTSDKHelper
{
    /// <summary>The plugin's Java class.</summary>
    public const string StageHelperClass = "com.zevazevo.stage.KTStageHelper";

    /// <summary>The Java interface of the callback object.</summary>
    public const string StageCallbackInterface = "com.zevazevo.stage.KTStageHelper$IKTStageCallback";

    /// <summary>The unit of posted work.</summary>
    public delegate void Action();

    /// <summary>A receiver of plugin results.</summary>
    public interface IKTSDKStageCallback
    {
        void onKTSDKResult(int requestCode, int resultCode, string resultData);

        void onKTSDKResult(string requestCode, int resultCode, string resultData);
    }

    /// <summary>The Java-facing callback object: hands each result to the receiver in the slot, on the plugin's thread.</summary>
    public sealed class IKTStageCallbackProxy : JavaProxy
    {
        public IKTStageCallbackProxy() : base(StageCallbackInterface) { }

        public void onKTSDKResult(int requestCode, int resultCode, string resultData)
        {
            var receiver = Volatile.Read(ref mStageCallback);
            if (receiver is null) Dropped(requestCode.ToString(System.Globalization.CultureInfo.InvariantCulture), resultCode);
            else receiver.onKTSDKResult(requestCode, resultCode, resultData);
        }

        public void onKTSDKResult(string requestCode, int resultCode, string resultData)
        {
            var receiver = Volatile.Read(ref mStageCallback);
            if (receiver is null) Dropped(requestCode, resultCode);
            else receiver.onKTSDKResult(requestCode, resultCode, resultData);
        }

        // A result nobody asked for yet would otherwise vanish without a trace.
        private static void Dropped(string requestCode, int resultCode) =>
            Log.Warning($"KTSDKHelper: plugin result (request {requestCode}, result {resultCode}) arrived with no receiver; dropped.");
    }

    /// <summary>The bridge's version.</summary>
    public static readonly float VERSION = 1.31f;

    private static readonly object InitGate = new();
    private static volatile bool initialised;
    private static JavaObject? ActivityProxy;
    private static IKTSDKStageCallback? mStageCallback;
    private static IKTStageCallbackProxy? mCallbackProxy;

    static KTSDKHelper() => SingletonStatics.Register(static () =>
    {
        lock (InitGate)
        {
            initialised = false;
            ActivityProxy = null;
            mCallbackProxy = null;
            Volatile.Write(ref mStageCallback, null);
        }
    });

    /// <summary>The receiver that results go to now; null before the first operation that sets it.</summary>
    public static IKTSDKStageCallback? CurrentReceiver => Volatile.Read(ref mStageCallback);

    // ---- posted operations that set the receiver slot ----

    public static void init(IKTSDKStageCallback callback) => PostWithProxy(callback, "init");

    public static void login(IKTSDKStageCallback callback) => PostWithProxy(callback, "login");

    public static void logout(IKTSDKStageCallback callback) => PostWithProxy(callback, "logout");

    public static void link(IKTSDKStageCallback callback) => PostWithProxy(callback, "link");

    public static void link(string param, IKTSDKStageCallback callback) => PostWithProxy(callback, "link", param);

    /// <summary>The product ids go to the plugin as a JSON array text made when the item runs.</summary>
    public static void querySkus(List<string> skusList, IKTSDKStageCallback callback) =>
        Post(callback, () => CallJava("querySkus", ProductIdListText(skusList), Proxy));

    public static void pay(KTSDKPayInfo payInfo, IKTSDKStageCallback callback) =>
        Post(callback, () => CallJava("pay", payInfo.toJson(), Proxy));

    public static void share(KTSDKShareContent content, IKTSDKStageCallback callback) =>
        Post(callback, () => CallJava("share", content.toJson(), Proxy));

    public static void gameInviteBestowal(Dictionary<string, string> data, IKTSDKStageCallback callback) =>
        Post(callback, () => CallJava("gameInviteBestowal", dicToMap(data), Proxy));

    public static void exit(IKTSDKStageCallback callback) => PostWithProxy(callback, "exit");

    public static void openHeartBeat(IKTSDKStageCallback callback) => PostWithProxy(callback, "openHeartBeat");

    public static void exec(string param, IKTSDKStageCallback callback) => PostWithProxy(callback, "exec", param);

    public static void facebookFriends(string param, IKTSDKStageCallback callback) => PostWithProxy(callback, "facebookFriends", param);

    public static void queryBindPhone(string param, IKTSDKStageCallback callback) => PostWithProxy(callback, "queryBindPhone", param);

    public static void getChannelId(IKTSDKStageCallback callback) => PostWithProxy(callback, "requireChannelId");

    public static void sendSMS(string param, IKTSDKStageCallback callback) => PostWithProxy(callback, "sendSMS", param);

    public static void bindPhone(string param, IKTSDKStageCallback callback) => PostWithProxy(callback, "bindPhone", param);

    public static void delegateBindPhone(string param, IKTSDKStageCallback callback) => PostWithProxy(callback, "delegateBindPhone", param);

    public static void checkRealName(IKTSDKStageCallback callback) => PostWithProxy(callback, "checkRealName");

    public static void realNameAuth(IKTSDKStageCallback callback) => PostWithProxy(callback, "realNameAuth");

    public static void playAd(Dictionary<string, string> adInfo, IKTSDKStageCallback callback) =>
        Post(callback, () => CallJava("playAd", dicToMap(adInfo), Proxy));

    // ---- posted operations that leave the slot alone ----

    public static void showFAQ(Dictionary<string, string> faqParams) => Post(null, () => CallJava("showFaqs", dicToMap(faqParams)));

    public static void closeHeartBeat() => Post(null, () => CallJava("closeHeartBeat"));

    public static void openUserCenter(string param) => Post(null, () => CallJava("openUserCenter", param));

    /// <summary>The callback is not used; the slot stays as it was.</summary>
    public static void hideFloat(IKTSDKStageCallback callback) => Post(null, () => CallJava("hideFloat"));

    /// <summary>The callback is not used; the slot stays as it was.</summary>
    public static void showFloat(IKTSDKStageCallback callback) => Post(null, () => CallJava("showFloat"));

    public static void setGameUserInfo(string type, string gameUserInfo) => Post(null, () => CallJava("setGameUserInfo", type, gameUserInfo));

    public static void setTrackUserId(string userId) => Post(null, () => CallJava("setUid", userId));

    /// <summary>The map is turned into a Java map now, on the caller's thread; the call is posted.</summary>
    public static void track(string eventName, Dictionary<string, string> eventParams)
    {
        EnsureInitialised();
        var map = dicToMap(eventParams);
        Post(null, () => CallJava("track", eventName, map));
    }

    /// <summary>The map is turned into a Java map when the posted item runs.</summary>
    public static void log(string eventId, Dictionary<string, string> logParams) =>
        Post(null, () => CallJava("log", eventId, dicToMap(logParams)));

    // ---- direct operations ----

    public static void setAlias(string userId) => CallDirect(null, "setAlias", userId);

    public static void delAlias(string userId) => CallDirect(null, "delAlias", userId);

    /// <summary>What the plugin answers for the key, a null text included.</summary>
    public static string? query(string key) => CallDirect(null, "query", key) as string;

    /// <summary>Sets the slot before the call returns.</summary>
    public static void tool(string type, IKTSDKStageCallback callback)
    {
        EnsureInitialised();
        Volatile.Write(ref mStageCallback, callback);
        CallJava("tool", type, Proxy);
    }

    /// <summary>Sets the slot before the call; answers the plugin's text.</summary>
    public static string? toolExtend(string type, Dictionary<string, string> param, IKTSDKStageCallback callback)
    {
        EnsureInitialised();
        Volatile.Write(ref mStageCallback, callback);
        return CallJava("toolExtend", type, dicToMap(param), Proxy) as string;
    }

    // ---- answered by this build without the plugin ----

    public static void setHostPlatformParam(string param) { }

    public static void CheckNetworkAvailable(object callback) { }

    public static int IsSocialLimit() => 0;

    public static void UpdateBlockedUserList() { }

    public static bool IsUserBlocked(ulong accountId) => false;

    public static bool isNetworkAvailable() => true;

    public static int unlockTrophy(int iTrophyId) => 0;

    public static bool getParentalControl() => true;

    public static bool getParentalControlForTry() => true;

    public static string checkShieldingString(string checkText, bool isOnCharacter) => checkText;

    public static void showApplicationError(uint number, string dialogViewMessage, string fullScreenViewMessage) { }

    public static void inviteFriend() { }

    public static void invitePsFriend(ulong psAccountId) { }

    public static void inviteFriendByMaxCount(int maxCount) { }

    public static void createLobby(string createLobbyJson) { }

    public static void leaveLobby() { }

    public static void joinFrinedLobby(string userId) { }

    public static void joinFriendLobbyByInvited() { }

    public static void setNintendoEnvironment(string environment) { }

    // ---- helpers ----

    /// <summary>A new "java.util.HashMap" holding the pairs, put in the map's order; null for null.</summary>
    public static JavaObject? dicToMap(Dictionary<string, string>? dictionary)
    {
        if (dictionary is null) return null;
        var map = JavaBridge.New("java.util.HashMap");
        if (map is null) return null;
        foreach (var (key, value) in dictionary) map.Call("put", key, value);
        return map;
    }

    /// <summary>
    /// The product ids in the plugin's list form: "[ " ids joined by ", " " ]", each id with the seven
    /// JSON escapes but without quotation marks (an empty list is "[  ]"). The plugin parses exactly
    /// this form, so it is kept although it is not standard JSON.
    /// </summary>
    internal static string ProductIdListText(IReadOnlyList<string> ids)
    {
        var text = new StringBuilder("[ ");
        for (int i = 0; i < ids.Count; i++)
        {
            if (i > 0) text.Append(", ");
            KTJsonText.AppendEscaped(text, ids[i] ?? "", strict: false);
        }
        return text.Append(" ]").ToString();
    }

    private static IKTStageCallbackProxy Proxy => mCallbackProxy!;

    /// <summary>The one callback object the plugin calls (for tests that answer as the plugin).</summary>
    internal static IKTStageCallbackProxy CallbackProxy
    {
        get
        {
            EnsureInitialised();
            return mCallbackProxy!;
        }
    }

    private static void EnsureInitialised()
    {
        if (initialised) return;
        lock (InitGate)
        {
            if (initialised) return;
            ActivityProxy = JavaBridge.GetStatic(AndroidPlayerStandIn.JavaClassName, "currentActivity") as JavaObject;
            Volatile.Write(ref mStageCallback, null);
            mCallbackProxy = new IKTStageCallbackProxy();
            initialised = true;
        }
    }

    private static void PostWithProxy(IKTSDKStageCallback callback, string method, params object?[] leading) =>
        Post(callback, () => CallJava(method, [.. leading, Proxy]));

    /// <summary>Posts the item to the UI thread; when it runs it first puts the receiver (if any) in the slot.</summary>
    private static void Post(IKTSDKStageCallback? receiver, Action item)
    {
        EnsureInitialised();
        Run(() =>
        {
            if (receiver is not null) Volatile.Write(ref mStageCallback, receiver);
            item();
        });
    }

    private static void Run(Action action)
    {
        var activity = ActivityProxy;
        if (activity is null)
        {
            Log.Error("KTSDKHelper: there is no Android activity to run the plugin call on; it is dropped.");
            return;
        }
        activity.Call("runOnUiThread", new JavaRunnable(() => action()));
    }

    private static object? CallDirect(IKTSDKStageCallback? receiver, string method, params object?[] args)
    {
        EnsureInitialised();
        if (receiver is not null) Volatile.Write(ref mStageCallback, receiver);
        return CallJava(method, args);
    }

    private static object? CallJava(string method, params object?[] args) => JavaBridge.CallStatic(StageHelperClass, method, args);
}
