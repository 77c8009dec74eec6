using System.Numerics;

namespace Engine;

/// <summary>
/// A shape of its object for queries and contacts. Colliders take part while enabled on an active
/// object. A trigger reports overlaps (enter, stay, exit) instead of collisions. World shapes are taken
/// from the transforms when physics syncs (before each query unless <see cref="Physics.AutoSyncTransforms"/>
/// is off, and before each contact pass).
/// </summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;

    internal Matrix4x4 LocalToWorld;
    internal Vector3 BoundsMin, BoundsMax;
    private Matrix4x4 _worldToLocal, _normalToWorld;
    private bool _inverseTaken;

    // Most colliders of a query are ruled out by their bounds, so the inverse is taken only when a shape test needs it.
    internal Matrix4x4 WorldToLocal { get { TakeInverse(); return _worldToLocal; } }
    internal Matrix4x4 NormalToWorld { get { TakeInverse(); return _normalToWorld; } }

    private void TakeInverse()
    {
        if (_inverseTaken) return;
        _worldToLocal = Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        _normalToWorld = Matrix4x4.Transpose(_worldToLocal);
        _inverseTaken = true;
    }

    /// <summary>The body this collider moves with: on its object or a parent.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>The world bounds (as of the last sync when <see cref="Physics.AutoSyncTransforms"/> is off).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Physics.AutoSyncTransforms || !Live) Sync();
            return (BoundsMin, BoundsMax);
        }
    }

    protected override void OnEnable() => Physics.Add(this);

    protected override void OnDisable() => Physics.Remove(this);

    internal void Sync()
    {
        LocalToWorld = Transform.LocalToWorldMatrix;
        _inverseTaken = false;
        SyncShape();
    }

    /// <summary>Takes the world shape and sets the bounds.</summary>
    internal abstract void SyncShape();

    /// <summary>
    /// Where a ray first enters this collider alone, within maxDistance, whatever its layer; false when
    /// it misses or the collider does not take part (disabled, or its object inactive).
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (IsDestroyed || !Live || ray.Direction == Vector3.Zero || !(maxDistance >= 0)) return false;
        if (Physics.AutoSyncTransforms) Sync();
        if (!Raycast(ray.Origin, ray.Direction, maxDistance, out float distance, out var normal)) return false;
        hit = new RaycastHit { Collider = this, Distance = distance, Normal = normal, Point = ray.GetPoint(distance) };
        return true;
    }

    /// <summary>The nearest entry of a ray (unit direction) within maxDistance; a ray that starts inside does not hit.</summary>
    internal abstract bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>The nearest entry of a sphere swept along a ray; one that starts overlapping does not hit.</summary>
    internal abstract bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>The point of the shape nearest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        if (Physics.AutoSyncTransforms || !Live) Sync();
        return ClosestPointNoSync(point);
    }

    internal abstract Vector3 ClosestPointNoSync(Vector3 point);

    /// <summary>The shape as a capsule (a segment and a radius) when it is round, for exact contact tests.</summary>
    internal virtual bool AsCapsule(out Vector3 a, out Vector3 b, out float radius) { a = b = default; radius = 0; return false; }

    internal void SetBoundsFromLocalBox(Vector3 center, Vector3 half)
    {
        Vector3 c = Vector3.Transform(center, LocalToWorld);
        // The world extent of a transformed box is the sum of its transformed half axes.
        Vector3 ax = Abs(Vector3.TransformNormal(new Vector3(half.X, 0, 0), LocalToWorld));
        Vector3 ay = Abs(Vector3.TransformNormal(new Vector3(0, half.Y, 0), LocalToWorld));
        Vector3 az = Abs(Vector3.TransformNormal(new Vector3(0, 0, half.Z), LocalToWorld));
        Vector3 e = ax + ay + az;
        BoundsMin = c - e;
        BoundsMax = c + e;
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Slab test of a local-space ray against a box; t is in the ray's own units, so a world ray mapped by an affine matrix keeps its distances.</summary>
    internal static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false; // parallel to this slab and outside it
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tNear) { tNear = t1; axis = i; sign = s; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar || tFar < 0) return false;
        }
        if (axis < 0 || tNear < 0 || tNear > maxT) return false; // inside the box, or beyond reach
        t = tNear;
        normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    /// <summary>Nearest entry of a ray into a sphere; none when the ray starts inside.</summary>
    internal static bool RaySphere(Vector3 o, Vector3 d, Vector3 center, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        Vector3 oc = o - center;
        float c = Vector3.Dot(oc, oc) - r * r;
        if (c < 0) return false;
        float b = Vector3.Dot(oc, d);
        float h = b * b - c;
        if (h < 0 || b > 0) return false;
        t = -b - MathF.Sqrt(h);
        if (t < 0 || t > maxT) return false;
        normal = Vector3.Normalize(o + d * t - center);
        return true;
    }

    /// <summary>Nearest entry of a ray into a capsule (segment a-b, radius r); none when the ray starts inside.</summary>
    internal static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        if (SegmentPointDistanceSquared(a, b, o) < r * r) return false;
        Vector3 ba = b - a, oa = o - a;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
        float A = baba - bard * bard;
        float best = float.PositiveInfinity;
        if (A > 1e-9f)
        {
            float B = baba * rdoa - baoa * bard, C = baba * oaoa - baoa * baoa - r * r * baba;
            float h = B * B - A * C;
            if (h >= 0)
            {
                float tt = (-B - MathF.Sqrt(h)) / A;
                float y = baoa + tt * bard;
                if (tt >= 0 && y > 0 && y < baba) best = tt;
            }
        }
        if (float.IsPositiveInfinity(best))
        {
            if (RaySphere(o, d, a, r, maxT, out float ta, out _)) best = ta;
            if (RaySphere(o, d, b, r, maxT, out float tb, out _) && tb < best) best = tb;
        }
        if (best > maxT || float.IsPositiveInfinity(best)) return false;
        t = best;
        Vector3 p = o + d * t;
        normal = Vector3.Normalize(p - ClosestOnSegment(a, b, p));
        return true;
    }

    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float len = Vector3.Dot(ab, ab);
        if (len <= 0) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len, 0, 1);
    }

    internal static float SegmentPointDistanceSquared(Vector3 a, Vector3 b, Vector3 p) => Vector3.DistanceSquared(ClosestOnSegment(a, b, p), p);

    /// <summary>Squared distance between two segments (closest points of both).</summary>
    internal static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return Vector3.DistanceSquared(p1, p2);
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }
}
