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
    /// Calls the public method of the subclass with this name whose parameter count matches;
    /// a missing method is a logged error. Exceptions from the method are logged, not thrown back into Java.
    /// </summary>
    public virtual object? Invoke(string method, object?[] args)
    {
        args ??= Array.Empty<object?>();
        var target = GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == method && m.GetParameters().Length == args.Length);
        if (target is null)
        {
            Log.Error($"Java interface {InterfaceName} has no method {method} taking {args.Length} arguments.");
            return null;
        }
        try { return target.Invoke(this, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Exception($"{InterfaceName}.{method}", e.InnerException);
            return null;
        }
        catch (ArgumentException e)
        {
            Log.Error($"{InterfaceName}.{method} was called with arguments it does not take: {e.Message}");
            return null;
        }
    }
}
