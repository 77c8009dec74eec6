using System.Globalization;
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;

/// <summary>
/// The battle-verification client's log handler: every line it is given goes on to the handler that
/// was installed before it, prefixed with the local time ("yyyy-MM-dd HH:mm:ss.fff") and a level tag
/// (" ERROR ", " WARNING ", " INFO "), so that the client's logs can be laid side by side with the
/// server's. It may run on any thread that logs: it keeps no state besides the handler it wraps and
/// the clock it reads.
/// </summary>
public sealed class DeduceLogger : ILogHandler
{
    /// <summary>The format of the time stamp that starts every line.</summary>
    public const string TimeStampFormat = "yyyy-MM-dd HH:mm:ss.fff";

    private static readonly object Gate = new();
    private static DeduceLogger? _instance;

    private readonly ILogHandler _defaultLogHandler;
    private Func<DateTime> _clock = static () => DateTime.Now;

    static DeduceLogger() => SingletonStatics.Register(static () => { lock (Gate) _instance = null; });

    internal DeduceLogger(ILogHandler defaultLogHandler)
    {
        _defaultLogHandler = defaultLogHandler ?? throw new ArgumentNullException(nameof(defaultLogHandler));
    }

    /// <summary>
    /// Installs the logger as the engine log's handler the first time, wrapping the handler installed
    /// then, and returns it; later calls return the same logger while it is still the engine's handler.
    /// </summary>
    public static DeduceLogger getInstance()
    {
        lock (Gate)
        {
            // Someone else may have replaced the handler since (a test, a tool); the logger then goes back on top.
            if (_instance is null || !ReferenceEquals(Log.Handler, _instance))
            {
                _instance = new DeduceLogger(Log.Handler);
                Log.Handler = _instance;
            }
            return _instance;
        }
    }

    /// <summary>The handler every stamped line is handed to.</summary>
    public ILogHandler DefaultLogHandler => _defaultLogHandler;

    /// <summary>Where the time stamps come from: the local clock unless a test fixes it.</summary>
    public Func<DateTime> Clock
    {
        get => Volatile.Read(ref _clock);
        set => Volatile.Write(ref _clock, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The engine's entry: stamps the message and tags it by its type.</summary>
    public void Write(LogType type, string message, string stackTrace) => Emit(type, Line(type, message), stackTrace);

    // The stamped line is the whole line: an output that takes formatted lines writes it as it stands.
    private void Emit(LogType type, string line, string stackTrace)
    {
        if (_defaultLogHandler is IRawLogOutput raw) raw.WriteLine(type, line, stackTrace);
        else _defaultLogHandler.Write(type, line, stackTrace);
    }

    /// <summary>
    /// Writes one line: the time stamp, the tag of the log type and the message formatted from
    /// <paramref name="format"/> and <paramref name="args"/> (invariant culture; without arguments the
    /// format is the message as it is). <paramref name="context"/> is accepted for callers that have one.
    /// </summary>
    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(format);
        string message = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, format, args) : format;
        Emit(logType, Line(logType, message), "");
    }

    /// <summary>
    /// Writes an exception as one error line: the time stamp, " ERROR: ", its message,
    /// "\nStackTrace: " and its stack trace.
    /// </summary>
    public void LogException(Exception exception, object? context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string trace = exception.StackTrace ?? "";
        string line = Stamp() + " ERROR: " + exception.Message + "\nStackTrace: " + trace;
        Emit(LogType.Error, line, trace);
    }

    /// <summary>The tag written between the time stamp and the message.</summary>
    public static string Tag(LogType type) => type switch
    {
        LogType.Warning => " WARNING ",
        LogType.Log => " INFO ",
        _ => " ERROR ", // error, assert and exception
    };

    private string Line(LogType type, string message) => Stamp() + Tag(type) + message;

    private string Stamp() => Clock().ToString(TimeStampFormat, CultureInfo.InvariantCulture);
}
