using System.Diagnostics;

namespace Engine;

/// <summary>Severity of a log message, in the engine's order.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives every log message; the default writes to the console.</summary>
public interface ILogHandler
{
    void Write(LogType type, string message, string stackTrace);

    /// <summary>
    /// Whether messages of the type go anywhere from this handler. A handler that drops them (a quiet
    /// run, a benchmark) says false, so that callers on a hot path can skip building their text.
    /// </summary>
    bool IsWritten(LogType type) => true;
}

/// <summary>
/// A log output that can also take lines that are already formatted, written as they stand
/// (handlers that stamp lines in a format of their own write through it).
/// </summary>
public interface IRawLogOutput
{
    void WriteLine(LogType type, string line, string stackTrace);
}

/// <summary>Writes log lines to standard error, one line each, prefixed with their level.</summary>
public sealed class ConsoleLogHandler : ILogHandler, IRawLogOutput
{
    private readonly object _gate = new();

    /// <summary>Writes the line as it stands, with the stack trace of exceptions after it.</summary>
    public void WriteLine(LogType type, string line, string stackTrace)
    {
        lock (_gate)
        {
            Console.Error.WriteLine(line);
            if (type is LogType.Exception && stackTrace.Length > 0)
                Console.Error.WriteLine(stackTrace);
        }
    }

    public void Write(LogType type, string message, string stackTrace)
    {
        string level = type switch
        {
            LogType.Error => "ERROR",
            LogType.Assert => "ASSERT",
            LogType.Warning => "WARNING",
            LogType.Exception => "EXCEPTION",
            _ => "INFO",
        };
        lock (_gate)
        {
            Console.Error.WriteLine($"[{level}] {message}");
            if (type is LogType.Exception && stackTrace.Length > 0)
                Console.Error.WriteLine(stackTrace);
        }
    }
}

/// <summary>
/// The engine log. Safe to call from any thread (socket and SDK threads log): the handler
/// and the message event are invoked on the logging thread, one message at a time.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogHandler _handler = new ConsoleLogHandler();

    /// <summary>Raised for every message with its text, stack trace and type, on the logging thread.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>The handler that writes messages; replaceable, never null.</summary>
    public static ILogHandler Handler
    {
        get { lock (Gate) return _handler; }
        set { ArgumentNullException.ThrowIfNull(value); lock (Gate) _handler = value; }
    }

    /// <summary>Whether messages of type Log are written (warnings and errors always are).</summary>
    public static bool InfoEnabled { get; set; } = true;

    /// <summary>
    /// True when a message of the type would reach the handler or a listener. A caller on a hot path
    /// whose text costs work to build asks first; any other caller just logs.
    /// </summary>
    public static bool IsHeard(LogType type)
    {
        if (MessageReceived is not null) return true;
        if (type == LogType.Log && !InfoEnabled) return false;
        return Volatile.Read(ref _handler).IsWritten(type);
    }

    public static void Info(string message) => Write(LogType.Log, message, null);
    public static void Warning(string message) => Write(LogType.Warning, message, null);
    public static void Error(string message) => Write(LogType.Error, message, null);
    public static void Assert(string message) => Write(LogType.Assert, message, null);

    public static void Exception(Exception exception) =>
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.ToString());

    public static void Exception(string context, Exception exception) =>
        Write(LogType.Exception, $"{context}: {exception.GetType().Name}: {exception.Message}", exception.ToString());

    /// <summary>Logs a message of the given type; errors and exceptions carry the caller's stack.</summary>
    public static void Write(LogType type, string message, string? stackTrace)
    {
        message ??= "";
        stackTrace ??= type is LogType.Error or LogType.Assert or LogType.Exception
            ? new StackTrace(2, false).ToString()
            : "";
        lock (Gate)
        {
            if (type != LogType.Log || InfoEnabled)
            {
                try { _handler.Write(type, message, stackTrace); }
                catch (Exception) { /* a broken handler must not take the caller down */ }
            }
            var listeners = MessageReceived;
            if (listeners is null) return;
            foreach (Action<string, string, LogType> listener in listeners.GetInvocationList())
            {
                try { listener(message, stackTrace, type); }
                catch (Exception) { /* a listener's fault is its own */ }
            }
        }
    }

    /// <summary>Test hook: back to the console handler with no listeners.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _handler = new ConsoleLogHandler();
            MessageReceived = null;
            InfoEnabled = true;
        }
    }
}
