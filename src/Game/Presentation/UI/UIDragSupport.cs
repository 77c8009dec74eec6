using Engine;
using LuaCore;

/// <summary>What the drag handlers share: the strict overlap of item rectangles and the half-transparent placeholder.</summary>
internal static class UIDragSupport
{
    /// <summary>
    /// True when the world rectangles of two items overlap: each one's left edge lies left of the
    /// other's right edge and each one's bottom below the other's top (touching edges do not overlap).
    /// </summary>
    public static bool Overlaps(UIRect? a, UIRect? b)
    {
        if (a is null || !a || b is null || !b) return false;
        var p = LuaExtension.WorldRect(a);
        var q = LuaExtension.WorldRect(b);
        return p.X < q.XMax && q.X < p.XMax && p.Y < q.YMax && q.Y < p.YMax;
    }

    /// <summary>
    /// A deactivated copy of an item under the same parent that keeps only its rectangles, canvas
    /// renderers, images and texts, the graphics at half their alpha: it marks the item's place while
    /// the item is dragged away.
    /// </summary>
    public static SceneObject MakePlaceholder(SceneObject original, int siblingIndex)
    {
        var copy = SceneObject.Instantiate(original, original.Transform.Parent, false);
        copy.SetActive(false);
        copy.Transform.SetSiblingIndex(siblingIndex);
        Strip(copy.Transform);
        return copy;
    }

    private static void Strip(Transform t)
    {
        foreach (var c in t.SceneObject.AllComponents.ToArray())
        {
            switch (c)
            {
                case Transform or UIRect or CanvasRenderer:
                    break;
                case Image or Text:
                    var g = (Graphic)c;
                    g.Color = g.Color with { A = g.Color.A / 2 };
                    break;
                default:
                    EngineObject.DestroyImmediate(c);
                    break;
            }
        }
        foreach (var child in t.Children.ToArray()) Strip(child);
    }
}
