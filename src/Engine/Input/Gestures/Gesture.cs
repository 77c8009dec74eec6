namespace Engine;

/// <summary>
/// A gesture component: receives the touches that a touch layer routes to its object (a touch whose
/// ray through the layer's camera first meets this object, or one of its children, among the objects
/// that carry gestures). Kinds of gesture override the three hooks. Main thread only.
/// </summary>
public abstract class Gesture : Behaviour
{
    private readonly List<TouchPoint> _touches = new();

    /// <summary>The touches that began on this gesture and have not ended.</summary>
    public IReadOnlyList<TouchPoint> ActiveTouches => _touches;

    internal void Begin(TouchPoint touch)
    {
        _touches.Add(touch);
        OnTouchBegan(touch);
    }

    internal void Move(TouchPoint touch)
    {
        if (_touches.Contains(touch)) OnTouchMoved(touch);
    }

    internal void End(TouchPoint touch)
    {
        if (_touches.Remove(touch)) OnTouchEnded(touch);
    }

    protected virtual void OnTouchBegan(TouchPoint touch) { }

    protected virtual void OnTouchMoved(TouchPoint touch) { }

    protected virtual void OnTouchEnded(TouchPoint touch) { }

    protected override void OnDisable() => _touches.Clear();
}
