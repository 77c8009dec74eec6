namespace Engine;

/// <summary>"java.util.HashMap": made with its constructor without arguments, filled with "put".</summary>
public sealed class HashMapStandIn : JavaClassStandIn
{
    public const string JavaClassName = "java.util.HashMap";

    public override string ClassName => JavaClassName;

    public override JavaObject? Construct(object?[] args) =>
        args.Length == 0 ? new JavaHashMap() : (JavaObject?)NotFound("<init> with arguments");
}

/// <summary>
/// A Java hash map of strings: "put" (answers the value it replaced), "get", "containsKey", "size".
/// <see cref="Entries"/> keeps the order of first insertion, so that records read back as they were
/// built. Thread-safe.
/// </summary>
public sealed class JavaHashMap : JavaObject
{
    private readonly List<KeyValuePair<string?, string?>> _entries = new();

    public JavaHashMap() : base(HashMapStandIn.JavaClassName) { }

    /// <summary>The pairs, in the order their keys were first put (a copy).</summary>
    public IReadOnlyList<KeyValuePair<string?, string?>> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    /// <summary>The pairs as a dictionary (a null key is left out).</summary>
    public Dictionary<string, string?> ToDictionary()
    {
        var result = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (key, value) in Entries) if (key is not null) result[key] = value;
        return result;
    }

    protected override object? OnCall(string method, object?[] args)
    {
        lock (_entries)
        {
            switch (method)
            {
                case "put" when args.Length == 2:
                {
                    string? key = args[0] as string, value = args[1] as string;
                    int at = IndexOf(key);
                    if (at < 0)
                    {
                        _entries.Add(new(key, value));
                        return null;
                    }
                    string? old = _entries[at].Value;
                    _entries[at] = new(key, value);
                    return old;
                }
                case "get" when args.Length == 1:
                {
                    int at = IndexOf(args[0] as string);
                    return at < 0 ? null : _entries[at].Value;
                }
                case "containsKey" when args.Length == 1: return IndexOf(args[0] as string) >= 0;
                case "size" when args.Length == 0: return _entries.Count;
            }
        }
        return base.OnCall(method, args);
    }

    private int IndexOf(string? key)
    {
        for (int i = 0; i < _entries.Count; i++) if (_entries[i].Key == key) return i;
        return -1;
    }
}
