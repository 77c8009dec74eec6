namespace Engine;

/// <summary>
/// A named object of the scene: an active flag, a transform, a layer, a tag and components.
/// A new object is a root of the current scene until it is given a parent.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> Components = new(4);
    private bool _activeSelf = true;

    /// <summary>Creates an active root object with a transform.</summary>
    public SceneObject(string name = "New Object") : this(name, active: true) { }

    /// <summary>Creates a root object, active or not, with a transform.</summary>
    public SceneObject(string name, bool active) : base(name)
    {
        _activeSelf = active;
        Transform = new Transform();
        Transform.Attach(this);
        Components.Add(Transform);
        SceneName = Scene.ActiveSceneName;
        Scene.AddRoot(this);
    }

    public Transform Transform { get; }

    /// <summary>Layer index 0..31, used by camera culling masks and raycasts.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The scene the object belongs to; kept objects belong to no loaded scene.</summary>
    public string SceneName { get; internal set; }

    /// <summary>True when the root of this object survives scene loads.</summary>
    public bool KeptAcrossLoads => Transform.Root.SceneObject.SceneName == Scene.KeptSceneName;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>Sets the object's own active flag; behaviours below get enable or disable hooks.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool parentActive = Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy;
        _activeSelf = value;
        if (!parentActive) return;
        if (value) Lifecycle.HierarchyActivated(this);
        else Lifecycle.HierarchyDeactivated(this);
    }

    /// <summary>Adds a component of type T; a behaviour's Awake runs before this returns if the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component created by type (the type needs a public parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"'{type.Name}' is not a component type that can be added.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Can not add a component to destroyed object '{Name}'.");
        component.Attach(this);
        Components.Add(component);
        if (component is Behaviour b && ActiveInHierarchy) Lifecycle.TryActivate(b);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>All components, in the order they were added (the transform first).</summary>
    public IReadOnlyList<Component> AllComponents => Components;

    /// <summary>The first T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.SceneObject._activeSelf) continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.SceneObject._activeSelf) continue;
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>The first T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Keeps this object's root across scene loads.</summary>
    public void KeepAcrossLoads() => Scene.Keep(this);

    /// <summary>Calls the named method on this object's components (<see cref="SceneMessages.Send"/>).</summary>
    public void SendMessage(string methodName, object? value = null, bool requireReceiver = true) =>
        SceneMessages.Send(this, methodName, value, requireReceiver);

    /// <summary>Calls the named method on the components of this object and every active object below it.</summary>
    public void BroadcastMessage(string methodName, object? value = null, bool requireReceiver = true) =>
        SceneMessages.Broadcast(this, methodName, value, requireReceiver);

    /// <summary>Clones an object and its hierarchy. The clone is named "NAME(Clone)" and is a root unless a parent is given.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    internal override void DestroyNow() => Lifecycle.DestroyObject(this);
}
