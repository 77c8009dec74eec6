namespace Engine;

/// <summary>
/// A paged horizontal scroll view driven from Lua: after a drag it glides to the nearest page over
/// 1/<see cref="smooting"/> seconds and tells the end-drag actions the new page. The pages are spread
/// evenly by <see cref="SetContentChildCount"/>.
/// </summary>
public sealed class PageTurn : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect? rect;
    public float targethorizontal;
    public bool isDrag;
    public readonly List<float> posList = new();
    public int currentPageIndex = -1;
    /// <summary>Held for Lua; the component does not call it.</summary>
    public Action<int>? OnPageChanged;
    public bool stopMove = true;
    public float smooting = 4;
    public float sensitivity;
    public float startTime;
    public float startDragHorizontal;
    /// <summary>Width of the component's own rectangle when it was created.</summary>
    public float pageWidth;
    public readonly List<Action<int>> endDragActions = new();

    protected override void Awake()
    {
        rect = SceneObject.GetComponent<ScrollRect>();
        pageWidth = SceneObject.GetComponent<UIRect>()?.Size.X ?? 0;
    }

    /// <summary>Spreads <paramref name="count"/> pages evenly: 0, k/(count - 1) ..., 1 (two or fewer give 0 and 1).</summary>
    public void SetContentChildCount(int count)
    {
        rect ??= SceneObject.GetComponent<ScrollRect>();
        posList.Clear();
        posList.Add(0);
        // k/(count - 1) itself: through the page width, a view of no width at creation gave 0/0.
        for (int k = 1; k <= count - 2; k++) posList.Add((float)k / (count - 1));
        posList.Add(1);
    }

    /// <summary>Adds an action told of every change of page (twice when added twice).</summary>
    public void SetEndDragEvent(Action<int> action)
    {
        if (action is not null) endDragActions.Add(action);
    }

    /// <summary>Jumps to a page; an index outside the pages is ignored.</summary>
    public void pageTo(int index)
    {
        if (index < 0 || index >= posList.Count) return;
        if (rect is not null) rect.HorizontalNormalizedPosition = posList[index];
        SetPageIndex(index);
    }

    public void SetPageIndex(int index)
    {
        if (index == currentPageIndex) return;
        currentPageIndex = index;
        foreach (var action in endDragActions.ToArray())
        {
            try { action(index); }
            catch (Exception e) { Log.Exception("PageTurn end-drag action", e); }
        }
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
        if (index < 0) return;
        SetPageIndex(index);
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
