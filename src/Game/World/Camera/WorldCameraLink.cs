using Engine;

namespace BrennGameBasic;

/// <summary>
/// Joins the world camera rig on its object to the world map component, after the rig's update each
/// frame: hands the map the rig's view centre and height, and gives the rig the ground height under
/// its view centre. The rig owns the fog distances (they go with its clip planes), so while the link
/// is live the map's render refresh leaves them alone. A view set on the map by someone else since the
/// last frame (Lua's <c>SetViewCenter</c> or <c>SetCameraHeight</c>) moves the rig there, so scripts
/// keep steering the camera through the map as before. The rig's cameras, when the scene left them
/// unset, are its children "Main Camera" and "Water Camera"; a rig with neither a main camera nor such
/// a child takes the scene's main camera as its child. Logs a line each time the view comes to rest.
/// Main thread only.
/// </summary>
public sealed class WorldCameraLink : Behaviour
{
    private const string MainCameraName = "Main Camera", WaterCameraName = "Water Camera";

    /// <summary>The map to steer; the live map component when not set.</summary>
    public WorldTerrainMain? map;

    private WorldCameraControll? _rig;
    private WorldTerrainMain? _linked;
    private float _handedX = float.NaN, _handedY = float.NaN, _handedHeight = float.NaN;
    private bool _moving;

    protected override void Awake()
    {
        _rig = GetComponent<WorldCameraControll>();
        if (_rig is null)
        {
            Log.Error($"WorldCameraLink on '{SceneObject.Name}' needs a WorldCameraControll on the same object.");
            return;
        }
        if (_rig.mainCamera == null) _rig.mainCamera = Transform.Find(MainCameraName)?.SceneObject.GetComponent<Camera>();
        if (_rig.mainWaterCamera == null) _rig.mainWaterCamera = Transform.Find(WaterCameraName)?.SceneObject.GetComponent<Camera>();
        if (_rig.mainCamera == null) AdoptMainCamera(_rig);
    }

    // A rig made without a camera of its own takes the scene's main camera (with whatever effects
    // hang below it), so a scene keeps one camera whether or not a rig steers it.
    private void AdoptMainCamera(WorldCameraControll rig)
    {
        var main = Camera.Main;
        if (main == null) return;
        main.Transform.SetParent(Transform, false);
        main.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        main.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        rig.mainCamera = main;
        Log.Info($"The map camera rig '{SceneObject.Name}' steers the camera '{main.SceneObject.Name}'.");
    }

    protected override void LateUpdate()
    {
        if (_rig == null || !_rig.Enabled) return;
        var target = map != null ? map : WorldTerrainMain.instance;
        if (target != null) Steer(target);
        else Unlink();
        ReportRest();
    }

    protected override void OnDisable() => Unlink();

    private void Steer(WorldTerrainMain target)
    {
        var rig = _rig!;
        if (!ReferenceEquals(target, _linked))
        {
            Unlink();
            _linked = target;
            target.fogDistancesByCamera = true;
            if (target.mainCamera == null) target.mainCamera = rig.mainCamera;
        }
        if (target.viewCenterX != float.MinValue && target.viewCenterY != float.MinValue &&
            (target.viewCenterX != _handedX || target.viewCenterY != _handedY || target.cameraHeight != _handedHeight))
            rig.MoveTo(target.viewCenterX, target.viewCenterY, target.cameraHeight > 0 ? target.cameraHeight : -1000);

        var centre = rig.GetLookAtCenter();
        target.SetViewCenter(centre.X, centre.Y);
        target.SetCameraHeight(rig.Transform.Position.Y);
        (_handedX, _handedY, _handedHeight) = (target.viewCenterX, target.viewCenterY, target.cameraHeight);
        rig.RefreshCameraOffsetHeight(target.GetHeightFromPosition(centre.X, centre.Y), false);
    }

    private void Unlink()
    {
        if (_linked != null) _linked.fogDistancesByCamera = false;
        _linked = null;
        _handedX = _handedY = _handedHeight = float.NaN;
    }

    private void ReportRest()
    {
        var rig = _rig!;
        bool moving = rig.IsLookAtCenterChanged() || rig.IsZooming();
        if (_moving && !moving)
        {
            var centre = rig.GetLookAtCenter();
            Log.Info($"Map camera at rest: height {Shown(rig.Transform.Position.Y)}, looking at ({Shown(centre.X)}, {Shown(centre.Y)})");
        }
        _moving = moving;
    }

    // Two decimals, and no "-0" for a value that rounds to nothing.
    private static string Shown(float value) => (MathF.Round(value, 2) + 0f).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
