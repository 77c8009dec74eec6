namespace Engine;

/// <summary>
/// Puts an object's own canvas and its renderers (particles, meshes) at one sorting order on the "UI"
/// layer, so effects sit between UI layers. The renderers are collected on first use.
/// </summary>
public sealed class SetUIOrder : Behaviour
{
    public int order;
    public Canvas? canvas;
    public Renderer[]? renderers;

    public void SetCanvasOrder(int value)
    {
        order = value;
        if (canvas is null || !canvas)
        {
            canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingLayerName = "UI";
        }
        canvas.SortingOrder = value;
        renderers ??= SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true).ToArray();
        UIEffect.Sort(renderers, value);
    }
}
