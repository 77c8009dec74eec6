using System.Numerics;

namespace Engine;

/// <summary>
/// Lets pointer events reach objects with colliders: casts the ray of its object's camera through the
/// pointer into the physics scene and reports every collider it meets on the layers that both the
/// camera draws and <see cref="EventMask"/> holds, nearest first, up to the camera's far plane.
/// Overlay UI lies in front of what it hits (its hits are at distance 0).
/// </summary>
public sealed class PhysicsRaycaster : BaseRaycaster
{
    /// <summary>The layers whose colliders receive events (all by default).</summary>
    public int EventMask { get; set; } = LayerMask.AllLayers;

    /// <summary>The mask the cast uses: the event mask within what the camera draws (none without a camera).</summary>
    public int FinalEventMask => Camera is { } c ? c.CullingMask & EventMask : 0;

    private Camera? Camera => SceneObject.GetComponent<Camera>();

    public override IScreenProjector? EventCamera => Camera;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var camera = Camera;
        if (camera is null) return;
        var (origin, direction) = camera.ScreenPointToRay(eventData.Position);
        if (!float.IsFinite(origin.X + origin.Y + origin.Z + direction.X + direction.Y + direction.Z)) return;
        float reach = Math.Max(0, camera.FarClip - camera.NearClip);
        var hits = Physics.RaycastAll(new Ray(origin, direction), reach, FinalEventMask);
        for (int i = 0; i < hits.Length; i++)
        {
            var hit = hits[i];
            results.Add(new RaycastResult
            {
                GameObject = hit.Collider!.SceneObject,
                Module = this,
                Distance = hit.Distance,
                // Within one raycaster the event system puts the higher depth first: the nearest hit.
                Depth = hits.Length - i,
                ScreenPosition = eventData.Position,
                WorldPosition = hit.Point,
            });
        }
    }

    protected override void Awake()
    {
        if (SceneObject.GetComponent<Camera>() is null) Log.Warning($"PhysicsRaycaster on '{SceneObject.Name}' has no camera; it hits nothing.");
    }
}
