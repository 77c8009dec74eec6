using Engine;

/// <summary>The check the material-driven camera effects make when they first update.</summary>
internal static class ImageEffectSupport
{
    /// <summary>False (and the effect disables itself) without a material, a drawable shader or image effects on the device.</summary>
    internal static bool CheckOrDisable(Behaviour effect, Material? material)
    {
        if (material is not null && SystemInfo.SupportsImageEffects && material.Shader is { IsSupported: true }) return true;
        effect.Enabled = false;
        return false;
    }

    /// <summary>The four corner rays of a camera's near plane scaled so their length over the near distance is kept.</summary>
    internal static (System.Numerics.Vector3 TopLeft, System.Numerics.Vector3 TopRight, System.Numerics.Vector3 BottomLeft, System.Numerics.Vector3 BottomRight, float Scale)
        Corners(Camera camera, float fov, float near, float aspect)
    {
        float halfHeight = near * MathF.Tan(fov * 0.5f * 0.017453292f);
        var t = camera.Transform;
        var toRight = t.Right * halfHeight * aspect;
        var toTop = t.Up * halfHeight;
        var c = t.Forward * near;
        var topLeft = c + toTop - toRight;
        float scale = topLeft.Length() / near;
        return (Unit(topLeft) * scale, Unit(c + toRight + toTop) * scale, Unit(c - toTop - toRight) * scale, Unit(c + toRight - toTop) * scale, scale);
    }

    internal static System.Numerics.Vector3 Unit(System.Numerics.Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : System.Numerics.Vector3.Zero;
    }

    internal static System.Numerics.Matrix4x4 Rows(System.Numerics.Vector3 r0, System.Numerics.Vector3 r1, System.Numerics.Vector3 r2, System.Numerics.Vector3 r3) =>
        new(r0.X, r0.Y, r0.Z, 0, r1.X, r1.Y, r1.Z, 0, r2.X, r2.Y, r2.Z, 0, r3.X, r3.Y, r3.Z, 0);
}
