/*
 * Follows one pointer through TransformGesture, which raises TransformStarted when a touch begins
 * on its object and TransformCompleted when that touch ends. Setup builds the scene and returns
 * the gesture with a list of the events heard, and Feed then plays one frame of input per call.
 * Tests feed a frame without a touch first, then move x between 640, on the object, and 900 or
 * 1200, off it.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Gestures;

/// <summary>The per-object touch gesture: a touch that begins on the object, and its end.</summary>
public sealed class TransformGestureTests : EngineTestBase
{
    public override void Dispose()
    {
        // Input is static, so a touch still held at the end of a test would otherwise reach the
        // next one.
        Input.Reset();
        base.Dispose();
    }

    private static void Feed(bool held, float x = 640)
    {
        Input.Feed(new Vector2(x, 360), Vector2.Zero, held ? 1 : 0);
        Frames(1);
    }

    private static (TransformGesture Gesture, List<string> Heard) Setup()
    {
        var cam = new SceneObject("Camera");
        // Moves the camera back so that the roof, left at the origin, is in front of it.
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var building = new SceneObject("Building");
        var roof = new SceneObject("Roof");
        roof.Transform.SetParent(building.Transform);
        roof.AddComponent<BoxCollider>();  // a collider of a descendant counts as the object's
        var gesture = building.AddComponent<TransformGesture>();
        var heard = new List<string>();
        gesture.TransformStarted += g => heard.Add("start");
        gesture.TransformCompleted += g => heard.Add("end");
        return (gesture, heard);
    }

    [Fact]
    public void A_touch_that_begins_on_the_object_starts_and_ends_once()
    {
        var (gesture, heard) = Setup();
        Feed(false);
        Feed(true);
        Assert.True(gesture.IsTouching);
        Feed(true);
        Feed(true, 900);   // moving off the object keeps the touch
        Feed(false);
        // A second frame without a touch must not add another "end".
        Feed(false);
        Assert.Equal(["start", "end"], heard);
        Assert.False(gesture.IsTouching);
    }

    [Fact]
    public void A_touch_that_begins_elsewhere_is_not_the_objects()
    {
        var (_, heard) = Setup();
        Feed(false, 1200);
        Feed(true, 1200);
        Feed(true, 640);   // sliding onto the object does not start it
        Feed(false, 640);
        Assert.Empty(heard);
    }

    [Fact]
    public void A_gesture_destroyed_mid_touch_ends_the_touch()
    {
        var (gesture, heard) = Setup();
        Feed(false);
        Feed(true);
        // The pointer is still held and no further frame runs: destroying the gesture itself
        // raises the end, so a listener that heard "start" also hears "end".
        EngineObject.DestroyImmediate(gesture);
        Assert.Equal(["start", "end"], heard);
    }
}
