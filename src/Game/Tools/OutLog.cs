using System.Globalization;
using System.Text;
using Engine;
using LogType = Engine.LogType;

/// <summary>
/// The file logger: from its start, every log message goes to "outLog.txt" in the persistent data folder
/// (the file of the previous run is deleted first), one UTF-8 line per message, written once a frame.
/// Errors and exceptions are also kept, with their stack traces, in a short list for the debug tools.
/// Messages arrive from any thread that logs (socket completions among them), so the intake is locked;
/// the file is written on the main thread only.
/// </summary>
public sealed class OutLog : Behaviour
{
    /// <summary>The log file's name in the persistent data folder.</summary>
    public const string FileName = "outLog.txt";

    /// <summary>Most lines the error list keeps (the oldest go first).</summary>
    public const int MaxErrorLines = 21;

    /// <summary>Most lines waiting for the file; past it the oldest are dropped and counted, so a flood can not exhaust memory.</summary>
    public const int MaxPendingLines = 10000;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object gate = new();
    private readonly List<string> pending = new();
    private readonly List<string> errorLines = new();
    private int dropped;
    private bool writeFailed;
    private bool subscribed;

    /// <summary>The file being written; empty until the logger starts.</summary>
    public string outpath { get; private set; } = "";

    /// <summary>The last error and exception messages with their stack traces, oldest first (a copy).</summary>
    public IReadOnlyList<string> ErrorLines
    {
        get { lock (gate) return errorLines.ToArray(); }
    }

    protected override void Start()
    {
        outpath = Device.PersistentDataPath + "/" + FileName;
        try
        {
            Directory.CreateDirectory(Device.PersistentDataPath);
            if (File.Exists(outpath)) File.Delete(outpath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The old {FileName} could not be deleted: {e.Message}");
        }
        Log.MessageReceived += HandleLog;
        subscribed = true;
    }

    // Any thread; called with the engine log's lock held, so it only takes this logger's lock briefly.
    private void HandleLog(string condition, string stackTrace, LogType type)
    {
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{type}] {OneLine(condition)}");
        lock (gate)
        {
            if (pending.Count >= MaxPendingLines)
            {
                pending.RemoveAt(0);
                dropped++;
            }
            pending.Add(line);
            if (type is LogType.Error or LogType.Exception)
            {
                errorLines.Add(condition ?? "");
                errorLines.Add(stackTrace ?? "");
                if (errorLines.Count > MaxErrorLines) errorLines.RemoveRange(0, errorLines.Count - MaxErrorLines);
            }
        }
    }

    protected override void Update() => Flush();

    protected override void OnDestroy()
    {
        if (subscribed) Log.MessageReceived -= HandleLog;
        subscribed = false;
        Flush();
    }

    /// <summary>Appends the waiting lines to the file and empties the waiting list.</summary>
    private void Flush()
    {
        if (outpath.Length == 0) return;
        string[] lines;
        int lost;
        lock (gate)
        {
            if (pending.Count == 0) return;
            lines = pending.ToArray();
            pending.Clear();
            lost = dropped;
            dropped = 0;
        }
        try
        {
            using var writer = new StreamWriter(outpath, append: true, Utf8);
            if (lost > 0) writer.WriteLine($"... {lost} log lines dropped (too many at once)");
            foreach (string line in lines) writer.WriteLine(line);
            writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logged once per failing spell: the warning itself comes back here as a pending line.
            if (writeFailed) return;
            writeFailed = true;
            Log.Warning($"{FileName} could not be written: {e.Message}");
        }
    }

    // One message is one line of the file: line breaks inside it (Lua tracebacks) are written as "\n".
    private static string OneLine(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.Replace("\r\n", "\\n").Replace('\r', ' ').Replace("\n", "\\n");
}
