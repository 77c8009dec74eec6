namespace Engine;

/// <summary>
/// An animated 2D portrait: a puppet of named drawables (textured quads on child objects, each a
/// <see cref="PortraitDrawable"/>) moved by named float parameters (<see cref="PortraitParameter"/>).
/// Animation clips on the model's animator drive parameters as "material.ID" curves. The portrait is
/// drawn by the UI as part of its canvas, through the <see cref="PortraitRenderer"/>s of its drawables.
/// Main thread only.
/// </summary>
public sealed class PortraitModel : Behaviour, IAnimatedFloatTarget
{
    /// <summary>The drawables under the model, inactive ones included, in hierarchy order.</summary>
    public List<PortraitDrawable> Drawables => GetComponentsInChildren<PortraitDrawable>(includeInactive: true);

    /// <summary>The parameters under the model, inactive ones included, in hierarchy order.</summary>
    public List<PortraitParameter> Parameters => GetComponentsInChildren<PortraitParameter>(includeInactive: true);

    /// <summary>The first parameter of the id, or null.</summary>
    public PortraitParameter? FindParameter(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        foreach (var p in Parameters)
            if (string.Equals(p.Id, id, StringComparison.Ordinal)) return p;
        return null;
    }

    /// <summary>The model at or below an object, inactive objects included, or null.</summary>
    public static PortraitModel? FindIn(SceneObject? root) =>
        root is { IsDestroyed: false } ? root.GetComponentInChildren<PortraitModel>(includeInactive: true) : null;

    /// <summary>The model on a component's own object, or (with <paramref name="includeParents"/>) the nearest above it.</summary>
    public static PortraitModel? FindFrom(Component? component, bool includeParents = false)
    {
        if (component is null || component.IsDestroyed) return null;
        return includeParents ? component.GetComponentInParent<PortraitModel>() : component.GetComponent<PortraitModel>();
    }

    void IAnimatedFloatTarget.SetAnimatedFloat(string name, float value)
    {
        if (FindParameter(name) is { } parameter) parameter.Value = value;
    }
}
