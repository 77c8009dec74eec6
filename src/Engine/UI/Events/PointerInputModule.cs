using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the mouse (or a touch read as the mouse) and the arrow keys into UI events, once a frame:
/// enter and exit along the hierarchy as the pointer moves; down on press; up and a click on release
/// over the object pressed; a drag that begins once the pointer moved the drag threshold, then drag
/// every move and end on release, with drop on what lies under it; scroll to what is under the
/// pointer; moves and per-frame updates to the selection. Only the left button drives presses.
/// </summary>
public sealed class PointerInputModule : Behaviour
{
    private readonly List<RaycastResult> _hits = new();
    private PointerEventData? _pointer;
    private Vector2 _lastPosition;
    private bool _hasLast;
    // The object the last release went to: the press is cleared on release, so a click series is
    // measured against this one.
    private SceneObject? _lastPress;

    /// <summary>Seconds between two clicks that count as one click series.</summary>
    public float MultiClickSeconds { get; set; } = 0.3f;

    internal bool PointerOverObject => _pointer?.PointerEnter is { } o && o;

    internal void Process(EventSystem system)
    {
        var data = _pointer ??= new PointerEventData(system);
        var position = Input.MousePosition;
        data.Reset();
        data.Delta = _hasLast ? position - _lastPosition : Vector2.Zero;
        data.Position = position;
        data.ScrollDelta = Input.MouseScrollDelta;
        data.Button = 0;
        _lastPosition = position;
        _hasLast = true;

        system.RaycastAll(data, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        data.PointerCurrentRaycast = hit;
        var over = hit.GameObject;

        if (Input.GetMouseButtonDown(0)) Press(system, data, over, hit);
        HandleEnterExit(data, over);
        if (Input.GetMouseButtonUp(0))
        {
            _lastPress = data.PointerPress;
            Release(data, over);
        }
        else if (Input.GetMouseButton(0)) DragStep(system, data);

        if (data.ScrollDelta != Vector2.Zero) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.Scroll);

        SendSelectionEvents(system);
    }

    private void Press(EventSystem system, PointerEventData data, SceneObject? over, RaycastResult hit)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;

        // Pressing elsewhere than the selection clears it (a selectable pressed selects itself).
        if (!ReferenceEquals(ExecuteEvents.GetEventHandler<ISelectHandler>(over), system.CurrentSelectedGameObject))
            system.SetSelectedGameObject(null, data);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDown)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, _lastPress) && now - data.ClickTime < MultiClickSeconds) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private static void Release(PointerEventData data, SceneObject? over)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
        else if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.Drop);

        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private static void DragStep(EventSystem system, PointerEventData data)
    {
        if (data.PointerDrag is null || !data.PointerDrag) return;
        if (!data.Dragging)
        {
            float threshold = system.PixelDragThreshold;
            if (data.UseDragThreshold && (data.PressPosition - data.Position).LengthSquared() < threshold * threshold) return;
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
        }
        if (!data.IsPointerMoving()) return;
        // A drag of something other than the pressed object releases the press: no click follows.
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    // Exit from the old hover chain up to the common ancestor, enter down the new one.
    private static void HandleEnterExit(PointerEventData data, SceneObject? over)
    {
        var old = data.PointerEnter;
        if (old is not null && !old) old = null;
        if (ReferenceEquals(old, over)) return;
        Transform? common = null;
        if (old is not null && over is not null)
            for (var t = old.Transform; t is not null && common is null; t = t.Parent)
                if (over.Transform.IsChildOf(t)) common = t;

        if (old is not null)
            for (var t = old.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExit);
                data.Hovered.Remove(t.SceneObject);
            }
        data.PointerEnter = over;
        if (over is null) { data.Hovered.Clear(); return; }
        var chain = new List<Transform>();
        for (var t = over.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent) chain.Add(t);
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            ExecuteEvents.Execute(chain[i].SceneObject, data, ExecuteEvents.PointerEnter);
            data.Hovered.Add(chain[i].SceneObject);
        }
    }

    private static void SendSelectionEvents(EventSystem system)
    {
        var selected = system.CurrentSelectedGameObject;
        if (selected is null) return;
        var data = new BaseEventData(system);
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelected);
        if (!system.SendNavigationEvents) return;
        var move = Input.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left : Input.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right
            : Input.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up : Input.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down : MoveDirection.None;
        if (move != MoveDirection.None && system.CurrentSelectedGameObject is { } s)
        {
            var axis = new AxisEventData(system)
            {
                MoveDir = move,
                MoveVector = move switch { MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX, MoveDirection.Up => Vector2.UnitY, _ => -Vector2.UnitY },
            };
            ExecuteEvents.Execute(s, axis, ExecuteEvents.Move);
        }
        if (Input.GetKeyDown(KeyCode.Return) && system.CurrentSelectedGameObject is { } submit)
            ExecuteEvents.Execute(submit, new BaseEventData(system), ExecuteEvents.Submit);
    }
}
