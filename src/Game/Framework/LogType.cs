namespace BrennGameBasic;

/// <summary>The level of a framework log record; not the engine's log type.</summary>
public enum LogType
{
    NORMAL = 0,
    WARNING = 1,
    ERROR = 2,
    EXCEPTION = 3,
}
