using System.Numerics;
using Engine;

/// <summary>
/// Recycles a fixed pool of cells (the children of a vertical scroll view's content) over a long grid
/// of data items: as the content scrolls by whole rows, the cells that left the window at one end are
/// re-keyed to the items entering at the other end and moved there, and every listener hears
/// {old item, new item} so Lua can fill the cell. However many items the list has, only the pool's
/// cells exist; the grid's height comes from <see cref="SetMaxCount"/>.
/// </summary>
public sealed class DynamicScrollView : Behaviour
{
    private Vector2 _cellsize, _spacing;

    /// <summary>Width and height of one cell.</summary>
    public Vector2 cellsize { get => _cellsize; set { _cellsize = value; CountCellsPerRow(); } }

    /// <summary>Horizontal and vertical gap between cells.</summary>
    public Vector2 spacing { get => _spacing; set { _spacing = value; CountCellsPerRow(); } }

    /// <summary>Number of cells in the pool.</summary>
    public int showCount;

    /// <summary>1-based index of the last item the pool covers.</summary>
    public int showIndex;

    /// <summary><see cref="showIndex"/> as of the last display pass.</summary>
    public int lastIndex;

    public UIRect? content;

    /// <summary>Content y (whole rows) at which <see cref="showIndex"/> last changed.</summary>
    public float lastContentPos;

    /// <summary>Cells per row.</summary>
    public int countaRow = 1;

    public readonly List<Action<int[]>> listens = new();

    /// <summary>Item index (1-based) to the cell that shows it; an entry is set to null when its cell leaves.</summary>
    public readonly Dictionary<int, UIRect?> cache = new();

    /// <summary>Recycling is running.</summary>
    public bool start;

    protected override void Awake()
    {
        content = SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();
        lastContentPos = 0;
        CountCellsPerRow();
    }

    // A template sets the cell size before the component wakes, Lua right after it: either way the
    // row width is counted from the values the grid will use. A cell of no width counts as one a row.
    private void CountCellsPerRow()
    {
        if (content is null) return;
        float step = _cellsize.X + _spacing.X;
        int n = step > 0 ? (int)(content.SizeDelta.X / step) : 0;
        countaRow = n > 0 ? n : 1;
    }

    /// <summary>Keys the pool's cells to items 1 .. pool size and starts recycling; a second call starts over.</summary>
    public void StartDynamic()
    {
        // Filled afresh: a second start (or one after a resetting SetMaxCount) failed on the keys already there.
        cache.Clear();
        FillCache();
        start = true;
    }

    public void EndDynamic()
    {
        cache.Clear();
        start = false;
    }

    /// <summary>Places a cell at the grid slot of a 1-based item index.</summary>
    public void SetCellPos(int index, UIRect cell)
    {
        if (cell is null || !cell) return;
        int c = index % countaRow, r = index / countaRow + 1;
        if (c == 0) { c = countaRow; r = index / countaRow; }
        cell.AnchoredPosition = new Vector2(
            _cellsize.X / 2 + (c - 1) * (_cellsize.X + _spacing.X),
            -(r - 1) * (_cellsize.Y + _spacing.Y) - _cellsize.Y / 2);
    }

    public void AddDynListen(Action<int[]> listener)
    {
        if (listener is not null && !listens.Contains(listener)) listens.Add(listener);
    }

    public void RemoveDynListen(Action<int[]> listener) => listens.Remove(listener);

    public int GetShowIndex() => showIndex;

    /// <summary>Sizes the content for a number of items; with <paramref name="resetPos"/> the pool starts again at the top.</summary>
    public void SetMaxCount(int count, bool resetPos)
    {
        if (content is null) return;
        int rows = count / countaRow + (count % countaRow != 0 ? 1 : 0);
        content.SizeDelta = new Vector2(content.SizeDelta.X, rows * (_cellsize.Y + _spacing.Y));
        if (!resetPos) return;
        cache.Clear();
        FillCache();
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0);
        lastContentPos = 0;
    }

    private void FillCache()
    {
        var t = Transform;
        int n = t.ChildCount;
        for (int i = 0; i < n; i++)
            cache.Add(i + 1, t.GetChild(i).SceneObject.GetComponent<UIRect>());
        showCount = showIndex = lastIndex = n;
    }

    protected override void Update() => Recycle();

    /// <summary>A frame's work: the index pass, then the display pass.</summary>
    internal void Recycle()
    {
        if (!start || content is null) return;
        IndexPass();
        DisplayPass();
    }

    private void IndexPass()
    {
        if (showIndex < showCount) return;
        float h = _cellsize.Y + _spacing.Y;
        if (h <= 0) return;
        float d = content!.AnchoredPosition.Y - lastContentPos;
        if (d > h)
        {
            int n = (int)(d / h);
            showIndex += n * countaRow;
            lastContentPos += n * h;
        }
        else if (d < -h)
        {
            int n = (int)(-d / h);
            showIndex -= n * countaRow;
            if (showIndex < showCount) { showIndex = showCount; lastContentPos = 0; }
            else lastContentPos -= n * h;
        }
    }

    private void DisplayPass()
    {
        if (lastIndex < showIndex)
        {
            for (int k = lastIndex - showCount + 1; k <= showIndex - showCount; k++) Move(k, k + showCount);
        }
        else if (showIndex < lastIndex)
        {
            for (int k = showIndex + 1; k <= lastIndex; k++) Move(k, k - showCount);
        }
        lastIndex = showIndex;
    }

    private void Move(int from, int to)
    {
        cache.TryGetValue(from, out var cell);
        cache[to] = cell;
        for (int i = 0; i < listens.Count; i++)
        {
            try { listens[i](new[] { from, to }); }
            catch (Exception e) { Log.Exception("DynamicScrollView listener", e); }
        }
        if (cell is not null) SetCellPos(to, cell);
        cache[from] = null;
    }
}
