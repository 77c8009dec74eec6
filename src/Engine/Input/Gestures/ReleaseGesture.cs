namespace Engine;

/// <summary>
/// Reports the end of every touch that began on its object: <see cref="Released"/> is raised with this
/// gesture as the sender when the finger lifts, wherever it has moved to meanwhile.
/// </summary>
public sealed class ReleaseGesture : Gesture
{
    /// <summary>Raised on the frame a touch that began on the object ends.</summary>
    public event EventHandler? Released;

    protected override void OnTouchEnded(TouchPoint touch)
    {
        var handlers = Released;
        if (handlers is null) return;
        foreach (EventHandler handler in handlers.GetInvocationList())
        {
            try { handler(this, EventArgs.Empty); }
            catch (Exception e) { Log.Exception($"Release gesture on '{SceneObject.Name}'", e); }
        }
    }
}
