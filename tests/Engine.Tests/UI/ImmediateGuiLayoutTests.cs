/*
 * Tests immediate-mode buttons, windows, rows, boxes and scroll views by running real frames. A
 * test gives a Panel a Draw delegate, feeds the pointer and steps the runtime; the Panel then
 * issues the GUI calls from LateUpdate, and the test reads the elements of that frame or the
 * values the delegate captured. Input has to be fed before the step that should see it. The GUI
 * and the input are static state, so both are reset before and after each test.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class ImmediateGuiLayoutTests : EngineTestBase
{
    private sealed class Panel : Behaviour
    {
        /// <summary>
        /// The GUI calls of the test, run once per frame; while it is null the panel draws nothing.
        /// </summary>
        public Action? Draw;
        protected override void LateUpdate() => Draw?.Invoke();
    }

    public ImmediateGuiLayoutTests()
    {
        // Runs before each test, so no element, press or scroll left by an earlier one can take
        // part.
        ImmediateGui.Reset();
        Input.Reset();
    }

    public override void Dispose()
    {
        ImmediateGui.Reset();
        Input.Reset();
        base.Dispose();
    }

    // GUI coordinates count from the top; the pointer from the bottom.
    private static void Pointer(float x, float y, bool down) => Input.Feed(new Vector2(x, Device.ScreenHeight - y), Vector2.Zero, down ? 1 : 0);

    /// <summary>
    /// A click needs two frames, one that sees the press and one that sees the release. The last
    /// feed leaves the pointer up at the same place for whatever step the caller runs next.
    /// </summary>
    private static void Click(float x, float y)
    {
        Pointer(x, y, true);
        Runtime.Step(1f / 60);
        Pointer(x, y, false);
        Runtime.Step(1f / 60);
        Pointer(x, y, false);
    }

    [Fact]
    public void A_button_acts_once_on_a_release_over_it_after_a_press_over_it()
    {
        int clicks = 0;
        new SceneObject("Panel").AddComponent<Panel>().Draw = () =>
        {
            if (ImmediateGui.Button(new Rect(10, 10, 100, 40), "Go")) clicks++;
            if (ImmediateGui.Button(new Rect(10, 10, 100, 40), "Under")) clicks += 100; // the first takes the press
        };
        Runtime.Step(1f / 60);
        Click(50, 30);
        // The second button adds 100, so exactly 1 shows both that the first acted once and that
        // the covered one never did.
        Assert.Equal(1, clicks);

        Pointer(50, 30, true);
        Runtime.Step(1f / 60);
        Pointer(300, 300, false); // released elsewhere
        Runtime.Step(1f / 60);
        Pointer(300, 300, true);
        Runtime.Step(1f / 60);
        Pointer(50, 30, false); // pressed elsewhere
        Runtime.Step(1f / 60);
        Assert.Equal(1, clicks);
        var button = ImmediateGui.CurrentElements[0];
        Assert.Equal((ImmediateGui.ElementKind.Button, "Go"), (button.Kind, button.Text));
    }

    [Fact]
    public void A_window_lays_out_rows_and_boxes_clips_its_content_and_follows_a_drag()
    {
        var rect = new Rect(0, 0, 400, 300);
        bool toggle = false;
        new SceneObject("Panel").AddComponent<Panel>().Draw = () =>
        {
            ImmediateGui.FontSize = 20;
            // The window returns its rectangle, moved by any drag, and the caller must pass that
            // back in on the next frame; dropping the result would lose the movement.
            rect = ImmediateGui.Window(0, rect, _ =>
            {
                // Only the top 20 px start a drag. The strip is far wider than the window, so it
                // covers the full width.
                ImmediateGui.DragWindow(new Rect(0, 0, 10000, 20));
                ImmediateGui.Color = Color.Red;
                ImmediateGui.LayoutButton("Top", 0, 50);
                ImmediateGui.BeginHorizontal();
                ImmediateGui.LayoutButton("A", 100, 40);
                toggle = ImmediateGui.LayoutToggle(toggle, "B", 100, 40);
                ImmediateGui.LayoutLabel("rest");
                ImmediateGui.EndHorizontal();
                ImmediateGui.BeginVertical(boxed: true);
                ImmediateGui.LayoutLabel("one\ntwo");
                ImmediateGui.EndVertical();
                // Taller than the 300 px window on purpose, so that the clip check below has
                // content that runs past the bottom.
                ImmediateGui.LayoutButton("below the window", 0, 500);
            }, "TITLE");
        };
        Runtime.Step(1f / 60);
        var e = ImmediateGui.CurrentElements;
        Assert.Equal(ImmediateGui.ElementKind.Window, e[0].Kind);
        var top = e.Single(x => x.Text == "Top");
        // A width of 0 fills the row: 400 less a 4 px margin on each side is 392.
        Assert.Equal(new Rect(4, ImmediateGui.TitleHeight, 392, 50), top.Area);
        Assert.Equal(Color.Red, top.TextColor);
        var a = e.Single(x => x.Text == "A").Area;
        var b = e.Single(x => x.Text == "B");
        var rest = e.Single(x => x.Text == "rest").Area;
        Assert.Equal(a.Y, b.Area.Y);
        Assert.Equal(a.X + 100 + ImmediateGui.Spacing, b.Area.X);
        // The label has no width of its own and takes what the row has left, ending at the right
        // margin, 396.
        Assert.Equal(4 + 392, rest.X + rest.Width, 3);
        var box = e.Single(x => x.Kind == ImmediateGui.ElementKind.Box);
        var lines = e.Single(x => x.Text == "one\ntwo").Area;
        Assert.True(box.Area.Y >= a.Y + 40 && lines.Y > box.Area.Y && lines.Y + lines.Height <= box.Area.Y + box.Area.Height);
        // The window itself comes first and is skipped; what it contains is clipped to its
        // rectangle.
        Assert.All(e.Skip(1), x => Assert.Equal(new Rect(0, 0, 400, 300), x.Clip));

        Click(b.Area.X + 10, b.Area.Y + 10);
        Assert.True(toggle);
        Assert.True(ImmediateGui.CurrentElements.Single(x => x.Text == "B").On);

        // The press at y 10 lies in the drag strip. Moving from (200, 10) to (260, 90) shifts the
        // window by (60, 80), and the release adds nothing.
        Pointer(200, 10, true);
        Runtime.Step(1f / 60);
        Pointer(260, 90, true);
        Runtime.Step(1f / 60);
        Pointer(260, 90, false);
        Runtime.Step(1f / 60);
        Assert.Equal(new Rect(60, 80, 400, 300), rect);
        // The drag must not have flipped the toggle that the earlier click turned on.
        Assert.False(toggle != true);
    }

    [Fact]
    public void A_scroll_view_moves_its_content_with_the_wheel_within_the_content_and_clips_it()
    {
        Vector2 scroll = Vector2.Zero;
        new SceneObject("Panel").AddComponent<Panel>().Draw = () =>
        {
            ImmediateGui.BeginArea(new Rect(0, 0, 300, 600));
            scroll = ImmediateGui.BeginScrollView(scroll, 100, boxed: true);
            for (int i = 0; i < 10; i++) ImmediateGui.LayoutButton("row " + i, 0, 30);
            ImmediateGui.EndScrollView();
            ImmediateGui.LayoutLabel("after");
            ImmediateGui.EndArea();
        };
        Runtime.Step(1f / 60);
        var after = ImmediateGui.CurrentElements.Single(x => x.Text == "after").Area;
        Assert.Equal(100 + ImmediateGui.Spacing, after.Y);
        Assert.DoesNotContain(ImmediateGui.CurrentElements, x => x.Text == "row 5"); // wholly outside the view

        for (int i = 0; i < 20; i++)
        {
            // The wheel scrolls the view under the pointer, so the pointer is held 50 px from the
            // top, inside the 100 px view. Twenty notches are enough to reach the end.
            Input.Feed(new Vector2(50, Device.ScreenHeight - 50), new Vector2(0, -1), 0);
            Runtime.Step(1f / 60);
        }
        // Ten rows of 34 px and the padding: the view stops where the last row's bottom shows.
        float content = 10 * (30 + ImmediateGui.Spacing);
        // With a spacing of 4 this is 340 - 100 + 4 = 244; further notches must leave it there.
        Assert.Equal(content - 100 + ImmediateGui.Spacing, scroll.Y, 3);
        var last = ImmediateGui.CurrentElements.Single(x => x.Text == "row 9");
        Assert.Equal(new Rect(0, 0, 300, 100), last.Clip);
    }
    [Fact]
    public void The_height_left_takes_a_view_to_the_bottom_of_its_window_or_area_from_inside_a_group_too()
    {
        var seen = new List<float>();
        Rect view = default;
        new SceneObject("Panel").AddComponent<Panel>().Draw = () =>
        {
            // Keeps the readings of the latest draw only, so their number doesn't depend on how
            // many frames have run.
            seen.Clear();
            ImmediateGui.Window(1, new Rect(0, 100, 300, 300), _ =>
            {
                seen.Add(ImmediateGui.RemainingHeight);
                ImmediateGui.LayoutButton("A", 0, 50);
                seen.Add(ImmediateGui.RemainingHeight);
                ImmediateGui.BeginVertical();
                ImmediateGui.LayoutButton("B", 0, 30);
                seen.Add(ImmediateGui.RemainingHeight);
                ImmediateGui.EndVertical();
                ImmediateGui.BeginScrollView(Vector2.Zero, ImmediateGui.RemainingHeight, boxed: true);
                ImmediateGui.EndScrollView();
                ImmediateGui.LayoutButton("past the bottom", 0, 500);
                // The 500 px button overruns the window, and the height left stops at 0 instead of
                // going negative.
                seen.Add(ImmediateGui.RemainingHeight);
            }, "W");
            // Picks out the scroll view's background, the one box without text.
            view = ImmediateGui.CurrentElements.Single(e => e.Kind == ImmediateGui.ElementKind.Box && e.Text == "").Area;
        };
        Runtime.Step(1f / 60);

        // The window's inside: below its title, a spacing short of its bottom; each control takes its spacing too.
        float inside = 300 - ImmediateGui.TitleHeight - ImmediateGui.Spacing;
        // A takes 50 + 4 = 54 and B takes 30 + 4 = 34, the latter measured inside the vertical
        // group.
        Assert.Equal(new[] { inside, inside - 54, inside - 54 - 34, 0 }, seen);
        Assert.Equal(400 - ImmediateGui.Spacing, view.Y + view.Height, 3);
    }
}
