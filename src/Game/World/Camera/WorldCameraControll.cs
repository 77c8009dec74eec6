using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// The world map's camera rig: sits on the rig object, looks down at the ground plane y = 0 at its
/// pitch and heading, and moves with the pointer. A drag pans at once; zoom steps (the wheel, taps at
/// the right edge of the screen, <see cref="ChangeLevel"/>) halve or double the height along the view
/// axis and ease there; <see cref="MoveTo"/> jumps. The height sets the child camera's clip planes, the
/// scene fog's distances and the shadow distance; the ground height under the view raises the camera
/// when it is close (<see cref="RefreshCameraOffsetHeight"/>). Not offered to Lua: the scene
/// configures it and <see cref="WorldCameraLink"/> joins it to the map component. Main thread only.
/// </summary>
public sealed class WorldCameraControll : Behaviour
{
    private const float Resting = 1e-10f;
    private const float EdgePixels = 150;
    private const float KeepHeight = -1000;
    private const float FollowEasing = 40;
    private const float SnapGap = 0.01f;
    // Below this sine of the pitch the view runs (almost) along the ground and never meets it.
    private const float LeastPitchSine = 1e-4f;
    private const float LevelSlack = 1e-4f;

    public Transform? followTarget;
    public Camera? mainCamera;
    public Camera? mainWaterCamera;
    private float ox = -0.03f, oy = -0.03f;
    private RigPointer pointer = new();
    private Vector3 lastPosition;
    private float offsetY;
    private float currentOffsetY;
    private Vector2 moveCameraDir;
    public float changeYSpeed = 10;
    private Vector2 lookAtCenter;
    private bool centerChanged;
    public float maxCameraHeight;
    private Vector3 targetCameraPositon;
    // The ground height last handed to RefreshCameraOffsetHeight, for the shadow distance between calls.
    private float groundHeight;
    private bool warnedPitch, warnedMaxHeight;

    protected override void Start()
    {
        targetCameraPositon = Transform.Position;
        RefreshRanges();
    }

    protected override void Update()
    {
        var position = Transform.Position;
        float dt = Time.DeltaTime;

        if (Vector3.DistanceSquared(position, lastPosition) >= Resting)
        {
            lastPosition = position;
            RefreshLookAtCenter();
        }
        else centerChanged = false;

        if (moveCameraDir != Vector2.Zero)
            targetCameraPositon = position + new Vector3(moveCameraDir.X * dt, 0, moveCameraDir.Y * dt);

        float h = position.Y;
        pointer.Read(out var move, out bool tap, out var at);
        if (move != Vector2.Zero)
        {
            var right = Transform.Right;
            var forward = Transform.Forward;
            position += h / 10 * (ox * move.X * right + oy * move.Y * new Vector3(forward.X, 0, forward.Z));
            Transform.Position = position;
            targetCameraPositon = position;
            followTarget = null;
        }

        if (tap && at.X > Device.ScreenWidth - EdgePixels)
            ChangeLevel(at.Y < Device.ScreenHeight / 2 ? -1 : 1);

        if (!IsZooming())
        {
            // Only the direction counts: a trackpad's fraction of a notch is still a step that way.
            float wheel = Input.MouseScrollDelta.Y;
            if (wheel != 0) ChangeLevel(wheel > 0 ? 1 : -1);
        }
        else
        {
            var toTarget = targetCameraPositon - Transform.Position;
            float distance = toTarget.Length();
            float reach = dt * SpeedHeight(h) * 0.5f * 30;
            Transform.Position = distance <= reach ? targetCameraPositon : Transform.Position + toTarget * (reach / distance);
            RefreshRanges();
        }

        float wanted = GetOffsetY();
        if (currentOffsetY != wanted)
        {
            float speed = followTarget != null ? FollowEasing : changeYSpeed;
            float gap = MathF.Abs(wanted - currentOffsetY);
            // A divisor of 1 or less would step past the wanted offset and swing away from it: snap instead.
            if (gap > SnapGap && speed > 1)
                SetCurrentOffsetY(currentOffsetY + (wanted > currentOffsetY ? gap : -gap) / speed);
            else
                SetCurrentOffsetY(wanted);
        }

        if (followTarget != null && !IsZooming())
        {
            var target = followTarget.Position;
            MoveTo(target.X, target.Z, Transform.Position.Y);
        }
    }

    /// <summary>Pans at this velocity (x, z in units per second) until given zero.</summary>
    public void MoveCamera(Vector2 dir) => moveCameraDir = dir;

    /// <summary>
    /// One zoom step along the view axis from where the rig is: in (half the height) when
    /// <paramref name="delta"/> is 1 or more, while above <see cref="maxCameraHeight"/> / 2048; out
    /// (twice the height) otherwise, while at most half of <see cref="maxCameraHeight"/>.
    /// </summary>
    public void ChangeLevel(int delta)
    {
        if (!PitchSeesGround(out float pitch, out _) || !HasMaxHeight()) return;
        var position = Transform.Position;
        float h = position.Y;
        float reach = h / MathF.Sin(pitch);
        // The limits allow for rounding: a height that halving left a hair off 6 or 6144 is that level.
        if (delta >= 1)
        {
            if (h > maxCameraHeight / 2048 * (1 + LevelSlack)) targetCameraPositon = position + Transform.Forward * reach * 0.5f;
        }
        else if (h <= maxCameraHeight * 0.5f * (1 + LevelSlack))
        {
            targetCameraPositon = position - Transform.Forward * reach;
        }
    }

    /// <summary>
    /// Places the rig at once so that it looks at ground point (<paramref name="newX"/>,
    /// <paramref name="newY"/>) from <paramref name="height"/> (-1000: the height it has).
    /// </summary>
    public void MoveTo(float newX, float newY, float height = KeepHeight)
    {
        if (!PitchSeesGround(out float pitch, out float heading)) return;
        if (height == KeepHeight) height = Transform.Position.Y;
        float d = height / MathF.Tan(pitch);
        var position = new Vector3(newX - d * MathF.Sin(heading), height, newY - d * MathF.Cos(heading));
        Transform.Position = position;
        targetCameraPositon = position;
        RefreshLookAtCenter();
        RefreshRanges();
    }

    /// <summary>The ground point (x, z) on the view axis.</summary>
    public Vector2 GetLookAtCenter() => lookAtCenter;

    /// <summary>True when the view centre moved at the start of this frame or by <see cref="MoveTo"/>.</summary>
    public bool IsLookAtCenterChanged() => centerChanged;

    /// <summary>True while the rig is on its way to a zoom step's or a pan's target.</summary>
    public bool IsZooming() => Vector3.DistanceSquared(Transform.Position, targetCameraPositon) >= Resting;

    /// <summary>
    /// Takes the ground height under the view: close up (zoom 32 and more) the camera rises above
    /// ground above 0, eased unless <paramref name="rightnow"/>; then the shadow distance follows.
    /// </summary>
    public void RefreshCameraOffsetHeight(float height, bool rightnow)
    {
        groundHeight = MathF.Max(height, 0);
        SetOffsetY(GetCameraZoom() >= 32 && groundHeight > 0 ? groundHeight : 0, rightnow);
        RefreshShadowDistance();
    }

    private float GetOffsetY() => offsetY;

    private void SetOffsetY(float y, bool rightnow)
    {
        offsetY = y;
        if (rightnow) SetCurrentOffsetY(y);
    }

    private void SetCurrentOffsetY(float y)
    {
        float pitch = Transform.EulerAngles.X * (MathF.PI / 180);
        if (mainCamera != null) mainCamera.Transform.LocalPosition = new Vector3(0, MathF.Cos(pitch) * y, -MathF.Sin(pitch) * y);
        currentOffsetY = y;
    }

    private void RefreshLookAtCenter()
    {
        centerChanged = true;
        if (!PitchSeesGround(out float pitch, out float heading)) return;
        var position = Transform.Position;
        float d = position.Y / MathF.Tan(pitch);
        lookAtCenter = new Vector2(position.X + d * MathF.Sin(heading), position.Z + d * MathF.Cos(heading));
    }

    /// <summary>
    /// <see cref="maxCameraHeight"/> over the rig's height; 0 while the greatest height is not set. A
    /// height at or below the ground counts as the lowest a zoom step reaches, so the zoom stays finite.
    /// </summary>
    private float GetCameraZoom() => maxCameraHeight > 0 ? 1 / (ZoomHeight(Transform.Position.Y) / maxCameraHeight) : 0;

    private float ZoomHeight(float height) => height > 0 ? height : maxCameraHeight / 2048;

    // The height the easing speed is measured by: at or below the ground the rig would never arrive.
    private float SpeedHeight(float height) => height > 0 ? height : maxCameraHeight > 0 ? maxCameraHeight / 2048 : 1;

    /// <summary>Clip planes of both cameras, the fog distances and the shadow distance for the height.</summary>
    private void RefreshRanges()
    {
        if (HasMaxHeight())
        {
            float zoom = GetCameraZoom();
            float near = 1600 / zoom, far = MathF.Max(26000 / zoom, 100);
            if (mainCamera != null) { mainCamera.NearClip = near; mainCamera.FarClip = far; }
            if (mainWaterCamera != null) { mainWaterCamera.NearClip = near; mainWaterCamera.FarClip = far; }
            RenderSettings.FogStartDistance = 15360 / zoom;
            RenderSettings.FogEndDistance = 22528 / zoom;
        }
        RefreshShadowDistance();
    }

    private void RefreshShadowDistance() =>
        QualitySettings.ShadowDistance = MathF.Min((Transform.Position.Y + offsetY - groundHeight) * 2, 30);

    // The placement and step formulas divide by the pitch's sine and tangent: a view along the ground
    // is refused (once logged) rather than sending the rig to infinity.
    private bool PitchSeesGround(out float pitch, out float heading)
    {
        var euler = Transform.EulerAngles;
        pitch = euler.X * (MathF.PI / 180);
        heading = euler.Y * (MathF.PI / 180);
        if (MathF.Sin(pitch) >= LeastPitchSine)
        {
            warnedPitch = false;
            return true;
        }
        if (!warnedPitch) Log.Warning($"WorldCameraControll on '{SceneObject.Name}': a pitch of {euler.X} degrees never meets the ground; the rig stays where it is.");
        warnedPitch = true;
        return false;
    }

    private bool HasMaxHeight()
    {
        if (maxCameraHeight > 0) return true;
        if (!warnedMaxHeight) Log.Warning($"WorldCameraControll on '{SceneObject.Name}': maxCameraHeight must be above 0; no zoom steps or view ranges.");
        warnedMaxHeight = true;
        return false;
    }
}
