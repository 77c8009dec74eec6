/*
 * Checks how long immediate-mode elements live and how the touch manager tells a tap from a drag.
 * Both tests step frames after changing a component or feeding the pointer, then read the result
 * of that frame.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class ImmediateGuiTests : EngineTestBase
{
    private sealed class Overlay : Behaviour
    {
        public bool Show = true;
        protected override void LateUpdate()
        {
            if (Show) ImmediateGui.Box(new Rect(1, 2, 3, 4), "box");
        }
    }

    [Fact]
    public void Elements_last_for_the_frame_that_asked_for_them()
    {
        ImmediateGui.Reset();
        var overlay = new SceneObject("Overlay").AddComponent<Overlay>();
        Frames(2);
        // Two frames have drawn the box, yet only one is listed: each frame's elements replace
        // those of the frame before.
        var box = Assert.Single(ImmediateGui.CurrentElements);
        Assert.Equal((new Rect(1, 2, 3, 4), "box", true), (box.Area, box.Text, box.Filled));

        overlay.Show = false;
        Frames(1);
        Assert.Empty(ImmediateGui.CurrentElements);
    }

    [Fact]
    public void A_quick_press_and_release_in_place_is_a_tap_and_a_drag_is_not()
    {
        Input.Reset();
        var touch = new SceneObject(TouchManager.ObjectName).AddComponent<TouchManager>();
        var taps = new List<Vector2>();
        touch.Tapped += taps.Add;
        Frames(1);

        Input.Feed(new Vector2(10, 10), Vector2.Zero, 1);
        Frames(1);
        Assert.Equal(TouchPhase.Began, touch.Phase);
        // The release is 2 px from the press, close enough for a tap.
        Input.Feed(new Vector2(12, 10), Vector2.Zero, 0);
        Frames(1);
        Assert.Equal(TouchPhase.Ended, touch.Phase);

        Input.Feed(new Vector2(10, 10), Vector2.Zero, 1);
        Frames(1);
        // A move of 50 px turns the touch into a drag, so its release must raise no tap.
        Input.Feed(new Vector2(60, 10), Vector2.Zero, 1);
        Frames(1);
        Assert.Equal(TouchPhase.Moved, touch.Phase);
        Input.Feed(new Vector2(60, 10), Vector2.Zero, 0);
        Frames(1);

        // The tap is reported where the pointer was released, not where it was pressed.
        Assert.Equal(new[] { new Vector2(12, 10) }, taps);
        Input.Reset();
    }
}
