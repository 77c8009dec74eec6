using System.Numerics;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>What the platform layer gives the game's widgets: tween parameter sets, rotation about the own axes, resolution requests, sprite uv.</summary>
public sealed class WidgetSupportTests : EngineTestBase
{
    private float _value;

    [Fact]
    public void A_parameter_set_gives_a_tween_its_delay_curve_loops_time_mode_and_completion()
    {
        int done = 0;
        var set = new TweenParams().SetDelay(0.5f).SetLoops(2, LoopType.Yoyo).SetUpdate(true).OnComplete(() => done++)
            .SetEase(new AnimationCurve("", AnimatedProperty.PositionX, [new Keyframe(0, 0), new Keyframe(1, 1)]));
        var tween = set.ApplyTo(TweenManager.To(() => _value, v => _value = v, 10, 1));
        Assert.Equal((0.5f, 2, LoopType.Yoyo, true), (tween.Delay, tween.Loops, tween.LoopType, tween.IsUnscaled));
        Time.TimeScale = 0; // unscaled: it runs all the same
        Frames(20, 0.05f);   // 0.5 s delay, then half the first loop
        Assert.Equal(5, _value, 2);
        Frames(32, 0.05f);   // the way back, ending at the start
        Assert.Equal((0f, 1), (_value, done));
    }

    [Fact]
    public void A_rotation_added_about_the_own_axes_turns_on_from_where_it_started()
    {
        var o = new SceneObject("turner");
        o.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        o.Transform.TweenLocalRotation(new Vector3(0, 90, 0), 1, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        Frames(10, 0.05f);
        Assert.Equal(75, o.Transform.LocalEulerAngles.Y, 2);
        Frames(12, 0.05f);
        Assert.Equal(120, o.Transform.LocalEulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(1920, 1080, true, 0)]
    [InlineData(1920, 1080, false, 1)] // full screen refused: the setting is off
    [InlineData(0, 1080, true, 0)]     // no resolution at all: refused with an error
    public void A_resolution_request_is_recorded_and_full_screen_goes_through_its_setting(int w, int h, bool allow, int warnings)
    {
        Device.AllowFullScreen = allow;
        Device.SetResolution(w, h, true);
        Assert.Equal(w > 0 ? (w, h) : null, Device.RequestedResolution);
        Assert.Equal(allow && w > 0, Device.FullScreen);
        Assert.Equal(warnings, LoggedOf(LogType.Warning).Count);
        Assert.Equal(w > 0 ? 0 : 1, LoggedOf(LogType.Error).Count);
        // The window takes a request once; the record of it stays.
        Assert.Equal(w > 0, Device.TakeResolutionRequest(out int takenW, out int takenH));
        Assert.Equal(w > 0 ? (w, h) : (0, 0), (takenW, takenH));
        Assert.False(Device.TakeResolutionRequest(out _, out _));
        Assert.Equal(w > 0 ? (w, h) : null, Device.RequestedResolution);
    }

    [Fact]
    public void A_sprite_gives_its_texture_rectangle_as_uv_from_the_bottom_left()
    {
        var sprite = new Sprite("s", new Texture("t", 200, 100), new Rect(100, 0, 50, 25));
        Assert.Equal(new Vector4(0.5f, 0.75f, 0.75f, 1f), sprite.OuterUV);
    }
}
