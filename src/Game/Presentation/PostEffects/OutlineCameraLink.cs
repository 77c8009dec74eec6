using Engine;

/// <summary>
/// Gives the <see cref="OutlinePostEffect"/> on the same object the camera of its child named
/// <see cref="cameraName"/> as its second camera, when it starts: for scenes that name the camera rather
/// than refer to it. The outline then sets the camera up and turns it on, as when it was given in advance.
/// </summary>
public sealed class OutlineCameraLink : Behaviour
{
    public string cameraName = "Outline Camera";

    protected override void Start()
    {
        var outline = GetComponent<OutlinePostEffect>();
        if (outline is null)
        {
            Log.Error($"OutlineCameraLink on '{SceneObject.Name}': there is no OutlinePostEffect beside it.");
            return;
        }
        var child = Transform.Find(cameraName);
        if (child?.SceneObject.GetComponent<Camera>() is not { } camera)
        {
            Log.Error($"OutlineCameraLink on '{SceneObject.Name}': no child camera named '{cameraName}'.");
            return;
        }
        outline.additionalCam = camera;
        outline.SetAdditionalCam();
        if (outline.IsActiveAndEnabled) camera.Enabled = true;
    }
}
