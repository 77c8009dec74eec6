namespace Engine;

/// <summary>
/// A part of a scene object. Plain components hold data (transforms, renderers' settings);
/// behaviours (<see cref="Behaviour"/>) also receive the life-cycle and frame hooks.
/// </summary>
public abstract class Component : EngineObject
{
    protected Component() : base("") { }

    private SceneObject? _owner;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    /// <summary>The owner's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>A component shares its object's name.</summary>
    public override string Name
    {
        get => _owner?.Name ?? "";
        set { if (_owner is not null) _owner.Name = value; }
    }

    public string Tag => SceneObject.Tag;

    internal void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Copies this component's state onto a fresh clone; the default copies fields.</summary>
    internal virtual void CopyTo(Component clone) => ComponentCloner.CopyFields(this, clone);

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform)
        {
            Log.Error($"Can not destroy the transform of '{Name}'; destroy the object instead.");
            IsDestroyPending = false;
            return;
        }
        Lifecycle.DestroyComponent(this);
    }
}
