/*
 * Starts a one-second tween, steps it once, stops it in the way the case names, then runs on well
 * past its duration and checks the order of the recorded callbacks. Completion is reported when
 * the tween runs out or is killed completing; the end callback follows in those cases and stands
 * alone in the others.
 */
using Xunit;

namespace Engine.Tests.UI;

/// <summary>The end callback of a tween: once, however the tween stops, after its completion.</summary>
public sealed class TweenEndTests : EngineTestBase
{
    [Theory]
    [InlineData("completes")]
    [InlineData("killed")]
    [InlineData("killed completing")]
    [InlineData("target destroyed")]
    [InlineData("setter throws")]
    public void The_end_callback_runs_once_whichever_way_the_tween_stops(string how)
    {
        var order = new List<string>();
        var target = new SceneObject("target");
        float value = 0;
        var tween = TweenManager.To(() => value, v =>
        {
            // Thrown from inside the tween's update; the step must survive it and still end the
            // tween.
            if (how == "setter throws") throw new InvalidOperationException("boom");
            value = v;
        }, 10, 1).SetTarget(target).OnComplete(() => order.Add("complete")).OnEnd(() => order.Add("end"));
        Runtime.Step(0.1f);

        switch (how)
        {
            case "killed": tween.Kill(); break;
            case "killed completing": tween.Kill(complete: true); break;
            case "target destroyed": SceneObject.Destroy(target); break;
        }
        for (int i = 0; i < 20; i++) Runtime.Step(0.1f);
        // Killing a tween that has already stopped must not run the end callback a second time.
        tween.Kill();

        Assert.False(tween.IsActive);
        Assert.Equal(how is "completes" or "killed completing" ? ["complete", "end"] : ["end"], order);
    }
}
