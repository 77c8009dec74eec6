using System.Numerics;

namespace Engine;

/// <summary>
/// An upright capsule moved by code: <see cref="Move"/> sweeps it along the motion, stops it at the
/// first solid collider (triggers are passed through), slides the rest of the motion along that
/// surface once, and reports the sides that touched. Each collider met is reported to the object's
/// components as "OnControllerColliderHit".
/// </summary>
public sealed class CharacterController : CapsuleCollider
{
    /// <summary>The gap kept between the capsule and what it stands against.</summary>
    public float skinWidth = 0.01f;

    public CollisionFlags collisionFlags { get; private set; }

    public bool isGrounded => (collisionFlags & CollisionFlags.Below) != 0;

    public CollisionFlags Move(Vector3 motion)
    {
        collisionFlags = CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) return collisionFlags;
        direction = 1;
        Vector3 remaining = motion;
        for (int pass = 0; pass < 2 && remaining.LengthSquared() > 1e-12f; pass++)
        {
            Physics.Sync();
            float length = remaining.Length();
            Vector3 dir = remaining / length;
            if (!Sweep(dir, length, out var hit))
            {
                Transform.Position += remaining;
                break;
            }
            float travel = Math.Max(0, hit.Distance - skinWidth);
            Transform.Position += dir * travel;
            collisionFlags |= hit.Normal.Y > 0.7f ? CollisionFlags.Below : hit.Normal.Y < -0.7f ? CollisionFlags.Above : CollisionFlags.Sides;
            SceneMessages.Send(SceneObject, "OnControllerColliderHit", new ControllerColliderHit(this, hit.Collider!, hit.Point, hit.Normal, dir, length), requireReceiver: false);
            Vector3 left = remaining - dir * travel;
            remaining = left - hit.Normal * Vector3.Dot(left, hit.Normal);
        }
        Physics.Sync();
        return collisionFlags;
    }

    // The capsule swept as its segment's nearest sphere: the sphere of the end facing the motion.
    private bool Sweep(Vector3 dir, float length, out RaycastHit hit)
    {
        hit = default;
        float best = float.PositiveInfinity;
        Vector3 start = Vector3.Dot(WorldB - WorldA, dir) >= 0 ? WorldB : WorldA;
        foreach (var c in Physics.Live)
        {
            if (c is null || c == this || c.isTrigger || !c.Live) continue;
            if (c.SphereCast(start, WorldRadius, dir, length, out float d, out var n) && d < best)
            {
                best = d;
                hit = new RaycastHit { Collider = c, Distance = d, Normal = n, Point = start + dir * d - n * WorldRadius };
            }
        }
        return hit.Collider is not null;
    }
}
