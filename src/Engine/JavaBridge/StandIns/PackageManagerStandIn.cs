namespace Engine;

/// <summary>The activity's package manager: it knows the launch intent of the game's own package only.</summary>
public sealed class PackageManagerStandIn : JavaObject
{
    public const string JavaClassName = "android.content.pm.PackageManager";

    private readonly string _packageName;

    public PackageManagerStandIn(string packageName) : base(JavaClassName) => _packageName = packageName;

    protected override object? OnCall(string method, object?[] args)
    {
        if (method != "getLaunchIntentForPackage") return base.OnCall(method, args);
        // Android answers null for a package it does not know.
        return args.Length == 1 && args[0] as string == _packageName ? new IntentStandIn(_packageName) : null;
    }
}
