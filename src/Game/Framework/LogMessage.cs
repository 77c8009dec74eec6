namespace BrennGameBasic;

/// <summary>A framework log record: a level, a text and, for the exception level, the error itself.</summary>
public readonly struct LogMessage
{
    public readonly LogType type;
    public readonly string content;
    public readonly Exception? exception;

    /// <summary>A record without an error object; the exception level is stored as the error level.</summary>
    public LogMessage(LogType type = LogType.NORMAL, string content = "TestLog")
    {
        this.type = type == LogType.EXCEPTION ? LogType.ERROR : type;
        this.content = content ?? "";
        exception = null;
    }

    /// <summary>A record of an error: the exception level, the error's stack trace as its text.</summary>
    public LogMessage(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        type = LogType.EXCEPTION;
        content = exception.StackTrace ?? "";
        this.exception = exception;
    }
}
