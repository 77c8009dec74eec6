namespace Engine;

/// <summary>
/// Stand-in for the hot-update SDK's static Java facade, the class <see cref="JavaClassName"/>. It
/// takes every static method the game's facade calls, keeps each call (<see cref="Received"/>), and
/// answers "queryUpdate" through its callback ("onUpdateResult(int)") on an answer thread of its own
/// after <see cref="AnswerDelay"/>, with <see cref="QueryResult"/> (null: it never answers). The
/// download callbacks hear of a finished download at once. Nothing is downloaded. Thread-safe.
/// </summary>
public sealed class HotUpdateStandIn : JavaClassStandIn
{
    public const string JavaClassName = "com.fennick.quenvel.hotupdate.HotUpdateSDK";
    public const string QueryUpdateInterface = "com.fennick.quenvel.hotupdate.IQueryUpdateCallback";
    public const string DownloadFullResInterface = "com.fennick.quenvel.hotupdate.IDownloadFullResCallback";
    public const string DownloadProportionInterface = "com.fennick.quenvel.hotupdate.IDownloadProportionCallback";

    private readonly object _gate = new();
    private readonly List<JavaCall> _received = new();
    private int? _queryResult = 2;

    public override string ClassName => JavaClassName;

    /// <summary>The thread the SDK answers on.</summary>
    public JavaThread AnswerThread { get; } = new("Hot-update answers");

    /// <summary>The answer to "queryUpdate" (4: an update to apply; 2 or 3: nothing to do; 1 or less: an error); null: no answer.</summary>
    public int? QueryResult
    {
        get { lock (_gate) return _queryResult; }
        set { lock (_gate) _queryResult = value; }
    }

    /// <summary>How long the answer thread waits before each answer.</summary>
    public TimeSpan AnswerDelay { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>What "getResCachePath" answers.</summary>
    public string? ResCachePath { get; set; } = "hotupdate/cache";

    /// <summary>
    /// Settings "hotUpdate.standIn.queryResult" (2; "none" for no answer) and
    /// "hotUpdate.standIn.answerDelayMs" (500).
    /// </summary>
    public void Configure(Settings settings)
    {
        string result = settings.GetString("hotUpdate.standIn.queryResult", "2");
        if (string.Equals(result, "none", StringComparison.OrdinalIgnoreCase)) QueryResult = null;
        else if (int.TryParse(result, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int value)) QueryResult = value;
        else Log.Error($"Unknown hotUpdate.standIn.queryResult '{result}'; the stand-in answers 2.");
        AnswerDelay = TimeSpan.FromMilliseconds(Math.Max(0, settings.GetInt("hotUpdate.standIn.answerDelayMs", 500)));
    }

    /// <summary>Every call received, in order, with the arguments as given (a copy).</summary>
    public IReadOnlyList<JavaCall> Received
    {
        get { lock (_gate) return _received.ToArray(); }
    }

    /// <summary>Test hook: waits (up to the timeout, 10 s by default) until every answer so far was delivered.</summary>
    public bool DrainAnswers(TimeSpan? timeout = null) => AnswerThread.Drain(timeout ?? TimeSpan.FromSeconds(10));

    public override object? CallStatic(string method, object?[] args)
    {
        lock (_gate) _received.Add(new JavaCall(ClassName, method, args));
        switch (method)
        {
            case "queryUpdate":
                if (Callback(args, QueryUpdateInterface) is { } query && QueryResult is { } answer) Answer(query, "onUpdateResult", answer);
                return null;
            case "downloadFullRes":
                if (Callback(args, DownloadFullResInterface) is { } download) Answer(download, "onDownloadResult", 0);
                return null;
            case "getDownloadProportion":
                if (Callback(args, DownloadProportionInterface) is { } proportion) Answer(proportion, "onDownloadProportion", 100);
                return null;
            case "afterUpdate":
            case "isDownloadFinished":
            case "isTwloadFinished":
            case "setPrivacyChecked":
                return true;
            case "isSmallPkg": return false;
            case "singleFileDownload": return 0;
            case "getCurrentDlSize":
            case "getTotalSize":
                return 0L;
            case "getResCachePath": return ResCachePath;
            case "setResExtracting":
            case "openDownload":
            case "closeDownload":
            case "showDownloadRemainingRes":
            case "openShowLoadAnimImmediately":
            case "closeShowLoadAnimImmediately":
            case "twiceLoad":
            case "allowPermission":
            case "setGlobalSettingsInt":
            case "setGlobalSettingsBoolean":
            case "restartGame":
            case "quitGame":
            case "cancelHotUpdateDownload":
                return null;
            default:
                return base.CallStatic(method, args);
        }
    }

    private JavaProxy? Callback(object?[] args, string interfaceName)
    {
        foreach (var arg in args)
        {
            if (arg is not JavaProxy proxy) continue;
            if (proxy.InterfaceName == interfaceName) return proxy;
            Log.Error($"Java {ClassName} was given a {proxy.InterfaceName}, not a {interfaceName}.");
            return null;
        }
        return null;
    }

    private void Answer(JavaProxy callback, string method, int value)
    {
        var delay = AnswerDelay;
        AnswerThread.Post(() =>
        {
            if (delay > TimeSpan.Zero) Thread.Sleep(delay);
            callback.Invoke(method, new object?[] { value });
        });
    }
}
