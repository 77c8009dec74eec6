namespace Engine;

/// <summary>Puts an object's renderers (collected on first use) at one sorting order on the "UI" layer.</summary>
public sealed class UIEffect : Behaviour
{
    public Renderer[]? renderers;

    public void SetSortOrder(int order)
    {
        renderers ??= SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true).ToArray();
        Sort(renderers, order);
    }

    // Renderers destroyed since they were collected are passed over.
    internal static void Sort(Renderer[] renderers, int order)
    {
        foreach (var r in renderers)
        {
            if (r is null || !r) continue;
            r.SortingOrder = order;
            r.SortingLayerName = "UI";
        }
    }
}
