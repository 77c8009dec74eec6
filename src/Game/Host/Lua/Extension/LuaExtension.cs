using System.Numerics;
using BrennGameBasic;
using Engine;

namespace LuaCore;

/// <summary>
/// The helpers the Lua scripts call for work that would otherwise take several crossings of the
/// binding: one coordinate of a transform, a turn on the horizontal plane, a ray from a screen point
/// onto the ground plane or into the physics scene, a Java call, an animator parameter, a grey image.
/// Arguments and results are plain numbers wherever possible; several results come back through
/// out-parameters, which Lua receives as further results. Per-frame script code leans on them, so they
/// work in static scratch values instead of making objects per call: main thread only.
/// </summary>
public static partial class LuaExtension
{
    private static Vector3 tempV3;
    private static Vector3 tempV3A;
    private static Vector2 tempV2A;
    private static Vector2 tempV2B;
    private static Ray terrainRay;
    private static Vector3 terrainRayV3;
    private static RaycastHit terrainHit;
    // The screen-to-ground queries of every caller meet this plane; only ChangePhysicalGroundHeight moves it.
    private static Plane ground;

    static LuaExtension()
    {
        ResetStatics();
        SingletonStatics.Register(ResetStatics);
    }

    private static void ResetStatics()
    {
        tempV3 = tempV3A = terrainRayV3 = Vector3.Zero;
        tempV2A = tempV2B = Vector2.Zero;
        terrainRay = new Ray(Vector3.Zero, -Vector3.UnitY);
        terrainHit = default;
        ground = new Plane(Vector3.UnitY, 0);
        // A fresh engine has no facade to give the grey material's count back to: only forget it.
        grayMaterial = null;
        grayImages.Clear();
    }

    // ---- world position ----

    public static float GetPosX(Transform t) => Need(t).Position.X;
    public static float GetPosY(Transform t) => Need(t).Position.Y;
    public static float GetPosZ(Transform t) => Need(t).Position.Z;

    public static void SetPosX(Transform t, float v) { var p = Need(t).Position; p.X = v; t.Position = p; }
    public static void SetPosY(Transform t, float v) { var p = Need(t).Position; p.Y = v; t.Position = p; }
    public static void SetPosZ(Transform t, float v) { var p = Need(t).Position; p.Z = v; t.Position = p; }

    public static void GetPos(Transform t, out float x, out float y, out float z)
    {
        var p = Need(t).Position;
        x = p.X; y = p.Y; z = p.Z;
    }

    public static void SetPos(Transform t, float x, float y, float z) => Need(t).Position = new Vector3(x, y, z);

    public static void GetPosXnZ(Transform t, out float x, out float z)
    {
        var p = Need(t).Position;
        x = p.X; z = p.Z;
    }

    public static void SetPosXnZ(Transform t, float x, float z) { var p = Need(t).Position; p.X = x; p.Z = z; t.Position = p; }

    // ---- local position ----

    public static float GetLocalPosX(Transform t) => Need(t).LocalPosition.X;
    public static float GetLocalPosY(Transform t) => Need(t).LocalPosition.Y;
    public static float GetLocalPosZ(Transform t) => Need(t).LocalPosition.Z;

    public static void SetLocalPosX(Transform t, float v) { var p = Need(t).LocalPosition; p.X = v; t.LocalPosition = p; }
    public static void SetLocalPosY(Transform t, float v) { var p = Need(t).LocalPosition; p.Y = v; t.LocalPosition = p; }
    public static void SetLocalPosZ(Transform t, float v) { var p = Need(t).LocalPosition; p.Z = v; t.LocalPosition = p; }

    public static void GetLocalPos(Transform t, out float x, out float y, out float z)
    {
        var p = Need(t).LocalPosition;
        x = p.X; y = p.Y; z = p.Z;
    }

    public static void SetLocalPos(Transform t, float x, float y, float z) => Need(t).LocalPosition = new Vector3(x, y, z);

    // ---- local scale ----

    public static void SetLocalScale(Transform t, float x, float y, float z) => Need(t).LocalScale = new Vector3(x, y, z);
    public static void SetLocalScaleY(Transform t, float y) { var s = Need(t).LocalScale; s.Y = y; t.LocalScale = s; }
    public static void SetLocalScaleXnZ(Transform t, float x, float z) { var s = Need(t).LocalScale; s.X = x; s.Z = z; t.LocalScale = s; }

    // ---- Euler angles (degrees) ----

    public static float GetEulerX(Transform t) => Need(t).EulerAngles.X;
    public static float GetEulerY(Transform t) => Need(t).EulerAngles.Y;

    public static void SetEulerX(Transform t, float v) { var e = Need(t).EulerAngles; e.X = v; t.EulerAngles = e; }
    public static void SetEulerY(Transform t, float v) { var e = Need(t).EulerAngles; e.Y = v; t.EulerAngles = e; }
    public static void SetEulerZ(Transform t, float v) { var e = Need(t).EulerAngles; e.Z = v; t.EulerAngles = e; }

    public static void SetLocalEuler(Transform t, float x, float y, float z) => Need(t).LocalEulerAngles = new Vector3(x, y, z);
    public static void SetLocalEulerX(Transform t, float v) { var e = Need(t).LocalEulerAngles; e.X = v; t.LocalEulerAngles = e; }
    public static void SetLocalEulerY(Transform t, float v) { var e = Need(t).LocalEulerAngles; e.Y = v; t.LocalEulerAngles = e; }
    public static void SetLocalEulerZ(Transform t, float v) { var e = Need(t).LocalEulerAngles; e.Z = v; t.LocalEulerAngles = e; }

    public static void GetLocalEuler(Transform t, out float x, out float y, out float z)
    {
        var e = Need(t).LocalEulerAngles;
        x = e.X; y = e.Y; z = e.Z;
    }

    public static float GetLocalEulerY(Transform t) => Need(t).LocalEulerAngles.Y;

    public static void SetLocalPosAndEuler(Transform t, Vector3 localPos, Vector3 localEuler)
    {
        Need(t).LocalPosition = localPos;
        t.LocalEulerAngles = localEuler;
    }

    // ---- copies and resets ----

    public static void CopyPos(Transform t, Transform o) => Need(t).Position = Need(o).Position;

    public static void CopyLocalPos(Transform t, Transform o) => Need(t).LocalPosition = Need(o).LocalPosition;

    public static void CopyPosEluerScale(Transform t, Transform copy)
    {
        Need(t).Position = Need(copy).Position;
        t.EulerAngles = copy.EulerAngles;
        t.LocalScale = copy.LocalScale;
    }

    /// <summary>Local position zero, local rotation identity, local scale one (the map-object pool does this to every object it hands out).</summary>
    public static void ResetLocalTransform(Transform t)
    {
        Need(t).LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    public static Vector3 GetTransPosOffset(Transform t, float x, float y, float z) => Need(t).Position + new Vector3(x, y, z);

    public static Vector3 MultVector3(Quaternion rotation, Vector3 point) => Vector3.Transform(point, rotation);

    // A missing engine object is the caller's mistake: the binding turns this into a Lua error.
    private static T Need<T>(T? target, string? what = null) where T : EngineObject
    {
        if (target is null || target.IsDestroyed)
            throw new ArgumentNullException(what ?? typeof(T).Name.ToLowerInvariant(), $"The {typeof(T).Name} argument is missing or destroyed.");
        return target;
    }
}
