/*
 * Drives the pointer and keyboard path from fed input to the events and widgets that react to it.
 * A test calls Setup first, since it creates the event system and the canvas that Box and List
 * attach to. Pointer feeds one mouse state and steps one frame, and presses, releases and drags
 * arise from the difference between successive calls. Boxes write what they receive into _events
 * as "type:name", so a test can compare the order of events across objects.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.UI;

public sealed class EventSystemTests : EngineTestBase
{
    private readonly List<string> _events = new();
    /// <summary>
    /// Null until Setup has run, so a test must call that before it builds anything on the canvas.
    /// </summary>
    private Canvas _canvas = null!;

    private void Setup()
    {
        // Input is shared by all tests, so a button or key left down by an earlier one would look
        // like a held press here. Dispose clears it again for whatever runs next.
        Input.Reset();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<PointerInputModule>();
        var canvasObject = new SceneObject("Canvas");
        _canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
    }

    public override void Dispose()
    {
        Input.Reset();
        base.Dispose();
    }

    // Screen point of a canvas-local point: the overlay canvas's centre is the screen's (640, 360).
    private static Vector2 Screen(float x, float y) => new(640 + x, 360 + y);

    private Image Box(string name, Transform parent, Vector2 size, Vector2 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var image = o.AddComponent<Image>();
        image.RectTransform.Size = size;
        o.Transform.LocalPosition = new Vector3(at, 0);
        var trigger = o.AddComponent<EventTrigger>();
        // The loop variable is new in each pass, so each listener reports its own type. The two
        // excluded types are never recorded.
        foreach (var type in Enum.GetValues<EventTriggerType>())
            if (type is not EventTriggerType.UpdateSelected and not EventTriggerType.Move)
                trigger.Add(type, _ => _events.Add($"{type}:{name}"));
        return image;
    }

    /// <summary>
    /// One call is one frame, so a click takes two calls at the same place: held, then not held.
    /// The wheel value goes into the vertical part of the scroll.
    /// </summary>
    private static void Pointer(Vector2 at, bool held, float wheel = 0)
    {
        Input.Feed(at, new Vector2(0, wheel), held ? 1 : 0);
        Runtime.Step(1f / 60);
    }

    [Fact]
    public void The_front_graphic_takes_the_press_and_the_click_and_enter_exit_follow_the_hierarchy()
    {
        Setup();
        var back = Box("back", _canvas.Transform, new Vector2(200, 200), Vector2.Zero);
        var front = Box("front", back.Transform, new Vector2(50, 50), Vector2.Zero);
        Frames(1);

        // 80 lies inside "back", which reaches to 100, but outside "front", which reaches to 25.
        Pointer(Screen(80, 0), false);
        // The front box is a child of the back one, so the pointer is still within the parent's
        // subtree: "front" is entered and "back" gets no exit.
        Pointer(Screen(0, 0), false);
        Pointer(Screen(0, 0), true);
        Pointer(Screen(0, 0), false);
        // Leaves both boxes in a single move, and the exits then run from the child up to its
        // parent.
        Pointer(Screen(500, 0), false);
        // Deselect events are filtered out because this test is about the pointer only.
        Assert.Equal(new[]
        {
            "PointerEnter:back", "PointerEnter:front", "PointerDown:front", "InitializePotentialDrag:front", "PointerUp:front", "PointerClick:front",
            "PointerExit:front", "PointerExit:back",
        }, _events.Where(e => !e.StartsWith("Deselect")));
    }

    [Fact]
    public void A_release_elsewhere_loses_the_click_and_a_drag_begins_past_the_threshold_in_order()
    {
        Setup();
        Box("a", _canvas.Transform, new Vector2(50, 50), Vector2.Zero);
        Box("b", _canvas.Transform, new Vector2(50, 50), new Vector2(200, 0));
        Frames(1);

        Pointer(Screen(0, 0), true);
        Pointer(Screen(5, 0), true); // within the threshold: no drag yet
        Assert.DoesNotContain("BeginDrag:a", _events);
        // 30 pixels from the press is past the threshold, so this frame both begins the drag and
        // sends the first Drag. The move to 200 sends the second.
        Pointer(Screen(30, 0), true);
        Pointer(Screen(200, 0), true);
        // The release happens over "b", which gets the Drop, while PointerUp and EndDrag go to
        // "a", where the press began. The click is lost because press and release hit different
        // objects.
        Pointer(Screen(200, 0), false);

        var order = _events.Where(e => e.Contains("Drag") || e.Contains("Drop") || e.Contains("Click") || e.StartsWith("PointerUp")).ToList();
        Assert.Equal(new[] { "InitializePotentialDrag:a", "BeginDrag:a", "Drag:a", "Drag:a", "PointerUp:a", "Drop:b", "EndDrag:a" }, order);
        Assert.DoesNotContain(_events, e => e.StartsWith("PointerClick"));
    }

    [Fact]
    public void Groups_that_block_no_raycasts_and_masks_let_the_pointer_through()
    {
        Setup();
        var back = Box("back", _canvas.Transform, new Vector2(400, 400), Vector2.Zero);
        var panel = new SceneObject("panel");
        panel.Transform.SetParent(_canvas.Transform, false);
        panel.AddComponent<UIRect>().Size = new Vector2(100, 100);
        panel.AddComponent<RectMask2D>();
        var group = panel.AddComponent<CanvasGroup>();
        // Reaches 150 from the centre while the mask ends at 50, so a point such as 120 is inside
        // the rectangle but not visible.
        var inner = Box("inner", panel.Transform, new Vector2(300, 300), Vector2.Zero);
        Frames(1);

        Pointer(Screen(0, 0), true);
        Pointer(Screen(0, 0), false);
        Pointer(Screen(120, 0), true); // inside inner's rectangle but outside the mask
        Pointer(Screen(120, 0), false);
        // With the group off, even the centre, where "inner" took the first click, falls through
        // to "back".
        group.BlocksRaycasts = false;
        Pointer(Screen(0, 0), true);
        Pointer(Screen(0, 0), false);
        Assert.Equal(new[] { "PointerClick:inner", "PointerClick:back", "PointerClick:back" }, _events.Where(e => e.StartsWith("PointerClick")));
        _ = back; _ = inner;
    }

    [Fact]
    public void A_button_clicks_only_while_interactable_and_an_input_field_takes_typing()
    {
        Setup();
        var image = Box("button", _canvas.Transform, new Vector2(100, 40), Vector2.Zero);
        var button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var fieldImage = Box("field", _canvas.Transform, new Vector2(200, 40), new Vector2(0, 100));
        var field = fieldImage.SceneObject.AddComponent<InputField>();
        field.CharacterLimit = 5;
        string? ended = null, submitted = null;
        field.OnEndEdit.AddListener(s => ended = s);
        field.OnSubmitted.AddListener(s => submitted = s);
        Frames(1);

        Pointer(Screen(0, 0), true);
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Pointer(Screen(0, 0), false);
        // The click before this has counted once. The press and release that follow must leave the
        // counter at 1.
        button.Interactable = false;
        Pointer(Screen(0, 0), true);
        Pointer(Screen(0, 0), false);
        Assert.Equal(1, clicks);

        Pointer(Screen(0, 100), true);
        Pointer(Screen(0, 100), false);
        Assert.True(field.IsFocused);
        // Characters outside ASCII count as one each: this leaves four, Backspace removes the last
        // to give "abc", and of "xyz" only two fit under the limit of 5, hence "abcxy".
        Input.FeedKeys([], "abc中");
        Runtime.Step(1f / 60);
        Input.FeedKeys([KeyCode.Backspace], "");
        Runtime.Step(1f / 60);
        Input.FeedKeys([], "xyz");
        Runtime.Step(1f / 60);
        Assert.Equal("abcxy", field.Value);
        // Typing alone submits nothing. Return both submits and ends the edit, which also gives up
        // the focus.
        Assert.Null(submitted);
        Input.FeedKeys([KeyCode.Return], "");
        Runtime.Step(1f / 60);
        Assert.Equal("abcxy", ended);
        Assert.Equal("abcxy", submitted);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_toggle_group_keeps_one_on()
    {
        Setup();
        var group = new SceneObject("group").AddComponent<ToggleGroup>();
        var a = new SceneObject("a").AddComponent<Toggle>();
        var b = new SceneObject("b").AddComponent<Toggle>();
        a.Group = group;
        b.Group = group;
        a.IsOn = true;
        b.IsOn = true;
        Assert.False(a.IsOn);
        // The group refuses to switch off its last active toggle until AllowSwitchOff is set, so b
        // stays on here and goes off only at the second attempt.
        b.IsOn = false;
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        b.IsOn = false;
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// Builds a 100 unit high view over content 400 high that scrolls only vertically. The
    /// content's pivot is its top edge and the view's top is at 50, so the anchored Y runs from 50
    /// at the top (normalized 1) to 50 + 300 = 350 at the bottom (normalized 0).
    /// </summary>
    private ScrollRect List(out UIRect content)
    {
        var view = new SceneObject("view");
        view.Transform.SetParent(_canvas.Transform, false);
        view.AddComponent<Image>().RectTransform.Size = new Vector2(100, 100);
        var scroll = view.AddComponent<ScrollRect>();
        var c = new SceneObject("content");
        c.Transform.SetParent(view.Transform, false);
        content = c.AddComponent<UIRect>();
        content.Size = new Vector2(100, 400);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = new Vector2(0, 50); // top edges together
        scroll.Content = content;
        scroll.Horizontal = false;
        return scroll;
    }

    [Fact]
    public void A_flick_keeps_scrolling_with_inertia_and_slows_down()
    {
        Setup();
        var scroll = List(out var content);
        Frames(1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        Pointer(Screen(0, -40), true);
        // Five steps of 12 pixels at 60 frames a second are a drag of about 720 pixels a second,
        // ending at 20, where the release follows without further movement.
        for (int i = 1; i <= 5; i++) Pointer(Screen(0, -40 + i * 12), true);
        Pointer(Screen(0, 20), false);
        float released = content.AnchoredPosition.Y;
        float speed = scroll.Velocity.Y;
        Assert.True(speed > 100, $"moving up after the flick: {speed}");
        Frames(10);
        Assert.True(content.AnchoredPosition.Y > released);
        Assert.True(scroll.Velocity.Y < speed);
        // Long enough for the speed to reach exactly zero, which pure damping would only approach,
        // and for the content to rest within its limits.
        Frames(600);
        Assert.Equal(0, scroll.Velocity.Y);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void Content_pulled_past_its_edge_springs_back_and_the_wheel_scrolls()
    {
        Setup();
        var scroll = List(out var content);
        // With inertia off, only the pull back to the edge can move the content after the release.
        scroll.Inertia = false;
        Frames(1);

        Pointer(Screen(0, 0), true);
        for (int i = 1; i <= 8; i++) Pointer(Screen(0, -i * 10), true);
        Assert.True(content.AnchoredPosition.Y < 50, "pulled down past the top");
        // Following the pointer fully would put the content at 50 - 80 = -30, so staying above
        // that shows it lags behind the drag.
        Assert.True(content.AnchoredPosition.Y > 50 - 80, "with resistance");
        Pointer(Screen(0, -80), false);
        Frames(120);
        Assert.Equal(50, content.AnchoredPosition.Y, 1);

        // The pointer has to be over the view for the wheel to reach it. A wheel of -30 moves the
        // content up by 30, from 50 to 80.
        Pointer(Screen(0, 0), false, wheel: -30);
        Assert.Equal(80, content.AnchoredPosition.Y, 1);
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(350, content.AnchoredPosition.Y, 1);
    }
}
