using System.Numerics;

namespace Engine;

/// <summary>
/// A rectangle that keeps the aspect ratio it was made with while covering a given size, and scales
/// its listed children by the same factor.
/// </summary>
public sealed class FixedRect : Behaviour
{
    public List<UIRect> children = new();
    public UIRect? rectTransform;
    /// <summary>Width over height when the component was made.</summary>
    public float whRatio;
    /// <summary>The last scale factor.</summary>
    public float scaRatio;

    protected override void Awake()
    {
        rectTransform = SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();
        var size = rectTransform.Size;
        whRatio = size.X / size.Y;
    }

    /// <summary>Takes the smallest size of the fixed ratio that covers <paramref name="size"/>.</summary>
    public void SetSize(Vector2 size)
    {
        if (rectTransform is null) return;
        var old = rectTransform.Size;
        Vector2 next;
        if (whRatio < size.X / size.Y)
        {
            next = new Vector2(size.X, size.X / whRatio);
            scaRatio = next.Y / old.Y;
        }
        else
        {
            next = new Vector2(size.Y * whRatio, size.Y);
            scaRatio = next.X / old.X;
        }
        rectTransform.Size = next;
        foreach (var child in children)
            if (child is not null && child) child.Size *= scaRatio;
    }
}
