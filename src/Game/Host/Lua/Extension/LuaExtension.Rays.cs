using System.Globalization;
using System.Numerics;
using Engine;

namespace LuaCore;

// Rays from the screen onto the ground plane and into the physics scene.
public static partial class LuaExtension
{
    private const float ScreenCastReach = 1000f;
    private const float WorldPosReach = 200f;
    private const string TerrainLayer = "Terrain";

    /// <summary>Height of one terrain collider under (x, z), probed from high above; 0 and false off the collider.</summary>
    public static bool GetRaycastPosY(Collider collider, float x, float z, out float y)
    {
        Need(collider);
        terrainRayV3 = new Vector3(x, 9999, z);
        terrainRay = new Ray(terrainRayV3, -Vector3.UnitY);
        if (collider.Raycast(terrainRay, out terrainHit, float.MaxValue))
        {
            y = terrainHit.Point.Y;
            return true;
        }
        y = 0;
        return false;
    }

    /// <summary>Physics raycast of the ray, unlimited range, default layers.</summary>
    public static bool PhysicsRaycast(Ray ray, out RaycastHit info) => Physics.Raycast(ray, out info);

    /// <summary>True when the first physics hit of the ray within 1000 units lies on the named layer.</summary>
    public static bool CheckScreenPointRaycastLayer(Ray ray, string layerName)
    {
        if (!Physics.Raycast(ray, out var hit, ScreenCastReach)) return false;
        int layer = LayerMask.NameToLayer(layerName ?? "");
        return layer >= 0 && hit.Collider!.SceneObject.Layer == layer;
    }

    /// <summary>Moves the ground plane of every later ground query to y = h.</summary>
    public static void ChangePhysicalGroundHeight(float h) => ground = new Plane(Vector3.UnitY, -h);

    /// <summary>x and z of the ground-plane point under a screen point; zeros, one error line and false when the ray misses the plane.</summary>
    public static bool GetGroundPosByScreenPoint(Camera cam, Vector3 screenPos, out float x, out float z)
    {
        bool found = GroundUnderScreen(cam, screenPos, out var point);
        x = point.X; z = point.Z;
        return found;
    }

    /// <summary>The ground-plane point under a screen point.</summary>
    public static bool GetGroundPointByScreenPoint(Camera cam, Vector3 screenPos, out Vector3 point) =>
        GroundUnderScreen(cam, screenPos, out point);

    /// <summary>The ground-plane point under the screen point (x, y).</summary>
    public static bool GetGroundPointByScreenPos(Camera cam, float x, float y, out Vector3 point) =>
        GroundUnderScreen(cam, new Vector3(x, y, 0), out point);

    /// <summary>The ground point under pointT minus the one under pointF; zero and false unless both are found.</summary>
    public static bool GetGroundDeltaByScreenPoint(Camera cam, Vector3 pointF, Vector3 pointT, out Vector3 delta)
    {
        delta = Vector3.Zero;
        if (!GroundUnderScreen(cam, pointF, out var from)) return false;
        if (!GroundUnderScreen(cam, pointT, out var to)) return false;
        delta = to - from;
        return true;
    }

    /// <summary>x and z of the ground-plane point under a viewport point (0..1 across the camera's viewport).</summary>
    public static bool GetGroundPointByViewportPos(Camera cam, float x, float y, out float posX, out float posZ)
    {
        var ray = ViewportRay(Need(cam), x, y);
        if (HitsGround(ray, out var point))
        {
            posX = point.X; posZ = point.Z;
            return true;
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Not RayCast in ground, viewport:{0}, dir:{1}, startPoint:{2}, planeDis:{3}",
            Text(new Vector3(x, y, 0)), Text(ray.Direction), Text(ray.GetPoint(0.01f)), ground.D));
        posX = posZ = 0;
        return false;
    }

    /// <summary>x and z of the physics hit on the layer "Terrain" within 200 units under a screen point; zeros and false without one.</summary>
    public static bool GetWorldPosByScreenPoint(Camera cam, Vector3 screenPos, out float x, out float z)
    {
        var ray = ScreenRay(Need(cam), screenPos);
        DebugLines.DrawRay(ray.Origin, ray.Direction * WorldPosReach, Color.Red);
        if (Physics.Raycast(ray, out var hit, WorldPosReach, LayerBit(TerrainLayer)))
        {
            x = hit.Point.X; z = hit.Point.Z;
            return true;
        }
        x = z = 0;
        return false;
    }

    /// <summary>
    /// The physics hit within 200 units on the named layer ("Terrain" without a name) under a screen point:
    /// its point and its object's transform; zeros and the camera's own transform without one.
    /// </summary>
    public static bool GetWorldPosByLayerName(Camera cam, Vector3 screenPos, string? layerName, out float x, out float y, out float z, out Transform hitTrans)
    {
        var ray = ScreenRay(Need(cam), screenPos);
        DebugLines.DrawRay(ray.Origin, ray.Direction * WorldPosReach, Color.Red);
        string layer = string.IsNullOrEmpty(layerName) ? TerrainLayer : layerName;
        if (Physics.Raycast(ray, out var hit, WorldPosReach, LayerBit(layer)))
        {
            x = hit.Point.X; y = hit.Point.Y; z = hit.Point.Z;
            hitTrans = hit.Transform!;
            return true;
        }
        x = y = z = 0;
        hitTrans = cam.Transform;
        return false;
    }

    /// <summary>
    /// The object hit under a screen point on the mask's layers. With both coordinates NaN the ray goes
    /// through the screen centre; a single NaN coordinate is passed on as it is.
    /// </summary>
    public static bool RaycastObjInScreen(Camera cam, Vector3 screenPos, int layerMask, out Transform? targetTrans)
    {
        Need(cam);
        if (float.IsNaN(screenPos.X) && float.IsNaN(screenPos.Y))
            screenPos = new Vector3(Device.ScreenWidth / 2f, Device.ScreenHeight / 2f, screenPos.Z);
        var ray = ScreenRay(cam, screenPos);
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, layerMask))
        {
            targetTrans = hit.Transform;
            return true;
        }
        targetTrans = null;
        return false;
    }

    /// <summary>
    /// Every object a sphere of the radius touches when swept along the ray under a screen point, nearest
    /// first; without any, false and an array holding only the camera's transform.
    /// </summary>
    public static bool SphereCastObjInScreen(Camera cam, Vector3 screenPos, float radius, int layerMask, out Transform[] targetTrans)
    {
        var ray = ScreenRay(Need(cam), screenPos);
        var hits = Physics.SphereCastAll(ray, radius, float.PositiveInfinity, layerMask);
        if (hits.Length == 0)
        {
            targetTrans = [cam.Transform];
            return false;
        }
        targetTrans = new Transform[hits.Length];
        for (int i = 0; i < hits.Length; i++) targetTrans[i] = hits[i].Transform!;
        return true;
    }

    private static bool GroundUnderScreen(Camera cam, Vector3 screenPos, out Vector3 point)
    {
        if (HitsGround(ScreenRay(Need(cam), screenPos), out point)) return true;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Not RayCast in ground, screenPoint: ({0:F2}, {1:F2})", screenPos.X, screenPos.Y));
        point = Vector3.Zero;
        return false;
    }

    // The plane lies in front of the camera only for a positive entry distance; a parallel ray never meets it.
    private static bool HitsGround(Ray ray, out Vector3 point)
    {
        point = Vector3.Zero;
        float v = Vector3.Dot(ray.Direction, ground.Normal);
        if (v == 0) return false;
        float enter = (-Vector3.Dot(ray.Origin, ground.Normal) - ground.D) / v;
        if (!(enter > 0)) return false;
        point = ray.GetPoint(enter);
        return true;
    }

    private static Ray ScreenRay(Camera cam, Vector3 screenPos)
    {
        var (origin, direction) = cam.ScreenPointToRay(new Vector2(screenPos.X, screenPos.Y));
        return new Ray(origin, direction);
    }

    private static Ray ViewportRay(Camera cam, float x, float y)
    {
        var viewport = cam.Viewport;
        var screen = new Vector2((viewport.X + x * viewport.Width) * Device.ScreenWidth, (viewport.Y + y * viewport.Height) * Device.ScreenHeight);
        var (origin, direction) = cam.ScreenPointToRay(screen);
        return new Ray(origin, direction);
    }

    private static int LayerBit(string layerName) => LayerMask.NameToLayer(layerName) is var l and >= 0 ? 1 << l : 0;

    private static string Text(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);
}
