using Engine;
using LuaCore;

/// <summary>
/// Snaps a horizontal strip of equal-width items to whole items when a drag ends (a short tween to
/// the nearest item boundary), or, with a Lua end function set, tells Lua the item the drag ended on
/// instead. Placed in object templates on the scroll view object.
/// </summary>
public sealed class FixGridRect : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public SceneObject? content;
    public ScrollRect? scorllRect;
    public float itemWidth;
    public UIRect? contentRectTf;
    public float formalPosX;
    public float currentPosX;
    public float halfItemLength;
    public float beginMousePositionX;
    public float endMousePositionX;
    public LuaRef? endEvent;

    private bool _started;

    /// <summary>Sets (null: clears) the Lua function that replaces the snap.</summary>
    public void SetEndDragEvent(LuaRef? function) => endEvent = function;

    protected override void Start() => TakeParts();

    private void TakeParts()
    {
        if (_started) return;
        _started = true;
        if (itemWidth <= 0) Log.Error("请设置Item的宽度");
        halfItemLength = itemWidth / 2;
        contentRectTf = content?.GetComponent<UIRect>();
    }

    public void OnBeginDrag(PointerEventData eventData) => beginMousePositionX = eventData.Position.X;

    public void OnEndDrag(PointerEventData eventData)
    {
        TakeParts();
        scorllRect?.StopMovement();
        endMousePositionX = eventData.Position.X;
        currentPosX = content is null ? 0 : content.Transform.LocalPosition.X;
        float w = itemWidth;
        if (endEvent is not null)
        {
            float s = beginMousePositionX - endMousePositionX > 0 ? w : -w;
            // An item width of 0 (already reported) names item 0 rather than dividing by it.
            int item = w > 0 ? (int)(MathF.Abs(currentPosX + s) / w) : 0;
            endEvent.Call(item);
            return;
        }
        if (scorllRect is null || contentRectTf is null || w <= 0) return;
        float h = scorllRect.HorizontalNormalizedPosition;
        if (h < 0 || h > 1) return; // overscrolled: the elasticity brings it back
        float a = MathF.Abs(currentPosX);
        int c = (int)(a / w);
        float target = halfItemLength + w * c < a ? -w * (c + 1) : -w * c;
        formalPosX = target;
        var t = contentRectTf.Transform;
        TweenManager.To(() => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = x }, target, 0.2f).SetTarget(t);
    }
}
