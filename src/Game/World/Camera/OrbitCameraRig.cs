using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// What the two orbit rigs of small scenes share: a drag moves the rig's target and places the rig
/// there at once, the rig keeps looking at <see cref="center"/> when one is set, eases toward its target
/// by a tenth of the way a frame, and zooms along the forward direction it started with (the wheel, or
/// taps at the left edge of the screen), pitching up as it nears the ground.
/// </summary>
public abstract class OrbitCameraRig : Behaviour
{
    private const float Resting = 1e-10f;
    private const float EdgePixels = 150;
    private const float LeastStep = 0.01f;

    public Transform? center;
    public float ox = -0.1f, oy = -0.1f;
    private RigPointer pointer = new();
    private Vector3 defaultForward;
    private Vector3 targetCameraPositon;

    /// <summary>How far one wheel notch or one edge tap zooms.</summary>
    private protected abstract float ZoomScale { get; }

    /// <summary>Where a drag may take the target; anywhere unless a rig limits it.</summary>
    private protected virtual Vector3 LimitTarget(Vector3 target) => target;

    protected override void Start()
    {
        targetCameraPositon = Transform.Position;
        defaultForward = Transform.Forward;
    }

    protected override void Update()
    {
        float h = Transform.Position.Y;
        pointer.Read(out var move, out bool tap, out var at);
        if (move != Vector2.Zero)
        {
            var right = Transform.Right;
            var forward = Transform.Forward;
            targetCameraPositon += h / 10 * (ox * move.X * right + oy * move.Y * new Vector3(forward.X, 0, forward.Z));
            targetCameraPositon = LimitTarget(targetCameraPositon);
            Transform.Position = targetCameraPositon;
        }

        if (center != null) Transform.LookAt(center.Position);

        var toTarget = targetCameraPositon - Transform.Position;
        float distance = toTarget.Length();
        if (distance * distance >= Resting)
        {
            float step = MathF.Max(distance / 10, LeastStep);
            Transform.Position = distance <= step ? targetCameraPositon : Transform.Position + toTarget * (step / distance);
        }

        float wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0) zoom(wheel * ZoomScale);
        if (tap && at.X < EdgePixels) zoom(at.Y < Device.ScreenHeight / 2 ? -ZoomScale : ZoomScale);
    }

    private void zoom(float z)
    {
        targetCameraPositon = Transform.Position + defaultForward * z * 0.5f;
        Transform.Position = targetCameraPositon;
        float height = targetCameraPositon.Y;
        float pitch = height > 2 ? 50 : MathF.Max(50 + (2 - height) / -5 * 90, 5);
        var euler = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(pitch, euler.Y, euler.Z);
    }
}
