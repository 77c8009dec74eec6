using System.Numerics;

namespace Engine;

/// <summary>
/// The matrices of drawing, in System.Numerics' row-vector layout (a point is transformed as p * M).
/// The engine's world is left-handed (+Z forward); view matrices mirror Z so view space is the usual
/// GL one (looking down -Z), which also turns the engine's clockwise front faces into GL's
/// counter-clockwise ones. Projections map depth to -1..1 as GL does.
/// </summary>
public static class ViewMath
{
    internal static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>World to view space for an eye at a pose (scale ignored).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        if (!Matrix4x4.Invert(pose, out var inverse)) inverse = Matrix4x4.Identity;
        return inverse * MirrorZ;
    }

    /// <summary>A perspective projection of a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        near = Math.Max(near, 1e-4f);
        far = Math.Max(far, near + 1e-3f);
        float fov = Math.Clamp(fieldOfView, 1e-2f, 179f) * Rotation3.Deg2Rad;
        float f = 1 / MathF.Tan(fov / 2);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>An orthographic projection of a box of half height <paramref name="halfHeight"/>.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        far = Math.Max(far, near + 1e-3f);
        float top = Math.Max(halfHeight, 1e-4f), right = top * aspect;
        return new Matrix4x4(
            1 / right, 0, 0, 0,
            0, 1 / top, 0, 0,
            0, 0, -2 / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>True when an axis-aligned box is at least partly inside the view volume of a view-projection.</summary>
    public static bool Intersects(in Matrix4x4 viewProjection, in Bounds bounds)
    {
        ref readonly var m = ref viewProjection;
        // Planes from the columns of the row-vector matrix: w +- x, w +- y, w +- z >= 0.
        return Inside(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41, bounds)
            && Inside(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41, bounds)
            && Inside(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42, bounds)
            && Inside(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42, bounds)
            && Inside(m.M14 + m.M13, m.M24 + m.M23, m.M34 + m.M33, m.M44 + m.M43, bounds)
            && Inside(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43, bounds);
    }

    private static bool Inside(float a, float b, float c, float d, in Bounds box)
    {
        var e = box.Extents;
        var p = box.Center;
        // The box's corner furthest along the plane's normal decides.
        float reach = MathF.Abs(a) * e.X + MathF.Abs(b) * e.Y + MathF.Abs(c) * e.Z;
        return a * p.X + b * p.Y + c * p.Z + d + reach >= 0;
    }
}
