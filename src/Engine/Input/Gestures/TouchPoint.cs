using System.Numerics;

namespace Engine;

/// <summary>
/// One touch as the gesture library tracks it from press to release: where it is, where it began, and
/// the layer and object that took it (none when no layer did). Positions are pixels from the bottom left.
/// </summary>
public sealed class TouchPoint
{
    public TouchPoint(int id, Vector2 position)
    {
        Id = id;
        Position = StartPosition = PreviousPosition = position;
    }

    /// <summary>A number of its own, never reused within a run.</summary>
    public int Id { get; }

    public Vector2 Position { get; internal set; }

    public Vector2 PreviousPosition { get; internal set; }

    public Vector2 StartPosition { get; }

    /// <summary>The layer that took the touch when it began; null when none did.</summary>
    public TouchLayer? Layer { get; internal set; }

    /// <summary>The object whose gestures received the touch; null when none did.</summary>
    public SceneObject? Target { get; internal set; }
}
