namespace Engine;

/// <summary>The game's Android application object (getApplication()); it knows its package name.</summary>
public sealed class ApplicationStandIn : JavaObject
{
    public const string JavaClassName = "android.app.Application";

    private readonly string _packageName;

    public ApplicationStandIn(string packageName) : base(JavaClassName) => _packageName = packageName;

    protected override object? OnCall(string method, object?[] args) =>
        method == "getPackageName" ? _packageName : base.OnCall(method, args);
}
