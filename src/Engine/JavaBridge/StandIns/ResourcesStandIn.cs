/*
 * Hands callers the one configuration created with the object when the method name is exactly
 * "getConfiguration", and leaves every other name to JavaObject's OnCall.
 */
namespace Engine;

/// <summary>The activity's resources: "getConfiguration" answers the current configuration.</summary>
public sealed class ResourcesStandIn : JavaObject
{
    public const string JavaClassName = "android.content.res.Resources";

    public ResourcesStandIn() : base(JavaClassName) { }

    public ConfigurationStandIn Configuration { get; } = new();

    protected override object? OnCall(string method, object?[] args) =>
        method == "getConfiguration" ? Configuration : base.OnCall(method, args);
}
