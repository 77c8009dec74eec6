using System.Numerics;
using Engine;

namespace LuaCore;

// Facing and stepping on the horizontal plane.
public static partial class LuaExtension
{
    /// <summary>Turns t so that its forward axis points along (x, y, z); a zero direction leaves it as it is.</summary>
    public static void SetForward(Transform t, float x, float y, float z)
    {
        tempV3 = new Vector3(x, y, z);
        Face(Need(t), tempV3);
    }

    /// <summary>Turns t so that its forward axis points along (x, its current forward y, z).</summary>
    public static void SetForwardXnZ(Transform t, float x, float z)
    {
        tempV3 = new Vector3(x, Need(t).Forward.Y, z);
        Face(t, tempV3);
    }

    public static void GetForward(Transform t, out float x, out float y, out float z)
    {
        var f = Need(t).Forward;
        x = f.X; y = f.Y; z = f.Z;
    }

    public static void GetForwardXnZ(Transform t, out float x, out float z)
    {
        var f = Need(t).Forward;
        x = f.X; z = f.Z;
    }

    /// <summary>The forward axis on the horizontal plane at length 1; (0, 0) when it points (almost) straight up or down.</summary>
    public static void GetForwardXnZWithNormalized(Transform t, out float x, out float z)
    {
        var f = Need(t).Forward;
        tempV2A = new Vector2(f.X, f.Z);
        float length = tempV2A.Length();
        if (length > 1e-5f) tempV2A /= length;
        else tempV2A = Vector2.Zero;
        x = tempV2A.X; z = tempV2A.Y;
    }

    /// <summary>Turns t to look at (x, its own world y, z), world up as up.</summary>
    public static void LookAtXnZ(Transform t, float x, float z) =>
        Need(t).LookAt(new Vector3(x, t.Position.Y, z), Vector3.UnitY);

    /// <summary>World x and z of t's local point (localX, 0, localZ).</summary>
    public static void TransformPointToXnZ(Transform t, float localX, float localZ, out float x, out float z)
    {
        var p = Need(t).TransformPoint(new Vector3(localX, 0, localZ));
        x = p.X; z = p.Z;
    }

    /// <summary>
    /// Turns t's horizontal forward towards (targetDirX, targetDirZ) by at most delta radians (its length
    /// changing by at most delta as well), keeps the forward's height, and gives the new horizontal direction.
    /// </summary>
    public static void RotateForwardXnZ(Transform t, float targetDirX, float targetDirZ, float delta, out float resDirX, out float resDirZ)
    {
        tempV3 = new Vector3(targetDirX, 0, targetDirZ);
        var forward = Need(t).Forward;
        tempV3A = new Vector3(forward.X, 0, forward.Z);
        var result = Rotation3.RotateTowards(tempV3A, tempV3, delta, delta);
        Face(t, new Vector3(result.X, forward.Y, result.Z));
        resDirX = result.X;
        resDirZ = result.Z;
    }

    /// <summary>Steps a point on the plane towards another by delta (past it never; a negative delta moves away).</summary>
    public static void MoveTowardsV2(float fromX, float fromZ, float toX, float toZ, float delta, out float curX, out float curZ)
    {
        tempV2A = new Vector2(fromX, fromZ);
        tempV2B = new Vector2(toX, toZ);
        var d = tempV2B - tempV2A;
        float s = d.LengthSquared();
        if (s == 0 || (delta >= 0 && s <= delta * delta))
        {
            curX = toX; curZ = toZ;
            return;
        }
        var r = tempV2A + d / MathF.Sqrt(s) * delta;
        curX = r.X; curZ = r.Y;
    }

    private static void Face(Transform t, Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f || !float.IsFinite(direction.X + direction.Y + direction.Z)) return;
        t.Rotation = Rotation3.LookRotation(direction, Vector3.UnitY);
    }
}
