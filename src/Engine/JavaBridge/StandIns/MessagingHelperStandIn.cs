using System.Text;

namespace Engine;

/// <summary>
/// Stand-in for the game's own Java instant-messaging helper, the class <see cref="JavaClassName"/>.
/// Each "new" makes a <see cref="MessagingHelperObject"/>; the game starts it with StartTIM(callback)
/// and calls its functions by name. Every answer goes to the callback object (the Java interface
/// <see cref="CallbackInterface"/>) on the helper's answer thread, as the SDK's listener threads do on
/// the device: status reports (the host's status values: 0 not started, 1 processing, 2 success,
/// 3 failed) and message objects. A message the player sends comes back as received, so a lone
/// client shows chat. Thread-safe.
/// </summary>
public sealed class MessagingHelperStandIn : JavaClassStandIn
{
    public const string JavaClassName = "com.fennick.quenvel.TIMHelper";

    /// <summary>The Java interface the game's callback object implements.</summary>
    public const string CallbackInterface = "com.fennick.quenvel.ITIMCallback";

    /// <summary>The messaging SDK's message class.</summary>
    public const string MessageClassName = "com.fennick.quenvel.im.TIMMessage";

    public const int NotStarted = 0, Processing = 1, Success = 2, Failed = 3;

    // The SDK's element kinds of the messages this helper sends.
    public const int ElemText = 1, ElemCustom = 2, ElemSound = 4;

    private readonly object _gate = new();
    private readonly List<MessagingHelperObject> _helpers = new();

    public override string ClassName => JavaClassName;

    /// <summary>The thread every answer arrives on.</summary>
    public JavaThread AnswerThread { get; } = new("Messaging helper answers");

    /// <summary>Whether "init" succeeds.</summary>
    public bool InitSucceeds { get; set; } = true;

    /// <summary>Whether "login" succeeds.</summary>
    public bool LoginSucceeds { get; set; } = true;

    /// <summary>How long the answer thread waits before each answer.</summary>
    public TimeSpan AnswerDelay { get; set; }

    /// <summary>Settings "im.standIn.init" (true), "im.standIn.login" (true), "im.standIn.answerDelayMs" (0).</summary>
    public void Configure(Settings settings)
    {
        InitSucceeds = settings.GetBool("im.standIn.init", true);
        LoginSucceeds = settings.GetBool("im.standIn.login", true);
        AnswerDelay = TimeSpan.FromMilliseconds(Math.Max(0, settings.GetInt("im.standIn.answerDelayMs", 0)));
    }

    /// <summary>Every helper made so far, in order (a copy).</summary>
    public IReadOnlyList<MessagingHelperObject> Helpers
    {
        get { lock (_gate) return _helpers.ToArray(); }
    }

    /// <summary>Test hook: waits (up to the timeout, 10 s by default) until every answer so far was delivered.</summary>
    public bool DrainAnswers(TimeSpan? timeout = null) => AnswerThread.Drain(timeout ?? TimeSpan.FromSeconds(10));

    public override JavaObject? Construct(object?[] args)
    {
        var helper = new MessagingHelperObject(this);
        lock (_gate) _helpers.Add(helper);
        return helper;
    }

    internal void Post(Action answer)
    {
        var delay = AnswerDelay;
        AnswerThread.Post(() =>
        {
            if (delay > TimeSpan.Zero) Thread.Sleep(delay);
            answer();
        });
    }
}

/// <summary>
/// One instant-messaging helper object. Functions: "StartTIM" (callback), "init" (), "login" (userId,
/// userSig), "logout" (), "sendTextMessage" (text[, groupId]), "sendCustomMessage" (data[, groupId]),
/// "sendSoundMessage" (url[, groupId]). The Report and Receive operations send what the SDK would
/// (tests drive the helper with them); both go through the answer thread.
/// </summary>
public sealed class MessagingHelperObject : JavaObject
{
    private readonly MessagingHelperStandIn _owner;
    private readonly object _gate = new();
    private JavaProxy? _callback;
    private bool _initialised;
    private string? _userId;

    internal MessagingHelperObject(MessagingHelperStandIn owner) : base(MessagingHelperStandIn.JavaClassName) => _owner = owner;

    /// <summary>The account logged in, or null.</summary>
    public string? UserId
    {
        get { lock (_gate) return _userId; }
    }

    /// <summary>Sends an initialisation status report to the callback, on the answer thread.</summary>
    public void ReportInitStatus(int status) => Send("onInitStatusChange", status);

    /// <summary>Sends a login status report to the callback, on the answer thread.</summary>
    public void ReportLoginStatus(int status) => Send("onLoginStatusChange", status);

    /// <summary>Sends a new message to the callback, on the answer thread.</summary>
    public void Receive(MessagingMessageStandIn message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Send("onRecvNewMessage", message);
    }

    protected override object? OnCall(string method, object?[] args)
    {
        switch (method)
        {
            case "StartTIM": return Start(args);
            case "init": return Init();
            case "login": return Login(Text(args, 0), Text(args, 1));
            case "logout": return Logout();
            case "sendTextMessage": return SendOwn(method, MessagingHelperStandIn.ElemText, args, m => m.Text = Text(args, 0) ?? "");
            case "sendCustomMessage": return SendOwn(method, MessagingHelperStandIn.ElemCustom, args, m => m.Data = Bytes(args));
            case "sendSoundMessage": return SendOwn(method, MessagingHelperStandIn.ElemSound, args, m => m.Url = Text(args, 0) ?? "");
            default: return base.OnCall(method, args);
        }
    }

    private object? Start(object?[] args)
    {
        if (args.Length != 1 || args[0] is not JavaProxy { InterfaceName: MessagingHelperStandIn.CallbackInterface } callback)
        {
            Log.Error($"Java {ClassName}.StartTIM expects one {MessagingHelperStandIn.CallbackInterface}.");
            return null;
        }
        lock (_gate) _callback = callback;
        return null;
    }

    private object? Init()
    {
        bool ok = _owner.InitSucceeds;
        lock (_gate) _initialised = ok;
        ReportInitStatus(MessagingHelperStandIn.Processing);
        ReportInitStatus(ok ? MessagingHelperStandIn.Success : MessagingHelperStandIn.Failed);
        return null;
    }

    private object? Login(string? userId, string? userSig)
    {
        bool ok;
        lock (_gate)
        {
            ok = _initialised && _owner.LoginSucceeds && !string.IsNullOrEmpty(userId) && !string.IsNullOrEmpty(userSig);
            _userId = ok ? userId : null;
        }
        ReportLoginStatus(MessagingHelperStandIn.Processing);
        ReportLoginStatus(ok ? MessagingHelperStandIn.Success : MessagingHelperStandIn.Failed);
        return null;
    }

    private object? Logout()
    {
        lock (_gate) _userId = null;
        ReportLoginStatus(MessagingHelperStandIn.NotStarted);
        return null;
    }

    private object? SendOwn(string method, int kind, object?[] args, Action<MessagingMessageStandIn> content)
    {
        string? user = UserId;
        if (user is null)
        {
            Log.Error($"Java {ClassName}.{method}: not logged in; the message is not sent.");
            return null;
        }
        string group = Text(args, 1) ?? "";
        var message = new MessagingMessageStandIn
        {
            Timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            Sender = user,
            NickName = "Player " + user,
            GroupID = group,
            UserID = group.Length == 0 ? user : "",
            ElemType = kind,
        };
        content(message);
        Receive(message);
        return null;
    }

    private void Send(string method, object argument)
    {
        JavaProxy? callback;
        lock (_gate) callback = _callback;
        if (callback is null)
        {
            Log.Error($"Java {ClassName}: {method} has no callback to go to (StartTIM was not called).");
            return;
        }
        _owner.Post(() => callback.Invoke(method, new[] { argument }));
    }

    private static string? Text(object?[] args, int index) =>
        index < args.Length && args[index] is { } value ? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) : null;

    private static byte[] Bytes(object?[] args) => args.Length > 0 && args[0] is byte[] bytes ? bytes : Encoding.UTF8.GetBytes(Text(args, 0) ?? "");
}

/// <summary>
/// A message of the messaging SDK (<see cref="MessagingHelperStandIn.MessageClassName"/>): getTimestamp,
/// getSender, getNickName, getGroupID, getUserID, getElemType, and the content elements getTextElem
/// (getText), getCustomElem (getData) and getSoundElem (getUrl); an element the message does not have
/// answers null, as the SDK does.
/// </summary>
public sealed class MessagingMessageStandIn : JavaObject
{
    public MessagingMessageStandIn() : base(MessagingHelperStandIn.MessageClassName) { }

    public long Timestamp { get; init; }
    public string? Sender { get; init; }
    public string? NickName { get; init; }
    public string? GroupID { get; init; }
    public string? UserID { get; init; }
    public int ElemType { get; init; }
    public string? Text { get; set; }
    public byte[]? Data { get; set; }
    public string? Url { get; set; }

    protected override object? OnCall(string method, object?[] args) => method switch
    {
        "getTimestamp" => Timestamp,
        "getSender" => Sender,
        "getNickName" => NickName,
        "getGroupID" => GroupID,
        "getUserID" => UserID,
        "getElemType" => ElemType,
        "getTextElem" => ElemType == MessagingHelperStandIn.ElemText ? new Element("TextElem", "getText", Text) : null,
        "getCustomElem" => ElemType == MessagingHelperStandIn.ElemCustom ? new Element("CustomElem", "getData", Data) : null,
        "getSoundElem" => ElemType == MessagingHelperStandIn.ElemSound ? new Element("SoundElem", "getUrl", Url) : null,
        _ => base.OnCall(method, args),
    };

    private sealed class Element(string kind, string getter, object? value) : JavaObject("com.fennick.quenvel.im.TIM" + kind)
    {
        protected override object? OnCall(string method, object?[] args) => method == getter ? value : base.OnCall(method, args);
    }
}
