/*
 * Drives the touch path from end to end: Input.Feed supplies a pointer, a stepped frame lets
 * TouchManager handle it, a TouchLayer on the camera's object decides what was hit, and
 * ReleaseGesture raises Released when the touch ends. A test calls Setup first, adds its boxes and
 * gestures, steps a frame and then feeds touches. The _released list gathers the names of the
 * objects whose gesture fired, in order.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Gestures;

using Input = Engine.Input;

/// <summary>Touches routed by the touch manager through touch layers to the gestures they began on.</summary>
public sealed class TouchGestureTests : EngineTestBase
{
    /// <summary>
    /// Screen point that falls on boxes placed at x = 0 and y = 0 in front of the camera.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    private readonly List<string> _released = new();

    private TouchLayer Setup()
    {
        Input.Reset();
        new SceneObject(TouchManager.ObjectName).AddComponent<TouchManager>();
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        return camera.AddComponent<TouchLayer>();
    }

    public override void Dispose()
    {
        Input.Reset();
        base.Dispose();
    }

    /// <summary>
    /// A larger z puts the box farther from the camera, which decides the nearest hit.
    /// </summary>
    private static SceneObject Box(string name, float z)
    {
        var go = new SceneObject(name);
        go.Transform.Position = new Vector3(0, 0, z);
        go.AddComponent<BoxCollider>();
        return go;
    }

    private ReleaseGesture Release(SceneObject go)
    {
        var g = go.AddComponent<ReleaseGesture>();
        g.Released += (sender, _) => _released.Add(((ReleaseGesture)sender!).SceneObject.Name);
        return g;
    }

    /// <summary>
    /// One call is one frame, so a full tap takes two: held, then not held at the same point.
    /// </summary>
    private static void Touch(Vector2 at, bool held)
    {
        Input.Feed(at, Vector2.Zero, held ? 1 : 0);
        Runtime.Step(1f / 60);
    }

    [Fact]
    public void A_touch_that_began_on_a_gesture_is_released_there_even_when_it_ends_elsewhere()
    {
        Setup();
        var box = Box("Box", 5);
        var gesture = Release(box);
        Frames(1);

        Touch(Centre, true);
        Assert.Single(gesture.ActiveTouches);
        // Now 300 pixels off the box. The touch still belongs to the gesture it began on, so the
        // release there is reported as "Box".
        Touch(Centre + new Vector2(300, 0), true);
        Assert.Empty(_released);
        Touch(Centre + new Vector2(300, 0), false);

        Assert.Equal(["Box"], _released);
        Assert.Empty(gesture.ActiveTouches);
    }

    [Fact]
    public void The_nearest_hit_with_a_gesture_takes_the_touch_and_a_childs_collider_counts_for_its_parent()
    {
        Setup();
        // The nearest hit at z 3 has no gesture and is passed over. Next comes Child at 6, whose
        // parent has one, so Parent takes the touch and Farther at 9 hears nothing.
        Box("Plain", 3);
        var parent = new SceneObject("Parent");
        Release(parent);
        Box("Child", 6).Transform.SetParent(parent.Transform, true);
        Release(Box("Farther", 9));
        Frames(1);

        Touch(Centre, true);
        Touch(Centre, false);

        Assert.Equal(["Parent"], _released);
    }

    private sealed class Refuse : ITouchLayerDelegate
    {
        public int Asked;

        public bool ShouldReceiveTouch(TouchLayer layer, TouchPoint touch)
        {
            Asked++;
            return false;
        }
    }

    [Fact]
    public void A_delegate_that_refuses_a_layer_keeps_the_touch_from_its_gestures_and_a_miss_reaches_none()
    {
        var layer = Setup();
        var refuse = new Refuse();
        layer.Delegate = refuse;
        Release(Box("Box", 5));
        Frames(1);

        Touch(Centre, true);
        Touch(Centre, false);
        // Two frames were fed, but the delegate is asked once for the touch, not once a frame.
        Assert.Equal(1, refuse.Asked);
        Assert.Empty(_released);

        // With the delegate gone, nothing but the point (5, 5), which misses the box, keeps the
        // list empty.
        layer.Delegate = null;
        Touch(new Vector2(5, 5), true);
        Touch(new Vector2(5, 5), false);
        Assert.Empty(_released);
    }

    [Fact]
    public void A_layer_looks_only_at_its_mask()
    {
        var layer = Setup();
        var box = Box("Box", 5);
        box.Layer = 9;
        Release(box);
        // The mask holds one bit per layer: 1 << 8 leaves out the box on layer 9, and 1 << 9
        // further down lets it in.
        layer.LayerMask = 1 << 8;
        Frames(1);

        Touch(Centre, true);
        Touch(Centre, false);
        Assert.Empty(_released);

        layer.LayerMask = 1 << 9;
        Touch(Centre, true);
        Touch(Centre, false);
        Assert.Equal(["Box"], _released);
    }
}
