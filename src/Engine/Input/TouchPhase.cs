namespace Engine;

/// <summary>The phase of a touch in one frame.</summary>
public enum TouchPhase
{
    None = 0,
    Began = 1,
    Moved = 2,
    Stationary = 3,
    Ended = 4,
}
