/*
 * Drives TweenManager with a fake clock and checks values partway through, when the arithmetic is
 * easy to follow. Run starts a tween on the _value field and Advance moves time in 0.05 second
 * frames. The later tests add delay, time scale, killing and the shortcuts on transforms, graphics
 * and groups.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.UI;

public sealed class TweenTests : EngineTestBase
{
    /// <summary>
    /// The test runner creates a new instance for each test case, so tweens made by Run start from
    /// 0.
    /// </summary>
    private float _value;

    // Small frames, so the frame loop's cap on one frame's time never cuts a step short.
    private static void Advance(float seconds)
    {
        // Rounds because a float division can land just under a whole number, and truncating would
        // lose a frame. 1.25 seconds gives 25 frames; pass multiples of 0.05, or the time is
        // rounded to one.
        int n = (int)MathF.Round(seconds / 0.05f);
        Frames(n, 0.05f);
    }

    private Tween<float> Run(float end = 10, float duration = 1) => TweenManager.To(() => _value, v => _value = v, end, duration);

    /// <summary>
    /// Expected values are the eased fraction times 10: InQuad at 0.5 is 0.25, giving 2.5, and
    /// OutQuad is 1 - 0.25, giving 7.5. InBack dips below its start first, hence the negative
    /// value.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 2.5f)]
    [InlineData(Ease.InQuad, 0.5f, 2.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 7.5f)]
    [InlineData(Ease.InOutSine, 0.5f, 5f)]
    [InlineData(Ease.OutBounce, 1f, 10f)]
    [InlineData(Ease.InBack, 0.25f, -0.6415f)]
    public void Eases_shape_the_value_on_a_fake_clock(Ease ease, float seconds, float expected)
    {
        Run().SetEase(ease);
        // A frame of no time goes by first, so the seconds counted afterwards are all the tween
        // has run.
        Frames(1, 0);
        Advance(seconds);
        Assert.Equal(expected, _value, 2);
    }

    /// <summary>
    /// Two loops of one second. At 1.25 the second loop is a quarter done: Restart gives 2.5, Yoyo
    /// 10 - 2.5 and Incremental 10 + 2.5. At 5 both loops are over, so Yoyo rests at its start and
    /// Incremental at 20.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(LoopType.Incremental, 1.25f, 12.5f)]
    [InlineData(LoopType.Yoyo, 5f, 0f)]
    [InlineData(LoopType.Incremental, 5f, 20f)]
    public void Loops_restart_run_back_or_add_up(LoopType type, float seconds, float expected)
    {
        bool done = false;
        Run().SetEase(Ease.Linear).SetLoops(2, type).OnComplete(() => done = true);
        Frames(1, 0);
        Advance(seconds);
        Assert.Equal(expected, _value, 2);
        Assert.Equal(seconds > 2, done);
    }

    [Fact]
    public void A_delay_holds_the_start_and_unscaled_tweens_run_at_time_scale_zero()
    {
        _value = 0;
        float other = 0;
        Run().SetEase(Ease.Linear).SetDelay(0.5f);
        // SetUpdate(true) puts this tween on unscaled time, so it reaches 5 in the half second
        // when the other stands still.
        TweenManager.To(() => other, v => other = v, 10, 1).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0;
        Advance(0.5f);
        Assert.Equal(0, _value);
        Assert.Equal(5, other, 2);
        Time.TimeScale = 1;
        Advance(0.25f);
        Assert.Equal(0, _value); // still within its delay: scaled time only started moving now
        Advance(0.5f);
        // 0.75 scaled seconds less the 0.5 delay leaves 0.25 of the tween, hence 2.5.
        Assert.Equal(2.5f, _value, 2);
    }

    [Fact]
    public void Kill_with_or_without_completing_and_a_destroyed_target_ends_silently()
    {
        int completed = 0;
        var a = Run().OnComplete(() => completed++);
        var b = Run().OnComplete(() => completed++);
        Advance(0.1f);
        a.Kill();
        Assert.Equal(0, completed);
        // Completing on kill jumps to the end value and runs the callback; the plain kill above
        // did neither.
        b.Kill(complete: true);
        Assert.Equal(10, _value);
        Assert.Equal(1, completed);

        var box = new SceneObject("box");
        box.Transform.TweenLocalPosition(new Vector3(10, 0, 0), 1).SetEase(Ease.Linear).OnComplete(() => completed++);
        Advance(0.5f);
        Assert.Equal(5, box.Transform.LocalPosition.X, 2);
        SceneObject.Destroy(box);
        // Longer than the tween had left, so a tween that outlived its target would have completed
        // and raised the count.
        Advance(3f);
        Assert.Equal(1, completed);
        Assert.Equal(0, TweenManager.ActiveCount);
    }

    [Fact]
    public void Kill_all_ends_every_tween_and_shortcuts_reach_rects_graphics_and_groups()
    {
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        var image = new SceneObject("i").AddComponent<Image>();
        image.Transform.SetParent(canvas.Transform, false);
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        image.RectTransform.TweenAnchoredPosition(new Vector2(100, 0), 1).SetEase(Ease.Linear);
        image.TweenFade(0, 1).SetEase(Ease.Linear);
        group.TweenFade(0.5f, 1).SetEase(Ease.Linear);
        image.Transform.TweenRotation(new Vector3(0, 0, 90), 1, RotateMode.Fast).SetEase(Ease.Linear);
        Frames(1, 0);
        Advance(0.5f);
        // Halfway through: position 0 to 100, image alpha 1 to 0, group alpha 1 to 0.5 and
        // rotation 0 to 90 degrees.
        Assert.Equal(50, image.RectTransform.AnchoredPosition.X, 2);
        Assert.Equal(0.5f, image.Color.A, 2);
        Assert.Equal(0.75f, group.Alpha, 2);
        Assert.Equal(45, image.Transform.LocalEulerAngles.Z, 1);
        // KillAll returns how many tweens it ended, here the four started above, and leaves the
        // values where they were.
        Assert.Equal(4, TweenManager.KillAll());
        Advance(0.5f);
        Assert.Equal(50, image.RectTransform.AnchoredPosition.X, 2);
    }
}
