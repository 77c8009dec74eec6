namespace Engine;

/// <summary>
/// The objects of one build of a template or scene file by their paths (the names from the top
/// object down, joined by '/', as the loader's messages write them), so that a member given as
/// {"ref": "Root/Child"} gets an object of the same build. Every object has its shell before any
/// member is set, so a reference may name an object described later in the file; each build has
/// its own scope, so every instance refers to its own objects. Where two siblings share a name,
/// the path names the first.
/// </summary>
internal sealed class ReferenceScope
{
    private readonly Dictionary<string, SceneObject>? _objects;

    private ReferenceScope(Dictionary<string, SceneObject>? objects) => _objects = objects;

    /// <summary>For values set outside a hierarchy (an animator state's fields): every reference is an error.</summary>
    internal static readonly ReferenceScope None = new(null);

    /// <summary>A scope for a new build.</summary>
    internal static ReferenceScope ForBuild() => new(new Dictionary<string, SceneObject>(StringComparer.Ordinal));

    /// <summary>Where the value being made is set (file, object, component and member), for the messages.</summary>
    internal string Context { get; set; } = "";

    internal void Add(string path, SceneObject obj) => _objects?.TryAdd(path, obj);

    /// <summary>
    /// The object at the path as the member's type wants it: the object, its transform, or its first
    /// component of the type. Null, with an error, when the path names nothing or the wrong kind.
    /// </summary>
    internal object? Resolve(string path, Type type)
    {
        if (_objects is null)
        {
            Log.Error($"{Context}: the reference '{path}' can not be used here (only objects of the same template or scene file can be named); the member is left empty.");
            return null;
        }
        if (!_objects.TryGetValue(path, out var obj))
        {
            Log.Error($"{Context}: the reference '{path}' names no object of this file; the member is left empty.");
            return null;
        }
        if (type == typeof(SceneObject)) return obj;
        if (obj.GetComponent(type) is { } component) return component;
        Log.Error($"{Context}: the reference '{path}' names an object without a {type.Name}; the member is left empty.");
        return null;
    }
}
