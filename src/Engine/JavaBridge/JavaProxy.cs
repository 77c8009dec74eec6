using System.Reflection;

namespace Engine;

/// <summary>
/// A C# object that implements a Java interface, so Java can call back into the game.
/// Stand-ins invoke it from their own threads, as Java does on the device; the receiver hands
/// results to the main thread itself.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    public string InterfaceName { get; }

    /// <summary>
    /// Calls the public method of the subclass with this name whose parameters take the arguments,
    /// as Java picks an overload by argument types: onResult(int, String) and onResult(String, String)
    /// are different methods. A null argument fits any parameter that is not a value type. A missing
    /// method is a logged error; exceptions from the method are logged, not thrown back into Java.
    /// </summary>
    public virtual object? Invoke(string method, object?[] args)
    {
        args ??= Array.Empty<object?>();
        var target = FindOverload(method, args);
        if (target is null)
        {
            Log.Error($"Java interface {InterfaceName} has no method {method} taking ({Describe(args)}).");
            return null;
        }
        try { return target.Invoke(this, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Exception($"{InterfaceName}.{method}", e.InnerException);
            return null;
        }
    }

    private MethodInfo? FindOverload(string method, object?[] args)
    {
        foreach (var candidate in GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (candidate.Name != method) continue;
            var parameters = candidate.GetParameters();
            if (parameters.Length != args.Length) continue;
            bool fits = true;
            for (int i = 0; i < args.Length && fits; i++) fits = Fits(parameters[i].ParameterType, args[i]);
            if (fits) return candidate;
        }
        return null;
    }

    private static bool Fits(Type parameter, object? arg) =>
        arg is null
            ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null
            : parameter.IsInstanceOfType(arg);

    private static string Describe(object?[] args) =>
        string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
}
