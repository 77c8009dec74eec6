using System.Text;
using BrennGameBasic;
using Engine;
using LuaCore;

/// <summary>
/// Connects the Lua chat code with the game's Java instant-messaging helper. Lua makes the bridge,
/// links it to a table of handler functions and to the helper object, starts the helper and calls its
/// functions by name. The helper answers on a Java thread of its own through this object (it is the
/// helper's "com.fennick.quenvel.ITIMCallback"): the bridge reads each message there, queues the
/// notifications under its own lock, and <see cref="DeliverPending"/> hands them to Lua on the main
/// thread from the channel handler's per-frame step (Lua keeps the bridge in <see cref="SDKHandler.timBridge"/>).
/// The Java entries touch only the queue and the log; Lua and the two statuses belong to the main thread.
/// </summary>
public class TIMSDKBridge : JavaProxy
{
    public const string JavaInterfaceName = "com.fennick.quenvel.ITIMCallback";

    // The messaging SDK's element kinds.
    public const int V2TIM_ELEM_TYPE_NONE = 0;
    public const int V2TIM_ELEM_TYPE_TEXT = 1;
    public const int V2TIM_ELEM_TYPE_CUSTOM = 2;
    public const int V2TIM_ELEM_TYPE_IMAGE = 3;
    public const int V2TIM_ELEM_TYPE_SOUND = 4;
    public const int V2TIM_ELEM_TYPE_VIDEO = 5;
    public const int V2TIM_ELEM_TYPE_FILE = 6;
    public const int V2TIM_ELEM_TYPE_LOCATION = 7;
    public const int V2TIM_ELEM_TYPE_FACE = 8;
    public const int V2TIM_ELEM_TYPE_GROUP_TIPS = 9;

    private const string MessageClass = "com.fennick.quenvel.im.TIMMessage";

    /// <summary>The messaging SDK's message class, for Lua; the bridge itself does not use it.</summary>
    public static JavaClass? JAVA_CLASS_MESSAGE = new(MessageClass);

    static TIMSDKBridge() => SingletonStatics.Register(static () => JAVA_CLASS_MESSAGE = new JavaClass(MessageClass));

    /// <summary>The helper's last reported initialisation status.</summary>
    public BSGStatus initStatus = BSGStatus.NOT_STARTED;

    /// <summary>The helper's last reported login status.</summary>
    public BSGStatus loginStatus = BSGStatus.NOT_STARTED;

    /// <summary>The game's Java helper.</summary>
    public JavaObject? javaTIMHelper;

    private LuaRef? luaTIMHandler;

    private readonly object _gate = new();
    private readonly Queue<Pending> _pending = new();

    private enum PendingKind { InitStatus, LoginStatus, Message }

    private readonly record struct Pending(PendingKind Kind, int Value, string? Content);

    public TIMSDKBridge() : base(JavaInterfaceName) { }

    public void LinkLuaSide(LuaRef luaTIMHandler) => this.luaTIMHandler = luaTIMHandler;

    public void LinkJavaSide(JavaObject javaTIMHelper) => this.javaTIMHelper = javaTIMHelper;

    /// <summary>Starts the helper, which answers through this bridge from then on.</summary>
    /// <exception cref="InvalidOperationException">No helper is linked yet (<see cref="LinkJavaSide"/>).</exception>
    public void StartTIM()
    {
        Helper("StartTIM").Call("StartTIM", this);
    }

    /// <summary>
    /// Calls a helper function by name with the arguments of a Lua array (table[1], table[2], ... up to the
    /// first nil); the answer, if any, comes as a notification.
    /// </summary>
    public void CallTIMFunction(string functionName, LuaRef? args)
    {
        var list = new List<object>();
        if (args is not null)
            for (long i = 1; args[i] is { } arg; i++) list.Add(arg);
        CallTIMFunction(functionName, list.ToArray());
    }

    /// <summary>Calls a helper function by name; the answer, if any, comes as a notification.</summary>
    /// <exception cref="InvalidOperationException">No helper is linked yet (<see cref="LinkJavaSide"/>).</exception>
    public void CallTIMFunction(string functionName, params object[] args)
    {
        if (string.IsNullOrEmpty(functionName))
        {
            Log.Error("TIMSDKBridge.CallTIMFunction: no function name.");
            return;
        }
        Helper(functionName).Call(functionName, args ?? Array.Empty<object>());
    }

    // ---- the Java entries (Lua may call them too) ----

    public void onInitStatusChange(int status)
    {
        Log.Info("Init Status Change : " + (BSGStatus)status);
        Enqueue(new Pending(PendingKind.InitStatus, status, null));
    }

    public void onLoginStatusChange(int status) => Enqueue(new Pending(PendingKind.LoginStatus, status, null));

    /// <summary>
    /// Reads the whole message on the calling thread. Chat content and who sent it are the players'
    /// own: the log shows that they are there, not what they are.
    /// </summary>
    public void onRecvNewMessage(JavaObject message)
    {
        if (message is null)
        {
            Log.Error("TIMSDKBridge.onRecvNewMessage: no message.");
            return;
        }
        long timestamp = message.Call<long>("getTimestamp");
        string? sender = message.Call<string>("getSender");
        string? nickName = message.Call<string>("getNickName");
        string? groupId = message.Call<string>("getGroupID");
        string? userId = message.Call<string>("getUserID");
        int kind = message.Call<int>("getElemType");
        Log.Info("Message timeStamp : " + timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Info("Message sender : " + Masked(sender));
        Log.Info("Message nickName : " + Masked(nickName));
        Log.Info("Message groupID : " + (groupId ?? ""));
        Log.Info("Message userID : " + Masked(userId));
        Log.Info("Message elemType : " + kind.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Only these kinds carry content the chat shows; the others end here.
        string? content;
        switch (kind)
        {
            case V2TIM_ELEM_TYPE_TEXT:
                content = (message.Call("getTextElem") as JavaObject)?.Call<string>("getText");
                break;
            case V2TIM_ELEM_TYPE_CUSTOM:
                content = (message.Call("getCustomElem") as JavaObject)?.Call("getData") is byte[] data ? Encoding.UTF8.GetString(data) : null;
                break;
            case V2TIM_ELEM_TYPE_SOUND:
                content = (message.Call("getSoundElem") as JavaObject)?.Call<string>("getUrl");
                break;
            default:
                return;
        }
        content ??= "";
        Log.Info("Message Content : " + Masked(content));
        Enqueue(new Pending(PendingKind.Message, kind, content));
    }

    // ---- the main thread ----

    /// <summary>Hands every pending notification to the linked Lua table, in arrival order; the statuses are stored first.</summary>
    internal void DeliverPending()
    {
        Pending[] batch;
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            batch = _pending.ToArray();
            _pending.Clear();
        }
        foreach (var item in batch)
        {
            switch (item.Kind)
            {
                case PendingKind.InitStatus:
                    initStatus = (BSGStatus)item.Value;
                    CallLua("onTIMInitStatusChange", initStatus);
                    break;
                case PendingKind.LoginStatus:
                    loginStatus = (BSGStatus)item.Value;
                    CallLua("onTIMLoginStatusChange", loginStatus);
                    break;
                default:
                    CallLua("onTimRcvMessage", item.Value, item.Content);
                    break;
            }
        }
    }

    private void Enqueue(Pending item)
    {
        lock (_gate) _pending.Enqueue(item);
    }

    // Without a helper the caller gets the error: a script that calls before linking learns it at once.
    private JavaObject Helper(string functionName) =>
        javaTIMHelper ?? throw new InvalidOperationException($"TIMSDKBridge: {functionName} before LinkJavaSide; nothing is called.");

    private static string Masked(string? value) => string.IsNullOrEmpty(value) ? "" : SecretMask.Hidden;

    // The table is held by a reference of our own from its first use, so a table of an interpreter
    // that has since been disposed is never touched; a Lua error is logged by the call and the next
    // notification goes on.
    private void CallLua(string name, params object?[] args) => luaTIMHandler?.CallFunction(name, args);
}

/// <summary>Makes the game's Java instant-messaging helper object for Lua, to be linked to a <see cref="TIMSDKBridge"/>.</summary>
public static class TIMJavaHelper
{
    public const string JAVA_CLASS = "com.fennick.quenvel.TIMHelper";

    /// <summary>A new helper object; null (logged) when the class is not there.</summary>
    public static JavaObject? New() => JavaBridge.New(JAVA_CLASS);
}
