namespace Engine;

/// <summary>
/// The game's Android activity: its package name, its package manager, its application, the system
/// services the game asks for ("alarm"), its resources with their configuration and locale,
/// "runOnUiThread", and "finish", which only records that it was asked.
/// The activity has a UI thread of its own: "runOnUiThread" runs a runnable at once when called on
/// that thread and otherwise queues it there; runnables posted from one thread run in posting order.
/// </summary>
public sealed class ActivityStandIn : JavaObject
{
    public const string JavaClassName = "android.app.Activity";

    public ActivityStandIn(string packageName = "com.gamehost.game") : base(JavaClassName)
    {
        PackageName = packageName;
        PackageManager = new PackageManagerStandIn(packageName);
        Application = new ApplicationStandIn(packageName);
    }

    /// <summary>The activity's UI thread.</summary>
    public JavaThread UiThread { get; } = new("Android UI thread");

    /// <summary>The object answered for getApplication().</summary>
    public ApplicationStandIn Application { get; }

    /// <summary>Test hook: waits (up to the timeout, 10 s by default) until the UI thread has run everything posted.</summary>
    public bool DrainUiThread(TimeSpan? timeout = null) => UiThread.Drain(timeout ?? TimeSpan.FromSeconds(10));

    public string PackageName { get; }

    public PackageManagerStandIn PackageManager { get; }

    /// <summary>The service answered for getSystemService("alarm").</summary>
    public AlarmManagerStandIn AlarmManager { get; } = new();

    /// <summary>The resources answered for getResources().</summary>
    public ResourcesStandIn Resources { get; } = new();

    /// <summary>True once "finish" was called.</summary>
    public bool Finished { get; private set; }

    protected override object? OnCall(string method, object?[] args)
    {
        switch (method)
        {
            case "getPackageName": return PackageName;
            case "getPackageManager": return PackageManager;
            case "getResources": return Resources;
            case "getApplication": return Application;
            case "runOnUiThread": return RunOnUiThread(args);
            case "getSystemService": return args.Length == 1 && args[0] as string == "alarm" ? AlarmManager : null;
            case "finish": Finished = true; return null;
            default: return base.OnCall(method, args);
        }
    }

    private object? RunOnUiThread(object?[] args)
    {
        if (args.Length != 1 || args[0] is not JavaProxy { InterfaceName: JavaRunnable.JavaInterfaceName } runnable)
        {
            Log.Error($"Java {ClassName}.runOnUiThread expects one java.lang.Runnable.");
            return null;
        }
        if (UiThread.IsCurrent) runnable.Invoke("run", Array.Empty<object?>());
        else UiThread.Post(() => runnable.Invoke("run", Array.Empty<object?>()));
        return null;
    }
}
