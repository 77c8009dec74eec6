using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// A boss decoration on the world map: its parts show only from camera level 4 (the volume cloud from
/// level 6) and keep a readable size as the camera zooms out.
/// </summary>
public sealed class BossController : Behaviour
{
    public WorldTerrainMain? worldTerrainMain;
    /// <summary>Each part's y scale when it was first seen.</summary>
    public readonly Dictionary<Transform, float> table = new();
    public float currentZoom;

    protected override void Update()
    {
        if (!worldTerrainMain)
        {
            worldTerrainMain = WorldTerrainMain.instance;
            return;
        }
        float zoom = worldTerrainMain!.cameraZoom;
        if (zoom == currentZoom) return;
        int level = worldTerrainMain.CurrentLevel;
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name == "VolumeCloud")
            {
                child.SceneObject.SetActive(level > 5);
                continue;
            }
            child.SceneObject.SetActive(level > 3);
            if (!table.TryGetValue(child, out float y)) table[child] = y = child.LocalScale.Y;
            if (child.SceneObject.Name != "SnowMountain") child.LocalScale = new Vector3(y * Factor(zoom));
        }
        currentZoom = zoom;
    }

    /// <summary>The scale factor at a zoom: 4.5 at zoom 1, held at 0.45 from zoom 100 on.</summary>
    public static float Factor(float zoom) => MathF.Max(30 * MathF.Sqrt(1 / zoom), 3) * 0.15f;
}
