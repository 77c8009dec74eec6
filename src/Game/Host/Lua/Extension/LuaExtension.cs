using System.Numerics;
using Engine;

namespace LuaCore;

/// <summary>
/// The helpers the Lua scripts call for work that would otherwise take several crossings of the
/// binding: one coordinate of a transform, a turn on the horizontal plane, a ray from a screen point
/// onto the ground plane or into the physics scene. Arguments and results are plain numbers wherever
/// possible; several results come back through out-parameters, which Lua receives as further results.
/// Main thread only: the helpers share static scratch values and the ground plane.
/// </summary>
public static partial class LuaExtension
{
    /// <summary>The rectangle's area in world units: its size delta scaled by the lossy scale, placed by its pivot.</summary>
    public static Rect WorldRect(UIRect rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var t = rt.Transform;
        var scale = t.LossyScale;
        var size = rt.SizeDelta;
        float w = size.X * scale.X, h = size.Y * scale.Y;
        var position = t.Position;
        var pivot = rt.Pivot;
        return new Rect(position.X - w * pivot.X, position.Y - h * pivot.Y, w, h);
    }
}
