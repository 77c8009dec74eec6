using System.Numerics;
using System.Text;
using Engine;
using LogType = Engine.LogType;

/// <summary>
/// The sample scenes' on-screen list of engine log messages: a scrolled text of every message since
/// the last clear (at most <see cref="maxLogs"/> kept), and a switch between the list and the result
/// view. Its object survives scene loads. Messages logged on other threads (the plugin's answers) are
/// taken on the main thread at the next frame, in order, since the list changes text elements.
/// </summary>
public sealed class ScreenLoger : Behaviour
{
    /// <summary>One message.</summary>
    public sealed record Log(string message, string stackTrace, LogType type);

    /// <summary>Messages that begin so are counted in the list's height but not shown.</summary>
    public const string HiddenPrefix = "The character with Unicode value ";

    public SceneObject? scrollView, callbackView, scrollContent;
    public Text? logInfo;
    public int maxLogs = 1000;
    public List<Log> logs = new();
    public bool visible;

    private readonly object _gate = new();
    private readonly Queue<Log> _fromOtherThreads = new();
    private int _mainThread;
    private bool _handling;

    protected override void Awake()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        scrollView ??= Named("scrollView");
        callbackView ??= Named("callbackView");
        scrollContent ??= Named("scrollContent");
        logInfo ??= Named("logInfo")?.GetComponent<Text>();
        if (scrollView?.GetComponent<ScrollRect>() is { } scroll)
        {
            scroll.Viewport ??= scrollView.GetComponent<UIRect>();
            scroll.Content ??= scrollContent?.GetComponent<UIRect>();
        }
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnEnable() => Engine.Log.MessageReceived += OnMessage;

    protected override void OnDisable() => Engine.Log.MessageReceived -= OnMessage;

    protected override void Update()
    {
        while (true)
        {
            Log next;
            lock (_gate)
            {
                if (_fromOtherThreads.Count == 0) return;
                next = _fromOtherThreads.Dequeue();
            }
            HandleLog(next.message, next.stackTrace, next.type);
        }
    }

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        if (Environment.CurrentManagedThreadId == _mainThread) HandleLog(message, stackTrace, type);
        else lock (_gate) _fromOtherThreads.Enqueue(new Log(message ?? "", stackTrace ?? "", type));
    }

    /// <summary>The engine log callback: keeps the message, shows the list, then trims it.</summary>
    public void HandleLog(string message, string stackTrace, LogType type)
    {
        // Its own trim notice comes back through the log callback while this runs.
        if (_handling) return;
        _handling = true;
        try
        {
            logs.Add(new Log(message ?? "", stackTrace ?? "", type));
            Refresh();
            if (logs.Count > maxLogs)
            {
                Engine.Log.Info("超了啊");
                logs.RemoveRange(0, logs.Count - Math.Max(0, maxLogs));
            }
        }
        finally
        {
            _handling = false;
        }
    }

    public void showOrHide()
    {
        visible = !visible;
        scrollView?.SetActive(visible);
        callbackView?.SetActive(!visible);
    }

    public void clearLog()
    {
        logs.Clear();
        Refresh();
    }

    private void Refresh()
    {
        var text = new StringBuilder();
        int longest = 0;
        foreach (var log in logs)
        {
            if (log.message.StartsWith(HiddenPrefix, StringComparison.Ordinal)) continue;
            text.Append(log.message).Append('\n');
            longest = Math.Max(longest, log.message.Length);
        }
        float textWidth = Math.Max(1214, 8 * longest), contentWidth = Math.Max(600, 5 * longest);
        if (logInfo is not null && logInfo)
        {
            logInfo.Value = text.ToString();
            logInfo.RectTransform.SizeDelta = new Vector2(textWidth, 571);
        }
        if (scrollContent is not null && scrollContent && scrollContent.GetComponent<UIRect>() is { } content)
            content.SizeDelta = new Vector2(contentWidth, logs.Count * 16.3f);
    }

    private SceneObject? Named(string name) => Transform.Find(name)?.SceneObject ?? FindBelow(Transform, name);

    private static SceneObject? FindBelow(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name) return child.SceneObject;
            if (FindBelow(child, name) is { } deeper) return deeper;
        }
        return null;
    }
}
