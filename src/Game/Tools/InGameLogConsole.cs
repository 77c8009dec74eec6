using Engine;
using LogType = Engine.LogType;

/// <summary>
/// The in-game log console that the debug entry's console template carries: it keeps the last
/// <see cref="VisibleLines"/> log lines (from any thread, under a lock) and shows them each frame in a
/// box near the bottom left of the screen, errors and warnings marked. Developer builds only.
/// </summary>
public sealed class InGameLogConsole : Behaviour
{
    /// <summary>How many of the newest lines are shown.</summary>
    public int VisibleLines { get; set; } = 6;

    /// <summary>Width of the console box in pixels.</summary>
    public float Width { get; set; } = 640;

    private const int LineHeight = 18;
    private readonly object gate = new();
    private readonly Queue<string> lines = new();
    private bool subscribed;

    /// <summary>The lines the console holds now, oldest first (a copy).</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    protected override void Awake()
    {
        Log.MessageReceived += HandleLog;
        subscribed = true;
    }

    private void HandleLog(string condition, string stackTrace, LogType type)
    {
        string mark = type switch
        {
            LogType.Error or LogType.Exception or LogType.Assert => "E ",
            LogType.Warning => "W ",
            _ => "  ",
        };
        string first = condition ?? "";
        int cut = first.IndexOfAny(['\r', '\n']);
        if (cut >= 0) first = first[..cut];
        lock (gate)
        {
            lines.Enqueue(mark + first);
            while (lines.Count > Math.Max(1, VisibleLines)) lines.Dequeue();
        }
    }

    // Kept clear of the screen's corners: the box sits 20 px in from the left and bottom edges.
    protected override void LateUpdate()
    {
        string[] shown;
        lock (gate) shown = lines.ToArray();
        float height = Math.Max(1, VisibleLines) * LineHeight + 8;
        float top = Device.ScreenHeight - 20 - height;
        ImmediateGui.Box(new Rect(20, top, Width, height), "");
        // About 9 px per character at this size: longer lines are cut so they stay inside the box.
        int fit = Math.Max(8, (int)((Width - 8) / 9));
        for (int i = 0; i < shown.Length; i++)
        {
            string line = shown[i].Length > fit ? shown[i][..(fit - 3)] + "..." : shown[i];
            ImmediateGui.Label(new Rect(24, top + 4 + i * LineHeight, Width - 8, LineHeight), line,
                line.StartsWith('E') ? new Color(1f, 0.45f, 0.4f) : Color.White, 16);
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed) Log.MessageReceived -= HandleLog;
        subscribed = false;
    }
}
