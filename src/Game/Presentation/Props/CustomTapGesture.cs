using Engine;

/// <summary>
/// A tap on a scene object with a collider: a touch that began on the object and ends on it again (the
/// ray through the pointer from the event camera hits the same object) runs the action.
/// </summary>
public sealed class CustomTapGesture : Behaviour
{
    private const float MaxDistance = 99999;

    public ReleaseGesture? click;
    public Action? action;
    public Camera? eveCamera;

    protected override void Awake()
    {
        click = SceneObject.AddComponent<ReleaseGesture>();
        click.Released += OnReleased;
    }

    protected override void OnDestroy()
    {
        if (click is not null) click.Released -= OnReleased;
    }

    /// <summary>The action a tap runs and the camera its ray is cast from (the main camera when none is given).</summary>
    public void SetCameraAndEvent(Action? action, Camera? camera = null)
    {
        this.action = action;
        eveCamera = camera ? camera : Camera.Main;
    }

    private void OnReleased(object? sender, EventArgs e)
    {
        if (!eveCamera) return;
        var (origin, direction) = eveCamera!.ScreenPointToRay(Input.MousePosition);
        if (!Physics.Raycast(origin, direction, out var hit, MaxDistance)) return;
        if (hit.Collider is null || !ReferenceEquals(hit.Collider.SceneObject.GetComponent<ReleaseGesture>(), sender)) return;
        try { action?.Invoke(); }
        catch (Exception ex) { Log.Exception("CustomTapGesture action", ex); }
    }
}
