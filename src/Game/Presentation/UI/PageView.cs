using Engine;

/// <summary>
/// Turns a horizontal scroll view into a paged one: after a drag it jumps to the nearest page (thrown
/// further by <see cref="sensitivity"/>), reports a change of page, and holds the view there for
/// 1/<see cref="smooting"/> seconds against the scroll view's own inertia. Placed in object templates;
/// the pages are the content's children, one view wide, counted by <see cref="again"/>.
/// </summary>
public sealed class PageView : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect? rect;
    public float targethorizontal;
    public bool isDrag;
    /// <summary>Horizontal normalised position of each page, 0 at the left end, 1 at the right.</summary>
    public readonly List<float> posList = new();
    public int currentPageIndex;
    public Action<int>? OnPageChanged;
    public bool stopMove = true;
    /// <summary>The hold lasts 1/smooting seconds.</summary>
    public float smooting = 4;
    public float sensitivity;
    public float startTime;
    public float startDragHorizontal;

    /// <summary>Appends the page positions (it does not clear the list): one per child of the content, at least two.</summary>
    public void again()
    {
        rect = SceneObject.GetComponent<ScrollRect>();
        if (rect?.Content is not { } content || SceneObject.GetComponent<UIRect>() is not { } own) return;
        float c = content.Size.X, v = own.Size.X;
        int n = content.Transform.ChildCount;
        posList.Add(0);
        for (int i = 1; i <= n - 2; i++)
            // Content no wider than the view has nothing to scroll: its pages are spread evenly rather than at infinity.
            posList.Add(c - v > 0 ? v * i / (c - v) : (float)i / (n - 1));
        posList.Add(1);
    }

    public void pageTo(int index)
    {
        if (index < 0 || index >= posList.Count)
        {
            Log.Warning("页码不存在");
            return;
        }
        if (rect is not null) rect.HorizontalNormalizedPosition = posList[index];
        SetPageIndex(index);
    }

    private void SetPageIndex(int index)
    {
        if (index < 0 || index >= posList.Count || index == currentPageIndex) return;
        currentPageIndex = index;
        OnPageChanged?.Invoke(index);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        isDrag = true;
        startDragHorizontal = rect?.HorizontalNormalizedPosition ?? 0;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        float p = rect?.HorizontalNormalizedPosition ?? 0;
        int index = PageSnap.Nearest(posList, startDragHorizontal, p, sensitivity);
        isDrag = false;
        // Pages not counted yet: the view stays where the drag left it.
        if (index < 0) return;
        pageTo(index);
        targethorizontal = posList[index];
        startTime = 0;
        stopMove = false;
    }

    protected override void Update()
    {
        if (isDrag || stopMove || rect is null) return;
        if (PageSnap.Approach(rect, targethorizontal, ref startTime, smooting, Time.DeltaTime)) stopMove = true;
    }
}
