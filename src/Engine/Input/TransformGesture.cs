namespace Engine;

/// <summary>
/// A touch gesture of one object: a touch that begins on the object (the main camera's ray through the
/// pointer hits a collider of the object or of its descendants) starts it, and lifting that touch ends
/// it. Listeners hear both; a gesture disabled or destroyed mid-touch ends the touch first, so no
/// listener is left believing a touch is still held. Main thread only.
/// </summary>
public sealed class TransformGesture : Behaviour
{
    /// <summary>Raised on the frame a touch on the object begins.</summary>
    public event Action<TransformGesture>? TransformStarted;

    /// <summary>Raised on the frame that touch ends.</summary>
    public event Action<TransformGesture>? TransformCompleted;

    /// <summary>True while a touch that began on the object is held.</summary>
    public bool IsTouching { get; private set; }

    protected override void Update()
    {
        if (IsTouching)
        {
            if (!Input.GetMouseButton(0)) End();
            return;
        }
        if (!Input.GetMouseButtonDown(0) || Camera.Main is not { } camera) return;
        var (origin, direction) = camera.ScreenPointToRay(Input.MousePosition);
        if (!Physics.Raycast(origin, direction, out var hit) || hit.Transform is not { } touched) return;
        if (touched != Transform && !touched.IsChildOf(Transform)) return;
        IsTouching = true;
        Raise(TransformStarted);
    }

    protected override void OnDisable()
    {
        if (IsTouching) End();
    }

    private void End()
    {
        IsTouching = false;
        Raise(TransformCompleted);
    }

    private void Raise(Action<TransformGesture>? handlers)
    {
        if (handlers is null) return;
        foreach (Action<TransformGesture> handler in handlers.GetInvocationList())
        {
            try { handler(this); }
            catch (Exception e) { Log.Exception("Gesture handler", e); }
        }
    }
}
