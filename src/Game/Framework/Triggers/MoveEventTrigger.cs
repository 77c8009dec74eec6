using Engine;
using LuaCore;

namespace Framework;

/// <summary>Forwards navigation moves, pointer enter and pointer exit on a UI object to Lua functions. Main thread only.</summary>
public sealed class MoveEventTrigger : Behaviour, IMoveHandler, IPointerEnterHandler, IPointerExitHandler
{
    public LuaRef? onMove;
    public LuaRef? onEnter;
    public LuaRef? onExit;

    /// <summary>The object's move trigger, added when it has none.</summary>
    public static MoveEventTrigger Get(SceneObject go)
    {
        EventTriggerTarget.Check(go);
        return go.GetComponent<MoveEventTrigger>() ?? go.AddComponent<MoveEventTrigger>();
    }

    /// <summary>Drops the three functions and releases them.</summary>
    public void Clear()
    {
        ClickEventTrigger.Release(ref onMove);
        ClickEventTrigger.Release(ref onEnter);
        ClickEventTrigger.Release(ref onExit);
    }

    public void OnMove(AxisEventData eventData) => onMove?.Call(eventData);

    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Call(eventData);

    public void OnPointerExit(PointerEventData eventData) => onExit?.Call(eventData);

    protected override void OnDestroy() => Clear();
}
