/*
 * Builds small scenes of box colliders or overlay UI and checks what the scene-querying helpers
 * find in them. The physics tests run inside WithTerrainLayer, which swaps the global settings so
 * that layer 8 is named Terrain, and place colliders with Slab. The UI tests call Ui for two
 * overlapping images, then aim hand-made pointer data at points measured from Centre. ClickLog and
 * SelectProbe record what the event handlers receive.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Framework.Helpers;

using CoreUtil = FrameCore.Util;
using Physics = Engine.Physics;

/// <summary>The helpers that ask the scene: the terrain probe and character ray against colliders, UI raycasts through overlapping graphics, the selection test.</summary>
public sealed class HelperLibrariesSceneTests : GameTestBase
{
    /// <summary>
    /// Must match the number in the "8=Terrain" setting of WithTerrainLayer, or the probe would not
    /// see these slabs.
    /// </summary>
    private const int TerrainLayer = 8;

    /// <summary>
    /// Makes a box 4 by 1 by 4 whose upper face is at the given height. The centre sits half a unit
    /// lower: top 3.5 puts it at 3. It covers 2 units either side of x and of z = 0.
    /// </summary>
    private static BoxCollider Slab(string name, float top, int layer, float x = 0)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, top - 0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 1, 4);
        return box;
    }

    /// <summary>
    /// The settings and layer names are global, so they are put back even when the test throws.
    /// Reload follows each swap because the layer names are taken from the current settings;
    /// restoring without it would leave Terrain defined for later tests.
    /// </summary>
    private static void WithTerrainLayer(Action test)
    {
        var before = Settings.Current;
        var settings = new Settings();
        settings.Set("physics.layers", "8=Terrain");
        Settings.Current = settings;
        LayerMask.Reload();
        try { test(); }
        finally
        {
            Settings.Current = before;
            LayerMask.Reload();
        }
    }

    [Fact]
    public void The_terrain_probe_finds_the_nearest_terrain_below_and_nothing_else()
    {
        WithTerrainLayer(() =>
        {
            // At x = 0 two terrains lie under each other and the higher one must win; the roof at
            // 20 is above both but on layer 0. The last slab spans x from 8 to 12, so it only
            // answers the probe at 10.
            Slab("Low terrain", 2, TerrainLayer);
            Slab("High terrain", 3.5f, TerrainLayer);
            Slab("Roof", 20, 0);
            Slab("Other terrain", 1, TerrainLayer, x: 10);

            Assert.True(PhysicsUtil.GetCurHeightOnTerrain(0.5f, 0.5f, out float y));
            Assert.Equal(3.5f, y, 3);
            Assert.True(PhysicsUtil.GetCurHeightOnTerrain(10, 0, out y));
            Assert.Equal(1f, y, 3);
            // A miss sets the out value to 0, overwriting the 1 left by the call before. The probe
            // also leaves its ray in static fields, which shows that it starts at height 9999 and
            // points straight down.
            Assert.False(PhysicsUtil.GetCurHeightOnTerrain(50, 50, out y));
            Assert.Equal(0f, y);
            Assert.Equal(new Vector3(50, 9999, 50), PhysicsUtil.terrainRayV3);
            Assert.Equal(-Vector3.UnitY, PhysicsUtil.terrainRay.Direction);
        });
    }

    [Fact]
    public void The_character_ray_sees_only_the_Default_layer_within_100_units()
    {
        WithTerrainLayer(() =>
        {
            // The terrain is 50 below the ray's start, well within reach, so only its layer can
            // explain the miss.
            Slab("Terrain", 0, TerrainLayer);
            var down = new Ray(new Vector3(0, 50, 0), -Vector3.UnitY);
            Assert.False(PhysicsUtil.BattleCharRayCast(down, out _));

            Slab("Unit", 10, 0);
            Assert.True(PhysicsUtil.BattleCharRayCast(down, out var hit));
            Assert.Equal("Unit", hit.Collider!.Name);
            Assert.Equal(40f, hit.Distance, 3);

            // From 150 the top of Unit is 140 away, beyond the 100 unit limit.
            Assert.False(PhysicsUtil.BattleCharRayCast(new Ray(new Vector3(0, 150, 0), -Vector3.UnitY), out _));
        });
    }

    // An overlay canvas (world units are pixels from the bottom left) with a back image and a front one over it.
    private (SceneObject Back, SceneObject Front, EventSystem Events) Ui(bool eventSystem = true)
    {
        EventSystem? system = null;
        if (eventSystem)
        {
            var es = new SceneObject("EventSystem");
            system = es.AddComponent<EventSystem>();
            es.AddComponent<PointerInputModule>();
        }
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        // Back covers 540 to 740 across and 260 to 460 up. Front is its child, moved 40 to the
        // right, and covers 650 to 710 by 330 to 390, wholly inside Back.
        var back = Image("Back", canvasObject.Transform, new Vector2(200, 200), Vector2.Zero);
        var front = Image("Front", back.Transform, new Vector2(60, 60), new Vector2(40, 0));
        Frames(2);
        // The event system is null here when the caller asked for none, despite the return type;
        // such a caller must not use it.
        return (back, front, system!);
    }

    private static SceneObject Image(string name, Transform parent, Vector2 size, Vector2 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.AddComponent<Image>().RectTransform.Size = size;
        // Set after parenting, so the offset is measured from the parent and not from the canvas
        // corner.
        o.Transform.LocalPosition = new Vector3(at, 0);
        return o;
    }

    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Keeps the event objects themselves, so a test can check that the very same instance was
    /// passed on.
    /// </summary>
    private sealed class ClickLog : Behaviour, IPointerClickHandler
    {
        public readonly List<PointerEventData> Clicks = new();

        public void OnPointerClick(PointerEventData eventData) => Clicks.Add(eventData);
    }

    [Fact]
    public void Raycasts_through_overlapping_UI_list_front_first_and_pass_a_click_to_a_covered_object()
    {
        var (back, front, events) = Ui();
        // Three points are used: 40 right of the centre lies in both images, 60 left only in Back,
        // and 400 right in neither.
        var data = new PointerEventData(events) { Position = Centre + new Vector2(40, 0) };

        Assert.Equal(["Front", "Back"], CoreUtil.RaycastAll(data).Select(o => o.Name));
        data.Position = Centre + new Vector2(-60, 0);
        Assert.Equal(["Back"], CoreUtil.RaycastAll(data).Select(o => o.Name));
        data.Position = Centre + new Vector2(400, 0);
        Assert.Empty(CoreUtil.RaycastAll(data));

        var backLog = back.AddComponent<ClickLog>();
        var frontLog = front.AddComponent<ClickLog>();
        data.Position = Centre + new Vector2(40, 0);
        // Back receives the click although Front covers it, and Front gets nothing: the click goes
        // only to the object named in the call.
        Assert.True(CoreUtil.PassClickEvent(back, data));
        Assert.Same(data, Assert.Single(backLog.Clicks));
        Assert.Empty(frontLog.Clicks);

        data.Position = Centre + new Vector2(-60, 0);
        // The pointer is now off Front, so there is nothing to pass on and the result is false.
        Assert.False(CoreUtil.PassClickEvent(front, data));
        Assert.Empty(frontLog.Clicks);
    }

    [Fact]
    public void SetEventPosition_moves_a_rectangle_to_the_pointer_on_its_plane()
    {
        var (_, front, events) = Ui();
        var data = new PointerEventData(events) { Position = new Vector2(100, 50) };
        var rect = front.GetComponent<UIRect>()!;

        CoreUtil.SetEventPosition(rect, data);

        // World units equal pixels on the overlay canvas, so the pointer position is also the
        // expected world position.
        Assert.Equal(100, rect.Transform.Position.X, 3);
        Assert.Equal(50, rect.Transform.Position.Y, 3);
        Assert.Throws<ArgumentNullException>(() => CoreUtil.SetEventPosition(rect, null!));
    }

    [Fact]
    public void The_UI_raycasts_find_nothing_without_an_event_system()
    {
        var (back, _, _) = Ui(eventSystem: false);
        var data = new PointerEventData(null) { Position = Centre };
        Assert.Empty(CoreUtil.RaycastAll(data));
        Assert.False(CoreUtil.PassClickEvent(back, data));
    }

    /// <summary>
    /// Samples the selection state from inside OnSelect, while the selection is still being made.
    /// The fields are nullable so that a handler that never ran leaves null, which fails
    /// Assert.True.
    /// </summary>
    private sealed class SelectProbe : Behaviour, ISelectHandler
    {
        public bool? SeenWhileSelecting;
        public bool? Selecting;

        public void OnSelect(BaseEventData eventData)
        {
            SeenWhileSelecting = UIUtil.CheckSelectUIItem();
            Selecting = eventData.EventSystem!.AlreadySelecting;
        }
    }

    [Fact]
    public void The_selection_test_needs_an_event_system_and_a_selection_or_one_in_progress()
    {
        Assert.False(UIUtil.CheckSelectUIItem());

        var (back, _, events) = Ui();
        Assert.False(UIUtil.CheckSelectUIItem());
        var probe = back.AddComponent<SelectProbe>();
        // OnSelect runs within this call, so the probe can be read straight after it, and
        // AlreadySelecting is false again by then.
        events.SetSelectedGameObject(back);
        Assert.True(probe.Selecting);
        Assert.True(probe.SeenWhileSelecting);
        Assert.False(events.AlreadySelecting);
        Assert.True(UIUtil.CheckSelectUIItem());

        // A destroyed object counts as no selection, even before the event system is told to clear
        // it.
        SceneObject.DestroyImmediate(back);
        Assert.False(UIUtil.CheckSelectUIItem());
        events.SetSelectedGameObject(null);
        Assert.False(UIUtil.CheckSelectUIItem());
    }
}
