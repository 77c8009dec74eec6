using System.Numerics;

namespace Engine;

/// <summary>
/// Queries of the live colliders (raycasts, sphere casts, overlaps) by layer mask, and the contact pass
/// after each fixed step that reports triggers and collisions. Queries test every collider's bounds
/// and then its shape; the order of equal distances is the colliders' order of enabling.
/// Bodies are kinematic (see <see cref="Rigidbody"/>). Main thread only.
/// </summary>
public static class Physics
{
    private static readonly List<Collider?> Colliders = new();
    private static int _holes;
    private static int _walking;
    private static Dictionary<long, (Collider A, Collider B, bool Trigger)> _contacts = new();
    private static Dictionary<long, (Collider A, Collider B, bool Trigger)> _nextContacts = new();
    private static readonly List<(Collider A, Collider B, bool Trigger, string Event)> Events = new();
    private static readonly List<int> Bodied = new();
    private static readonly List<(int, int)> Pairs = new();

    /// <summary>Whether each query first takes the colliders' shapes from their transforms (on by default).</summary>
    public static bool AutoSyncTransforms { get; set; } = true;

    /// <summary>Whether queries report triggers unless told otherwise.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    internal static IReadOnlyList<Collider?> Live => Colliders;

    /// <summary>How many colliders take part.</summary>
    public static int ColliderCount => Colliders.Count - _holes;

    internal static void Add(Collider c)
    {
        if (Colliders.Contains(c)) return;
        c.Sync();
        Colliders.Add(c);
    }

    internal static void Remove(Collider c)
    {
        int i = Colliders.IndexOf(c);
        if (i < 0) return;
        if (_walking > 0) { Colliders[i] = null; _holes++; }
        else Colliders.RemoveAt(i);
    }

    /// <summary>Takes every collider's shape from its transform now.</summary>
    public static void SyncTransforms() => Sync();

    internal static void Sync()
    {
        foreach (var c in Colliders) if (c is not null && !c.IsDestroyed) c.Sync();
    }

    internal static void SyncIfAuto() { if (AutoSyncTransforms) Sync(); }

    private static bool Takes(Collider c, int layerMask, bool hitTriggers) =>
        c.Live && !c.IsDestroyed && (layerMask & (1 << (c.SceneObject.Layer & 31))) != 0 && (hitTriggers || !c.isTrigger);

    /// <summary>The nearest collider a ray meets within maxDistance on the mask's layers.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool? queryTriggers = null)
    {
        SyncIfAuto();
        return Nearest(new Ray(origin, direction), 0, maxDistance, layerMask, queryTriggers ?? QueriesHitTriggers, out hit);
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>True when a ray meets anything within maxDistance.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider a ray meets, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        SyncIfAuto();
        var hits = new List<RaycastHit>();
        Collect(ray, 0, maxDistance, layerMask, QueriesHitTriggers, hits, null);
        return hits.ToArray();
    }

    /// <summary>
    /// The colliders a ray meets, nearest first, into the caller's buffer (as many as fit: the nearest
    /// ones); returns how many were written.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        SyncIfAuto();
        return Collect(ray, 0, maxDistance, layerMask, QueriesHitTriggers, null, results);
    }

    /// <summary>The nearest collider a sphere of the radius meets when swept along the ray.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers)
    {
        SyncIfAuto();
        return Nearest(new Ray(origin, direction), Math.Max(0, radius), maxDistance, layerMask, QueriesHitTriggers, out hit);
    }

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        SyncIfAuto();
        var hits = new List<RaycastHit>();
        Collect(ray, Math.Max(0, radius), maxDistance, layerMask, QueriesHitTriggers, hits, null);
        return hits.ToArray();
    }

    /// <summary>The colliders that touch or lie inside a sphere, in enabling order.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers)
    {
        SyncIfAuto();
        var found = new List<Collider>();
        float r2 = radius * radius;
        foreach (var c in Colliders)
        {
            if (c is null || !Takes(c, layerMask, QueriesHitTriggers)) continue;
            if (Vector3.DistanceSquared(Vector3.Clamp(center, c.BoundsMin, c.BoundsMax), center) > r2) continue;
            if (Vector3.DistanceSquared(c.ClosestPointNoSync(center), center) <= r2) found.Add(c);
        }
        return found.ToArray();
    }

    private static bool Nearest(Ray ray, float radius, float maxDistance, int layerMask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0)) return false;
        float best = maxDistance;
        bool found = false;
        foreach (var c in Colliders)
        {
            if (c is null || !Takes(c, layerMask, triggers) || !ReachesBounds(ray, radius, c, best)) continue;
            if (Cast(c, ray, radius, best, out float d, out var n) && (!found || d < best))
            {
                found = true;
                best = d;
                hit = Hit(c, ray, radius, d, n);
            }
        }
        return found;
    }

    private static int Collect(Ray ray, float radius, float maxDistance, int layerMask, bool triggers, List<RaycastHit>? into, RaycastHit[]? buffer)
    {
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0)) return 0;
        int count = 0;
        foreach (var c in Colliders)
        {
            if (c is null || !Takes(c, layerMask, triggers) || !ReachesBounds(ray, radius, c, maxDistance)) continue;
            if (!Cast(c, ray, radius, maxDistance, out float d, out var n)) continue;
            var h = Hit(c, ray, radius, d, n);
            if (into is not null) { into.Add(h); continue; }
            // Insertion into the caller's buffer keeps the nearest hits when there are more than fit.
            int at = count;
            while (at > 0 && buffer![at - 1].Distance > d) at--;
            if (at >= buffer!.Length) continue;
            int last = Math.Min(count, buffer.Length - 1);
            for (int k = last; k > at; k--) buffer[k] = buffer[k - 1];
            buffer[at] = h;
            if (count < buffer.Length) count++;
        }
        if (into is not null)
        {
            // Stable: equal distances keep enabling order.
            var sorted = into.Select((h, i) => (h, i)).OrderBy(x => x.h.Distance).ThenBy(x => x.i).Select(x => x.h).ToList();
            into.Clear();
            into.AddRange(sorted);
            return into.Count;
        }
        return count;
    }

    private static bool Cast(Collider c, Ray ray, float radius, float maxDistance, out float d, out Vector3 n) =>
        radius > 0 ? c.SphereCast(ray.Origin, radius, ray.Direction, maxDistance, out d, out n) : c.Raycast(ray.Origin, ray.Direction, maxDistance, out d, out n);

    private static RaycastHit Hit(Collider c, Ray ray, float radius, float d, Vector3 n) =>
        new() { Collider = c, Distance = d, Normal = n, Point = ray.GetPoint(d) - n * radius };

    /// <summary>Slab test of the ray against the collider's world bounds grown by the radius.</summary>
    private static bool ReachesBounds(Ray ray, float radius, Collider c, float maxDistance)
    {
        Vector3 grow = new(radius);
        Vector3 min = c.BoundsMin - grow, max = c.BoundsMax + grow, o = ray.Origin, d = ray.Direction;
        float tNear = 0, tFar = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = min[i], hi = max[i];
            if (MathF.Abs(di) < 1e-12f) { if (oi < lo || oi > hi) return false; continue; }
            float inv = 1 / di, t1 = (lo - oi) * inv, t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tNear = Math.Max(tNear, t1);
            tFar = Math.Min(tFar, t2);
            if (tNear > tFar) return false;
        }
        return true;
    }

    // ---- contacts ----

    /// <summary>
    /// Finds the overlapping pairs and reports what changed since the last pass: "OnTriggerEnter",
    /// "OnTriggerStay", "OnTriggerExit" with the other collider, or "OnCollisionEnter" / "Stay" / "Exit" with a
    /// <see cref="Collision"/>, to the components of both objects. A pair reports only when one side has a
    /// <see cref="Rigidbody"/> or is a character controller. A collider destroyed or disabled while the
    /// events are delivered gets no further events.
    /// </summary>
    internal static void DeliverContacts()
    {
        if (ColliderCount < 2 && _contacts.Count == 0) return;
        Sync();
        _walking++;
        try
        {
            _nextContacts.Clear();
            // Only pairs with a body on one side report, so the walk starts from the bodies: few move.
            int n = Colliders.Count;
            Bodied.Clear();
            for (int i = 0; i < n; i++)
                if (Colliders[i] is { Live: true } c && HasBody(c)) Bodied.Add(i);
            Pairs.Clear();
            foreach (int i in Bodied)
            {
                var a = Colliders[i]!;
                for (int j = 0; j < n; j++)
                {
                    if (j == i || Colliders[j] is not { Live: true } b || a.SceneObject == b.SceneObject) continue;
                    if (j < i && Bodied.BinarySearch(j) >= 0) continue; // the pair was met from j
                    if (BoundsOverlap(a, b) && Touch(a, b)) Pairs.Add(i < j ? (i, j) : (j, i));
                }
            }
            // Reported in the colliders' order of enabling, whichever side the pair was found from.
            Pairs.Sort();
            foreach (var (i, j) in Pairs)
            {
                Collider a = Colliders[i]!, b = Colliders[j]!;
                _nextContacts[Key(a, b)] = (a, b, a.isTrigger || b.isTrigger);
            }
            Events.Clear();
            foreach (var (key, pair) in _nextContacts)
                Events.Add((pair.A, pair.B, pair.Trigger, _contacts.ContainsKey(key) ? "Stay" : "Enter"));
            foreach (var (key, pair) in _contacts)
                if (!_nextContacts.ContainsKey(key)) Events.Add((pair.A, pair.B, pair.Trigger, "Exit"));
            (_contacts, _nextContacts) = (_nextContacts, _contacts);
            foreach (var (a, b, trigger, what) in Events)
            {
                // Either side may have gone during the walk (destroyed by an earlier event's receiver).
                if (!Present(a) || !Present(b)) continue;
                if (trigger)
                {
                    SceneMessages.Send(a.SceneObject, "OnTrigger" + what, b, requireReceiver: false);
                    if (Present(a) && Present(b)) SceneMessages.Send(b.SceneObject, "OnTrigger" + what, a, requireReceiver: false);
                }
                else
                {
                    Vector3 point = (a.ClosestPointNoSync(Center(b)) + b.ClosestPointNoSync(Center(a))) * 0.5f;
                    Vector3 normal = Center(a) - Center(b);
                    normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
                    SceneMessages.Send(a.SceneObject, "OnCollision" + what, new Collision(b, new ContactPoint(point, normal, a, b)), requireReceiver: false);
                    if (Present(a) && Present(b))
                        SceneMessages.Send(b.SceneObject, "OnCollision" + what, new Collision(a, new ContactPoint(point, -normal, b, a)), requireReceiver: false);
                }
            }
            Events.Clear();
        }
        finally
        {
            if (--_walking == 0 && _holes > 0) { Colliders.RemoveAll(c => c is null); _holes = 0; }
        }
    }

    private static bool Present(Collider c) => !c.IsDestroyed && !c.IsDestroyPending && c.Live;

    private static long Key(Collider a, Collider b)
    {
        int x = Math.Min(a.InstanceId, b.InstanceId), y = Math.Max(a.InstanceId, b.InstanceId);
        return ((long)x << 32) | (uint)y;
    }

    private static bool HasBody(Collider c) => c is CharacterController || c.AttachedRigidbody is not null;

    private static Vector3 Center(Collider c) => (c.BoundsMin + c.BoundsMax) * 0.5f;

    private static bool BoundsOverlap(Collider a, Collider b) =>
        a.BoundsMin.X <= b.BoundsMax.X && a.BoundsMax.X >= b.BoundsMin.X &&
        a.BoundsMin.Y <= b.BoundsMax.Y && a.BoundsMax.Y >= b.BoundsMin.Y &&
        a.BoundsMin.Z <= b.BoundsMax.Z && a.BoundsMax.Z >= b.BoundsMin.Z;

    // Round shapes meet exactly; a round shape and a box by their nearest points; two boxes by separating
    // axes; meshes by bounds.
    private static bool Touch(Collider a, Collider b)
    {
        if (a is BoxCollider ba && b is BoxCollider bb) return BoxesTouch(ba, bb);
        bool roundA = a.AsCapsule(out var a0, out var a1, out float ra), roundB = b.AsCapsule(out var b0, out var b1, out float rb);
        if (roundA && roundB) return Collider.SegmentSegmentDistanceSquared(a0, a1, b0, b1) <= (ra + rb) * (ra + rb);
        if (roundA) return RoundTouches(a0, a1, ra, b);
        if (roundB) return RoundTouches(b0, b1, rb, a);
        return true;
    }

    private static bool BoxesTouch(BoxCollider a, BoxCollider b)
    {
        a.WorldBox(out var ca, out var ax, out var ay, out var az);
        b.WorldBox(out var cb, out var bx, out var by, out var bz);
        Vector3 d = cb - ca;
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = ax; axes[1] = ay; axes[2] = az; axes[3] = bx; axes[4] = by; axes[5] = bz;
        int n = 6;
        foreach (var p in (ReadOnlySpan<Vector3>)[ax, ay, az])
            foreach (var q in (ReadOnlySpan<Vector3>)[bx, by, bz])
                axes[n++] = Vector3.Cross(p, q);
        foreach (var l in axes)
        {
            if (l.LengthSquared() < 1e-12f) continue; // parallel edges: covered by the face axes
            float ra = MathF.Abs(Vector3.Dot(ax, l)) + MathF.Abs(Vector3.Dot(ay, l)) + MathF.Abs(Vector3.Dot(az, l));
            float rb = MathF.Abs(Vector3.Dot(bx, l)) + MathF.Abs(Vector3.Dot(by, l)) + MathF.Abs(Vector3.Dot(bz, l));
            if (MathF.Abs(Vector3.Dot(d, l)) > ra + rb) return false;
        }
        return true;
    }

    private static bool RoundTouches(Vector3 s0, Vector3 s1, float r, Collider other)
    {
        Vector3 p = Collider.ClosestOnSegment(s0, s1, Center(other));
        for (int k = 0; k < 3; k++)
        {
            Vector3 q = other.ClosestPointNoSync(p);
            p = Collider.ClosestOnSegment(s0, s1, q);
        }
        return Vector3.DistanceSquared(other.ClosestPointNoSync(p), p) <= r * r;
    }

    internal static void Reset()
    {
        Colliders.Clear();
        _holes = 0;
        _walking = 0;
        _contacts.Clear();
        _nextContacts.Clear();
        Events.Clear();
        Bodied.Clear();
        Pairs.Clear();
        AutoSyncTransforms = true;
        QueriesHitTriggers = true;
        LayerMask.Reload();
    }
}
