/*
 * Drives a drag camera and the harness around it with hand-built pointer events, then reads back
 * positions, callbacks and log lines. The constructor lays out one scene for each test: a camera
 * looking straight down, a ground box on layer 8, and a root whose child is the drag target.
 * Pointer turns world points into screen events through that camera, so tests state drags and
 * clicks in world units. The last two tests add a BattleBridgePC and step frames or call it
 * directly. Settings, layers and singletons are static, so Dispose resets them for the next test.
 */
using System.Numerics;
using BrennBattle;
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;

namespace Game.Tests.Battle.Harness;

/// <summary>
/// The harness's drag camera over a ground collider on the "Logic" layer, seen from straight above, and
/// the harness's camera pieces: the test camera's move and the map's follow of a world camera.
/// </summary>
public sealed class XDragMoveCamTests : GameTestBase
{
    private readonly Camera _camera;
    private readonly Transform _root;
    private readonly XDragMoveCam _drag;

    public XDragMoveCamTests()
    {
        SingletonStatics.ResetAll();
        Settings.Current = new Settings();
        // The names must be in the settings before Reload reads them; the ground's layer number 8
        // then answers to "Logic" and 9 to another layer.
        Settings.Current.Set("physics.layers", "8=Logic,9=Other");
        LayerMask.Reload();
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 100, 0);
        camera.Transform.EulerAngles = new Vector3(90, 0, 0);
        _camera = camera.AddComponent<Camera>();
        // Without perspective a pixel covers the same ground distance everywhere, so a pointer
        // delta converts to world units whatever the height of the surface hit.
        _camera.Projection = CameraProjection.Orthographic;
        _camera.OrthographicSize = 50;
        Ground("Ground", 8);

        _root = new SceneObject("Root").Transform;
        _root.Position = new Vector3(10, 0, 0);
        var target = new SceneObject("Target").Transform;
        // Passing false keeps the local position at zero, so the target starts on the root at
        // world x 10 and LocalPosition reads directly as the distance dragged.
        target.SetParent(_root, false);
        _drag = new SceneObject("Drag").AddComponent<XDragMoveCam>();
        _drag.gameCamera = _camera;
        _drag.gameRootTrans = _root;
        _drag.cameraTarget = target;
        // The fields are assigned before this first frame, and the tests use the component only
        // after it.
        Frames(1);
    }

    public override void Dispose()
    {
        // Fresh settings come before the reload, otherwise the layer table would be read again
        // from this test's names.
        Settings.Current = new Settings();
        LayerMask.Reload();
        SingletonStatics.ResetAll();
        base.Dispose();
    }

    private static void Ground(string name, int layer, float y = 0)
    {
        var ground = new SceneObject(name) { Layer = layer };
        ground.Transform.Position = new Vector3(0, y, 0);
        // The box is 1 high and centred on y, so its top face lies at y + 0.5; that is the height
        // a click on it reports.
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(400, 1, 400);
    }


    private PointerEventData Pointer(Vector3 world, Vector3 previous)
    {
        var at = _camera.WorldToScreenPoint(world);
        var from = _camera.WorldToScreenPoint(previous);
        // The delta is current minus previous, both in pixels, as if the pointer had moved between
        // the two world points in one event.
        return new PointerEventData(null) { Position = new Vector2(at.X, at.Y), Delta = new Vector2(at.X - from.X, at.Y - from.Y) };
    }

    [Fact]
    public void The_trigger_gets_its_four_entries_and_a_drag_moves_the_target_against_the_pointer()
    {
        Assert.Equal([EventTriggerType.BeginDrag, EventTriggerType.Drag, EventTriggerType.EndDrag, EventTriggerType.PointerClick],
            _drag.trigger!.Triggers.Select(t => t.EventID));
        _drag.OnDragGroundStart(Pointer(Vector3.Zero, Vector3.Zero));
        Assert.True(_drag.dragging);
        Assert.Contains("dragStart", Messages(LogType.Log));

        // The pointer moves the ground 5 units along +x: the target goes 5 the other way.
        _drag.OnDragGroundMove(Pointer(new Vector3(5, 0, 0), Vector3.Zero));
        Assert.Equal(-5, _drag.cameraTarget!.LocalPosition.X, 2);
        // The view point is in world space: the root's 10 plus the target's local -5 gives 5.
        Assert.Equal(new Vector3(5, 0, 0), _drag.cameraViewPoint, new Near(0.05f));
        _drag.OnDragGroundEnd(Pointer(Vector3.Zero, Vector3.Zero));
        Assert.False(_drag.dragging);
    }

    [Fact]
    public void A_drag_past_50_units_stops_at_50_in_the_same_direction()
    {
        _drag.cameraTarget!.LocalPosition = new Vector3(40, 0, 0);
        // Dragging by -20 pushes the target from 40 to 60, which is cut back to length 50.
        _drag.OnDragGroundMove(Pointer(new Vector3(-20, 0, 0), Vector3.Zero));
        Assert.Equal(new Vector3(50, 0, 0), _drag.cameraTarget.LocalPosition, new Near(0.01f));
    }

    [Fact]
    public void A_click_on_the_ground_reports_the_point_in_the_roots_space_and_other_layers_do_nothing()
    {
        var points = new List<Vector3>();
        // No handler is set yet, so this click checks that the log line alone is written, with the
        // world x of 20.
        _drag.OnClickGround(Pointer(new Vector3(20, 0, 30), new Vector3(20, 0, 30)));
        Assert.Single(Messages(LogType.Log), m => m.StartsWith("Ground Pos (20.", StringComparison.Ordinal));
        _drag.onClickGround = points.Add;
        _drag.OnClickGround(Pointer(new Vector3(20, 0, 30), new Vector3(20, 0, 30)));
        // The root stands at x 10, so world (20, 0.5, 30) becomes (10, 0.5, 30) in its space.
        Assert.Equal(new Vector3(10, 0.5f, 30), Assert.Single(points), new Near(0.05f));

        // Without the "Logic" ground, a hit on another layer reports nothing.
        EngineObject.DestroyImmediate(Scene.Find("Ground")!);
        Ground("Other Ground", 9);
        Frames(1);
        _drag.OnClickGround(Pointer(new Vector3(20, 0, 30), new Vector3(20, 0, 30)));
        // The list still holds just the point of the earlier click.
        Assert.Single(points);
    }

    [Fact]
    public void MoveTestCamera_puts_the_drag_root_on_the_maps_ground_and_the_follow_needs_a_map()
    {
        var bridge = new SceneObject("Harness").AddComponent<BattleBridgePC>();
        bridge.m_testCamera = _drag;
        bridge.MoveTestCamera(3, 4);
        // The two arguments land on x and z with y at 0, replacing the root's earlier x of 10.
        Assert.Equal(new Vector3(3, 0, 4), _root.Position);
        Assert.Contains("(3.00, 4.00)", Messages(LogType.Log));
        Assert.Equal(_drag.cameraViewPoint, bridge.cameraViewPoint);

        // A world camera without a map: logged once, nothing followed.
        var rig = new SceneObject("Rig").AddComponent<WorldCameraControll>();
        bridge.m_camCtrl = rig;
        Frames(3);
        // Three frames pass with the map unset, so a single error shows that the message is not
        // repeated per frame.
        Assert.Single(Messages(LogType.Error), m => m.Contains("m_camCtrl", StringComparison.Ordinal));
    }

    [Fact]
    public void The_harness_keeps_the_map_on_the_world_cameras_view()
    {
        var map = new SceneObject("Map").AddComponent<WorldTerrainMain>();
        var rigObject = new SceneObject("Rig");
        rigObject.Transform.Position = new Vector3(100, 48, 60);
        rigObject.Transform.EulerAngles = new Vector3(45, 0, 0);
        var rig = rigObject.AddComponent<WorldCameraControll>();
        rig.maxCameraHeight = 12288;
        // The rig is switched off before the harness sees it, so that its being active later can
        // only come from the harness.
        rigObject.SetActive(false);
        var bridge = new SceneObject("Harness").AddComponent<BattleBridgePC>();
        bridge.m_worldTerrainMain = map;
        bridge.m_camCtrl = rig;
        // The harness wakes the rig in its first frame; from the rig's first frame on the map follows it.
        Frames(3);
        Assert.True(rigObject.ActiveSelf);
        var centre = rig.GetLookAtCenter();
        Assert.Equal((centre.X, centre.Y), (map.viewCenterX, map.viewCenterY));
        Assert.Equal(rigObject.Transform.Position.Y, map.cameraHeight, 3);
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash code; a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
