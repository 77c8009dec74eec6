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

    // What the base OnCall answers: the method does not exist (a null answer is a real answer).
    private static readonly object NoSuchMethod = new();

    /// <summary>
    /// Calls an instance method; every call is recorded in <see cref="JavaBridge.Calls"/>. A missing
    /// method or a failure is logged and answers null.
    /// </summary>
    public object? Call(string method, params object?[] args)
    {
        JavaBridge.Record(ClassName, method, args);
        object? value = JavaBridge.Guard(ClassName, method, () => OnCall(method, args));
        if (!ReferenceEquals(value, NoSuchMethod)) return value;
        Log.Error($"Java method {ClassName}.{method} not found.");
        return null;
    }

    public T? Call<T>(string method, params object?[] args) => JavaBridge.Convert<T>(Call(method, args), ClassName, method);

    /// <summary>
    /// Calls an instance method and raises its failure to the caller, as a Java call made from a script
    /// does on the device: a missing method, a Java exception, or an answer that is not a
    /// <typeparamref name="T"/>. The call is recorded as <see cref="Call"/> records it.
    /// </summary>
    /// <exception cref="JavaCallException">The call failed; the message names the class and method.</exception>
    public T? CallOrRaise<T>(string method, params object?[] args)
    {
        JavaBridge.Record(ClassName, method, args);
        object? value;
        try { value = OnCall(method, args); }
        catch (Exception e) { throw new JavaCallException($"Java {ClassName}.{method} failed: {e.Message}", e); }
        if (ReferenceEquals(value, NoSuchMethod)) throw new JavaCallException($"Java method {ClassName}.{method} not found.");
        if (value is null) return default;
        if (value is T t) return t;
        try { return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new JavaCallException($"Java {ClassName}.{method} answered {value.GetType().Name}, not {typeof(T).Name}.", e);
        }
    }

    public object? Get(string field)
    {
        JavaBridge.Record(ClassName, field, Array.Empty<object?>());
        return JavaBridge.Guard(ClassName, field, () => OnGet(field));
    }

    /// <summary>Answers an instance method; the default answers that it does not exist (a subclass returns it for a method it lacks).</summary>
    protected virtual object? OnCall(string method, object?[] args) => NoSuchMethod;

    protected virtual object? OnGet(string field)
    {
        Log.Error($"Java field {ClassName}.{field} not found.");
        return null;
    }
}

/// <summary>A Java call that failed: a missing method, a Java exception, or an answer of the wrong type.</summary>
public sealed class JavaCallException : Exception
{
    public JavaCallException(string message) : base(message) { }

    public JavaCallException(string message, Exception inner) : base(message, inner) { }
}
