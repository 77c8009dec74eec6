using System.Numerics;

namespace BrennGameBasic;

/// <summary>
/// The orbit rig that keeps its target within 40 units (across the ground) of the point (-15, 15),
/// with a finer zoom of 0.3 per wheel notch.
/// </summary>
public sealed class CameraControllScope : OrbitCameraRig
{
    private const float ScopeX = -15, ScopeZ = 15, ScopeRadius = 40;

    private protected override float ZoomScale => 0.3f;

    private protected override Vector3 LimitTarget(Vector3 target) => InScope(target);

    /// <summary>The target pulled back along its direction from the scope's centre to at most 40 units from it.</summary>
    internal static Vector3 InScope(Vector3 target)
    {
        var offset = new Vector2(target.X - ScopeX, target.Z - ScopeZ);
        float length = offset.Length();
        if (length <= ScopeRadius) return target;
        offset *= ScopeRadius / length;
        return new Vector3(ScopeX + offset.X, target.Y, ScopeZ + offset.Y);
    }
}
