using System.Numerics;
using Engine;

/// <summary>
/// The terrain-height probe and the character raycast of the scripts, on a static ray and a static
/// 10-hit buffer shared by every call. Main thread only.
/// </summary>
public static class PhysicsUtil
{
    public static Ray terrainRay = new(Vector3.Zero, -Vector3.UnitY);
    public static Vector3 terrainRayV3;
    public static readonly RaycastHit[] terrainHits = new RaycastHit[10];

    /// <summary>
    /// The height of the terrain under (x, z): a ray straight down from 9999 against the layer "Terrain";
    /// false and 0 when it meets none. The nearest of the hits counts, whatever order the query gave.
    /// </summary>
    public static bool GetCurHeightOnTerrain(float x, float z, out float y)
    {
        terrainRayV3 = new Vector3(x, 9999, z);
        terrainRay = new Ray(terrainRayV3, terrainRay.Direction);
        int n = Physics.RaycastNonAlloc(terrainRay, terrainHits, float.MaxValue, LayerMask.GetMask("Terrain"));
        y = 0;
        if (n == 0) return false;
        int nearest = 0;
        for (int i = 1; i < n; i++)
            if (terrainHits[i].Distance < terrainHits[nearest].Distance) nearest = i;
        y = terrainHits[nearest].Point.Y;
        return true;
    }

    /// <summary>A physics raycast up to 100 units against the layer "Default" only.</summary>
    public static bool BattleCharRayCast(Ray ray, out RaycastHit hitInfo) =>
        Physics.Raycast(ray, out hitInfo, 100, LayerMask.GetMask("Default"));
}
