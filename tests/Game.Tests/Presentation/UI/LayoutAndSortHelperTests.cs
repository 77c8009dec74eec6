/*
 * Checks toggle groups, size fitting, screen setup and sort order on small scenes, mostly by
 * setting fields, running a frame and comparing the outcome. Group builds three toggles under a
 * group, Click sends a click straight to a toggle, and States turns the result into a short
 * string. The screen tests feed sizes through the Device object and read back the request it
 * received. Fields set after AddComponent have to be in place before the first frame, because that
 * is when those components act on them.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Presentation.UI;

public sealed class LayoutAndSortHelperTests : WidgetTestBase
{
    /// <summary>
    /// The third toggle is switched on before the group exists, so the group has to overrule a
    /// state it did not set. init is an index into the three toggles, and the frame at the end lets
    /// the group apply it.
    /// </summary>
    private (ToggleGroupHelper Group, Toggle[] Toggles) Group(bool allowSwitchOff, int init = 1)
    {
        var o = new SceneObject("group");
        o.Transform.SetParent(Canvas.Transform, false);
        var toggles = Enumerable.Range(0, 3).Select(i => Box("t" + i, o.Transform, new Vector2(40, 40)).SceneObject.AddComponent<Toggle>()).ToArray();
        toggles[2].IsOn = true;
        var group = o.AddComponent<ToggleGroupHelper>();
        group.AllowSwitchOff = allowSwitchOff;
        group.toggles = toggles;
        group.initToggle = init;
        Frames(1);
        return (group, toggles);
    }

    /// <summary>
    /// Calls the handler directly, so neither position nor hit testing plays a part; only the
    /// toggle's own rules decide what happens.
    /// </summary>
    private static void Click(Toggle t) => t.OnPointerClick(new PointerEventData(null));

    /// <summary>
    /// One character per toggle: 0 is off, 1 is on and clickable, ! is on but not interactable. For
    /// example, 0!0 means the middle one is on and locked.
    /// </summary>
    private static string States(Toggle[] toggles) => string.Concat(toggles.Select(t => t.IsOn ? (t.Interactable ? "1" : "!") : "0"));

    /// <summary>
    /// The group holds the selection by making the selected toggle not interactable, so clicking it
    /// does nothing. Choosing another has to unlock the old one, or it could not be picked again.
    /// </summary>
    [Fact]
    public void In_exactly_one_mode_the_selected_toggle_can_not_be_clicked_off_and_another_takes_over()
    {
        var (group, t) = Group(allowSwitchOff: false);
        Assert.Equal("0!0", States(t));
        Assert.Same(t[1], group.curtoggle);
        Click(t[1]);
        Assert.Equal("0!0", States(t));
        Click(t[2]);
        Assert.Equal("00!", States(t));
        Assert.True(t[1].Interactable); // clickable again
        Assert.Same(t[2], group.curtoggle);
        Click(t[1]);
        Assert.Equal("0!0", States(t));
    }

    /// <summary>
    /// The initial index 1 has no effect in this mode, and the toggle that was already on is
    /// switched off. The selected toggle stays clickable, so a second click clears it and curtoggle
    /// becomes null.
    /// </summary>
    [Fact]
    public void In_at_most_one_mode_none_starts_on_and_the_current_one_can_be_switched_off()
    {
        var (group, t) = Group(allowSwitchOff: true);
        Assert.Equal("000", States(t));
        Click(t[0]);
        Assert.Equal("100", States(t));
        Click(t[2]);
        Assert.Equal("001", States(t));
        Assert.Same(t[2], group.curtoggle);
        Click(t[2]);
        Assert.Equal("000", States(t));
        Assert.Null(group.curtoggle);
    }

    [Fact]
    public void An_initial_toggle_outside_the_group_is_reported_and_leaves_all_off()
    {
        // Index 3 is one past the last of three toggles. It is reported once, and no other toggle
        // is chosen in its place.
        var (group, t) = Group(allowSwitchOff: false, init: 3);
        Assert.Equal("000", States(t));
        Assert.Single(LoggedOf(LogType.Error));
        Assert.Null(group.curtoggle);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_toggle_helper_shows_its_checks_and_plays_its_state_only_when_turned_on(bool show)
    {
        var o = Box("toggle", Canvas.Transform, new Vector2(40, 40)).SceneObject;
        var check = Box("check", o.Transform, new Vector2(20, 20));
        var toggle = o.AddComponent<Toggle>();
        toggle.Graphic = check;
        // Starts in the opposite state so that Change really alters the value and the listener is
        // called.
        toggle.IsOn = !show;
        var animator = o.AddComponent<Animator>();
        var helper = o.AddComponent<ToggleHelper>();
        helper.checks.Add(check.SceneObject);
        helper.isAnimSelf = true;
        helper.animator = animator;
        helper.animName = "Selected";
        int notified = 0;
        toggle.OnValueChanged.AddListener(_ => notified++);
        // The alpha also starts at the opposite end, so reaching the target shows that the fade
        // ran.
        check.Color = check.Color with { A = show ? 0 : 1 };

        helper.Change(show);
        Assert.Equal(show, check.SceneObject.ActiveSelf);
        Assert.Equal(show, toggle.IsOn);
        Assert.Equal(1, notified);
        // 70 steps of 0.02 s make 1.4 s, enough for the fade to finish.
        Frames(70, 0.02f);
        Assert.Equal(show ? 1 : 0, check.Color.A, 3);
        // The animator (with no controller here) is asked for the state only when the toggle turns on.
        Assert.Equal(show, LoggedOf(LogType.Warning).Concat(LoggedOf(LogType.Error)).Any(m => m.Contains("Selected")));

        // The value flips but the listener count stays at 1.
        helper.ChangeWithoutNotify(!show);
        Assert.Equal(!show, toggle.IsOn);
        Assert.Equal(1, notified);
        // Only the check objects change here: the toggle keeps the value from the call before,
        // which is the opposite one.
        helper.ChangeWithoutAnim(show);
        Assert.Equal(show, check.SceneObject.ActiveSelf);
        Assert.Equal(!show, toggle.IsOn);
    }

    /// <summary>
    /// The 200 x 100 rectangle has a ratio of 2 and must cover the requested size. For 300 x 100
    /// the width decides: 300 / 2 = 150, factor 1.5. For 100 x 200 the height decides: 200 * 2 =
    /// 400, factor 2.
    /// </summary>
    [Theory]
    [InlineData(300, 100, 300, 150, 1.5f)]
    [InlineData(100, 100, 200, 100, 1f)]
    [InlineData(100, 200, 400, 200, 2f)]
    public void A_fixed_rect_covers_the_size_at_its_own_ratio_and_scales_its_children(float w, float h, float nw, float nh, float factor)
    {
        var rect = Rect("fixed", Canvas.Transform, new Vector2(200, 100));
        var child = Rect("child", rect.Transform, new Vector2(10, 20));
        var fixedRect = rect.SceneObject.AddComponent<FixedRect>();
        fixedRect.children.Add(child);
        Assert.Equal(2f, fixedRect.whRatio);
        fixedRect.SetSize(new Vector2(w, h));
        Assert.Equal(new Vector2(nw, nh), rect.Size);
        Assert.Equal(factor, fixedRect.scaRatio);
        Assert.Equal(new Vector2(10, 20) * factor, child.Size);
    }

    /// <summary>
    /// Screens wider than 16:9 get 1080 rows and keep their shape; narrower ones get 1920 columns.
    /// 2048 x 1536 gives 1920 * 1536 / 2048 = 1440. 1080 x 2400 gives 4266.67, cut to 4266.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, 1920, 1440)]
    [InlineData(2400, 1080, 2400, 1080)]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(1080, 2400, 1920, 4266)]
    public void Screen_setting_asks_for_the_screens_shape_at_1080_rows_or_1920_columns(int w, int h, int rw, int rh)
    {
        Device.ScreenWidth = w;
        Device.ScreenHeight = h;
        new SceneObject("screen").AddComponent<ScreenSetting>();
        Frames(1);
        Assert.Equal((rw, rh), Device.RequestedResolution);
        Assert.Contains($"Screen.Size = {w} x {h}", LoggedOf(LogType.Log));
    }

    /// <summary>
    /// A refused full screen leaves the flag off and logs exactly one warning; an allowed one logs
    /// none.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Screen_setting_gets_full_screen_only_where_the_setting_allows_it(bool allowed, bool fullScreen)
    {
        Device.AllowFullScreen = allowed;
        new SceneObject("screen").AddComponent<ScreenSetting>();
        Frames(1);
        Assert.Equal(fullScreen, Device.FullScreen);
        Assert.Equal(allowed ? 0 : 1, LoggedOf(LogType.Warning).Count);
    }

    [Fact]
    public void A_disabled_screen_setting_asks_for_nothing_and_still_logs_the_size()
    {
        // Switched off before the first frame, so the request is never made. The size is logged
        // regardless.
        new SceneObject("screen").AddComponent<ScreenSetting>().isEnabled = false;
        Frames(1);
        Assert.Null(Device.RequestedResolution);
        Assert.Contains("Screen.Size = 1280 x 720", LoggedOf(LogType.Log));
    }

    /// <summary>
    /// A design wider in shape than the screen matches the width (0), otherwise the height (1).
    /// 2400 / 1080 is 2.22 against the screen's 1.78, hence 0.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]  // 1280 x 720 is as wide as 16:9: height
    [InlineData(1080, 1920, 1f)]
    [InlineData(2400, 1080, 0f)]  // the screen is narrower than the design: width
    public void The_screen_adapter_points_every_scaler_at_the_design_and_matches_the_tighter_side(float w, float h, float match)
    {
        var root = new SceneObject("root");
        var inner = new SceneObject("inner");
        inner.Transform.SetParent(root.Transform, false);
        var scalers = new[] { root.AddComponent<CanvasScaler>(), inner.AddComponent<CanvasScaler>() };
        // The nested scaler shows that the whole tree under the root is covered, not just the
        // root.
        UIScreenAdaptive.Create(root, w, h);
        foreach (var s in scalers)
        {
            Assert.Equal(new Vector2(w, h), s.ReferenceResolution);
            Assert.Equal(match, s.MatchWidthOrHeight);
        }
    }

    [Fact]
    public void Sort_order_setters_reorder_the_renderers_they_collected_first_and_pass_over_destroyed_ones()
    {
        var settings = new Settings();
        // The layer has to be registered first, because the renderers are expected to end up on
        // "UI" by name.
        settings.Set("rendering.sortingLayers", "Default, UI");
        SortingLayer.Configure(settings);
        var root = new SceneObject("effect");
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 2; i++)
        {
            // The second part is inactive, so collecting must include inactive children.
            var child = new SceneObject("part" + i, active: i == 0);
            child.Transform.SetParent(root.Transform, false);
            renderers.Add(child.AddComponent<MeshRenderer>());
        }
        var order = root.AddComponent<SetUIOrder>();
        order.SetCanvasOrder(5);
        Assert.All(renderers, r => Assert.Equal((5, "UI"), (r.SortingOrder, r.SortingLayerName)));
        var canvas = root.GetComponent<Canvas>()!;
        Assert.Equal((true, "UI", 5), (canvas.OverrideSorting, canvas.SortingLayerName, canvas.SortingOrder));

        var late = new SceneObject("late");
        late.Transform.SetParent(root.Transform, false);
        var lateRenderer = late.AddComponent<MeshRenderer>();
        // Destroyed immediately, so the reference already held is dead when the next call walks
        // over it.
        EngineObject.DestroyImmediate(renderers[1].SceneObject);
        order.SetCanvasOrder(7);
        // The late renderer stays at 0 because the set collected earlier is not refreshed.
        Assert.Equal((7, 7, 0), (renderers[0].SortingOrder, canvas.SortingOrder, lateRenderer.SortingOrder));

        // This component is added after the late renderer and gathers its own set, so both
        // surviving renderers get the new order.
        var effect = root.AddComponent<UIEffect>();
        effect.SetSortOrder(3500);
        Assert.Equal((3500, 3500), (renderers[0].SortingOrder, lateRenderer.SortingOrder));
    }
}
