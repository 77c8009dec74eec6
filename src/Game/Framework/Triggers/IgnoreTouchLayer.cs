using System.Numerics;
using Engine;

/// <summary>
/// A touch-layer delegate that lets its layer take a touch only when the layer's ray through the touch
/// meets an object that carries a gesture (on it or a parent), however near other objects are. The hit
/// buffer and the sorted list are static and reused for every touch. Main thread only.
/// </summary>
public sealed class IgnoreTouchLayer : ITouchLayerDelegate
{
    public static readonly RaycastHit[] raycastHits = new RaycastHit[10];
    public static readonly List<RaycastHit> sortedHits = new(10);
    public static Vector3 cameraPos;

    public bool ShouldReceiveTouch(TouchLayer layer, TouchPoint touch)
    {
        ArgumentNullException.ThrowIfNull(layer);
        ArgumentNullException.ThrowIfNull(touch);
        if (!layer.Enabled || !layer.SceneObject.ActiveInHierarchy) return false;
        cameraPos = layer.Transform.Position;
        if (!layer.TryGetRay(touch.Position, out var ray)) return false;
        int n = Physics.RaycastNonAlloc(ray, raycastHits, float.PositiveInfinity, layer.LayerMask);
        try
        {
            if (n == 0) return false;
            for (int i = 0; i < n; i++) sortedHits.Add(raycastHits[i]);
            sortedHits.Sort(HitCompare);
            bool found = false;
            foreach (var hit in sortedHits)
                if (hit.Transform is { } t && t.SceneObject.GetComponentInParent<Gesture>() is not null) found = true;
            return found;
        }
        finally
        {
            Array.Clear(raycastHits);
            sortedHits.Clear();
        }
    }

    /// <summary>0 for hits on one transform, else -1 when a's point is strictly nearer to <see cref="cameraPos"/> than b's, else 1.</summary>
    public static int HitCompare(RaycastHit a, RaycastHit b)
    {
        if (a.Transform is { } ta && ReferenceEquals(ta, b.Transform)) return 0;
        return Vector3.DistanceSquared(a.Point, cameraPos) < Vector3.DistanceSquared(b.Point, cameraPos) ? -1 : 1;
    }
}
