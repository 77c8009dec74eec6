namespace Engine;

/// <summary>
/// Base of the stand-in for one Java class. Override what the game calls; the defaults log
/// "Java method CLASS.MEMBER not found" and answer null.
/// </summary>
public abstract class JavaClassStandIn
{
    public abstract string ClassName { get; }

    public virtual object? CallStatic(string method, object?[] args) => NotFound(method);

    public virtual object? GetStatic(string field) => NotFound(field);

    public virtual JavaObject? Construct(object?[] args)
    {
        NotFound("<init>");
        return null;
    }

    protected object? NotFound(string member)
    {
        Log.Error($"Java method {ClassName}.{member} not found.");
        return null;
    }
}
