using Engine;
using LuaCore;

namespace BrennGameBasic;

/// <summary>
/// Carries clicks and drags on its object's collider, and physics trigger entries, to Lua functions
/// that scripts register on it. Each function gets one argument, the pointer event data (the other
/// collider for a trigger entry); its results are ignored. The event-trigger entries it registers call
/// the virtual event operations, so a derived component changes an event by overriding its operation.
/// Main thread only.
/// </summary>
public class XXLuaEvtTrigger : Behaviour
{
    /// <summary>The click functions, called in order of registration; one function may be in it more than once.</summary>
    protected List<LuaRef> luaCallback = new();
    protected LuaRef? dragStart;
    protected LuaRef? dragMove;
    protected LuaRef? dragEnd;
    protected LuaRef? onTriggerEnterLua;

    /// <summary>The event-trigger table of the collider's object that the four entries live in; none without a collider.</summary>
    protected EventTrigger? trigger;

    // The entries this component put into the table: only these go when it is destroyed, as other code
    // may keep its own entries in the same table.
    private readonly List<EventTrigger.Entry> ownEntries = new();

    // Changes of the click list asked for while it is being walked wait for the walk's end
    // (a null entry stands for clearing it).
    private readonly List<LuaRef?> pendingChanges = new();
    private bool walkingClicks;

    protected override void Awake()
    {
        var collider = SceneObject.GetComponentInChildren<Collider>();
        if (collider is null)
        {
            Log.Error("Need Collider to work");
            return;
        }
        trigger = BrennBasicUtil.GetOrAddComponent<EventTrigger>(collider.SceneObject);
        if (trigger is null) return;
        ownEntries.Add(EvtTriggerUtil.AddClick(trigger, d => OnClick((PointerEventData)d)));
        EvtTriggerUtil.AddDrag(trigger, d => OnDragStart((PointerEventData)d), d => OnDragMove((PointerEventData)d),
            d => OnDragEnd((PointerEventData)d), ownEntries);
    }

    /// <summary>Appends a click function (after the running click walk, when called from one).</summary>
    public void AddCallback(LuaRef func)
    {
        ArgumentNullException.ThrowIfNull(func);
        if (walkingClicks) pendingChanges.Add(func);
        else luaCallback.Add(func);
    }

    /// <summary>Removes every click function; the argument selects nothing.</summary>
    public void ClearCallback(LuaRef? func)
    {
        if (walkingClicks) pendingChanges.Add(null);
        else ReleaseClicks();
    }

    public void SetDragStartFunc(LuaRef? func) => dragStart = func;
    public void SetDragMoveFunc(LuaRef? func) => dragMove = func;
    public void SetDragEndFunc(LuaRef? func) => dragEnd = func;

    /// <summary>Sets the function called when another collider enters a trigger collider of this object.</summary>
    public void SetOnTriggerStayCallback(LuaRef? func) => onTriggerEnterLua = func;

    /// <summary>
    /// A click that does not end a drag calls every click function in order, then marks the event used.
    /// A function that raises stops the walk: the rest are not called and the event stays unused.
    /// </summary>
    public virtual void OnClick(PointerEventData eventData)
    {
        if (eventData.Dragging) return;
        bool completed = true;
        walkingClicks = true;
        try
        {
            foreach (var func in luaCallback)
                if (func.Call(eventData) is null) { completed = false; break; }
        }
        finally
        {
            walkingClicks = false;
            ApplyPendingChanges();
        }
        if (completed) eventData.Use();
    }

    public virtual void OnDragStart(PointerEventData eventData) => CallAndUse(dragStart, eventData);
    public virtual void OnDragMove(PointerEventData eventData) => CallAndUse(dragMove, eventData);
    public virtual void OnDragEnd(PointerEventData eventData) => CallAndUse(dragEnd, eventData);

    /// <summary>Another collider entered a trigger of this object (a physics message).</summary>
    public void OnTriggerEnter(Collider other) => onTriggerEnterLua?.Call(other);

    protected override void OnDestroy()
    {
        if (trigger is not null && !trigger.IsDestroyed)
            foreach (var entry in ownEntries)
            {
                entry.Callback.RemoveAllListeners();
                trigger.Triggers.Remove(entry);
            }
        ownEntries.Clear();
        pendingChanges.Clear();
        ReleaseClicks();
        dragStart = dragMove = dragEnd = onTriggerEnterLua = null;
    }

    private static void CallAndUse(LuaRef? func, PointerEventData eventData)
    {
        func?.Call(eventData);
        eventData.Use();
    }

    private void ApplyPendingChanges()
    {
        if (pendingChanges.Count == 0) return;
        var changes = pendingChanges.ToArray();
        pendingChanges.Clear();
        foreach (var change in changes)
        {
            if (change is null) ReleaseClicks();
            else luaCallback.Add(change);
        }
    }

    // The references are dropped, not disposed: the caller may hold the same reference elsewhere, and a
    // dropped one is released by the interpreter once it is collected.
    private void ReleaseClicks() => luaCallback.Clear();
}
