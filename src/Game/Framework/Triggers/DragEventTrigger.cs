using Engine;
using LuaCore;

namespace Framework;

/// <summary>Forwards begin drag, drag and end drag on a UI object to Lua functions, with the event data and the object. Main thread only.</summary>
public sealed class DragEventTrigger : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public LuaRef? onBeginDrag;
    public LuaRef? onDrag;
    public LuaRef? onEndDrag;

    /// <summary>The object's drag trigger, added when it has none.</summary>
    public static DragEventTrigger Get(SceneObject go)
    {
        EventTriggerTarget.Check(go);
        return go.GetComponent<DragEventTrigger>() ?? go.AddComponent<DragEventTrigger>();
    }

    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Call(eventData, SceneObject);

    public void OnDrag(PointerEventData eventData) => onDrag?.Call(eventData, SceneObject);

    public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Call(eventData, SceneObject);

    protected override void OnDestroy()
    {
        ClickEventTrigger.Release(ref onBeginDrag);
        ClickEventTrigger.Release(ref onDrag);
        ClickEventTrigger.Release(ref onEndDrag);
    }
}
