using System.Numerics;
using Xunit;

namespace Engine.Tests.UI;

public sealed class EventSystemTests : EngineTestBase
{
    private readonly List<string> _events = new();
    private Canvas _canvas = null!;

    private void Setup()
    {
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
        foreach (var type in Enum.GetValues<EventTriggerType>())
            if (type is not EventTriggerType.UpdateSelected and not EventTriggerType.Move)
                trigger.Add(type, _ => _events.Add($"{type}:{name}"));
        return image;
    }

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

        Pointer(Screen(80, 0), false);
        Pointer(Screen(0, 0), false);
        Pointer(Screen(0, 0), true);
        Pointer(Screen(0, 0), false);
        Pointer(Screen(500, 0), false);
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
        Pointer(Screen(30, 0), true);
        Pointer(Screen(200, 0), true);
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
        var inner = Box("inner", panel.Transform, new Vector2(300, 300), Vector2.Zero);
        Frames(1);

        Pointer(Screen(0, 0), true);
        Pointer(Screen(0, 0), false);
        Pointer(Screen(120, 0), true); // inside inner's rectangle but outside the mask
        Pointer(Screen(120, 0), false);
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
        button.Interactable = false;
        Pointer(Screen(0, 0), true);
        Pointer(Screen(0, 0), false);
        Assert.Equal(1, clicks);

        Pointer(Screen(0, 100), true);
        Pointer(Screen(0, 100), false);
        Assert.True(field.IsFocused);
        Input.FeedKeys([], "abc中");
        Runtime.Step(1f / 60);
        Input.FeedKeys([KeyCode.Backspace], "");
        Runtime.Step(1f / 60);
        Input.FeedKeys([], "xyz");
        Runtime.Step(1f / 60);
        Assert.Equal("abcxy", field.Value);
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
        b.IsOn = false;
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        b.IsOn = false;
        Assert.False(group.AnyTogglesOn());
    }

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
        for (int i = 1; i <= 5; i++) Pointer(Screen(0, -40 + i * 12), true);
        Pointer(Screen(0, 20), false);
        float released = content.AnchoredPosition.Y;
        float speed = scroll.Velocity.Y;
        Assert.True(speed > 100, $"moving up after the flick: {speed}");
        Frames(10);
        Assert.True(content.AnchoredPosition.Y > released);
        Assert.True(scroll.Velocity.Y < speed);
        Frames(600);
        Assert.Equal(0, scroll.Velocity.Y);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void Content_pulled_past_its_edge_springs_back_and_the_wheel_scrolls()
    {
        Setup();
        var scroll = List(out var content);
        scroll.Inertia = false;
        Frames(1);

        Pointer(Screen(0, 0), true);
        for (int i = 1; i <= 8; i++) Pointer(Screen(0, -i * 10), true);
        Assert.True(content.AnchoredPosition.Y < 50, "pulled down past the top");
        Assert.True(content.AnchoredPosition.Y > 50 - 80, "with resistance");
        Pointer(Screen(0, -80), false);
        Frames(120);
        Assert.Equal(50, content.AnchoredPosition.Y, 1);

        Pointer(Screen(0, 0), false, wheel: -30);
        Assert.Equal(80, content.AnchoredPosition.Y, 1);
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(350, content.AnchoredPosition.Y, 1);
    }
    /// <summary>A press target with only the handlers it is given, recording what reaches it.</summary>
    private sealed class Presses : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISelectHandler
    {
        public readonly List<string> Heard = new();
        public void OnPointerDown(PointerEventData e) => Heard.Add("down");
        public void OnPointerUp(PointerEventData e) => Heard.Add("up");
        public void OnPointerClick(PointerEventData e) => Heard.Add("click " + e.ClickCount);
        public void OnSelect(BaseEventData e) => Heard.Add("select");
    }

    private sealed class ClicksOnly : Behaviour, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    private sealed class Drags : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Heard = new();
        public bool DestroyOnDrag;
        public void OnBeginDrag(PointerEventData e) => Heard.Add("begin");
        public void OnDrag(PointerEventData e)
        {
            Heard.Add($"drag {e.Delta.X}");
            if (DestroyOnDrag) Destroy(SceneObject);
        }
        public void OnEndDrag(PointerEventData e) => Heard.Add("end");
    }

    private sealed class Moves : Behaviour, IMoveHandler
    {
        public readonly List<(MoveDirection, Vector2)> Heard = new();
        public void OnMove(AxisEventData e) => Heard.Add((e.MoveDir, e.MoveVector));
    }

    private T Target<T>(string name, Transform parent, Vector2 size, Vector2 at) where T : Behaviour, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.AddComponent<Image>().RectTransform.Size = size;
        o.Transform.LocalPosition = new Vector3(at, 0);
        return o.AddComponent<T>();
    }

    [Fact]
    public void Dragging_from_a_button_in_a_scroll_view_lifts_the_button_without_a_click()
    {
        Setup();
        List(out var content);
        var button = Target<Presses>("button", content.Transform, new Vector2(80, 30), new Vector2(0, -40));
        Frames(1);
        var on = Screen(0, 50 - 40); // the button, near the top of the view

        Pointer(on, true);
        Pointer(on + new Vector2(0, 20), true);
        Pointer(on + new Vector2(0, 40), true);
        Pointer(on, true);
        Pointer(on, false); // released over the button again

        Assert.Equal(["down", "up"], button.Heard);
    }

    [Fact]
    public void An_object_that_handles_only_clicks_gets_its_click()
    {
        Setup();
        var target = Target<ClicksOnly>("plain", _canvas.Transform, new Vector2(50, 50), Vector2.Zero);
        Frames(1);
        Pointer(Screen(0, 0), true);
        Pointer(Screen(0, 0), false);
        Assert.Equal(1, target.Clicks);
    }

    [Fact]
    public void The_drag_delta_is_the_move_since_the_last_frame_and_a_move_of_exactly_the_threshold_begins_the_drag()
    {
        Setup();
        var target = Target<Drags>("handle", _canvas.Transform, new Vector2(300, 50), Vector2.Zero);
        Frames(1);
        int threshold = EventSystem.Current!.PixelDragThreshold;

        Pointer(Screen(0, 0), true);
        Pointer(Screen(threshold - 1, 0), true);
        Assert.Empty(target.Heard);
        Pointer(Screen(threshold, 0), true);
        Pointer(Screen(threshold + 15, 0), true);
        Pointer(Screen(threshold + 15, 0), false);

        Assert.Equal(["begin", "drag 1", "drag 15", "end"], target.Heard);
    }

    [Theory]
    [InlineData(0.1f, 2)]
    [InlineData(0.5f, 1)]
    public void A_second_click_within_the_multi_click_time_counts_two(float pause, int secondCount)
    {
        Setup();
        var target = Target<Presses>("button", _canvas.Transform, new Vector2(50, 50), Vector2.Zero);
        Frames(1);
        Pointer(Screen(0, 0), true);
        Pointer(Screen(0, 0), false);
        Input.Feed(Screen(0, 0), Vector2.Zero, 0);
        Runtime.Step(pause);
        Pointer(Screen(0, 0), true);
        Pointer(Screen(0, 0), false);
        Assert.Equal(["click 1", $"click {secondCount}"], target.Heard.Where(h => h.StartsWith("click")));
    }

    [Fact]
    public void Pressing_elsewhere_clears_the_selection_and_pressing_the_selection_keeps_it()
    {
        Setup();
        var target = Target<Presses>("button", _canvas.Transform, new Vector2(50, 50), Vector2.Zero);
        Frames(1);
        var system = EventSystem.Current!;
        system.SetSelectedGameObject(target.SceneObject);
        Pointer(Screen(0, 0), true);
        Pointer(Screen(0, 0), false);
        Assert.Same(target.SceneObject, system.CurrentSelectedGameObject);
        Pointer(Screen(300, 0), true);
        Pointer(Screen(300, 0), false);
        Assert.Null(system.CurrentSelectedGameObject);
    }

    [Fact]
    public void A_drag_target_destroyed_mid_drag_hears_nothing_more()
    {
        Setup();
        var target = Target<Drags>("handle", _canvas.Transform, new Vector2(300, 50), Vector2.Zero);
        Frames(1);
        target.DestroyOnDrag = true; // gone at the end of the frame of its first drag
        Pointer(Screen(0, 0), true);
        Pointer(Screen(20, 0), true);
        Pointer(Screen(40, 0), true);
        Pointer(Screen(60, 0), true);
        Pointer(Screen(60, 0), false);
        Assert.Equal(["begin", "drag 20"], target.Heard);
    }

    [Fact]
    public void Hovering_from_one_child_to_its_sibling_exits_and_enters_only_below_their_parent()
    {
        Setup();
        var parent = Box("parent", _canvas.Transform, new Vector2(300, 100), Vector2.Zero);
        Box("left", parent.Transform, new Vector2(50, 50), new Vector2(-60, 0));
        Box("right", parent.Transform, new Vector2(50, 50), new Vector2(60, 0));
        Frames(1);

        Pointer(Screen(-60, 0), false);
        Pointer(Screen(60, 0), false);
        Pointer(Screen(0, 0), false);
        Pointer(Screen(500, 0), false);

        Assert.Equal([
            "PointerEnter:parent", "PointerEnter:left",
            "PointerExit:left", "PointerEnter:right",
            "PointerExit:right",
            "PointerExit:parent",
        ], _events.Where(e => e.StartsWith("PointerEnter") || e.StartsWith("PointerExit")));
    }

    [Theory]
    [InlineData(KeyCode.LeftArrow, MoveDirection.Left, -1f, 0f)]
    [InlineData(KeyCode.RightArrow, MoveDirection.Right, 1f, 0f)]
    [InlineData(KeyCode.UpArrow, MoveDirection.Up, 0f, 1f)]
    [InlineData(KeyCode.DownArrow, MoveDirection.Down, 0f, -1f)]
    public void An_arrow_key_moves_the_selection_its_way(KeyCode key, MoveDirection direction, float x, float y)
    {
        Setup();
        var target = Target<Moves>("list", _canvas.Transform, new Vector2(50, 50), Vector2.Zero);
        Frames(1);
        var system = EventSystem.Current!;
        system.SetSelectedGameObject(target.SceneObject);
        Input.FeedKeys([key], "");
        Runtime.Step(1f / 60);
        Input.FeedKeys([key], ""); // held: one move only
        Runtime.Step(1f / 60);
        Assert.Equal([(direction, new Vector2(x, y))], target.Heard);

        system.SendNavigationEvents = false;
        Input.FeedKeys([], "");
        Runtime.Step(1f / 60);
        Input.FeedKeys([key], "");
        Runtime.Step(1f / 60);
        Assert.Single(target.Heard);
    }
}
