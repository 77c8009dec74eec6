using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

/// <summary>The immediate-mode button and slider, driven by fed pointer input (bottom-up) in screen pixels (top-down).</summary>
public class ImmediateGuiControlsTests : EngineTestBase
{
    private sealed class Panel : Behaviour
    {
        public int Clicks;
        public float Value = 10;
        protected override void Update()
        {
            if (ImmediateGui.Button(new Rect(10, 80, 200, 60), "Go")) Clicks++;
            Value = ImmediateGui.HorizontalSlider(new Rect(10, 200, 500, 60), Value, 0, 100);
        }
    }

    public override void Dispose()
    {
        Input.Reset();
        ImmediateGui.Reset();
        base.Dispose();
    }

    // A point given top-down as the GUI counts it, fed as the input counts it.
    private static void Pointer(float x, float yFromTop, bool held) =>
        Input.Feed(new Vector2(x, Device.ScreenHeight - yFromTop), Vector2.Zero, held ? 1 : 0);

    [Fact]
    public void A_button_clicks_on_a_release_over_it_after_a_press_over_it_only()
    {
        ImmediateGui.Reset();
        var panel = new SceneObject("Panel").AddComponent<Panel>();
        Frames(1);
        Pointer(100, 100, true);
        Frames(1);
        Assert.Equal(0, panel.Clicks);
        Pointer(110, 105, false);
        Frames(1);
        Assert.Equal(1, panel.Clicks);
        Assert.Contains(ImmediateGui.CurrentElements, e => e.Text == "Go" && e.Area == new Rect(10, 80, 200, 60));

        // Pressed elsewhere, released over it: no click; pressed over it, released outside: none either.
        Pointer(400, 400, true);
        Frames(1);
        Pointer(100, 100, false);
        Frames(1);
        Pointer(100, 100, true);
        Frames(1);
        Pointer(100, 300, false);
        Frames(1);
        Assert.Equal(1, panel.Clicks);
    }

    [Fact]
    public void A_slider_follows_a_drag_that_began_on_it_and_keeps_its_ends()
    {
        ImmediateGui.Reset();
        var panel = new SceneObject("Panel").AddComponent<Panel>();
        Frames(1);
        Assert.Equal(10, panel.Value);
        Pointer(260, 230, true);
        Frames(1);
        Assert.Equal(50, panel.Value, 3);
        Pointer(900, 600, true);
        Frames(1);
        Assert.Equal(100, panel.Value);
        Pointer(900, 600, false);
        Frames(1);
        Pointer(20, 600, true);
        Frames(1);
        Assert.Equal(100, panel.Value);
    }
}
