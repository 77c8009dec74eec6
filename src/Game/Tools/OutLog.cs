using System.Text;
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;

/// <summary>
/// The file logger: from its start, every log message goes to "outLog.txt" in the persistent data folder
/// (the file of the previous run is deleted first), the message text alone followed by a line end,
/// written once a frame. Errors and exceptions also go, with their stack traces, into the short
/// recent-lines list <see cref="mLines"/>, which opens with the file's path. Messages arrive from any
/// thread that logs (socket completions among them), so both lists are locked; the file is written on
/// the main thread only.
/// </summary>
public sealed class OutLog : Behaviour
{
    /// <summary>The log file's name in the persistent data folder.</summary>
    public const string FileName = "outLog.txt";

    /// <summary>Most entries the recent-lines list keeps (the oldest go first).</summary>
    public const int MaxLines = 21;

    /// <summary>Most lines waiting for the file; past it the oldest are dropped and counted, so a flood (or storage that stays unwritable) can not exhaust memory.</summary>
    public const int MaxPendingLines = 10000;

    // A new file opens with the byte-order mark: StreamWriter writes it only at position 0.
    private static readonly UTF8Encoding Utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);

    private static readonly object Gate = new();
    private static readonly List<string> Lines = new();
    private static readonly List<string> WriteQueue = new();
    private static int _dropped;

    private bool writeFailed;
    private bool subscribed;

    static OutLog() => SingletonStatics.Register(static () =>
    {
        lock (Gate)
        {
            Lines.Clear();
            WriteQueue.Clear();
            _dropped = 0;
        }
    });

    /// <summary>The file being written; empty until the logger starts.</summary>
    public string outpath { get; private set; } = "";

    /// <summary>The recent-lines list, oldest first (a copy): the file's path, then error texts and their stack traces.</summary>
    public static IReadOnlyList<string> mLines
    {
        get { lock (Gate) return Lines.ToArray(); }
    }

    /// <summary>The messages waiting for the file, in arrival order (a copy).</summary>
    public static IReadOnlyList<string> mWriteTxt
    {
        get { lock (Gate) return WriteQueue.ToArray(); }
    }

    /// <summary>Joins the values' text forms with ", " into one entry of the recent-lines list.</summary>
    public static void Log(params object?[]? objs)
    {
        string entry = objs is null ? "" : string.Join(", ", objs.Select(o => o?.ToString() ?? ""));
        lock (Gate) AddLine(entry);
    }

    protected override void Start()
    {
        outpath = Device.PersistentDataPath + "/" + FileName;
        Log(outpath);
        try
        {
            if (File.Exists(outpath)) File.Delete(outpath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The logger still starts: its lines are appended to the old file rather than lost.
            Engine.Log.Warning($"The old {FileName} could not be deleted: {e.Message}");
        }
        Engine.Log.MessageReceived += HandleLog;
        subscribed = true;
    }

    // The logger lives until the application ends; a test (or a scene that removes it) must not leave
    // a handler behind that queues lines nobody writes.
    protected override void OnDestroy()
    {
        if (subscribed) Engine.Log.MessageReceived -= HandleLog;
        subscribed = false;
    }

    // Any thread; called with the engine log's lock held, so it only takes this logger's lock briefly.
    private void HandleLog(string condition, string stackTrace, LogType type)
    {
        lock (Gate)
        {
            if (WriteQueue.Count >= MaxPendingLines)
            {
                WriteQueue.RemoveAt(0);
                _dropped++;
            }
            WriteQueue.Add(condition ?? "");
            if (type is LogType.Error or LogType.Exception)
            {
                AddLine(condition ?? "");
                AddLine(stackTrace ?? "");
            }
        }
    }

    private static void AddLine(string entry)
    {
        if (Lines.Count > MaxLines - 1) Lines.RemoveAt(0);
        Lines.Add(entry);
    }

    protected override void Update()
    {
        if (outpath.Length == 0) return;
        string[] snapshot;
        int lost;
        lock (Gate)
        {
            if (WriteQueue.Count == 0 && _dropped == 0) return;
            snapshot = WriteQueue.ToArray();
            lost = _dropped;
        }
        try
        {
            if (lost > 0)
            {
                AppendLine($"... {lost} log lines dropped (too many waited for the file)");
                lock (Gate) _dropped -= lost;
            }
            foreach (string line in snapshot)
            {
                AppendLine(line);
                lock (Gate)
                {
                    // The bound may have dropped the line from the front meanwhile; only a line still there is taken off.
                    if (WriteQueue.Count > 0 && ReferenceEquals(WriteQueue[0], line)) WriteQueue.RemoveAt(0);
                }
            }
            writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failing line and those behind it stay queued for the next frame. Reported once per
            // failing spell: the warning itself joins the queue.
            if (writeFailed) return;
            writeFailed = true;
            Engine.Log.Warning($"{FileName} could not be written: {e.Message}");
        }
    }

    private void AppendLine(string line)
    {
        using var writer = new StreamWriter(outpath, append: true, Utf8WithMark);
        writer.Write(line);
        writer.Write(Environment.NewLine);
    }
}
