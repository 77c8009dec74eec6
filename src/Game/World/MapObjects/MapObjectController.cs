using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// The behaviour of a template that dresses the world map: it follows the camera zoom when asked to and
/// hears about changes of the view once per change. Kinds animate on Lua's request through
/// <see cref="MapObject.DoAnimation"/>. <see cref="mapObject"/> is set by whoever places the object.
/// </summary>
public class MapObjectController : Behaviour
{
    public bool hide;
    public bool zoomWithCamera;
    public float standardZoomScale = 100;
    public float minZoomScale;
    public float maxZoomScale = float.MaxValue;
    public MapObject? mapObject;
    private int mainViewVersion;
    private float currentMainScale;

    public virtual void DoAnimation(string? type = null) { }

    public virtual bool IsPlayingAnimation() => false;

    /// <summary>A hook for the owner before the object goes.</summary>
    public virtual void DestoryThis() { }

    /// <summary>Runs when the world map's view changed.</summary>
    public virtual void UpdateState() { }

    protected override void Update()
    {
        if (WorldTerrainMain.instance is { } map && currentMainScale != map.cameraZoom) ApplyZoomScale();
    }

    protected override void LateUpdate()
    {
        if (WorldTerrainMain.instance is not { } map || map.viewVersion == mainViewVersion) return;
        UpdateState();
        mainViewVersion = map.viewVersion;
    }

    /// <summary>A hook for the owner when the object is put away.</summary>
    public virtual void OnHide() { }

    /// <summary>A hook for the owner when the object is shown again.</summary>
    public virtual void OnShow() => ApplyZoomScale();

    private void ApplyZoomScale()
    {
        if (!zoomWithCamera || WorldTerrainMain.instance is not { } map) return;
        Transform.LocalScale = new Vector3(ZoomScale(map.cameraZoom));
        currentMainScale = map.cameraZoom;
    }

    /// <summary>The scale at a zoom: the standard scale over the zoom, at most the maximum, then at least the minimum.</summary>
    public float ZoomScale(float zoom)
    {
        float s = standardZoomScale / zoom;
        if (s > maxZoomScale) s = maxZoomScale;
        if (s < minZoomScale) s = minZoomScale;
        return s;
    }

    /// <summary>
    /// The heading a tree near the view centre turns to: trees within 25 units of the diagonal through it
    /// turn by up to 30 degrees; null when it does not turn (far away, high quality, no map).
    /// </summary>
    internal static float? DiagonalHeading(Vector3 position)
    {
        int quality = WorldTerrainMain.graphicsQuality;
        if (quality is 2 or 3 or 4 || WorldTerrainMain.instance is not { } map) return null;
        float dx = position.X - map.viewCenterX, dz = position.Z - map.viewCenterY;
        float s = dx + dz;
        if (!(MathF.Abs(s) < 25)) return null;
        float heading = MathF.Abs(s) * 1.2f;
        return s < 0 && dx != 0 && dz != 0 ? -heading : heading;
    }
}
