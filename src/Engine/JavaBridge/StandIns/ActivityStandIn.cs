namespace Engine;

/// <summary>
/// The game's Android activity: its package name, its package manager, the system services the
/// game asks for ("alarm"), its resources with their configuration and locale, and "finish", which
/// only records that it was asked.
/// </summary>
public sealed class ActivityStandIn : JavaObject
{
    public const string JavaClassName = "android.app.Activity";

    public ActivityStandIn(string packageName = "com.gamehost.game") : base(JavaClassName)
    {
        PackageName = packageName;
        PackageManager = new PackageManagerStandIn(packageName);
    }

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
            case "getSystemService": return args.Length == 1 && args[0] as string == "alarm" ? AlarmManager : null;
            case "finish": Finished = true; return null;
            default: return base.OnCall(method, args);
        }
    }
}
