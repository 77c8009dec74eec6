using System.Numerics;

namespace Engine;

/// <summary>
/// One object of a parsed template or scene file, ready to build: its name, flags and local pose,
/// its components with resolved types and prepared member values, and its children. Building
/// follows the cloning rule: the hierarchy is made with its root inactive, every component gets its
/// state, and only then is the root activated, so Awake and OnEnable see the template's values.
/// </summary>
internal sealed class TemplateNode
{
    internal string Name = "New Object";
    internal bool Active = true;
    internal int Layer;
    internal string Tag = "Untagged";
    internal Vector3 Position;
    internal Quaternion Rotation = Quaternion.Identity;
    internal Vector3 Scale = Vector3.One;
    internal readonly List<PreparedComponent> Components = new();
    internal readonly List<TemplateNode> Children = new();

    /// <summary>Builds a fresh hierarchy under the parent (a root when null), posed as described below.</summary>
    /// <remarks>
    /// Without a parent the template's pose is the world pose. With one it is the local pose, or,
    /// with <paramref name="worldPositionStays"/>, the world position and rotation (scale stays local).
    /// </remarks>
    internal SceneObject Instantiate(Transform? parent, bool worldPositionStays)
    {
        var root = BuildInactive();
        if (parent is not null)
        {
            root.Transform.SetParent(parent, worldPositionStays: false);
            if (worldPositionStays)
            {
                root.Transform.Position = Position;
                root.Transform.Rotation = Rotation;
            }
        }
        if (Active) root.SetActive(true);
        return root;
    }

    /// <summary>Builds a fresh hierarchy at a world position and rotation, under the parent when one is given.</summary>
    internal SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent)
    {
        var root = BuildInactive();
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        if (Active) root.SetActive(true);
        return root;
    }

    private SceneObject BuildInactive() => BuildInactive([this])[0];

    /// <summary>
    /// Builds the roots inactive, in one reference scope: every object and component exists before
    /// any member is set, so references between them (also to objects described later) resolve.
    /// </summary>
    internal static List<SceneObject> BuildInactive(IReadOnlyList<TemplateNode> roots)
    {
        var scope = ReferenceScope.ForBuild();
        var made = new List<(Component Component, PreparedComponent Prepared)>();
        var built = new List<SceneObject>(roots.Count);
        foreach (var root in roots) built.Add(root.CreateShell(made, scope, parentPath: null));
        foreach (var (component, prepared) in made) prepared.Apply(component, scope);
        return built;
    }

    private SceneObject CreateShell(List<(Component, PreparedComponent)> made, ReferenceScope scope, string? parentPath)
    {
        var obj = new SceneObject(Name, active: false) { Layer = Layer, Tag = Tag };
        string path = parentPath is null ? Name : parentPath + "/" + Name;
        scope.Add(path, obj);
        obj.Transform.SetLocalPose(Position, Rotation, Scale);
        foreach (var prepared in Components)
        {
            var component = prepared.AddTo(obj);
            if (component is not null) made.Add((component, prepared));
        }
        foreach (var child in Children)
        {
            var childObj = child.CreateShell(made, scope, path);
            childObj.Transform.SetParent(obj.Transform, worldPositionStays: false);
            childObj.SetActive(child.Active); // its parent is inactive, so no hook runs yet
        }
        return obj;
    }

    /// <summary>Activates a root built by <see cref="BuildInactive(IReadOnlyList{TemplateNode})"/> when the description says so.</summary>
    internal void Activate(SceneObject root)
    {
        if (Active) root.SetActive(true);
    }
}
