using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// Wiring of pointer events on 3D objects: typed entries in an object's event-trigger table, a physics
/// raycaster for one layer on a camera, and drags measured on the ground by raycasts. Main thread only.
/// </summary>
public static class EvtTriggerUtil
{
    private const float Reach = 1000f;

    /// <summary>The object's event-trigger component, added when missing; nothing for an absent object.</summary>
    public static EventTrigger? AddEvtTrigger(SceneObject target) => BrennBasicUtil.GetOrAddComponent<EventTrigger>(target);

    /// <summary>Appends a pointer-click entry whose listener passes the event data to onClick.</summary>
    public static void SetCallbackClick(EventTrigger trigger, Action<BaseEventData> onClick) => AddClick(trigger, onClick);

    /// <summary>Appends a begin-drag, a drag and an end-drag entry, in that order, for each action given.</summary>
    public static void SetCallbackDrag(EventTrigger trigger, Action<BaseEventData>? onDragStart, Action<BaseEventData>? onDragMove,
        Action<BaseEventData>? onDragEnd) => AddDrag(trigger, onDragStart, onDragMove, onDragEnd, null);

    /// <summary>Removes every listener of every entry, then empties the entry list.</summary>
    public static void ClearEventTrigger(EventTrigger trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        foreach (var entry in trigger.Triggers) entry.Callback.RemoveAllListeners();
        trigger.Triggers.Clear();
    }

    /// <summary>
    /// The ground movement of one drag step: the hit under the pointer minus the hit under where it was
    /// (its position less its delta), both cast up to 1000 units on the mask's layers; in localtrans's
    /// coordinates when given, in the world's otherwise. Zero when either ray misses.
    /// </summary>
    public static Vector3 GetDragDelta(PointerEventData eventData, Camera camera, int raycastMask, Transform? localtrans)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(camera);
        if (!Hit(camera, eventData.Position - eventData.Delta, raycastMask, out var from)) return Vector3.Zero;
        if (!Hit(camera, eventData.Position, raycastMask, out var to)) return Vector3.Zero;
        if (localtrans is not null && !localtrans.IsDestroyed)
            return localtrans.InverseTransformPoint(to) - localtrans.InverseTransformPoint(from);
        return to - from;
    }

    /// <summary>The physics hit point under a screen point on the named layer only, up to 1000 units; zero without a hit.</summary>
    public static Vector3 RayCast(Camera camera, Vector2 screenPosition, string layerName)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return Hit(camera, screenPosition, LayerBit(layerName), out var point) ? point : Vector3.Zero;
    }

    /// <summary>Adds another physics raycaster to the camera's object whose event mask holds only the named layer.</summary>
    public static PhysicsRaycaster AddRayCast(Camera camera, string layerName)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var raycaster = camera.SceneObject.AddComponent<PhysicsRaycaster>();
        raycaster.EventMask = LayerBit(layerName);
        return raycaster;
    }

    internal static EventTrigger.Entry AddClick(EventTrigger trigger, Action<BaseEventData> onClick)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        ArgumentNullException.ThrowIfNull(onClick);
        return trigger.Add(EventTriggerType.PointerClick, onClick);
    }

    internal static void AddDrag(EventTrigger trigger, Action<BaseEventData>? onDragStart, Action<BaseEventData>? onDragMove,
        Action<BaseEventData>? onDragEnd, List<EventTrigger.Entry>? added)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        Add(trigger, EventTriggerType.BeginDrag, onDragStart, added);
        Add(trigger, EventTriggerType.Drag, onDragMove, added);
        Add(trigger, EventTriggerType.EndDrag, onDragEnd, added);
    }

    private static void Add(EventTrigger trigger, EventTriggerType type, Action<BaseEventData>? action, List<EventTrigger.Entry>? added)
    {
        if (action is null) return;
        var entry = trigger.Add(type, action);
        added?.Add(entry);
    }

    private static bool Hit(Camera camera, Vector2 screenPoint, int mask, out Vector3 point)
    {
        var (origin, direction) = camera.ScreenPointToRay(screenPoint);
        bool hit = Physics.Raycast(new Ray(origin, direction), out var info, Reach, mask);
        point = info.Point;
        return hit;
    }

    // An unknown layer name gives an empty mask: the cast then meets nothing.
    private static int LayerBit(string? layerName) =>
        layerName is not null && LayerMask.NameToLayer(layerName) is var l and >= 0 ? 1 << l : 0;
}
