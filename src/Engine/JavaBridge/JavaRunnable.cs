namespace Engine;

/// <summary>A "java.lang.Runnable" whose run() is a C# action: the unit of work handed to the UI thread.</summary>
public sealed class JavaRunnable : JavaProxy
{
    public const string JavaInterfaceName = "java.lang.Runnable";

    private readonly Action _action;

    public JavaRunnable(Action action) : base(JavaInterfaceName)
    {
        ArgumentNullException.ThrowIfNull(action);
        _action = action;
    }

    public void run() => _action();
}
