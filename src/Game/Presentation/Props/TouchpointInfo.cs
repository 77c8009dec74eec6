using Engine;

/// <summary>A touch point of the gesture library with the transform it concerns, or a plain number in its place.</summary>
public sealed class TouchpointInfo
{
    public Transform transform;
    public TouchPoint? touchPoint;
    public int num;

    public TouchpointInfo(Transform transform, TouchPoint touchPoint)
    {
        this.transform = transform;
        this.touchPoint = touchPoint;
    }

    public TouchpointInfo(Transform transform, int number)
    {
        this.transform = transform;
        num = number;
    }

    public Transform Transform => transform;
    public TouchPoint? TouchPoint => touchPoint;
}
