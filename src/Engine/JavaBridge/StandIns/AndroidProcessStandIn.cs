namespace Engine;

/// <summary>
/// "android.os.Process": "myPid" answers this process's id; "killProcess" of that id ends the
/// application (through <see cref="Runtime.Quit"/>, so quit hooks still run); other ids are recorded only.
/// </summary>
public sealed class AndroidProcessStandIn : JavaClassStandIn
{
    public const string JavaClassName = "android.os.Process";

    private readonly List<int> _killed = new();

    public override string ClassName => JavaClassName;

    /// <summary>The process ids "killProcess" was called with, in order.</summary>
    public IReadOnlyList<int> Killed
    {
        get { lock (_killed) return _killed.ToArray(); }
    }

    public override object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "myPid":
                return Environment.ProcessId;
            case "killProcess" when args.Length == 1 && args[0] is int pid:
                lock (_killed) _killed.Add(pid);
                if (pid == Environment.ProcessId) Runtime.Quit();
                return null;
            default:
                return base.CallStatic(method, args);
        }
    }
}
