using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using BrennGameBasic;
using Engine;
using LuaCore;

/// <summary>
/// The one object through which the Lua game reaches the distribution channel's SDK: a component on
/// its own kept object "SDKHandler", made once per process. It holds the initialisation, login and
/// payment statuses and tells the Lua table linked to it of every change; it carries the channel of
/// this build, the two define chunks, small device helpers and the SDK life cycle as virtual
/// operations. This base class is itself the handler without an SDK: its operations do nothing and its
/// initialisation ends after one frame. The publisher's handler (<see cref="KorvathHandler"/>) derives
/// from it. Main thread only.
/// </summary>
public class SDKHandler : Behaviour
{
    /// <summary>The channel platforms.</summary>
    public enum PlatformEnum
    {
        FENNICK = 0,
        PELLORO = 1,
        KORVATH = 2,
    }

    /// <summary>
    /// The channel platform in use. The publisher's log and tracker events, and the channel account in the
    /// login requests, are sent only while it is <see cref="PlatformEnum.KORVATH"/>. Nothing in the game changes it.
    /// </summary>
    public static PlatformEnum platformEnum = PlatformEnum.KORVATH;

    /// <summary>Lua chunk that sets the global <c>XPlatform</c>.</summary>
    public static readonly string SDK_DEFINE_SYMBOL = "\r\nXPlatform = 'Korvath'\r\n";

    /// <summary>Lua chunk that sets the global <c>XDeviceType</c>; run right after <see cref="SDK_DEFINE_SYMBOL"/>.</summary>
    public static readonly string DEVICE_DEFINE_SYMBOL = "\r\nXDeviceType = 'Android'\r\n";

    private const string InitStatusFunction = "onInitStatusChange";
    private const string LoginStatusFunction = "onLoginStatusChange";
    private const string PayStatusFunction = "onPayStatusChange";

    static SDKHandler() => SingletonStatics.Register(static () =>
    {
        platformEnum = PlatformEnum.KORVATH;
        instance = null;
        timBridge = null;
    });

    /// <summary>The current channel SDK handler, or null before one was made.</summary>
    public static SDKHandler? instance { get; private set; }

    /// <summary>Where Lua keeps its instant-messaging bridge; the per-frame step delivers its notifications.</summary>
    public static TIMSDKBridge? timBridge;

    /// <summary>A location slot for Lua; nothing in the system updates it.</summary>
    public Vector2 GPSLocation;

    /// <summary>The Lua table whose functions hear of status changes and results.</summary>
    public LuaRef? luaHandler;

    private BSGStatus _initStatus = BSGStatus.NOT_STARTED;
    private BSGStatus _loginStatus = BSGStatus.NOT_STARTED;
    private BSGStatus _payStatus = BSGStatus.NOT_STARTED;

    /// <summary>The channel SDK's initialisation; a change calls the Lua function "onInitStatusChange".</summary>
    public BSGStatus initStatus
    {
        get => _initStatus;
        set => SetStatus(ref _initStatus, value, InitStatusFunction);
    }

    /// <summary>The channel login; a change calls "onLoginStatusChange".</summary>
    public BSGStatus loginStatus
    {
        get => _loginStatus;
        set => SetStatus(ref _loginStatus, value, LoginStatusFunction);
    }

    /// <summary>The payment or product query; a change calls "onPayStatusChange".</summary>
    public BSGStatus payStatus
    {
        get => _payStatus;
        set => SetStatus(ref _payStatus, value, PayStatusFunction);
    }

    /// <summary>The system copy buffer.</summary>
    public static string ClipboardValue
    {
        get => SystemInfo.Clipboard.Text;
        set => SystemInfo.Clipboard.Text = value ?? "";
    }

    // ---- creation ----

    /// <summary>
    /// The handler, made as a <typeparamref name="T"/> on a new kept object "SDKHandler" when none lives;
    /// null when the living handler is of another type (a second one is never made). Not public: Lua is
    /// offered the non-generic makers only.
    /// </summary>
    protected internal static T? CreateInstance<T>() where T : SDKHandler, new()
    {
        if (!instance)
        {
            var owner = new SceneObject("SDKHandler");
            owner.KeepAcrossLoads();
            instance = owner.AddComponent<T>();
        }
        return instance as T;
    }

    /// <summary>The handler without an SDK.</summary>
    public static SDKHandler? CreateInstanceDummy() => CreateInstance<SDKHandler>();

    /// <summary>
    /// Whether this player wants a channel SDK: only on Android, and there unless the debug switch
    /// "withoutSDK" reads as true ("true" in any letter case).
    /// </summary>
    public static bool NeedSDK()
    {
        if (Device.Platform != RuntimePlatform.Android) return false;
        return !(bool.TryParse(GameDebugEntry.GetDebugPram("withoutSDK"), out bool without) && without);
    }

    // ---- life cycle ----

    /// <summary>A routine that runs the initialisation to its end; Lua starts it and waits on it.</summary>
    public IEnumerator EarlyInit()
    {
        yield return doInitSDK();
    }

    /// <summary>Starts the initialisation routine on this component.</summary>
    public void InitSDK() => StartRoutine(doInitSDK());

    /// <summary>Links the Lua table that hears of status changes and results.</summary>
    public void LinkLuaSide(LuaRef luaHandler) => this.luaHandler = luaHandler;

    /// <summary>The initialisation routine; without an SDK it waits one frame.</summary>
    protected virtual IEnumerator doInitSDK()
    {
        yield return null;
    }

    /// <summary>
    /// Asks the hot-update SDK whether an update is due, giving it about two seconds of real time: an
    /// answer of 4 calls <paramref name="onHotfix"/>; no answer, or one of 1 or less, calls
    /// <paramref name="onError"/>; any other answer calls neither. Either action may be null.
    /// </summary>
    public virtual IEnumerator doCheckHotFix(LuaRef? onError, LuaRef? onHotfix)
    {
        yield return new WaitForSecondsRealtime(0.1f);
        var proxy = new KTStageCallbackProxy();
        LebianHandler.queryUpdate("", proxy);
        if (!proxy.done)
        {
            yield return new WaitForSecondsRealtime(1f);
            if (!proxy.done) yield return new WaitForSecondsRealtime(1f);
        }
        int result = proxy.result;
        if (result <= 1) CallAction(onError, "onError");
        else if (result == 4) CallAction(onHotfix, "onHotfix");
    }

    /// <summary>
    /// The hot-update check's answer slot. The SDK writes it on its own thread and the check reads it on
    /// the main thread: the result is written before <see cref="done"/> and read after it.
    /// </summary>
    public sealed class KTStageCallbackProxy : LebianHandler.IQueryUpdateCallback
    {
        public volatile bool done;
        public volatile int result = 1;

        public KTStageCallbackProxy() : base(LebianHandler.QueryUpdateInterface) { }

        public override void onUpdateResult(int result)
        {
            this.result = result;
            Log.Info("KTStageCallbackProxy onUpdateResult:" + result);
            done = true;
        }
    }

    public virtual void LogOut() { }

    /// <summary>Quits the application 0.2 s of real time from now (also while the game's time stands still).</summary>
    public virtual void RestartGame() => StartRoutine(Restart());

    public virtual void CallSDKFunction(string functionName, object[] args) { }

    public virtual void FinishPay() { }

    public virtual void OpenLoginWindow() { }

    public virtual void GetLocalizedGoodsInfo(LuaRef? goodsIDArray, LuaRef? callback) { }

    /// <summary>The per-frame step: the messaging bridge's notifications reach Lua.</summary>
    protected override void Update() => timBridge?.DeliverPending();

    // ---- device helpers ----

    public Vector2 GetGPSLocation() => GPSLocation;

    /// <summary>The first IPv4 address of the local host name; an error to the caller when there is none.</summary>
    public string GetDeviceIP()
    {
        foreach (var address in Dns.GetHostAddresses(Dns.GetHostName()))
            if (address.AddressFamily == AddressFamily.InterNetwork) return address.ToString();
        throw new InvalidOperationException("The device has no IPv4 address.");
    }

    /// <summary>"None", "Mobile", "WIFI" or "Unknown".</summary>
    public string GetNetworkType() => SystemInfo.InternetReachability switch
    {
        NetworkReachability.NotReachable => "None",
        NetworkReachability.ReachableViaCarrierDataNetwork => "Mobile",
        NetworkReachability.ReachableViaLocalAreaNetwork => "WIFI",
        _ => "Unknown",
    };

    /// <summary>The engine's unique device identifier (not a hardware address).</summary>
    public string GetMacAddress() => SystemInfo.DeviceUniqueIdentifier;

    public string GetDeviceResolution() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} x {1} @ {2}Hz", Device.ScreenWidth, Device.ScreenHeight, SystemInfo.RefreshRate);

    public string GetDeviceModel() => SystemInfo.DeviceModel;

    public string GetDeviceOSName() => SystemInfo.OperatingSystem;

    /// <summary>Always false; the table is not touched.</summary>
    public bool GetDeviceInfo(LuaRef outTable) => false;

    // ----

    protected override void Awake()
    {
        if (!instance) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        luaHandler?.Dispose();
        luaHandler = null;
    }

    /// <summary>
    /// Calls a function of the linked Lua table by name, without the table; a missing table or function is
    /// no error, and nothing is called once the interpreter that made the table is gone.
    /// </summary>
    protected void CallLuaHandler(string name, params object?[] args) => luaHandler?.CallFunction(name, args);

    private void SetStatus(ref BSGStatus field, BSGStatus value, string function)
    {
        if (field == value) return;
        field = value;
        CallLuaHandler(function, value);
        // The game has the channel account from here on (its login screen can log in to a server).
        if (function == LoginStatusFunction && value is BSGStatus.SUCCESS or BSGStatus.FAILED)
            Log.Info($"Channel SDK: the channel login {(value == BSGStatus.SUCCESS ? "succeeded" : "failed")}; the game has been told.");
    }

    // A Lua error in the action is logged by the call itself, with its traceback.
    private static void CallAction(LuaRef? action, string name) => action?.Call();

    private static IEnumerator Restart()
    {
        yield return new WaitForSecondsRealtime(0.2f);
        Log.Info("Program called restart game manually");
        Device.Quit();
    }
}
