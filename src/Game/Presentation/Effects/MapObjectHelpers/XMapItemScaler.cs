using System.Numerics;
using BrennGameBasic;
using Engine;
using FrameCore.Resource;

/// <summary>
/// Keeps a map item readable while the map zooms: its scale follows the map's camera zoom
/// (standard × custom factor / zoom, within the minimum and maximum). Derived items hear every change
/// of the map's view through <see cref="UpdateState"/>. Without a live map it leaves the item alone.
/// </summary>
public class XMapItemScaler : DessolveInPool
{
    public bool zoomWithCamera;
    public float standardZoomScale = 1;
    public float minZoomScale;
    public float maxZoomScale = float.MaxValue;
    public int showLevelLow = 2;
    public int showLevelHigh = 6;
    public float height = 1;
    public Vector3 originalScale;
    public float customScaleK = 1;
    public int mainVersion;
    public int mainViewVersion;
    public float currentMainScale;

    protected virtual void UpdateState() { }

    /// <summary>The per-frame step: rescales when the zoom changed.</summary>
    protected virtual void UpdateScale()
    {
        if (Map is not { } map || currentMainScale == map.cameraZoom) return;
        if (!zoomWithCamera) return;
        currentMainScale = map.cameraZoom;
        ApplyScale(map);
    }

    protected override void Start()
    {
        originalScale = Transform.LocalScale;
        if (Map is { } map) ApplyScale(map);
    }

    protected override void Update() => UpdateScale();

    protected override void LateUpdate()
    {
        if (Map is not { } map || map.viewVersion == mainViewVersion) return;
        UpdateState();
        mainViewVersion = map.viewVersion;
    }

    /// <summary>The scale factor for a zoom.</summary>
    internal float ScaleFor(float cameraZoom)
    {
        float s = standardZoomScale * customScaleK / cameraZoom;
        s = Math.Min(s, maxZoomScale);
        return Math.Max(s, minZoomScale);
    }

    private void ApplyScale(WorldTerrainMain map) => Transform.LocalScale = originalScale * ScaleFor(map.cameraZoom);

    private static WorldTerrainMain? Map => WorldTerrainMain.instance is { } map && map ? map : null;
}
