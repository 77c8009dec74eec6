using System.Numerics;

namespace Engine;

/// <summary>
/// What the UI needs of a camera: where a world point lands on the screen and which ray a screen
/// point sees. Screen points are pixels with (0, 0) at the bottom left.
/// </summary>
public interface IScreenProjector
{
    /// <summary>The screen point of a world point (z: distance in front of the camera).</summary>
    Vector3 WorldToScreenPoint(Vector3 worldPoint);

    /// <summary>The ray from the camera through a screen point: its origin and its unit direction.</summary>
    (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint);
}
