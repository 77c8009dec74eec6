/*
 * Forwards UI events to listeners chosen at run time, so a script can react without implementing a
 * handler interface itself. Each handler method passes its event type and data to Run, which
 * invokes every entry in Triggers with that type. Entries come from Add or are put in the list
 * directly.
 */
namespace Engine;

/// <summary>The events an <see cref="EventTrigger"/> entry can listen to.</summary>
public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll,
    Select, Deselect, Move, InitializePotentialDrag, BeginDrag, EndDrag, Submit, UpdateSelected,
}

/// <summary>Calls listeners for the events its entries name, each with the event's data (for scripts that wire UI by hand).</summary>
public sealed class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, IUpdateSelectedHandler
{
    /// <summary>One event type and its listeners.</summary>
    public sealed class Entry
    {
        public EventTriggerType EventID { get; set; }
        public UIEvent<BaseEventData> Callback { get; } = new();
    }

    /// <summary>
    /// Order matters: entries of the same type run in list order.
    /// </summary>
    public List<Entry> Triggers { get; } = new();

    /// <summary>Adds a listener for an event type (a new entry each call).</summary>
    public Entry Add(EventTriggerType type, Action<BaseEventData> listener)
    {
        var entry = new Entry { EventID = type };
        entry.Callback.AddListener(listener);
        Triggers.Add(entry);
        // The caller can keep the entry to remove it from Triggers later, or to add more listeners
        // to its Callback.
        return entry;
    }

    private void Run(EventTriggerType type, BaseEventData data)
    {
        // Walks a copy, so a listener may add or remove entries without breaking the loop; an
        // entry added now first runs at the next event, and one removed now still runs for this
        // one.
        foreach (var e in Triggers.ToArray())
            if (e.EventID == type) e.Callback.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData d) => Run(EventTriggerType.PointerEnter, d);
    public void OnPointerExit(PointerEventData d) => Run(EventTriggerType.PointerExit, d);
    public void OnPointerDown(PointerEventData d) => Run(EventTriggerType.PointerDown, d);
    public void OnPointerUp(PointerEventData d) => Run(EventTriggerType.PointerUp, d);
    public void OnPointerClick(PointerEventData d) => Run(EventTriggerType.PointerClick, d);
    public void OnInitializePotentialDrag(PointerEventData d) => Run(EventTriggerType.InitializePotentialDrag, d);
    public void OnBeginDrag(PointerEventData d) => Run(EventTriggerType.BeginDrag, d);
    public void OnDrag(PointerEventData d) => Run(EventTriggerType.Drag, d);
    /// <summary>
    /// On release this comes after Drop, so a drop target acts first.
    /// </summary>
    public void OnEndDrag(PointerEventData d) => Run(EventTriggerType.EndDrag, d);
    public void OnDrop(PointerEventData d) => Run(EventTriggerType.Drop, d);
    public void OnScroll(PointerEventData d) => Run(EventTriggerType.Scroll, d);
    public void OnSelect(BaseEventData d) => Run(EventTriggerType.Select, d);
    /// <summary>
    /// A listener can't change the selection here: SetSelectedGameObject logs an error and returns
    /// while events are being sent.
    /// </summary>
    public void OnDeselect(BaseEventData d) => Run(EventTriggerType.Deselect, d);
    /// <summary>
    /// Listeners receive the base type and must cast to AxisEventData to read MoveDir.
    /// </summary>
    public void OnMove(AxisEventData d) => Run(EventTriggerType.Move, d);
    public void OnSubmit(BaseEventData d) => Run(EventTriggerType.Submit, d);
    public void OnUpdateSelected(BaseEventData d) => Run(EventTriggerType.UpdateSelected, d);
}
