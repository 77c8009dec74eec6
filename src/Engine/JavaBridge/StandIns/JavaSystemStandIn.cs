namespace Engine;

/// <summary>"java.lang.System": the wall clock in milliseconds since 1970 (UTC), replaceable for tests.</summary>
public sealed class JavaSystemStandIn : JavaClassStandIn
{
    public const string JavaClassName = "java.lang.System";

    public override string ClassName => JavaClassName;

    /// <summary>Answers "currentTimeMillis".</summary>
    public Func<long> Clock { get; set; } = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public override object? CallStatic(string method, object?[] args) =>
        method == "currentTimeMillis" ? Clock() : base.CallStatic(method, args);
}
