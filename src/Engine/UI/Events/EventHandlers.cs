/*
 * Defines the UI event handler interfaces and the code that delivers events to components
 * implementing them. A caller picks one of the ready-made delegates at the end of ExecuteEvents,
 * which also fixes the handler type, and passes it with the event data to Execute for one object
 * or to ExecuteHierarchy to search upwards. ExecuteHierarchy finds its object through
 * GetEventHandler and CanHandle, then hands over to Execute. No state is kept between calls, and
 * the Used flag of the data is not consulted here.
 */
namespace Engine;

/// <summary>A component that takes UI events (the marker of every handler interface).</summary>
public interface IEventSystemHandler { }

/// <summary>
/// The handlers from here to IScrollHandler receive PointerEventData.
/// </summary>
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
/// <summary>
/// The one handler that receives AxisEventData, which carries the move's direction.
/// </summary>
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
/// <summary>
/// The remaining handlers take the base event data, so they can be sent with data of any derived
/// type.
/// </summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }

/// <summary>
/// Sends an event to handlers: to every live handler component of one object, or to the first object
/// up the parent chain that has one. A handler that throws is logged; the others still run.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Calls the handlers of type T on the object; true when there was at least one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        // A null target, one that fails SceneObject's own truth test, or an inactive one gets no
        // call and reports false.
        if (target is null || !target || !target.ActiveInHierarchy) return false;
        bool any = false;
        var components = target.Components;
        // Count is read again on each turn and no enumerator is held, since a handler may run code
        // that alters the object's components.
        for (int i = 0; i < components.Count; i++)
        {
            // Only a Behaviour can be switched off; a component of another kind that implements T
            // is called regardless.
            if (components[i] is not T handler || components[i] is Behaviour { Enabled: false }) continue;
            // Set before the call, so a handler that throws still counts as found.
            any = true;
            // The catch also takes in the InvalidCastException raised when a delegate is given the
            // wrong kind of event data: it is logged, not passed to the caller.
            try { call(handler, data); }
            catch (Exception e) { Log.Exception($"{typeof(T).Name} on '{target.Name}'", e); }
        }
        return any;
    }

    /// <summary>Calls the handlers of the first object at or above <paramref name="root"/> that has one; that object, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        // The event stops at the nearest object with a handler; objects further up are not called,
        // whether or not the handler used the event.
        var target = GetEventHandler<T>(root);
        if (target is null) return null;
        // The result is not needed, as the search has already established that a handler exists.
        Execute(target, data, call);
        return target;
    }

    /// <summary>The first object at or above the given one with a live handler of type T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        // The walk includes the starting object. For a click on a label inside a button, where
        // only the button's object has an IPointerClickHandler, the label is passed over and the
        // button's object is returned. An inactive object is passed over too, and the search goes
        // on with its parent.
        for (var t = root is null || !root ? null : root.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>
    /// Applies the same active and enabled tests as Execute, so an object found by the search is
    /// one Execute will deliver to. Keep the two in step. The target must not be null.
    /// </summary>
    public static bool CanHandle<T>(SceneObject target) where T : class, IEventSystemHandler
    {
        if (!target.ActiveInHierarchy) return false;
        foreach (var c in target.Components)
            if (c is T && c is not Behaviour { Enabled: false }) return true;
        return false;
    }

    /// <summary>
    /// These shared delegates let callers leave out the type argument: passing PointerClick to
    /// Execute makes T IPointerClickHandler. Those down to Scroll cast the data, so it must be a
    /// PointerEventData.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> Drag = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> Drop = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// Needs an AxisEventData; pointer data would fail the cast.
    /// </summary>
    public static readonly Action<IMoveHandler, BaseEventData> Move = (h, d) => h.OnMove((AxisEventData)d);
    /// <summary>
    /// From here on the data is passed through without a cast.
    /// </summary>
    public static readonly Action<ISelectHandler, BaseEventData> Select = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = (h, d) => h.OnSubmit(d);
}
