namespace Engine;

/// <summary>An intent to start a package's launch activity; "setFlags" replaces its flags and answers the intent.</summary>
public sealed class IntentStandIn : JavaObject
{
    public const string JavaClassName = "android.content.Intent";

    public IntentStandIn(string packageName) : base(JavaClassName) => PackageName = packageName;

    public string PackageName { get; }

    public int Flags { get; private set; }

    protected override object? OnCall(string method, object?[] args)
    {
        if (method != "setFlags" || args.Length != 1 || args[0] is not int flags) return base.OnCall(method, args);
        Flags = flags;
        return this;
    }
}
