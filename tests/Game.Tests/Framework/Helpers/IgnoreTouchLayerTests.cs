/*
 * Checks that an IgnoreTouchLayer set as a TouchLayer's delegate accepts a touch only when
 * something under it carries a gesture. The tests place a camera at z = -1 and boxes on the z
 * axis, then either ask the delegate directly through Asks or feed a touch and let TouchManager
 * route it. The delegate works with static fields (the camera position and the hit buffers), which
 * the tests read after a query and set before calling HitCompare by hand.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Framework.Helpers;

using Input = Engine.Input;

/// <summary>The touch-layer delegate that lets a touch through to a gesture behind objects without one.</summary>
public sealed class IgnoreTouchLayerTests : GameTestBase
{
    /// <summary>
    /// The middle of a 1280 by 720 screen; the ray through it runs along the z axis and so meets
    /// the boxes.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    private static TouchLayer Layer()
    {
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -1);
        camera.AddComponent<Camera>();
        var layer = camera.AddComponent<TouchLayer>();
        layer.Delegate = new IgnoreTouchLayer();
        return layer;
    }

    private static SceneObject Box(string name, float z)
    {
        var go = new SceneObject(name);
        go.Transform.Position = new Vector3(0, 0, z);
        go.AddComponent<BoxCollider>();
        return go;
    }

    private static bool Asks(TouchLayer layer, Vector2 at) =>
        layer.Delegate!.ShouldReceiveTouch(layer, new TouchPoint(1, at));

    [Fact]
    public void A_gesture_only_on_the_farther_hit_lets_the_layer_take_the_touch()
    {
        var layer = Layer();
        Box("Near", 3);
        var far = Box("Far", 8);
        // Two hits but no gesture on either, so the layer declines.
        Assert.False(Asks(layer, Centre));

        far.AddComponent<ReleaseGesture>();
        Assert.True(Asks(layer, Centre));
        // A query leaves the layer's position in cameraPos but empties both buffers, so that no
        // collider stays referenced between touches.
        Assert.Equal(new Vector3(0, 0, -1), IgnoreTouchLayer.cameraPos);
        Assert.Empty(IgnoreTouchLayer.sortedHits);
        Assert.All(IgnoreTouchLayer.raycastHits, h => Assert.Null(h.Collider));
    }

    [Fact]
    public void A_disabled_layer_or_a_ray_that_meets_nothing_answers_false()
    {
        var layer = Layer();
        Box("Gestured", 5).AddComponent<ReleaseGesture>();
        // A ray through the corner pixel passes beside the box, although that box does have a
        // gesture.
        Assert.False(Asks(layer, new Vector2(2, 2)));

        layer.Enabled = false;
        Assert.False(Asks(layer, Centre));
        layer.Enabled = true;
        // Switching off the owner object must count just like switching off the component.
        layer.SceneObject.SetActive(false);
        Assert.False(Asks(layer, Centre));
    }

    [Fact]
    public void Installed_on_a_layer_it_routes_a_touch_through_plain_objects_to_the_gesture_behind()
    {
        Input.Reset();
        new SceneObject(TouchManager.ObjectName).AddComponent<TouchManager>();
        Layer();
        Box("Near", 3);
        int released = 0;
        Box("Far", 8).AddComponent<ReleaseGesture>().Released += (_, _) => released++;
        Frames(1);
        try
        {
            Input.Feed(Centre, Vector2.Zero, 1);
            Frames(1);
            Input.Feed(Centre, Vector2.Zero, 0);
            Frames(1);
        }
        finally { Input.Reset(); }
        Assert.Equal(1, released);
    }

    [Fact]
    public void Hits_compare_by_distance_from_the_layer_and_hits_on_one_transform_are_equal()
    {
        // HitCompare measures from this static position, so it must be set first; from the origin
        // the distances are 2, 5, 9 and 5.
        IgnoreTouchLayer.cameraPos = Vector3.Zero;
        var a = Box("A", 3).GetComponent<BoxCollider>()!;
        var b = Box("B", 6).GetComponent<BoxCollider>()!;
        var near = new RaycastHit { Point = new Vector3(0, 0, 2), Collider = a };
        var far = new RaycastHit { Point = new Vector3(0, 0, 5), Collider = b };
        var alsoA = new RaycastHit { Point = new Vector3(0, 0, 9), Collider = a };
        var level = new RaycastHit { Point = new Vector3(0, 5, 0), Collider = b };

        Assert.Equal(-1, IgnoreTouchLayer.HitCompare(near, far));
        Assert.Equal(1, IgnoreTouchLayer.HitCompare(far, near));
        Assert.Equal(0, IgnoreTouchLayer.HitCompare(near, alsoA));
        // Both points are 5 away but on different transforms, so the answer is 1; only a shared
        // transform gives 0.
        Assert.Equal(1, IgnoreTouchLayer.HitCompare(level, new RaycastHit { Point = new Vector3(5, 0, 0), Collider = a }));
    }
}
