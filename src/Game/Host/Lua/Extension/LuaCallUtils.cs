using System.Numerics;
using Engine;

namespace LuaCore;

/// <summary>
/// Batch transform setters: one call moves, scales, turns or points a whole list of objects. The three
/// lists are parallel by index: the objects (missing or destroyed ones are skipped), the new values,
/// and for each a component selector saying which components of its value replace the current ones:
/// 0 all three, 1 x, 2 y, 3 z, 4 x and z; any other value none (the current value is written back).
/// The values and selectors must be at least as long as the objects: an index past either raises, and
/// the objects before it stay changed. Main thread only.
/// </summary>
public static class LuaCallUtils
{
    public static void SetTransPos(List<Transform?> transforms, List<Vector3> vectors, List<int> types) =>
        Apply(transforms, vectors, types, static t => t.Position, static (t, v) => t.Position = v);

    public static void SetTransLocalPos(List<Transform?> transforms, List<Vector3> vectors, List<int> types) =>
        Apply(transforms, vectors, types, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v);

    public static void SetTransLocalScale(List<Transform?> transforms, List<Vector3> vectors, List<int> types) =>
        Apply(transforms, vectors, types, static t => t.LocalScale, static (t, v) => t.LocalScale = v);

    public static void SetTransEuler(List<Transform?> transforms, List<Vector3> vectors, List<int> types) =>
        Apply(transforms, vectors, types, static t => t.EulerAngles, static (t, v) => t.EulerAngles = v);

    public static void SetTransLocalEuler(List<Transform?> transforms, List<Vector3> vectors, List<int> types) =>
        Apply(transforms, vectors, types, static t => t.LocalEulerAngles, static (t, v) => t.LocalEulerAngles = v);

    /// <summary>Turns each object so that its forward axis points along the combined direction (a zero one leaves it).</summary>
    public static void SetTransForward(List<Transform?> transforms, List<Vector3> vectors, List<int> types) =>
        Apply(transforms, vectors, types, static t => t.Forward, static (t, v) =>
        {
            if (v.LengthSquared() >= 1e-12f && float.IsFinite(v.X + v.Y + v.Z)) t.Rotation = Rotation3.LookRotation(v, Vector3.UnitY);
        });

    /// <summary>Turns each object to look at the combined world point, world up as up; the start is its own position.</summary>
    public static void SetTransLookAt(List<Transform?> transforms, List<Vector3> vectors, List<int> types) =>
        Apply(transforms, vectors, types, static t => t.Position, static (t, v) => t.LookAt(v, Vector3.UnitY));

    /// <summary>The current value with the components the selector names taken from the vector.</summary>
    private static Vector3 Select(Vector3 current, Vector3 vector, int type) => type switch
    {
        0 => vector,
        1 => new Vector3(vector.X, current.Y, current.Z),
        2 => new Vector3(current.X, vector.Y, current.Z),
        3 => new Vector3(current.X, current.Y, vector.Z),
        4 => new Vector3(vector.X, current.Y, vector.Z),
        _ => current,
    };

    private static void Apply(List<Transform?> transforms, List<Vector3> vectors, List<int> types,
        Func<Transform, Vector3> read, Action<Transform, Vector3> write)
    {
        ArgumentNullException.ThrowIfNull(transforms);
        ArgumentNullException.ThrowIfNull(vectors);
        ArgumentNullException.ThrowIfNull(types);
        // The count is read on every step, as the lists are the caller's.
        for (int i = 0; i < transforms.Count; i++)
        {
            var t = transforms[i];
            if (t is null || t.IsDestroyed) continue;
            write(t, Select(read(t), vectors[i], types[i]));
        }
    }
}
