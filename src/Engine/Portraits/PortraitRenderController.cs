namespace Engine;

/// <summary>
/// The drawing settings of a whole portrait: an opacity over every renderer of the model, and a
/// sorting order that places the portrait among the canvases (through a canvas of its own that
/// overrides the sorting of the one it sits in).
/// </summary>
public sealed class PortraitRenderController : Behaviour
{
    // Templates set these by name.
    [Serialized] private float opacity = 1;
    [Serialized] private int sortingOrder;

    /// <summary>0 (invisible) to 1; values outside are clamped.</summary>
    public float Opacity
    {
        get => opacity;
        set
        {
            float clamped = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (clamped == opacity) return;
            opacity = clamped;
            foreach (var r in GetComponentsInChildren<PortraitRenderer>(includeInactive: true)) r.SetVerticesDirty();
        }
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            ApplySorting();
        }
    }

    protected override void OnEnable() => ApplySorting();

    private void ApplySorting()
    {
        var canvas = GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sortingOrder;
    }
}
