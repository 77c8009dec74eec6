namespace Engine;

/// <summary>One call that reached a Java stand-in: class, member and arguments.</summary>
public sealed record JavaCall(string ClassName, string Member, object?[] Args);

/// <summary>
/// The Android Java bridge. On the device game code calls Java classes through the engine; here
/// those calls are answered by in-process stand-ins registered by Java class name. A call to an
/// unknown class or member is a logged error with a null answer, never an exception.
/// Thread-safe: stand-ins answer from their own threads as Java does.
/// </summary>
public static class JavaBridge
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, JavaClassStandIn> StandIns = new(StringComparer.Ordinal);
    private static readonly List<JavaCall> CallLog = new();

    /// <summary>Registers (or replaces) the stand-in that answers its Java class name.</summary>
    public static void Register(JavaClassStandIn standIn)
    {
        ArgumentNullException.ThrowIfNull(standIn);
        lock (Gate) StandIns[standIn.ClassName] = standIn;
    }

    public static bool IsRegistered(string className)
    {
        lock (Gate) return StandIns.ContainsKey(className);
    }

    /// <summary>The registered stand-in of a class, for tests and for stand-ins that talk to each other.</summary>
    public static T? StandIn<T>(string className) where T : JavaClassStandIn
    {
        lock (Gate) return StandIns.TryGetValue(className, out var s) ? s as T : null;
    }

    /// <summary>Every call that reached a stand-in, in order (a copy).</summary>
    public static IReadOnlyList<JavaCall> Calls
    {
        get { lock (Gate) return CallLog.ToArray(); }
    }

    public static object? CallStatic(string className, string method, params object?[] args)
    {
        var standIn = Find(className, method);
        if (standIn is null) return null;
        Record(className, method, args);
        return Guard(className, method, () => standIn.CallStatic(method, args));
    }

    public static T? CallStatic<T>(string className, string method, params object?[] args) =>
        Convert<T>(CallStatic(className, method, args), className, method);

    public static object? GetStatic(string className, string field)
    {
        var standIn = Find(className, field);
        if (standIn is null) return null;
        Record(className, field, Array.Empty<object?>());
        return Guard(className, field, () => standIn.GetStatic(field));
    }

    /// <summary>Creates an instance of a Java class (new ClassName(args)).</summary>
    public static JavaObject? New(string className, params object?[] args)
    {
        var standIn = Find(className, "<init>");
        if (standIn is null) return null;
        Record(className, "<init>", args);
        return Guard(className, "<init>", () => standIn.Construct(args));
    }

    /// <summary>Records a call made on a Java object (JavaObject does this for its subclasses).</summary>
    internal static void Record(string className, string member, object?[] args)
    {
        lock (Gate) CallLog.Add(new JavaCall(className, member, args));
    }

    internal static T? Convert<T>(object? value, string className, string member)
    {
        if (value is null) return default;
        if (value is T t) return t;
        try { return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            Log.Error($"Java {className}.{member} answered {value.GetType().Name}, not {typeof(T).Name}.");
            return default;
        }
    }

    internal static T? Guard<T>(string className, string member, Func<T?> call)
    {
        try { return call(); }
        catch (Exception e)
        {
            Log.Exception($"Java {className}.{member}", e);
            return default;
        }
    }

    private static JavaClassStandIn? Find(string className, string member)
    {
        JavaClassStandIn? standIn;
        lock (Gate) StandIns.TryGetValue(className ?? "", out standIn);
        if (standIn is null) Log.Error($"Java class {className} not found (calling {member}).");
        return standIn;
    }

    /// <summary>Test hook: no stand-ins and no recorded calls.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            StandIns.Clear();
            CallLog.Clear();
        }
    }
}
