/*
 * Tests pointer events on objects with box colliders seen by a camera that looks straight down.
 * Scene builds the event system, its input module and a camera with the raycaster; Box adds
 * targets and Press plays a pointer gesture frame by frame. One test asks the event system for
 * hits directly, another lets the input module send events to a Recorder, and the last calls a
 * raycaster that has no camera.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>The physics raycaster in the event system: pointer events reach objects with colliders through a camera.</summary>
public class PhysicsRaycasterTests : EngineTestBase
{
    /// <summary>
    /// Notes the name of each pointer event in the order it arrives, so a test can compare whole
    /// sequences.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerClickHandler, IPointerUpHandler, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerClick(PointerEventData d) => Seen.Add("click");
        public void OnPointerUp(PointerEventData d) => Seen.Add("up");
        public void OnPointerDown(PointerEventData d) => Seen.Add("down");
        public void OnBeginDrag(PointerEventData d) => Seen.Add("begin");
        public void OnDrag(PointerEventData d) => Seen.Add("drag");
        public void OnEndDrag(PointerEventData d) => Seen.Add("end");
    }

    /// <summary>
    /// From 10 units up, a pitch of 90 degrees turns the view down the Y axis, so boxes near the
    /// origin lie under the screen centre.
    /// </summary>
    private static Camera LookingDown()
    {
        var go = new SceneObject("Camera");
        go.Transform.Position = new Vector3(0, 10, 0);
        go.Transform.Rotation = Rotation3.FromEuler(90, 0, 0);
        return go.AddComponent<Camera>();
    }

    private static SceneObject Box(string name, Vector3 position, int layer = 0)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>
    /// Each feed is followed by a step, since the input module handles the pointer once per frame.
    /// The release comes at the last move, or at the press point when there are none, and the reset
    /// keeps the gesture out of the next one.
    /// </summary>
    private static void Press(Vector2 at, params Vector2[] movesThenRelease)
    {
        Input.Feed(at, Vector2.Zero, 1);
        Runtime.Step(1 / 60f);
        foreach (var p in movesThenRelease)
        {
            Input.Feed(p, Vector2.Zero, 1);
            Runtime.Step(1 / 60f);
        }
        Input.Feed(movesThenRelease.Length > 0 ? movesThenRelease[^1] : at, Vector2.Zero, 0);
        Runtime.Step(1 / 60f);
        Input.Reset();
    }

    private static (EventSystem System, Camera Camera) Scene()
    {
        var es = new SceneObject("EventSystem");
        var system = es.AddComponent<EventSystem>();
        es.AddComponent<PointerInputModule>();
        var camera = LookingDown();
        camera.SceneObject.AddComponent<PhysicsRaycaster>();
        return (system, camera);
    }

    [Fact]
    public void Hits_come_nearest_first_from_the_layers_of_the_event_mask_within_what_the_camera_draws()
    {
        var (system, camera) = Scene();
        Box("Low", new Vector3(0, 0, 0));
        Box("High", new Vector3(0, 3, 0));
        Box("Hidden", new Vector3(0, 5, 0), layer: 9);
        Runtime.Step(1 / 60f);
        var results = new List<RaycastResult>();
        // The centre of the 1280 x 720 screen, where the ray passes through the stacked boxes.
        var data = new PointerEventData(system) { Position = new Vector2(640, 360) };

        system.RaycastAll(data, results);
        Assert.Equal(["Hidden", "High", "Low"], results.Select(r => r.GameObject!.Name));
        // The top of the box at y 5 is at 5.5, which is 10 - 5.5 = 4.5 from the camera. The
        // distance counts from the near plane, so the near clip is added back.
        Assert.Equal(4.5f, results[0].Distance + camera.NearClip, 3);
        Assert.Equal(5.5f, results[0].WorldPosition.Y, 3);

        var raycaster = camera.SceneObject.GetComponent<PhysicsRaycaster>()!;
        // Clears layer 9 from the mask, which leaves out Hidden. The same list is passed again,
        // and the old hits must be gone from it.
        raycaster.EventMask = ~(1 << 9);
        system.RaycastAll(data, results);
        Assert.Equal(["High", "Low"], results.Select(r => r.GameObject!.Name));

        raycaster.EventMask = LayerMask.AllLayers;
        camera.CullingMask = 1 << 9;
        // The final mask is what the event mask and the camera's culling mask share; here the
        // event mask lets every layer through, so only the camera limits it.
        Assert.Equal(1 << 9, raycaster.FinalEventMask);
        system.RaycastAll(data, results);
        Assert.Equal(["Hidden"], results.Select(r => r.GameObject!.Name));
        Assert.Same(camera, raycaster.EventCamera);
    }

    [Fact]
    public void Clicks_and_drags_reach_the_collider_under_the_pointer()
    {
        Scene();
        var target = Box("Target", Vector3.Zero);
        var recorder = target.AddComponent<Recorder>();
        Runtime.Step(1 / 60f);

        Press(new Vector2(640, 360));
        Assert.Equal(["down", "up", "click"], recorder.Seen);

        recorder.Seen.Clear();
        Press(new Vector2(640, 360), new Vector2(652, 360), new Vector2(660, 360));
        // The first move, 12 px, already begins the drag and also counts as a drag step. The
        // release still lands on the same box, so a click comes too, before the drag ends.
        Assert.Equal("down begin drag drag up click end", string.Join(" ", recorder.Seen));

        recorder.Seen.Clear();
        // A ray near the screen's corner passes beside the box.
        Press(new Vector2(10, 10));
        Assert.Empty(recorder.Seen);
    }

    [Fact]
    public void Without_a_camera_it_hits_nothing_and_says_so()
    {
        var go = new SceneObject("Stray");
        go.AddComponent<PhysicsRaycaster>();
        Box("Target", Vector3.Zero);
        var results = new List<RaycastResult>();
        // Called directly, with no event system behind the data, because only the raycaster's own
        // handling of a missing camera matters here.
        go.GetComponent<PhysicsRaycaster>()!.Raycast(new PointerEventData(null) { Position = new Vector2(640, 360) }, results);
        Assert.Empty(results);
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("has no camera"));
    }
}
