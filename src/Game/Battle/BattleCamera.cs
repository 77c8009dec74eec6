using System.Numerics;
using BrennGameBasic;
using Engine;

namespace BrennBattle;

/// <summary>
/// The battle's camera: it looks at a point of the field from <see cref="distance"/> along its own view
/// direction (the rotation it was placed with). A pointer drag pans the point so that the ground under
/// the pointer follows it, kept inside the field's bounds; the wheel zooms by <see cref="zoomStep"/> of
/// the distance a notch, held between <see cref="minDistance"/> and <see cref="maxDistance"/>. A press
/// that begins over the UI belongs to the UI and does not pan. Main thread only.
/// </summary>
public sealed class BattleCamera : Behaviour
{
    /// <summary>The point looked at, on the field.</summary>
    public Vector3 focus;

    /// <summary>How far the camera stands from <see cref="focus"/>, along its view direction.</summary>
    public float distance = 10;

    public float minDistance = 4, maxDistance = 18;

    /// <summary>The part of the distance one wheel notch zooms in (up) or out (down).</summary>
    public float zoomStep = 0.15f;

    /// <summary>Where the focus may go: the field's rectangle in world x and z.</summary>
    public float minX = float.MinValue, minZ = float.MinValue, maxX = float.MaxValue, maxZ = float.MaxValue;

    private RigPointer pointer = new();

    /// <summary>Looks at (x, y, z) from the given distance (clamped) at once.</summary>
    public void LookAt(float x, float y, float z, float fromDistance)
    {
        focus = new Vector3(x, y, z);
        distance = fromDistance;
        Clamp();
        Place();
    }

    /// <summary>Keeps the focus inside the world rectangle from (x0, z0) to (x1, z1).</summary>
    public void SetBounds(float x0, float z0, float x1, float z1)
    {
        (minX, maxX) = (MathF.Min(x0, x1), MathF.Max(x0, x1));
        (minZ, maxZ) = (MathF.Min(z0, z1), MathF.Max(z0, z1));
        Clamp();
        Place();
    }

    protected override void Update()
    {
        pointer.Read(out var move, out _, out _);
        if (move != Vector2.Zero)
        {
            // World units a pixel spans at the focus, so the ground under the pointer moves with it.
            float fov = SceneObject.GetComponent<Camera>()?.FieldOfView ?? 60;
            float perPixel = 2 * distance * MathF.Tan(fov * MathF.PI / 360) / MathF.Max(1, Device.ScreenHeight);
            var right = Transform.Right;
            var forward = Transform.Forward;
            var ahead = new Vector2(forward.X, forward.Z);
            ahead = ahead.LengthSquared() > 1e-8f ? Vector2.Normalize(ahead) : new Vector2(0, 1);
            // Seen slanting, the ground stretches along the view: a pixel up the screen spans more of it.
            float slant = MathF.Max(0.2f, MathF.Abs(forward.Y));
            focus -= perPixel * (move.X * new Vector3(right.X, 0, right.Z) + move.Y / slant * new Vector3(ahead.X, 0, ahead.Y));
        }
        float wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0) distance *= MathF.Pow(1 - zoomStep, wheel);
        Clamp();
        Place();
    }

    private void Clamp()
    {
        focus = new Vector3(Math.Clamp(focus.X, minX, maxX), focus.Y, Math.Clamp(focus.Z, minZ, maxZ));
        if (!float.IsFinite(distance)) distance = maxDistance;
        distance = Math.Clamp(distance, minDistance, MathF.Max(minDistance, maxDistance));
    }

    private void Place() => Transform.Position = focus - Transform.Forward * distance;
}
