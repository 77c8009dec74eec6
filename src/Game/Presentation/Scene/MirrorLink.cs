using Engine;

/// <summary>
/// Gives the <see cref="Mirror"/> and the <see cref="MirrorPlane"/> on the same object the scene object
/// named <see cref="planeName"/> as their plane, when it starts: for scenes that name the plane rather
/// than refer to it. The main camera the mirror follows is named through the mirror's own
/// <see cref="Mirror.mainCameraName"/>.
/// </summary>
public sealed class MirrorLink : Behaviour
{
    public string planeName = "Mirror";

    protected override void Start()
    {
        var plane = Engine.Scene.Find(planeName);
        if (plane is null)
        {
            Log.Error($"MirrorLink on '{SceneObject.Name}': no scene object named '{planeName}'.");
            return;
        }
        if (GetComponent<Mirror>() is { } mirror) mirror.mirrorPlane = plane;
        if (GetComponent<MirrorPlane>() is { } fitted) fitted.mirrorPlane = plane;
    }
}
