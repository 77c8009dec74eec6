using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// A scroll view that leaves out content moves of at most <see cref="accurate"/> units on both axes,
/// so the tail of an inertia or elastic move does not touch the layout every frame.
/// </summary>
public class LowAccurateScrollRect : ScrollRect
{
    /// <summary>The smallest content move, in content units, that is applied.</summary>
    public float accurate = 0.02f;

    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is not { } content) return;
        var current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (MathF.Abs(position.X - current.X) > accurate || MathF.Abs(position.Y - current.Y) > accurate)
            base.SetContentAnchoredPosition(position);
    }

    /// <summary>Replaces this component by a plain scroll view with the same settings (<see cref="accurate"/> is not kept).</summary>
    protected virtual void ResetScrollRect()
    {
        var owner = SceneObject;
        var fields = typeof(ScrollRect).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        DestroyImmediate(this);
        var plain = owner.AddComponent<ScrollRect>();
        foreach (var field in fields) field.SetValue(plain, field.GetValue(this));
    }
}
