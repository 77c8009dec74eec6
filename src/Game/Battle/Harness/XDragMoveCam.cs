using System.Globalization;
using System.Numerics;
using BrennGameBasic;
using Engine;

namespace BrennBattle;

/// <summary>
/// The battle harness's drag camera: a drag over the ground (the "Logic" layer) moves the camera's
/// target within 50 units of the game root's origin; a click on the ground reports the point in the
/// root's space. Pointer events come through an event trigger on its own object, so the object needs a
/// collider on the "Logic" layer and the camera a physics raycaster.
/// </summary>
public class XDragMoveCam : Behaviour
{
    public const string GroundLayer = "Logic";
    public const float Reach = 1000f;
    public const float MaxRadius = 50f;

    public Camera? gameCamera;
    public Transform? gameRootTrans;
    public Transform? cameraTarget;
    public EventTrigger? trigger;
    public Action<Vector3>? onClickGround;

    /// <summary>True between the drag's beginning and its end.</summary>
    public bool dragging { get; private set; }

    /// <summary>The world position of the camera's target (zero without one).</summary>
    public Vector3 cameraViewPoint => cameraTarget != null ? cameraTarget.Position : Vector3.Zero;

    protected override void Start()
    {
        trigger = EvtTriggerUtil.AddEvtTrigger(SceneObject);
        if (trigger is null) return;
        trigger.Add(EventTriggerType.BeginDrag, OnDragGroundStart);
        trigger.Add(EventTriggerType.Drag, OnDragGroundMove);
        trigger.Add(EventTriggerType.EndDrag, OnDragGroundEnd);
        trigger.Add(EventTriggerType.PointerClick, OnClickGround);
    }

    /// <summary>Puts the game root at a world position.</summary>
    public void MoveCamera(Vector3 targetWorldPos)
    {
        if (gameRootTrans != null) gameRootTrans.Position = targetWorldPos;
    }

    public void OnClickGround(BaseEventData data)
    {
        if (data is not PointerEventData pointer || gameCamera == null) return;
        var (origin, direction) = gameCamera.ScreenPointToRay(pointer.Position);
        if (!Physics.Raycast(origin, direction, out var hit, Reach, LayerMask.GetMask(GroundLayer))) return;
        var local = gameRootTrans != null ? gameRootTrans.InverseTransformPoint(hit.Point) : hit.Point;
        if (onClickGround is not null) onClickGround(local);
        else Log.Info("Ground Pos " + Text(hit.Point));
    }

    public void OnDragGroundStart(BaseEventData data)
    {
        Log.Info("dragStart");
        dragging = true;
    }

    public void OnDragGroundEnd(BaseEventData data) => dragging = false;

    public void OnDragGroundMove(BaseEventData data)
    {
        if (gameCamera == null || gameRootTrans == null || cameraTarget == null || data is not PointerEventData pointer) return;
        var delta = EvtTriggerUtil.GetDragDelta(pointer, gameCamera, LayerMask.GetMask(GroundLayer), gameRootTrans);
        var next = cameraTarget.LocalPosition - delta;
        float length = next.Length();
        if (length >= MaxRadius) next = length <= 0.00001f ? Vector3.Zero : next / length * MaxRadius;
        cameraTarget.LocalPosition = next;
    }

    internal static string Text(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);
}
