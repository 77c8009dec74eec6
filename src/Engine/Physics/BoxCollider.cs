/*
 * Gives the box, sphere, capsule and mesh shapes that Physics queries and tests for contact.
 * SyncShape runs first, from Collider.Sync, and takes the world bounds and any cached world shape
 * from the transform; the casts and ClosestPointNoSync then read that state without refreshing it.
 * The sphere and capsule are tested in world space from their cached centre or segment. The box
 * and mesh instead carry the ray into local space and turn the normal back, which handles rotation
 * and uneven scale.
 */
using System.Numerics;

namespace Engine;

/// <summary>A box of <see cref="size"/> about <see cref="center"/> in the object's space (turned and scaled with it).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    /// <summary>
    /// Abs lets a negative size describe the same box, so center - half stays the lower corner that
    /// RayBox and Clamp expect.
    /// </summary>
    private Vector3 Half => Abs(size) * 0.5f;

    internal override void SyncShape() => SetBoundsFromLocalBox(center, Half);

    /// <summary>The world box: its centre and its three half axes (turned and scaled).</summary>
    internal void WorldBox(out Vector3 c, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        var half = Half;
        c = Vector3.Transform(center, LocalToWorld);
        // TransformNormal leaves out the translation. The axes keep their lengths as half extents,
        // which the separating-axis test in Physics.BoxesTouch sums, so they must not be
        // normalized.
        x = Vector3.TransformNormal(new Vector3(half.X, 0, 0), LocalToWorld);
        y = Vector3.TransformNormal(new Vector3(0, half.Y, 0), LocalToWorld);
        z = Vector3.TransformNormal(new Vector3(0, 0, half.Z), LocalToWorld);
    }

    internal override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        LocalCast(origin, direction, maxDistance, Vector3.Zero, out distance, out normal);

    // A swept sphere meets the box grown by its radius (exact on faces, a little generous at edges and corners).
    internal override bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        Vector3 scale = Transform.LossyScale;
        // The radius is in world units but the box is grown in local ones, so each axis divides by
        // its scale: radius 0.5 at scale 2 grows the box by 0.25. The floor of 1e-6 avoids
        // dividing by zero on a flattened axis.
        Vector3 grow = new(radius / Math.Max(MathF.Abs(scale.X), 1e-6f), radius / Math.Max(MathF.Abs(scale.Y), 1e-6f), radius / Math.Max(MathF.Abs(scale.Z), 1e-6f));
        return LocalCast(origin, direction, maxDistance, grow, out distance, out normal);
    }

    private bool LocalCast(Vector3 origin, Vector3 direction, float maxDistance, Vector3 grow, out float distance, out Vector3 normal)
    {
        // The local direction is deliberately not normalized, so distances stay in world units. At
        // scale 2 a unit direction becomes 0.5 long, and a face 1 local unit away is met at t = 2,
        // its world distance.
        Vector3 o = Vector3.Transform(origin, WorldToLocal), d = Vector3.TransformNormal(direction, WorldToLocal);
        Vector3 half = Half + grow;
        normal = default;
        if (!RayBox(o, d, center - half, center + half, maxDistance, out distance, out var n)) return false;
        // Normals go through the inverse transpose, which keeps them perpendicular to the face
        // under uneven scale; the result needs normalizing again.
        normal = Vector3.Normalize(Vector3.TransformNormal(n, NormalToWorld));
        return true;
    }

    internal override Vector3 ClosestPointNoSync(Vector3 point)
    {
        Vector3 p = Vector3.Transform(point, WorldToLocal);
        Vector3 half = Half;
        p = Vector3.Clamp(p, center - half, center + half);
        return Vector3.Transform(p, LocalToWorld);
    }
}

/// <summary>A ball of <see cref="radius"/> about <see cref="center"/>, scaled by the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    /// <summary>
    /// World shape as of the last SyncShape; the casts, closest point and contact tests read it, so
    /// a moved transform shows only after a sync.
    /// </summary>
    internal Vector3 WorldCenter;
    internal float WorldRadius;

    internal override void SyncShape()
    {
        WorldCenter = Vector3.Transform(center, LocalToWorld);
        var s = Abs(Transform.LossyScale);
        // A ball stays round under uneven scale by taking the largest axis: radius 0.5 at scale
        // (1, 3, 2) gives 1.5.
        WorldRadius = MathF.Abs(radius) * Math.Max(s.X, Math.Max(s.Y, s.Z));
        BoundsMin = WorldCenter - new Vector3(WorldRadius);
        BoundsMax = WorldCenter + new Vector3(WorldRadius);
    }

    internal override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        RaySphere(origin, direction, WorldCenter, WorldRadius, maxDistance, out distance, out normal);

    /// <summary>
    /// Sweeping a ball against a ball equals casting a ray at one with both radii added; the
    /// distance is how far the swept centre travels.
    /// </summary>
    internal override bool SphereCast(Vector3 origin, float r, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        RaySphere(origin, direction, WorldCenter, WorldRadius + r, maxDistance, out distance, out normal);

    internal override Vector3 ClosestPointNoSync(Vector3 point)
    {
        Vector3 d = point - WorldCenter;
        float len = d.Length();
        // The inside test comes first and also covers a point at the centre, where len is 0 and
        // the division would give NaN.
        return len <= WorldRadius ? point : WorldCenter + d / len * WorldRadius;
    }

    /// <summary>
    /// A ball is a capsule whose segment has no length, which lets Physics.Touch treat both shapes
    /// alike.
    /// </summary>
    internal override bool AsCapsule(out Vector3 a, out Vector3 b, out float r) { a = b = WorldCenter; r = WorldRadius; return true; }
}

/// <summary>
/// A capsule of <see cref="radius"/> and total <see cref="height"/> along one of the object's axes
/// (<see cref="direction"/>: 0 x, 1 y, 2 z) about <see cref="center"/>.
/// </summary>
public class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2;
    public int direction = 1;

    /// <summary>
    /// Ends of the inner segment, not the tips: the surface reaches WorldRadius beyond each. WorldB
    /// lies on the positive side of the axis, and CharacterController picks its leading end from
    /// the two.
    /// </summary>
    internal Vector3 WorldA, WorldB;
    internal float WorldRadius;

    internal override void SyncShape()
    {
        var s = Abs(Transform.LossyScale);
        // Out-of-range values fall to the nearest axis: -1 acts as x and 5 as z.
        int axis = Math.Clamp(direction, 0, 2);
        float along = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
        float across = axis == 0 ? Math.Max(s.Y, s.Z) : axis == 1 ? Math.Max(s.X, s.Z) : Math.Max(s.X, s.Y);
        WorldRadius = MathF.Abs(radius) * across;
        // The height includes both round caps, so the radius comes off each half: height 2 and
        // radius 0.5 at scale 1 leave 0.5 each way. A height below twice the radius stops at 0,
        // and the capsule becomes a ball.
        float halfSegment = Math.Max(0, MathF.Abs(height) * along * 0.5f - WorldRadius);
        Vector3 c = Vector3.Transform(center, LocalToWorld);
        Vector3 unit = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        Vector3 dir = Vector3.TransformNormal(unit, LocalToWorld);
        // A zero scale can collapse the axis to nothing; the unit axis then stands in, as
        // normalizing a zero vector gives NaN.
        dir = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : unit;
        WorldA = c - dir * halfSegment;
        WorldB = c + dir * halfSegment;
        // Either end may be the lower one on a given axis once the object is turned, hence the
        // per-axis minimum and maximum.
        BoundsMin = Vector3.Min(WorldA, WorldB) - new Vector3(WorldRadius);
        BoundsMax = Vector3.Max(WorldA, WorldB) + new Vector3(WorldRadius);
    }

    internal override bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        RayCapsule(origin, dir, WorldA, WorldB, WorldRadius, maxDistance, out distance, out normal);

    internal override bool SphereCast(Vector3 origin, float r, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        RayCapsule(origin, dir, WorldA, WorldB, WorldRadius + r, maxDistance, out distance, out normal);

    internal override Vector3 ClosestPointNoSync(Vector3 point)
    {
        Vector3 q = ClosestOnSegment(WorldA, WorldB, point);
        Vector3 d = point - q;
        float len = d.Length();
        // Measured from the nearest segment point q; a point on the segment returns early, before
        // the division by a zero length.
        return len <= WorldRadius ? point : q + d / len * WorldRadius;
    }

    internal override bool AsCapsule(out Vector3 a, out Vector3 b, out float r) { a = WorldA; b = WorldB; r = WorldRadius; return true; }
}

/// <summary>
/// Triangles in the object's space (<see cref="vertices"/>, three <see cref="triangles"/> indices each).
/// Rays hit a triangle's front face only, the side from which its corners run clockwise (the engine
/// is left-handed). Sphere casts, overlaps and contacts use the mesh's bounds.
/// </summary>
public sealed class MeshCollider : Collider
{
    public List<Vector3> vertices = new();
    public List<int> triangles = new();

    /// <summary>
    /// Local bounds from the last SyncShape, used by SphereCast and ClosestPointNoSync; Raycast
    /// reads the vertex and index lists directly.
    /// </summary>
    private Vector3 _localMin, _localMax;

    internal override void SyncShape()
    {
        // Without vertices the bounds shrink to the object's origin, as there is no first vertex
        // to start from.
        if (vertices.Count == 0) { _localMin = _localMax = Vector3.Zero; }
        else
        {
            _localMin = _localMax = vertices[0];
            foreach (var v in vertices) { _localMin = Vector3.Min(_localMin, v); _localMax = Vector3.Max(_localMax, v); }
        }
        SetBoundsFromLocalBox((_localMin + _localMax) * 0.5f, (_localMax - _localMin) * 0.5f);
    }

    internal override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        Vector3 o = Vector3.Transform(origin, WorldToLocal), d = Vector3.TransformNormal(direction, WorldToLocal);
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        // One or two leftover indices at the end are ignored: 7 indices make 2 triangles.
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            int i0 = triangles[i], i1 = triangles[i + 1], i2 = triangles[i + 2];
            // The unsigned cast rejects negative indices with the same comparison, as -1 becomes a
            // huge value; a bad triangle is skipped and the rest still count.
            if ((uint)i0 >= (uint)vertices.Count || (uint)i1 >= (uint)vertices.Count || (uint)i2 >= (uint)vertices.Count) continue;
            Vector3 v0 = vertices[i0], e1 = vertices[i1] - v0, e2 = vertices[i2] - v0;
            Vector3 n = Vector3.Cross(e1, e2);
            // Left-handed: clockwise corners seen from the front give a cross product pointing at the viewer.
            if (Vector3.Dot(n, d) >= 0) continue;
            Vector3 p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            // A near-zero determinant means the ray runs almost along the triangle's plane or the
            // triangle has almost no area, so dividing by it would be unstable.
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1 / det;
            Vector3 s = o - v0;
            float u = Vector3.Dot(s, p) * inv;
            // u and v are the hit's weights along e1 and e2; it lies inside when neither is
            // negative and their sum is at most 1.
            if (u < 0 || u > 1) continue;
            Vector3 q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) * inv;
            if (v < 0 || u + v > 1) continue;
            float t = Vector3.Dot(e2, q) * inv;
            // The strict comparison keeps the earlier triangle when two are met at the same
            // distance.
            if (t >= 0 && t <= maxDistance && t < best) { best = t; bestNormal = n; }
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        normal = Vector3.Normalize(Vector3.TransformNormal(bestNormal, NormalToWorld));
        return true;
    }

    internal override bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        Vector3 o = Vector3.Transform(origin, WorldToLocal), d = Vector3.TransformNormal(direction, WorldToLocal);
        Vector3 scale = Abs(Transform.LossyScale);
        Vector3 grow = new(radius / Math.Max(scale.X, 1e-6f), radius / Math.Max(scale.Y, 1e-6f), radius / Math.Max(scale.Z, 1e-6f));
        normal = default;
        // Fails when the sweep starts inside the grown bounds, since RayBox reports entries only.
        if (!RayBox(o, d, _localMin - grow, _localMax + grow, maxDistance, out distance, out var n)) return false;
        normal = Vector3.Normalize(Vector3.TransformNormal(n, NormalToWorld));
        return true;
    }

    internal override Vector3 ClosestPointNoSync(Vector3 point)
    {
        // Clamps to the local bounds, not the triangles, so a point inside the bounds comes back
        // as itself even when it is off the surface.
        return Vector3.Transform(Vector3.Clamp(Vector3.Transform(point, WorldToLocal), _localMin, _localMax), LocalToWorld);
    }
}
