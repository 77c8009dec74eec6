namespace Engine;

/// <summary>An instance of a Java class; stand-ins subclass it and override what the game calls.</summary>
public class JavaObject
{
    public JavaObject(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Calls an instance method; every call is recorded in <see cref="JavaBridge.Calls"/>.</summary>
    public object? Call(string method, params object?[] args)
    {
        JavaBridge.Record(ClassName, method, args);
        return JavaBridge.Guard(ClassName, method, () => OnCall(method, args));
    }

    public T? Call<T>(string method, params object?[] args) => JavaBridge.Convert<T>(Call(method, args), ClassName, method);

    public object? Get(string field)
    {
        JavaBridge.Record(ClassName, field, Array.Empty<object?>());
        return JavaBridge.Guard(ClassName, field, () => OnGet(field));
    }

    /// <summary>Answers an instance method; the default logs that it does not exist.</summary>
    protected virtual object? OnCall(string method, object?[] args)
    {
        Log.Error($"Java method {ClassName}.{method} not found.");
        return null;
    }

    protected virtual object? OnGet(string field)
    {
        Log.Error($"Java field {ClassName}.{field} not found.");
        return null;
    }
}
