/*
 * Checks the overlay that switches tagged objects on and off, together with the tags that register
 * with it. Each XPObjTag finds the overlay through the static XQTagMain.instance when it starts,
 * so the tests create the overlay first and run a frame before they toggle anything.
 * OnObjTagToggled then records the state in tagActiveMap and reaches the registered objects
 * through tagEventMap. The UI tests call initUI themselves, which needs the template that the
 * constructor puts into the package.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;
using Game.Tests.Host.Lua;
using LogType = Engine.LogType;

namespace Game.Tests.Tools;

public sealed class PerformanceOverlayTests : LuaTestBase
{
    /// <summary>
    /// Copies the overlay's UI template from the repository into the test's package. The rescan has
    /// to follow the copy, so that the resource lookup knows the new file.
    /// </summary>
    public PerformanceOverlayTests()
    {
        File.Copy(Path.Combine(RepositoryRoot(), "content", "resources", XQTagMain.UiTemplate + ".template.json"),
            Path.Combine(Package, "resources", XQTagMain.UiTemplate + ".template.json"));
        Engine.Resources.Rescan();
    }


    private static XQTagMain Overlay() => new SceneObject("Overlay").AddComponent<XQTagMain>();

    // An object of the tag with one renderer and one behaviour of its own.
    private static XPObjTag Tagged(string tag, string name = "Unit")
    {
        var go = new SceneObject(name);
        var renderer = go.AddComponent<MeshRenderer>();
        var script = go.AddComponent<TextLabel>();
        var marker = go.AddComponent<XPObjTag>();
        marker.m_tag = tag;
        marker.m_renderers = [renderer];
        marker.m_scripts = [script];
        return marker;
    }

    [Fact]
    public void A_tag_without_renderers_or_behaviours_is_destroyed_at_start_even_when_it_would_collect_them()
    {
        Overlay();
        var go = new SceneObject("Bare");
        go.AddComponent<MeshRenderer>();
        var marker = go.AddComponent<XPObjTag>();
        marker.m_tag = "trees";
        // m_AutoSet does not save this marker: its own lists are still empty when they are
        // checked, although a renderer sits on the same object.
        marker.m_AutoSet = true;
        var untagged = Tagged("");
        var alone = Tagged("units");
        Frames(2);
        // An engine object converts to false once destroyed, so these lines check whether each
        // marker survived.
        Assert.False(marker);
        Assert.False(untagged);
        Assert.True(alone);
        Assert.Equal(new[] { "units" }, XQTagMain.instance!.tagActiveMap.Keys);
    }

    [Fact]
    public void Without_an_overlay_a_tag_removes_itself()
    {
        var marker = Tagged("units");
        Frames(2);
        Assert.False(marker);
    }

    [Fact]
    public void A_new_object_of_a_switched_off_tag_starts_off_and_switching_on_reaches_it()
    {
        var overlay = Overlay();
        var first = Tagged("units", "First");
        Frames(1);
        // The state is kept per tag in the overlay, not only sent to the objects present now. That
        // is how "Late", created afterwards, can start switched off.
        overlay.OnObjTagToggled("units", false);
        Assert.False(first.m_renderers[0].Enabled || first.m_scripts[0].Enabled);

        var late = Tagged("units", "Late");
        Frames(1);
        Assert.False(late.m_renderers[0].Enabled || late.m_scripts[0].Enabled);
        overlay.OnObjTagToggled("units", true);
        Assert.True(late.m_renderers[0].Enabled && late.m_scripts[0].Enabled && first.m_renderers[0].Enabled);

        // Toggling a tag nobody registered must not create an entry for it.
        overlay.OnObjTagToggled("unknown", false);
        Assert.False(overlay.tagActiveMap.ContainsKey("unknown"));
    }

    [Fact]
    public void A_second_overlay_reports_and_removes_itself_and_tags_register_with_the_first()
    {
        var first = Overlay();
        var second = new SceneObject("Second").AddComponent<XQTagMain>();
        var marker = Tagged("units");
        Frames(2);
        Assert.Contains("Instance already exist", Messages(LogType.Error));
        // The start message appears once, so the second overlay gave up before its own
        // initialisation.
        Assert.Single(Messages(LogType.Log), m => m == "Init Proformance Test");
        Assert.False(second);
        Assert.Same(first, XQTagMain.instance);
        Assert.True(first.tagActiveMap["units"]);
        Assert.True(marker);
    }

    [Fact]
    public void A_destroyed_object_leaves_its_tag_and_the_switch_still_reaches_the_others()
    {
        var overlay = Overlay();
        var gone = Tagged("units", "Gone");
        var kept = Tagged("units", "Kept");
        var auto = Tagged("units", "Auto");
        auto.m_AutoSet = true;
        var child = new SceneObject("Child");
        child.Transform.SetParent(auto.Transform);
        var childRenderer = child.AddComponent<MeshRenderer>();
        // The child is inactive before the tag starts, which proves that collecting looks at
        // inactive children as well.
        child.SetActive(false);
        Frames(1);
        Assert.Equal(3, overlay.tagEventMap["units"].ListenerCount);

        // Destroying the object must also take its listener off the event, from 3 to 2; otherwise
        // the toggle below would call into a destroyed object.
        EngineObject.Destroy(gone.SceneObject);
        Frames(1);
        Assert.Equal(2, overlay.tagEventMap["units"].ListenerCount);
        overlay.OnObjTagToggled("units", false);
        Assert.False(kept.m_renderers[0].Enabled);
        Assert.Equal(2, auto.m_renderers.Length); // the inactive child's renderer was collected too
        Assert.False(childRenderer.Enabled);
        Assert.DoesNotContain(Messages(LogType.Exception), _ => true);
    }

    [Fact]
    public void The_overlay_UI_starts_closed_opens_on_a_click_follows_a_drag_and_lists_tags()
    {
        var overlay = Overlay();
        Tagged("units");
        Frames(1);
        overlay.initUI();
        Frames(1); // the canvas takes the screen's size
        Assert.NotNull(overlay.uiCam);
        Assert.NotNull(overlay.uiCanvas);
        Assert.NotNull(overlay.fpsButton);
        Assert.NotNull(overlay.fpsText);
        Assert.Equal("List", overlay.itemParent!.SceneObject.Name);
        Assert.False(overlay.panelOpened);
        Assert.False(overlay.panel!.ActiveSelf);

        overlay.OnClickGround(null);
        Assert.True(overlay.panel.ActiveSelf);

        // The text is one divided by the frame time with two decimals: 1 / 0.016 = 62.50.
        overlay.refreshFPS(0.016f);
        Assert.Equal("62.50", overlay.fpsText!.Value);

        var trigger = overlay.fpsButton!.SceneObject.GetComponent<EventTrigger>()!;
        // The pointer lies 100 right of and 50 above the middle of the screen. With the canvas at
        // screen size, the button's anchored position becomes exactly that offset.
        var pointer = new PointerEventData(null) { Position = new Vector2(Device.ScreenWidth / 2f + 100, Device.ScreenHeight / 2f + 50) };
        // The callbacks are invoked by hand in the order of a real drag, and the end must clear
        // draggingButton.
        foreach (var type in new[] { EventTriggerType.BeginDrag, EventTriggerType.Drag, EventTriggerType.EndDrag })
            foreach (var entry in trigger.Triggers.Where(t => t.EventID == type)) entry.Callback.Invoke(pointer);
        Assert.False(overlay.draggingButton);
        Assert.Equal(new Vector2(100, 50), overlay.fpsButton.AnchoredPosition);

        overlay.addTagUIItem("units");
        var items = overlay.itemParent.Transform;
        // The list already holds one child before the call, so the added row is child 1.
        Assert.Equal(2, items.ChildCount);
        var row = items.GetChild(1).SceneObject.GetComponent<XViewData>()!;
        Assert.Equal("units", row.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Value);
        // Switching on first makes the following switch off a real change, whatever state the
        // toggle began in.
        row.Transform.Find("Toggle")!.SceneObject.GetComponent<Toggle>()!.IsOn = true;
        row.Transform.Find("Toggle")!.SceneObject.GetComponent<Toggle>()!.IsOn = false;
        Assert.False(overlay.tagActiveMap["units"]);
    }

    [Fact]
    public void The_overlay_template_names_its_parts_in_its_node_maps_and_a_spawned_row_names_its_own()
    {
        var root = Engine.Resources.Load<Template>(XQTagMain.UiTemplate)!.Instantiate();
        var view = root.GetComponent<XViewData>()!;
        // The comparison includes the order of the keys, so reordering the template's node map
        // fails here too.
        Assert.Equal(new[] { "XPUICam", "XPUI", "ItemProto", "TagCtrlPanel", "fpsButton", "fpsText" }, view.GetAllKeys());
        Assert.Same(root.Transform.Find("XPUI/fpsButton/fpsText")!.SceneObject, view.At("fpsText"));
        Assert.NotNull(view.At("XPUICam")!.GetComponent<Camera>());

        var overlay = Overlay();
        Frames(1);
        overlay.initUI();
        overlay.addTagUIItem("units");
        var row = overlay.itemParent!.Transform.GetChild(1);
        var rowView = row.SceneObject.GetComponent<XViewData>()!;
        // The row's map must point at the row's own nodes. Entries still aimed at the object it
        // was copied from would have equal names, which is why the same instance is asked for.
        Assert.Same(row.Find("Text")!.SceneObject, rowView.At("Text"));
        Assert.Same(row.Find("Toggle")!.SceneObject, rowView.At("Toggle"));
        Assert.Equal("units", row.Find("Text")!.SceneObject.GetComponent<Text>()!.Value);
    }
}
