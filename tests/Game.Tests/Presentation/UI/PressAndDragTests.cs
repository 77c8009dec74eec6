/*
 * Checks the press, long-press and drag widgets by feeding them pointer positions step by step and
 * reading back which callbacks came. Widgets are built under the shared Canvas and a frame runs
 * before the first pointer step; a press is then a run of Pointer calls with true, closed by one
 * with false. ItemInList and DraggableItem build the items for the press and drop tests, and their
 * callbacks write tagged entries into _heard, so one comparison covers both which callbacks came
 * and their order. The tests of the drag button and the long-press object count in locals instead.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Presentation.UI;

public sealed class PressAndDragTests : WidgetTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this log starts empty and
    /// needs no clearing between cases.
    /// </summary>
    private readonly List<string> _heard = new();

    // A vertical list (a 200 x 200 view at the canvas centre, its content 200 x 800) holding one item
    // 100 x 100 at the view's centre.
    private (ItemDownUpEvent Item, UIRect Content) ItemInList(float interval)
    {
        var view = Box("view", Canvas.Transform, new Vector2(200, 200));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // Vertical only, with no inertia and no limit on the movement, so the content's Y after
        // the release comes from the pointer's travel alone and not from a glide or a spring back.
        scroll.Horizontal = false;
        scroll.Inertia = false;
        scroll.MovementType = MovementType.Unrestricted;
        var content = Rect("content", view.Transform, new Vector2(200, 800));
        scroll.Content = content;
        var image = Box("item", content.Transform, new Vector2(100, 100));
        var item = image.SceneObject.AddComponent<ItemDownUpEvent>();
        item.SetData("item");
        item.SetValue(d => _heard.Add("down:" + d), d => _heard.Add("up:" + d), interval);
        item.AddClickEvent(d => _heard.Add("click:" + d));
        return (item, content);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Moving_six_pixels_before_the_long_press_cancels_it_and_with_use_pass_the_list_scrolls(bool usePass)
    {
        var (item, content) = ItemInList(1f);
        item.SetUsePass(usePass);
        Frames(1);
        Pointer(Screen(0, 0), true);
        // Six pixels is just past the tolerated square: 5 on an axis still counts as inside. The
        // press must be given up on this very step, long before the 1 s interval is over.
        Pointer(Screen(0, 6), true);
        Assert.True(item.ignoreEvent);
        Assert.False(item.mIsDown);
        // Five more steps (16, 26, 36, 46, 56) with the pointer still held give the list a drag to
        // follow. The bound of 30 below is well under the 56 pixels travelled, so the test does
        // not depend on how many are used up before the list starts to move.
        for (int y = 16; y <= 56; y += 10) Pointer(Screen(0, y), true);
        Pointer(Screen(0, 56), false);
        Frames(1);

        // A cancelled press stays silent to the end: no long press, no release and no click,
        // whether or not the list scrolled.
        Assert.Empty(_heard);
        float moved = content.AnchoredPosition.Y;
        if (usePass) Assert.True(moved > 30, $"the list moved {moved}");
        else Assert.Equal(0, moved);
    }

    [Fact]
    public void A_pointer_within_the_square_keeps_the_press_and_its_edges_count_as_inside()
    {
        var (item, _) = ItemInList(1f);
        Frames(1);
        Pointer(Screen(0, 0), true);
        Pointer(Screen(5, -5), true);
        Assert.True(item.mIsDown);
        Assert.False(item.ignoreEvent);
        Pointer(Screen(5, -5), false);
        // The release comes well before the 1 s interval is over, so there is no "down" entry. The
        // up callback does not depend on the long press having fired, and it comes before the
        // click.
        Assert.Equal(["up:item", "click:item"], _heard);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, false)]
    public void Interval_zero_long_presses_at_once_and_a_negative_one_switches_presses_off(float interval, bool pressed)
    {
        var (item, _) = ItemInList(interval);
        Frames(1);
        // One pointer step is enough for interval 0: the long press fires in the same step as the
        // press. With -1 it does not fire, and isTriggerDown stays false.
        Pointer(Screen(0, 0), true);
        Assert.Equal(pressed ? ["down:item"] : [], _heard);
        Assert.Equal(pressed, item.isTriggerDown);
        Pointer(Screen(0, 0), false);
        // The click still comes with presses off; the release does not.
        Assert.Equal(pressed ? ["down:item", "up:item", "click:item"] : ["click:item"], _heard);
    }

    [Theory]
    [InlineData(true, new[] { "down:item", "up:item" })]
    [InlineData(false, new[] { "down:item", "up:item", "click:item" })]
    public void After_a_long_press_ignoring_the_up_event_keeps_the_release_and_drops_the_click(bool ignore, string[] expected)
    {
        var (item, _) = ItemInList(0.1f);
        // Despite its name the flag leaves the up callback alone. What it drops is the click that
        // would otherwise follow a long press.
        item.IgnoreUpEvent(ignore);
        Frames(1);
        Pointer(Screen(0, 0), true);
        // Ten more steps without moving carry the hold past the 0.1 s interval, so the long press
        // has fired before the release.
        for (int i = 0; i < 10; i++) Pointer(Screen(0, 0), true);
        Pointer(Screen(0, 0), false);
        Assert.Equal(expected, _heard);
    }

    [Fact]
    public void Check_in_range_includes_its_edges()
    {
        var item = Box("item", Canvas.Transform, new Vector2(10, 10)).SceneObject.AddComponent<ItemDownUpEvent>();
        // The arguments after the point are the centre (10, 20) and the half extents (5, 5). The
        // point (15, 25) lies exactly 5 away on both axes and is inside; 15.01 is 5.01 away on X
        // and is outside, even though Y still fits.
        Assert.True(item.CheckInRange(new Vector3(10, 20, 0), 10, 20, 5, 5));
        Assert.True(item.CheckInRange(new Vector3(15, 25, 0), 10, 20, 5, 5));
        Assert.False(item.CheckInRange(new Vector3(15.01f, 25, 0), 10, 20, 5, 5));
    }

    // An item 100 x 100 at the canvas centre, draggable after a 0.1 s long press through a proxy
    // placed at canvas-local points (pointer minus the canvas centre).
    private (ItemDownUpEvent Item, UIRect Self) DraggableItem()
    {
        var image = Box("item", Canvas.Transform, new Vector2(100, 100));
        // The alpha of 0.8 is chosen so that halving can be told from a fixed value: the
        // placeholder must come out at 0.4, not 0.5.
        image.Color = new Color(1, 0, 0, 0.8f);
        var item = image.SceneObject.AddComponent<ItemDownUpEvent>();
        item.SetData("item");
        // No press callbacks, so the drag tests find only "begin", "end" and target entries in the
        // log.
        item.SetValue(null, null, 0.1f);
        var proxy = Rect("proxy", Canvas.Transform, new Vector2(1, 1));
        item.SetMapTarget(proxy, 1, 1);
        // The canvas centre is at (640, 360) in screen pixels. Taking it off turns a pointer at
        // (950, 360) into the canvas-local point (310, 0), which can be compared with the places
        // of the targets.
        item.SetOffset(-640, -360);
        item.AddDragAction(d => _heard.Add("begin:" + d), null, image.SceneObject);
        // The second argument tells whether the item was dropped back on its own place. This
        // callback is not heard when a target takes the drop.
        item.endAction = (d, back) => _heard.Add($"end:{d}:{back}");
        return (item, image.RectTransform);
    }

    /// <summary>
    /// Plays a whole drag: press at the centre, hold, move in ten equal steps, release at (x, y).
    /// Item and targets must be set up before the call. The hold has to come first, since leaving
    /// the 5 pixel square before the long press fires would cancel the press.
    /// </summary>
    private static void DragTo(float x, float y)
    {
        Frames(1);
        Pointer(Screen(0, 0), true);
        for (int i = 0; i < 10; i++) Pointer(Screen(0, 0), true); // long press
        for (int i = 1; i <= 10; i++) Pointer(Screen(x * i / 10, y * i / 10), true);
        Pointer(Screen(x, y), false);
    }

    [Fact]
    public void Dropping_on_overlapping_targets_calls_only_the_earliest_registered_with_its_index()
    {
        var (item, self) = DraggableItem();
        // Dropped at 310 the item covers 260 to 360, which overlaps both "a" (250 to 350) and "b"
        // (270 to 370). Both centres are 10 away, so only the order of registration can decide.
        // "far" is registered first but not hit, which makes the index passed to "a" 1 and not 0.
        foreach (var (name, at) in new[] { ("far", new Vector2(-400, 0)), ("a", new Vector2(300, 0)), ("b", new Vector2(320, 0)) })
        {
            var target = Box(name, Canvas.Transform, new Vector2(100, 100), at).RectTransform;
            item.AddInteractionTarget(target, (d, i) => _heard.Add($"{name}:{d}:{i}"));
        }
        DragTo(310, 0);
        Assert.Equal(["begin:item", "a:item:1"], _heard);
        // The item is back at its place, the placeholder gone.
        Assert.Equal(Vector3.Zero, self.Transform.LocalPosition);
        Frames(1);
        // The match is on the start of the name, so a leftover copy named after the item with a
        // suffix would be counted too and fail the test.
        Assert.Single(Canvas.Transform.Children, c => c.SceneObject.Name.StartsWith("item"));
    }

    [Theory]
    [InlineData(100, false)] // the item's right edge on the target's left edge: no hit
    [InlineData(101, true)]
    public void A_target_whose_edge_only_touches_the_item_is_not_hit(float x, bool hit)
    {
        var (item, _) = DraggableItem();
        // The target covers 150 to 250 on X. At 100 the item's right edge is at 150 and only
        // touches it; at 101 the edge is at 151, and one pixel of overlap is a hit.
        var target = Box("target", Canvas.Transform, new Vector2(100, 100), new Vector2(200, 0)).RectTransform;
        item.AddInteractionTarget(target, (d, i) => _heard.Add("hit"));
        DragTo(x, 0);
        Assert.Equal(hit ? ["begin:item", "hit"] : ["begin:item", "end:item:False"], _heard);
    }

    [Fact]
    public void A_drop_back_on_its_own_place_is_told_and_the_placeholder_is_a_stripped_half_transparent_copy()
    {
        var (item, _) = DraggableItem();
        Frames(1);
        Pointer(Screen(0, 0), true);
        for (int i = 0; i < 10; i++) Pointer(Screen(0, 0), true);
        // The item is 100 wide, so after 30 pixels it still overlaps the place it came from, and
        // the drop counts as a return.
        for (int i = 1; i <= 3; i++) Pointer(Screen(10 * i, 0), true);
        // Has to be read while the drag is still on, because the release sets the field back to
        // null.
        var placeholder = item.translucenceObj!;
        Assert.True(placeholder.ActiveSelf);
        Assert.Equal(0.4f, placeholder.GetComponent<Image>()!.Color.A, 4);
        Assert.Null(placeholder.GetComponent<ItemDownUpEvent>());
        Assert.Equal(0, placeholder.Transform.GetSiblingIndex());
        Pointer(Screen(30, 0), false);
        Assert.Equal(["begin:item", "end:item:True"], _heard);
        Assert.Null(item.translucenceObj);
    }

    [Fact]
    public void A_drag_button_with_orientation_0_50_reaches_once_the_proxy_is_50_above_its_start_whatever_its_x()
    {
        var image = Box("button", Canvas.Transform, new Vector2(100, 100));
        var button = image.SceneObject.AddComponent<DragButton>();
        // The proxy has no parent, so its position reads in screen pixels. That is why 360, the
        // height of the canvas centre, is taken off below.
        var proxyObject = new SceneObject("proxy");
        var proxy = proxyObject.AddComponent<UIRect>();
        button.SetMapTarget(proxy, 1, 1);
        Frames(1);
        int reached = 0;
        // The 0 in (0, 50) leaves X unchecked: the pointer drifts 30 to the left with each step
        // and the 50 upwards still counts.
        button.SetInteractionOrientation(new Vector2(0, 50), () => reached++, false);
        int ends = 0;
        button.AddEndDragAction(() => ends++);

        Pointer(Screen(0, 0), true);
        var seen = new List<float>();
        // The proxy's height is noted before each step, so the last entry is what the check in the
        // reaching step saw. If the proxy follows from the first step, the entries run 0, 10, 20,
        // 30, 40, 50 and the sixth step reaches, with the pointer already at 60.
        for (int i = 1; i <= 8 && reached == 0; i++)
        {
            seen.Add(proxy.AnchoredPosition.Y - 360);
            Pointer(Screen(-30 * i, 10 * i), true);
        }
        Assert.Equal(1, reached);
        // The check runs before the move, on where the proxy stood: at least 50 above the start.
        Assert.True(seen[^1] >= 50 && seen[^2] < 50, string.Join(", ", seen));
        // Reaching ends the drag by itself while the pointer is still down. The button then
        // refuses new drags until it is back at its place.
        Assert.Equal(1, ends);
        Assert.False(button.isDrag);
        Assert.False(button.canDrag);
        Pointer(Screen(-300, 100), false);
        // Twelve frames of 0.02 s, 0.24 s in all, are enough for the button to return to the
        // centre and accept drags again. The late release just before must not call the action a
        // second time.
        Frames(12, 0.02f);
        Assert.True(button.canDrag);
        Assert.True(button.Interactable);
        Assert.Equal(new Vector3(640, 360, 0), image.Transform.Position);
        Assert.Equal(1, reached);
    }

    [Fact]
    public void A_drag_button_with_up_happen_fires_its_target_at_the_release()
    {
        var image = Box("button", Canvas.Transform, new Vector2(100, 100));
        var button = image.SceneObject.AddComponent<DragButton>();
        var proxy = new SceneObject("proxy").AddComponent<UIRect>();
        button.SetMapTarget(proxy, 1, 1);
        var target = Rect("target", Canvas.Transform, new Vector2(100, 100), new Vector2(300, 0));
        Frames(1);
        int reached = 0;
        button.SetInteractionTarget(target, () => reached++, true, true);
        Pointer(Screen(0, 0), true);
        for (int i = 1; i <= 10; i++) Pointer(Screen(30 * i, 0), true);
        // The proxy is at 300, inside the target's 250 to 350. With both flags on, being there
        // only sets interactWait; the release calls the action and clears it.
        Assert.True(button.interactWait);
        Assert.Equal(0, reached);
        Pointer(Screen(300, 0), false);
        Assert.Equal(1, reached);
        Assert.False(button.interactWait);
    }

    [Fact]
    public void A_drag_button_placeholder_is_made_on_request_as_the_first_sibling_and_deleted_on_request()
    {
        // An earlier sibling makes the index check mean something: the copy must be moved in front
        // of it, not merely stand first on an empty canvas.
        Rect("before", Canvas.Transform, new Vector2(10, 10));
        var image = Box("button", Canvas.Transform, new Vector2(100, 100));
        var button = image.SceneObject.AddComponent<DragButton>();
        button.SetTranslucenceMode();
        // Held in a local because deleting clears the button's field, after which the destroyed
        // state could not be read through it.
        var copy = button.translucenceObj!;
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, copy.Transform.GetSiblingIndex());
        Assert.Null(copy.GetComponent<DragButton>());
        Assert.Equal(0.5f, copy.GetComponent<Image>()!.Color.A);
        button.DeleteTranslucenceMode();
        Assert.True(copy.IsDestroyed);
        Assert.Null(button.translucenceObj);
    }

    [Fact]
    public void A_long_press_object_fires_once_per_hold_however_often_it_is_set_and_on_the_frame_the_time_is_reached()
    {
        var image = Box("hold", Canvas.Transform, new Vector2(100, 100));
        var hold = image.SceneObject.AddComponent<UIEventObject>();
        hold.Set(UIEventType.LongPress);
        hold.Set(UIEventType.LongPress);
        int fired = 0;
        // Kept in a variable so that both additions and the later removal pass the same delegate.
        Action count = () => fired++;
        hold.AddTriggerAction(count);
        hold.AddTriggerAction(count);
        Frames(1);

        // Three steps make 0.75 s and the fourth 1 s, so the frame of the press itself counts
        // towards the hold. Steps of 0.25 add up without rounding, which lets the test pin the
        // exact frame.
        Pointer(Screen(0, 0), true, 0.25f);
        Pointer(Screen(0, 0), true, 0.25f);
        Pointer(Screen(0, 0), true, 0.25f);
        Assert.Equal(0, fired);
        Pointer(Screen(0, 0), true, 0.25f); // 1 s held
        Assert.Equal(1, fired);
        // Two more seconds of the same hold must not fire again. Only the release sets walkTime
        // back to 0, and then a new hold needs its full second.
        for (int i = 0; i < 8; i++) Pointer(Screen(0, 0), true, 0.25f);
        Assert.Equal(1, fired);
        Pointer(Screen(0, 0), false, 0.25f);
        Assert.Equal(0, hold.walkTime);
        for (int i = 0; i < 5; i++) Pointer(Screen(0, 0), true, 0.25f);
        Assert.Equal(2, fired);
        // One removal is enough although the action was added twice, since it was kept only once.
        // The release on the next line ends the old hold, so the last loop is a hold of its own,
        // 1.25 s long.
        hold.RemoveTriggerAction(count);
        Pointer(Screen(0, 0), false, 0.25f);
        for (int i = 0; i < 5; i++) Pointer(Screen(0, 0), true, 0.25f);
        Assert.Equal(2, fired);
    }
}
