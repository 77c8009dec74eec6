/*
 * Checks the recycling grid, the two paging widgets, the grid snap and the scroll rect with a
 * movement threshold. Most of the work is done by placing content directly: a test sets a
 * position, then either runs frames, so that the grid notices the change, or calls OnBeginDrag and
 * OnEndDrag with hand-made event data. Frames after an end of drag let a glide finish before the
 * resting place is compared. Grid builds the pooled content for the recycling tests, Strip gives a
 * horizontal scroll rect with its content, and Probe opens inherited members of the thresholded
 * scroll rect to the tests.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Presentation.UI;

public sealed class ScrollAndPageViewTests : WidgetTestBase
{
    // A grid content 300 wide with cells of 100 x 50 and a row gap of 10 (rows 60 apart): 3 a row,
    // with a pool of 12 cells.
    private DynamicScrollView Grid(float width = 300, int pool = 12)
    {
        var content = Rect("content", Canvas.Transform, new Vector2(width, 600));
        // The children are the pool, and their order counts: the first child starts as item 1.
        // Twelve cells at three a row make four rows.
        for (int i = 0; i < pool; i++) Rect("cell" + i, content.Transform, new Vector2(100, 50));
        var grid = content.SceneObject.AddComponent<DynamicScrollView>();
        grid.cellsize = new Vector2(100, 50);
        grid.spacing = new Vector2(0, 10);
        return grid;
    }

    /// <summary>
    /// Items count from 1 and slots are cell centres: x is 100 * column + 50 and y is -(60 * row +
    /// 25). Item 4 at three a row is row 1, column 0, so (50, -85). A width of 50 holds no whole
    /// cell and is raised to one a row, which puts item 2 at that same slot.
    /// </summary>
    [Theory]
    [InlineData(300, 1, 50, -25)]
    [InlineData(300, 3, 250, -25)]
    [InlineData(300, 4, 50, -85)]
    [InlineData(300, 7, 50, -145)]
    [InlineData(50, 1, 50, -25)]   // narrower than one cell: one a row
    [InlineData(50, 2, 50, -85)]
    public void A_cell_goes_to_the_slot_of_its_item(float width, int index, float x, float y)
    {
        var grid = Grid(width);
        var cell = grid.Transform.GetChild(0).SceneObject.GetComponent<UIRect>()!;
        grid.SetCellPos(index, cell);
        Assert.Equal(new Vector2(x, y), cell.AnchoredPosition);
        Assert.Equal(width >= 300 ? 3 : 1, grid.countaRow);
    }

    [Fact]
    public void Scrolling_two_and_a_half_rows_down_recycles_two_rows_and_back_above_the_start_returns_them()
    {
        var grid = Grid();
        var heard = new List<(int Old, int New)>();
        // Each move is told as an array of two: the item number the cell had, then the one it
        // takes.
        grid.AddDynListen(pair => heard.Add((pair[0], pair[1])));
        grid.StartDynamic();
        var content = grid.content!;
        // The cache is keyed by item number. This cell is followed through the test to show that
        // the same object is moved and no new one made.
        var firstCell = grid.cache[1];
        Frames(1);
        Assert.Equal((12, 12), (grid.showCount, grid.GetShowIndex()));
        Assert.Empty(heard);

        // 150 pixels are 2.5 rows of 60. Two whole rows are recycled, so items 1 to 6 become 13 to
        // 18, and lastContentPos stops at 120, leaving 30 pixels for later.
        content.AnchoredPosition = new Vector2(0, 150);
        Frames(1);
        Assert.Equal(18, grid.GetShowIndex());
        Assert.Equal(120, grid.lastContentPos); // half a row pending
        Assert.Equal(Enumerable.Range(1, 6).Select(k => (k, k + 12)), heard);
        Assert.Same(firstCell, grid.cache[13]);
        // The key of an item that has left stays in the cache with null as its value, so code that
        // reads the cache must expect null there.
        Assert.Null(grid.cache[1]);
        // Item 13 is the first of row 4: -(4 * 60 + 25) = -265.
        Assert.Equal(new Vector2(50, -265), firstCell!.AnchoredPosition);

        heard.Clear();
        content.AnchoredPosition = new Vector2(0, 170); // within the pending row: nothing
        Frames(1);
        Assert.Empty(heard);

        // A position above the start counts as 0: both rows come back, but no rows before item 1
        // are made up.
        content.AnchoredPosition = new Vector2(0, -100);
        Frames(1);
        Assert.Equal((12, 0f), (grid.GetShowIndex(), grid.lastContentPos));
        Assert.Equal(Enumerable.Range(13, 6).Select(k => (k, k - 12)), heard);
        Assert.Same(firstCell, grid.cache[1]);
        Assert.Equal(new Vector2(50, -25), firstCell.AnchoredPosition);
    }

    [Fact]
    public void Listeners_are_kept_once_each_and_each_hears_every_move_once()
    {
        var grid = Grid();
        int a = 0, b = 0;
        Action<int[]> first = _ => a++, second = _ => b++;
        grid.AddDynListen(first);
        grid.AddDynListen(first);
        grid.AddDynListen(second);
        grid.RemoveDynListen(second);
        grid.StartDynamic();
        // One pixel more than a row moves one row, which is three cells and so three calls. The
        // listener added twice still hears 3, not 6, and the removed one hears none.
        grid.content!.AnchoredPosition = new Vector2(0, 61);
        Frames(1);
        Assert.Equal((3, 0), (a, b));
        // Ending empties the cache and stops the tracking, so the next jump of several rows is not
        // reported.
        grid.EndDynamic();
        grid.content.AnchoredPosition = new Vector2(0, 300);
        Frames(1);
        Assert.Equal(3, a);
        Assert.Empty(grid.cache);
    }

    /// <summary>
    /// The height is the number of started rows times 60, with the gap under the last row included:
    /// 7 items take 3 rows, 180, and 10000 take 3334 rows, 200040. The width is left as it was.
    /// </summary>
    [Theory]
    [InlineData(7, 180)]
    [InlineData(6, 120)]
    [InlineData(0, 0)]
    [InlineData(10000, 200040)]
    public void SetMaxCount_sizes_the_content_by_whole_rows(int count, float height)
    {
        var grid = Grid();
        grid.SetMaxCount(count, false);
        Assert.Equal(new Vector2(300, height), grid.content!.SizeDelta);
    }

    [Fact]
    public void SetMaxCount_with_a_reset_starts_the_pool_again_at_the_top()
    {
        var grid = Grid();
        grid.StartDynamic();
        // 400 pixels are more than six rows, so the pool is well away from its start when the
        // reset comes. The X of 7 is there to show that the reset touches only Y.
        grid.content!.AnchoredPosition = new Vector2(7, 400);
        Frames(1);
        grid.SetMaxCount(100, true);
        Assert.Equal((12, 12, 12), (grid.showCount, grid.showIndex, grid.lastIndex));
        Assert.Equal(new Vector2(7, 0), grid.content.AnchoredPosition);
        Assert.Equal(12, grid.cache.Count);
        Assert.True(grid.start);

        grid.StartDynamic(); // starting again keys the pool afresh instead of failing on the keys there
        Assert.Equal(Enumerable.Range(1, 12), grid.cache.Keys.Order());
        Assert.Empty(LoggedOf(LogType.Exception));
    }

    /// <summary>
    /// Page i of n stands at i / (n - 1), so five pages are 0.25 apart. A count of 0 gives the same
    /// two ends as a count of 2. The view has no size here, so the spread cannot rest on the page
    /// width.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0f, 0.5f, 1f })]
    [InlineData(5, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(2, new[] { 0f, 1f })]
    [InlineData(0, new[] { 0f, 1f })]
    public void Page_turn_spreads_its_pages_evenly_even_when_it_had_no_width(int count, float[] expected)
    {
        var view = Rect("view", Canvas.Transform, Vector2.Zero);
        var turn = view.SceneObject.AddComponent<PageTurn>();
        Assert.Equal(0, turn.pageWidth);
        turn.SetContentChildCount(count);
        Assert.Equal(expected, turn.posList);
    }

    /// <summary>
    /// Page i stands at i * view / (content - view): for 300 in a view of 100 that is 100 / 200 =
    /// 0.5 a page, for 400 it is 1/3. When both are 100 the divisor would be 0, and the even spread
    /// takes over. A single page still gets two positions, 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(300, 3, new[] { 0f, 0.5f, 1f })]
    [InlineData(400, 4, new[] { 0f, 1f / 3, 2f / 3, 1f })]
    [InlineData(100, 3, new[] { 0f, 0.5f, 1f })] // content as wide as the view: spread evenly, not infinite
    [InlineData(100, 1, new[] { 0f, 1f })]
    public void Page_view_counts_a_page_a_view_wide_per_child(float contentWidth, int pages, float[] expected)
    {
        var scroll = Strip(100, contentWidth, out var content);
        for (int i = 0; i < pages; i++) Rect("page" + i, content.Transform, new Vector2(100, 100));
        var view = scroll.SceneObject.AddComponent<PageView>();
        // Called after the children are added, since the positions are worked out from the pages
        // present at that moment.
        view.again();
        Assert.Equal(expected.Length, view.posList.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], view.posList[i], 5);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Page_to_outside_the_pages_warns_in_the_page_view_and_is_ignored_by_the_page_turn(int index)
    {
        var scroll = Strip(100, 300, out var content);
        for (int i = 0; i < 3; i++) Rect("page" + i, content.Transform, new Vector2(100, 100));
        var view = scroll.SceneObject.AddComponent<PageView>();
        view.again();
        view.pageTo(1);
        var heard = new List<int>();
        // Attached after the move to page 1, so that move is not in the list and any entry would
        // come from the refused index.
        view.OnPageChanged = heard.Add;
        view.pageTo(index);
        Assert.Equal(["页码不存在"], LoggedOf(LogType.Warning));
        Assert.Equal((1, 0.5f), (view.currentPageIndex, scroll.HorizontalNormalizedPosition));
        Assert.Empty(heard);

        var other = Strip(100, 300, out _);
        var turn = other.SceneObject.AddComponent<PageTurn>();
        turn.SetContentChildCount(3);
        turn.SetEndDragEvent(heard.Add);
        turn.pageTo(index);
        // -1 is the turn's value before its first page, so the refused call has left it untouched.
        Assert.Equal(-1, turn.currentPageIndex);
        Assert.Empty(heard);
        // The one warning is still the page view's; the page turn refuses without a word.
        Assert.Single(LoggedOf(LogType.Warning));
    }

    /// <summary>
    /// The pages stand at 0, 0.5 and 1. With sensitivity 0 only the nearest position counts, so 0.6
    /// goes back to page 1. With sensitivity 2 the same drag of 0.1 is enough to carry on to the
    /// next page in its direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f, 0f, 0)]     // exactly between two pages: the lower one
    [InlineData(0f, 0.26f, 0f, 1)]
    [InlineData(0.5f, 0.6f, 0f, 1)]
    [InlineData(0.5f, 0.6f, 2f, 2)]    // thrown further in the drag's direction
    [InlineData(0.5f, 0.4f, 2f, 0)]
    public void A_drag_settles_the_page_turn_on_the_nearest_page_and_glides_there(float from, float to, float sensitivity, int page)
    {
        var scroll = Strip(100, 300, out _);
        var turn = scroll.SceneObject.AddComponent<PageTurn>();
        turn.SetContentChildCount(3);
        turn.sensitivity = sensitivity;
        var heard = new List<int>();
        turn.SetEndDragEvent(heard.Add);
        Frames(1);

        scroll.HorizontalNormalizedPosition = from;
        // The begin must fall between the two positions, because the way from one to the other is
        // the drag whose direction the sensitivity works on.
        turn.OnBeginDrag(new PointerEventData(null));
        scroll.HorizontalNormalizedPosition = to;
        turn.OnEndDrag(new PointerEventData(null));
        Assert.Equal([page], heard); // the first settle reports even page 0: the turn starts at -1
        Assert.Equal(to, scroll.HorizontalNormalizedPosition, 4); // no jump: it glides
        Frames(10, 0.03f);
        Assert.True(turn.stopMove);
        Assert.Equal(turn.posList[page], scroll.HorizontalNormalizedPosition, 4);

        // Asking for the page already current is not a change and is not reported again.
        turn.SetPageIndex(page);
        Assert.Single(heard);
    }

    [Fact]
    public void A_drag_jumps_the_page_view_and_an_end_drag_without_pages_leaves_it_where_it_is()
    {
        var scroll = Strip(100, 300, out var content);
        var view = scroll.SceneObject.AddComponent<PageView>();
        // Set by hand because the first half runs before again() has been called. With no page
        // positions there is nothing to settle on, so the end of the drag must leave 0.3 alone.
        view.rect = scroll;
        scroll.HorizontalNormalizedPosition = 0.3f;
        view.OnBeginDrag(new PointerEventData(null));
        view.OnEndDrag(new PointerEventData(null));
        Frames(5);
        Assert.False(view.isDrag);
        Assert.True(view.stopMove);
        Assert.Equal(0.3f, scroll.HorizontalNormalizedPosition, 4);

        for (int i = 0; i < 3; i++) Rect("page" + i, content.Transform, new Vector2(100, 100));
        view.again();
        var heard = new List<int>();
        view.OnPageChanged = heard.Add;
        view.OnBeginDrag(new PointerEventData(null));
        scroll.HorizontalNormalizedPosition = 0.7f;
        view.OnEndDrag(new PointerEventData(null));
        Assert.Equal([1], heard);
        // Compared without a frame in between: the page view is at its page as soon as the drag
        // ends, unlike the page turn, which glides. 0.7 is 0.2 from page 1 and 0.3 from page 2.
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 4);
    }

    /// <summary>
    /// Items are 100 wide, so the boundaries are multiples of 100. -160 is nearer to -200 and -140
    /// to -100; -150 lies exactly between and goes to -100, the one nearer to zero.
    /// </summary>
    [Theory]
    [InlineData(-160, -200)]
    [InlineData(-140, -100)]
    [InlineData(-150, -100)]
    [InlineData(-260, -300)]
    public void Fix_grid_rect_snaps_the_strip_to_the_nearest_item_boundary(float x, float snapped)
    {
        var scroll = Strip(100, 1000, out var content);
        var fix = scroll.SceneObject.AddComponent<FixGridRect>();
        fix.content = content.SceneObject;
        fix.scorllRect = scroll;
        fix.itemWidth = 100;
        Frames(1);
        content.Transform.LocalPosition = new Vector3(x, 0, 0);
        fix.OnBeginDrag(new PointerEventData(null) { Position = new Vector2(300, 0) });
        fix.OnEndDrag(new PointerEventData(null) { Position = new Vector2(200, 0) });
        // The goal is fixed as soon as the drag ends; the content itself gets there over the
        // following frames, 0.4 s in all.
        Assert.Equal(snapped, fix.formalPosX);
        Frames(20, 0.02f);
        Assert.Equal(snapped, content.Transform.LocalPosition.X, 3);
        Assert.Empty(LoggedOf(LogType.Error));
    }

    [Fact]
    public void Fix_grid_rect_without_an_item_width_reports_it_and_snaps_nothing()
    {
        var scroll = Strip(100, 1000, out var content);
        var fix = scroll.SceneObject.AddComponent<FixGridRect>();
        fix.content = content.SceneObject;
        fix.scorllRect = scroll;
        // The missing width is reported in the first frame, and the content is still looked up
        // there. An end of drag then changes nothing, so -160 stays although it is no boundary.
        Frames(1);
        Assert.Equal(["请设置Item的宽度"], LoggedOf(LogType.Error));
        Assert.Same(content, fix.contentRectTf);
        content.Transform.LocalPosition = new Vector3(-160, 0, 0);
        fix.OnEndDrag(new PointerEventData(null));
        Frames(20, 0.02f);
        Assert.Equal(-160, content.Transform.LocalPosition.X);
    }

    /// <summary>
    /// Gives the tests a way to call the inherited move and reset directly, without a pointer drag.
    /// </summary>
    private sealed class Probe : LowAccurateScrollRect
    {
        public void Move(Vector2 p) => SetContentAnchoredPosition(p);
        public void Reset() => ResetScrollRect();
    }

    /// <summary>
    /// 0.015 is left out and 0.03 applied, on either axis and in either direction. The third case
    /// moves 0.015 on both axes, about 0.021 along the diagonal, and is still left out. A move left
    /// out changes neither the content nor raises OnValueChanged.
    /// </summary>
    [Theory]
    [InlineData(0.015f, 0f, false)]
    [InlineData(0f, 0.015f, false)]
    [InlineData(0.015f, -0.015f, false)]
    [InlineData(0.03f, 0f, true)]
    [InlineData(0f, -0.03f, true)]
    public void A_low_accurate_scroll_rect_leaves_out_moves_up_to_its_threshold(float dx, float dy, bool applied)
    {
        var view = Box("view", Canvas.Transform, new Vector2(100, 100));
        var scroll = view.SceneObject.AddComponent<Probe>();
        var content = Rect("content", view.Transform, new Vector2(100, 400));
        scroll.Content = content;
        int changes = 0;
        scroll.OnValueChanged.AddListener(_ => changes++);
        var start = new Vector2(10, 20);
        content.AnchoredPosition = start;
        scroll.Move(start + new Vector2(dx, dy));
        Assert.Equal(applied ? start + new Vector2(dx, dy) : start, content.AnchoredPosition);
        Assert.Equal(applied ? 1 : 0, changes);
    }

    [Fact]
    public void A_low_accurate_scroll_rect_measures_only_the_axes_that_scroll_and_resets_to_a_plain_one()
    {
        var view = Box("view", Canvas.Transform, new Vector2(100, 100));
        var scroll = view.SceneObject.AddComponent<Probe>();
        var content = Rect("content", view.Transform, new Vector2(100, 400));
        scroll.Content = content;
        scroll.Horizontal = false;
        // With horizontal scrolling off the 50 on X is neither measured nor applied. Only Y
        // decides: 0.01 is left out, while 0.05 goes through and lands at (0, 0.05).
        scroll.Move(new Vector2(50, 0.01f));
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
        scroll.Move(new Vector2(50, 0.05f));
        Assert.Equal(new Vector2(0, 0.05f), content.AnchoredPosition);

        scroll.Elasticity = 0.3f;
        scroll.Reset();
        var plain = view.SceneObject.GetComponent<ScrollRect>()!;
        // The exact type is compared because the probe is a ScrollRect as well and would satisfy
        // the lookup. The reset puts a plain component in its place, with the same settings, and
        // destroys the old one.
        Assert.Equal(typeof(ScrollRect), plain.GetType());
        Assert.Same(content, plain.Content);
        Assert.False(plain.Horizontal);
        Assert.Equal(0.3f, plain.Elasticity);
        Assert.True(scroll.IsDestroyed);
    }
}
