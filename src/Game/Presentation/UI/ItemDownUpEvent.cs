using System.Numerics;
using Engine;
using LuaCore;

/// <summary>
/// Turns presses on a UI item into long-press, release and click callbacks for Lua and, once set up
/// for it, lets the item be dragged onto drop targets while a half-transparent copy marks its place.
/// A press is cancelled when the pointer leaves a small square around where it went down; with
/// <see cref="usePass"/> the drags of a press that has not long-pressed go on to what lies under the
/// item (the scroll view that holds it), so the list still scrolls.
/// </summary>
public sealed class ItemDownUpEvent : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler, IEndDragHandler, IBeginDragHandler
{
    public bool mIsDown;
    public float mCurTime;
    public Action<object?>? downAction;
    public Action<object?>? upAction;
    public Action<object?>? clickAction;
    /// <summary>Long-press time in seconds; negative switches press handling off.</summary>
    public float interval;
    public bool ignoreUpEvent;
    public bool downTrigger;
    public object? targetData;
    public bool canDrag;
    public bool isDrag;
    public bool horizontal = true, vertical = true;
    public int orginIndex;
    public float offX, offY;
    public SceneObject? translucenceObj;
    public SceneObject? dragObj;
    public Transform? tempHierarchy;
    public Transform? parentHierarchy;
    public UIRect? selfRect;
    public UIRect? mapTarget;
    public readonly List<UIRect> interactionTargetList = new();
    public Vector2 targetPos;
    public Vector2 uiWHratio;
    public Vector3 orginWorldPos;
    public Vector3 orginUIPos;
    public Action<object?>? beginAction;
    public Action<object?, bool>? endAction;
    public Action<object?>? moveAction;
    public readonly List<Action<object?, object?>?> interactionActionList = new();
    public Vector3 pressedPos;
    /// <summary>Half side, in pixels, of the square the pointer may move in while a press is timed.</summary>
    public int offRange = 5;
    public bool ignoreEvent;
    public bool isTriggerDown;
    public bool usePass;
    public bool interactWait;

    private readonly List<RaycastResult> _hits = new();

    public void SetValue(Action<object?>? down, Action<object?>? up, float time)
    {
        downAction = down;
        upAction = up;
        interval = time;
    }

    public void AddClickEvent(Action<object?>? click) => clickAction = click;
    public void SetData(object? data) => targetData = data;
    public void SetUsePass(bool pass) => usePass = pass;
    public void IgnoreUpEvent(bool ignore) => ignoreUpEvent = ignore;
    public void SetOffset(float x, float y) { offX = x; offY = y; }
    public void SetTempDragHierarchy(Transform? hierarchy) => tempHierarchy = hierarchy;
    public void AddDragMoveAction(Action<object?>? move) => moveAction = move;

    public void SetMapTarget(UIRect? target, float uiscreenX, float uiscreenY)
    {
        mapTarget = target;
        uiWHratio = new Vector2(uiscreenX, uiscreenY);
    }

    /// <summary>Sets the item up for dragging: the start callback, the Lua drop function (object, dropped on its own place) and the object that moves.</summary>
    public void AddDragAction(Action<object?>? begin, LuaRef? end, SceneObject? obj)
    {
        canDrag = true;
        beginAction = begin;
        dragObj = obj;
        selfRect = obj?.GetComponent<UIRect>();
        endAction = end is null ? null : (data, back) => end.Call(data, back);
    }

    public void AddInteractionTarget(UIRect target, Action<object?, object?>? action)
    {
        interactionTargetList.Add(target);
        interactionActionList.Add(action);
    }

    /// <summary>True when the point lies in the rectangle from (x, y) of width w and height l, edges included.</summary>
    public bool CheckInRange(Vector3 tPos, float x, float y, int w, int l) =>
        x <= tPos.X && tPos.X <= x + w && y <= tPos.Y && tPos.Y <= y + l;

    protected override void Start() => targetPos = Vector2.Zero;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (interval < 0) return;
        mCurTime = 0;
        mIsDown = true;
        ignoreEvent = isTriggerDown = downTrigger = false;
        pressedPos = new Vector3(Input.MousePosition, 0);
    }

    protected override void Update()
    {
        if (!mIsDown) return;
        var p = Input.MousePosition;
        if (p.X < pressedPos.X - offRange || p.X > pressedPos.X + offRange || p.Y < pressedPos.Y - offRange || p.Y > pressedPos.Y + offRange)
        {
            mCurTime = 0;
            mIsDown = false;
            ignoreEvent = true;
            return;
        }
        mCurTime += Time.DeltaTime;
        if (mCurTime < interval) return;
        mCurTime = 0;
        mIsDown = false;
        downAction?.Invoke(targetData);
        isTriggerDown = true;
        if (ignoreUpEvent) downTrigger = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (interval < 0 || ignoreEvent) return;
        mCurTime = 0;
        mIsDown = false;
        upAction?.Invoke(targetData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (ignoreEvent) return;
        mCurTime = 0;
        mIsDown = false;
        if (downTrigger) return;
        clickAction?.Invoke(targetData);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        Pass(eventData, ExecuteEvents.BeginDrag);
        if (ignoreEvent || !canDrag || dragObj is null || !dragObj || mapTarget is null || !mapTarget) return;
        mapTarget.Transform.Position = dragObj.Transform.Position;
        orginWorldPos = dragObj.Transform.Position;
        orginUIPos = new Vector3(mapTarget.AnchoredPosition, 0);
        orginIndex = dragObj.Transform.GetSiblingIndex();
        if (translucenceObj is null || !translucenceObj) translucenceObj = UIDragSupport.MakePlaceholder(dragObj, orginIndex);
        translucenceObj.SetActive(true);
        if (tempHierarchy is not null && tempHierarchy)
        {
            parentHierarchy = dragObj.Transform.Parent;
            dragObj.Transform.SetParent(tempHierarchy, true);
        }
        isDrag = true;
        beginAction?.Invoke(targetData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        Pass(eventData, ExecuteEvents.Drag);
        if (ignoreEvent || !isDrag || mapTarget is null || !mapTarget || dragObj is null || !dragObj) return;
        var pointer = Input.MousePosition;
        var current = mapTarget.AnchoredPosition;
        float x = horizontal ? (pointer.X + offX) * uiWHratio.X : current.X;
        float y = vertical ? (pointer.Y + offY) * uiWHratio.Y : current.Y;
        targetPos = new Vector2(x, y);
        mapTarget.AnchoredPosition = targetPos;
        dragObj.Transform.Position = mapTarget.Transform.Position;
        moveAction?.Invoke(targetData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        Pass(eventData, ExecuteEvents.EndDrag);
        if (ignoreEvent || !isDrag) return;
        canDrag = true;
        isDrag = false;
        int hit = -1;
        for (int i = 0; i < interactionTargetList.Count; i++)
            if (UIDragSupport.Overlaps(interactionTargetList[i], selfRect)) { hit = i; break; }
        bool placeholder = translucenceObj is not null && translucenceObj;
        if (placeholder) translucenceObj!.SetActive(false);
        if (tempHierarchy is not null && tempHierarchy && dragObj is not null && dragObj)
        {
            dragObj.Transform.SetParent(parentHierarchy, true);
            dragObj.Transform.SetSiblingIndex(orginIndex);
        }
        if (hit < 0)
            endAction?.Invoke(targetData, placeholder && UIDragSupport.Overlaps(selfRect, translucenceObj!.GetComponent<UIRect>()));
        else
        {
            interactionActionList[hit]?.Invoke(targetData, hit);
            interactWait = false;
        }
        if (mapTarget is not null && mapTarget) mapTarget.AnchoredPosition = new Vector2(orginUIPos.X, orginUIPos.Y);
        if (dragObj is not null && dragObj) dragObj.Transform.Position = orginWorldPos;
        if (placeholder) Destroy(translucenceObj);
        translucenceObj = null;
    }

    // Before a long press, a drag belongs to what lies under the item: the event goes to the first
    // object under the pointer that is not the one the pointer hits, and to that object only.
    private void Pass<T>(PointerEventData eventData, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (!usePass || isTriggerDown || EventSystem.Current is not { } system) return;
        system.RaycastAll(eventData, _hits);
        var current = eventData.PointerCurrentRaycast.GameObject;
        foreach (var hit in _hits)
        {
            if (hit.GameObject is null || ReferenceEquals(hit.GameObject, current)) continue;
            ExecuteEvents.Execute(hit.GameObject, eventData, call);
            break;
        }
        _hits.Clear();
    }
}
