using System.Numerics;

namespace Engine;

/// <summary>A drawable of a portrait that a ray hit, with the distance along the ray and the world point.</summary>
public readonly record struct PortraitRaycastHit(PortraitDrawable Drawable, float Distance, Vector3 WorldPosition);

/// <summary>
/// Casts rays against the drawables of the portrait model on its object: each drawable's rectangle is
/// a plane quad; hits are given nearest first (ties in hierarchy order). Main thread only.
/// </summary>
public sealed class PortraitRaycaster : Component
{
    private readonly List<PortraitRaycastHit> _hits = new();
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>Fills <paramref name="result"/> with up to its length of hits and returns how many it filled.</summary>
    public int Raycast(Ray ray, PortraitRaycastHit[] result, float maxDistance = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(result);
        var model = SceneObject.GetComponentInChildren<PortraitModel>(includeInactive: true);
        if (model is null || result.Length == 0 || ray.Direction == Vector3.Zero) return 0;
        _hits.Clear();
        foreach (var drawable in model.Drawables)
        {
            if (!drawable.SceneObject.ActiveInHierarchy || drawable.Rect is not { } rect) continue;
            rect.GetWorldCorners(_corners);
            var normal = Vector3.Cross(_corners[1] - _corners[0], _corners[3] - _corners[0]);
            float facing = Vector3.Dot(normal, ray.Direction);
            if (MathF.Abs(facing) < 1e-9f) continue;
            float distance = Vector3.Dot(normal, _corners[0] - ray.Origin) / facing;
            if (distance < 0 || distance > maxDistance) continue;
            var point = ray.Origin + ray.Direction * distance;
            var local = drawable.Transform.InverseTransformPoint(point);
            var r = rect.LocalRect;
            if (local.X < r.X || local.X > r.X + r.Z || local.Y < r.Y || local.Y > r.Y + r.W) continue;
            _hits.Add(new PortraitRaycastHit(drawable, distance, point));
        }
        // A stable sort, so drawables at one depth keep their hierarchy order.
        var ordered = _hits.Select((h, i) => (h, i)).OrderBy(x => x.h.Distance).ThenBy(x => x.i).Select(x => x.h);
        int n = 0;
        foreach (var hit in ordered)
        {
            if (n == result.Length) break;
            result[n++] = hit;
        }
        return n;
    }
}
