/*
 * Runs a drag as a small state machine around isDrag. OnBeginDrag records the start and sets the
 * flag, OnDrag moves the proxy mapTarget and copies its world position to the button, and
 * FinishDrag clears the flag and restores the parent. FinishDrag is reached either from
 * CheckInteraction in mid-drag or from OnEndDrag on release, and its isDrag test makes the second
 * call do nothing. SetMapTarget has to come first, since no drag starts without a proxy.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A button that can be dragged: it follows the pointer through a proxy rectangle, may leave a
/// half-transparent placeholder at its place, and reaches an interaction either by overlapping a
/// target or by being dragged far enough in a direction; then (or when dropped) it returns to where
/// it started, with a short tween unless told otherwise.
/// </summary>
public class DragButton : Button, IDragHandler, IEndDragHandler, IBeginDragHandler
{
    public bool horizontal = true, vertical = true;
    public bool isDrag;
    public bool canDrag = true;
    /// <summary>A reached interaction fires only when the drag ends.</summary>
    public bool upHappen;
    public UIRect? mapTarget;
    public UIRect? selfRect;
    public Vector3 orginWorldPos, orginUIPos;
    public Vector2 targetPos;
    /// <summary>
    /// Factors from pointer position to the proxy's anchored position, per axis: a pointer x of 960
    /// with a factor of 0.5 gives 480.
    /// </summary>
    public Vector2 uiWHratio;
    public UIRect? interactionTarget;
    public Vector2 interactionOrientation = new(-9999999, -9999999);
    public Action? interactionAction;
    public readonly List<Action> beginDragAction = new();
    public readonly List<Action> endDragAction = new();
    public SceneObject? translucenceObj;
    public Transform? tempHierarchy, parentHierarchy;
    /// <summary>The return to the start is tweened inside <see cref="FinishDrag"/>.</summary>
    public bool finishTween = true;
    /// <summary>The orientation that means none.</summary>
    public Vector2 defaultOrientation = new(-9999999, -9999999);
    /// <summary>
    /// Set while an upHappen interaction is reached but the button is still held; OnEndDrag
    /// consumes it.
    /// </summary>
    public bool interactWait;

    protected override void Start()
    {
        targetPos = Vector2.Zero;
        // Overwrites the orientation, so SetInteractionOrientation has to be called after Start to
        // take effect.
        interactionOrientation = defaultOrientation;
        selfRect = SceneObject.GetComponent<UIRect>();
    }

    public void SetMapTarget(UIRect? target, float x, float y)
    {
        mapTarget = target;
        uiWHratio = new Vector2(x, y);
    }

    public void SetLimit(bool h, bool v) { horizontal = h; vertical = v; }
    public void SetTempDragHierarchy(Transform? hierarchy) => tempHierarchy = hierarchy;
    public void SetDragActive(bool active) => canDrag = active;

    public void SetInteractionTarget(UIRect? target, Action? action, bool upHappen, bool finishTween)
    {
        interactionTarget = target;
        interactionAction = action;
        this.upHappen = upHappen;
        this.finishTween = finishTween;
    }

    /// <summary>
    /// Shares interactionAction and upHappen with SetInteractionTarget, so the later call wins for
    /// both. The orientation is consulted only while no live interaction target is set, and
    /// finishTween keeps its value.
    /// </summary>
    public void SetInteractionOrientation(Vector2 orientation, Action? action, bool upHappen)
    {
        interactionOrientation = orientation;
        interactionAction = action;
        this.upHappen = upHappen;
    }

    /// <summary>Makes the placeholder: a stripped, half-transparent copy of the button as its parent's first child.</summary>
    public void SetTranslucenceMode() => translucenceObj = UIDragSupport.MakePlaceholder(SceneObject, 0);

    public void DeleteTranslucenceMode()
    {
        if (translucenceObj is null) return;
        DestroyImmediate(translucenceObj);
        translucenceObj = null;
    }

    /// <summary>
    /// Duplicates are kept: an action added twice runs twice, and each removal drops one entry.
    /// </summary>
    public void AddBenginDragAction(Action action) { if (action is not null) beginDragAction.Add(action); }
    public void RemoveBenginDragAction(Action action) => beginDragAction.Remove(action);
    public void AddEndDragAction(Action action) { if (action is not null) endDragAction.Add(action); }
    public void RemoveEndDragAction(Action action) => endDragAction.Remove(action);

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!canDrag || mapTarget is null || !mapTarget) return;
        orginWorldPos = Transform.Position;
        // The proxy is put on the button before its anchored position is read, so orginUIPos is
        // the button's start in the proxy's coordinates, the ones CheckInteraction compares.
        mapTarget.Transform.Position = Transform.Position;
        orginUIPos = new Vector3(mapTarget.AnchoredPosition, 0);
        if (translucenceObj is not null && translucenceObj) translucenceObj.SetActive(true);
        if (tempHierarchy is not null && tempHierarchy)
        {
            parentHierarchy = Transform.Parent;
            Transform.SetParent(tempHierarchy, true);
        }
        isDrag = true;
        Run(beginDragAction);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!isDrag || mapTarget is null || !mapTarget) return;
        // Has to precede CheckInteraction, which may finish the drag and set Interactable back to
        // true at once when finishTween is off.
        Interactable = false;
        CheckInteraction();
        var pointer = Input.MousePosition;
        var current = mapTarget.AnchoredPosition;
        targetPos = new Vector2(horizontal ? pointer.X * uiWHratio.X : current.X, vertical ? pointer.Y * uiWHratio.Y : current.Y);
        mapTarget.AnchoredPosition = targetPos;
        Transform.Position = mapTarget.Transform.Position;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        FinishDrag();
        // A waiting interaction runs after FinishDrag, so the end-drag actions come before it.
        // Without one, the return that FinishDrag left out for finishTween being off is started
        // here.
        if (interactWait)
        {
            interactionAction?.Invoke();
            interactWait = false;
        }
        else if (!finishTween)
        {
            Transform.TweenPosition(orginWorldPos, 0.1f);
        }
    }

    private void CheckInteraction()
    {
        bool reached;
        if (interactionTarget is not null && interactionTarget)
            reached = UIDragSupport.Overlaps(interactionTarget, selfRect);
        else
        {
            // No orientation set: nothing can be reached, and interactWait stays as it is.
            if (Vector2.DistanceSquared(interactionOrientation, defaultOrientation) < 1e-10f) return;
            var p = mapTarget!.AnchoredPosition;
            reached = Reached(interactionOrientation.X, orginUIPos.X, p.X) && Reached(interactionOrientation.Y, orginUIPos.Y, p.Y);
        }
        // Moving off the target or back under the distance withdraws the wait, so a later drop
        // there does not fire the action.
        if (!reached) { interactWait = false; return; }
        if (upHappen) { interactWait = true; return; }
        FinishDrag();
        interactionAction?.Invoke();
    }

    /// <summary>
    /// Tests one axis, with the sign of o as the direction; zero accepts any position. With
    /// orientation (0, 80) and a start y of 20, the drag counts from y = 100 upward, whatever x is.
    /// </summary>
    private static bool Reached(float o, float start, float p) => o > 0 ? p >= start + o : o >= 0 || p <= start + o;

    private void FinishDrag()
    {
        if (!isDrag) return;
        isDrag = false;
        // Blocks a new drag during the return tween; one begun then would record a halfway
        // position as the start. The completion callback lifts the block.
        canDrag = false;
        if (finishTween)
        {
            Transform.TweenPosition(orginWorldPos, 0.1f).OnComplete(() =>
            {
                canDrag = true;
                Interactable = true;
            });
        }
        else
        {
            canDrag = true;
            Interactable = true;
        }
        if (translucenceObj is not null && translucenceObj) translucenceObj.SetActive(false);
        if (tempHierarchy is not null && tempHierarchy) Transform.SetParent(parentHierarchy, true);
        Run(endDragAction);
    }

    private static void Run(List<Action> actions)
    {
        // Iterates a copy, so an action may add or remove entries; one that throws is logged and
        // the rest still run.
        foreach (var a in actions.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Exception("DragButton action", e); }
        }
    }
}
