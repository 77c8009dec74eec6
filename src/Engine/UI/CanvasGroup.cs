namespace Engine;

/// <summary>
/// Fades and switches a whole UI subtree: its graphics draw with <see cref="Alpha"/> times every
/// group above (up to one that ignores its parents), and with <see cref="Interactable"/> or
/// <see cref="BlocksRaycasts"/> off anywhere in that chain the subtree takes no input or no hits.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups above this one have no say over the subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The alpha the groups above and at a transform give it.</summary>
    public static float AlphaAt(Transform? t)
    {
        float alpha = 1f;
        for (; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is not { } g || !g.Enabled) continue;
            alpha *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return alpha;
    }

    /// <summary>False when a group above or at the transform turns interaction off.</summary>
    public static bool InteractableAt(Transform? t) => Allows(t, g => g.Interactable);

    /// <summary>False when a group above or at the transform stops raycasts.</summary>
    public static bool BlocksRaycastsAt(Transform? t) => Allows(t, g => g.BlocksRaycasts);

    private static bool Allows(Transform? t, Func<CanvasGroup, bool> flag)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is not { } g || !g.Enabled) continue;
            if (!flag(g)) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
