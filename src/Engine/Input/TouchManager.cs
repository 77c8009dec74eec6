using System.Numerics;

namespace Engine;

/// <summary>
/// The touch-gesture manager: turns the primary pointer into one touch with a phase and reports taps
/// (a press and release within <see cref="TapSeconds"/> that moved at most <see cref="TapSlopPixels"/>).
/// One lives on a kept object named <see cref="ObjectName"/>; gesture code reads it instead of raw pointer
/// state. Each touch is also routed through the touch layers to the gesture components it began on
/// (<see cref="TouchLayer"/>). Deliberately small: pinch and long-press gestures come with the code that
/// needs them. Main thread only.
/// </summary>
public sealed class TouchManager : Behaviour
{
    /// <summary>The fixed name of the object that carries the manager, looked up before one is made.</summary>
    public const string ObjectName = "TouchManager";

    /// <summary>Longest press, in real seconds, that still counts as a tap.</summary>
    public float TapSeconds { get; set; } = 0.3f;

    /// <summary>Farthest the pointer may move, in pixels, during a tap.</summary>
    public float TapSlopPixels { get; set; } = 10f;

    /// <summary>The phase of the primary touch this frame.</summary>
    public TouchPhase Phase { get; private set; } = TouchPhase.None;

    /// <summary>Where the primary touch is, in pixels from the bottom-left corner.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Raised with the position of every tap, on the frame the finger lifts.</summary>
    public event Action<Vector2>? Tapped;

    private Vector2 _pressedAt;
    private float _pressedTime;

    protected override void Update()
    {
        var position = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            Phase = TouchPhase.Began;
            _pressedAt = position;
            _pressedTime = Time.RealtimeSinceStartup;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            Phase = TouchPhase.Ended;
            bool quick = Time.RealtimeSinceStartup - _pressedTime <= TapSeconds;
            if (quick && Vector2.Distance(position, _pressedAt) <= TapSlopPixels) RaiseTap(position);
        }
        else if (Input.GetMouseButton(0))
        {
            Phase = position == Position ? TouchPhase.Stationary : TouchPhase.Moved;
        }
        else
        {
            Phase = TouchPhase.None;
        }
        Position = position;
        TouchLayer.Route(Phase, position);
    }

    private void RaiseTap(Vector2 position)
    {
        var handlers = Tapped;
        if (handlers is null) return;
        foreach (Action<Vector2> handler in handlers.GetInvocationList())
        {
            try { handler(position); }
            catch (Exception e) { Log.Exception("Tap handler", e); }
        }
    }
}
