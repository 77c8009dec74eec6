/*
 * Checks the show and hide tweens, the coin flight, the reward bounce and the blink overlay by
 * stepping the engine with Frames(count, seconds) and reading positions, colours and shader values
 * between steps. Each test builds its own objects: Tweened supplies a rectangle with a tween on
 * it, and Blink an overlay with two materials. Play and PlayBack do nothing while auto is on, so a
 * test either clears auto first or calls StartTween directly. Frame counts often run a little past
 * a duration, so that an end state does not hang on the rounding of summed float steps.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Presentation.UI;

public sealed class VisibilityTweenTests : WidgetTestBase
{
    /// <summary>
    /// Leaves auto as the component has it, which is on: a test that needs Play or PlayBack to act
    /// must clear it first.
    /// </summary>
    private static T Tweened<T>(float duration = 1) where T : VisibleTween, new()
    {
        var o = new SceneObject("panel");
        o.AddComponent<UIRect>();
        var t = o.AddComponent<T>();
        t.duration = duration;
        return t;
    }

    [Fact]
    public void Play_while_auto_is_set_does_nothing_and_keeps_no_callback()
    {
        var t = Tweened<VisibleTweenPosition>();
        t.endPos = new Vector3(100, 0, 0);
        t.Play(() => { }, false);
        t.PlayBack(() => { }, false);
        // A refused callback must not be stored, or it would run at the end of the tween that
        // StartTween begins below.
        Assert.Null(t.tween);
        Assert.Null(t.tweenCallback);
        t.StartTween(); // called directly, the guard does not apply
        Assert.NotNull(t.tween);
    }

    [Fact]
    public void A_position_tween_shows_along_its_curve_runs_the_callback_once_and_goes_back_swapped()
    {
        var t = Tweened<VisibleTweenPosition>();
        t.auto = false;
        t.beginPos = new Vector3(0, 10, 0);
        t.endPos = new Vector3(100, 10, 0);
        int done = 0;
        t.Play(() => done++, false);
        Assert.Equal(new Vector3(0, 10, 0), t.Transform.LocalPosition);
        // Five steps of 0.1 s are half of the one-second duration, so X is 50 of 100. The ten that
        // follow overrun the end by 0.5 s, which would expose a second callback.
        Frames(5, 0.1f);
        Assert.Equal(50, t.Transform.LocalPosition.X, 3);
        Frames(10, 0.1f);
        Assert.Equal((100f, 1), (t.Transform.LocalPosition.X, done));

        // Begin and end change places, so the way back starts at 100. Adding 10 tells the
        // callbacks apart: 1 + 10 = 11, where a repeated show callback would make it 12.
        t.PlayBack(() => done += 10, false);
        Assert.Equal(100, t.Transform.LocalPosition.X);
        Frames(12, 0.1f);
        Assert.Equal((0f, 11), (t.Transform.LocalPosition.X, done));
    }

    [Fact]
    public void A_back_play_of_a_base_only_tween_kills_the_show_tween_and_its_callback_waits()
    {
        var t = Tweened<VisibleTweenScale>();
        t.auto = false;
        t.beginScale = Vector3.Zero;
        t.endScale = Vector3.One;
        int shown = 0, back = 0;
        t.Play(() => shown++, false);
        Frames(5, 0.1f);
        // PlayBack has to leave the scale where it stopped the show: 20 more frames neither finish
        // the growth nor undo it.
        float half = t.Transform.LocalScale.X;
        t.PlayBack(() => back++, false);
        Frames(20, 0.1f);
        Assert.Equal(half, t.Transform.LocalScale.X);
        Assert.Equal((0, 0), (shown, back));
        Assert.Null(t.tween);
        // A later show tween's completion runs the callback still stored.
        t.StartTween();
        Frames(12, 0.1f);
        // PlayBack's callback took the place of the show callback, so back counts 1 and shown
        // stays 0.
        Assert.Equal((0, 1), (shown, back));
    }

    /// <summary>
    /// Each row disables at 0.5 s, with X at 50, and then runs 1 s more. So endX tells whether the
    /// tween went on (100) or was killed (50), and the two counts tell when the callback ran.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1, 1, 100f)]   // auto execute: the callback now, the tween goes on
    [InlineData(false, false, 0, 0, 50f)]   // neither: killed without its callback
    [InlineData(false, true, 0, 1, 100f)]   // auto (the template's own playing): left running to its completion
    public void Disabling_runs_or_kills_as_the_flags_say(bool autoExecute, bool auto, int atDisable, int afterwards, float endX)
    {
        var t = Tweened<VisibleTweenPosition>();
        t.auto = false;
        t.endPos = new Vector3(100, 0, 0);
        int calls = 0;
        t.Play(() => calls++, autoExecute);
        // Set only after Play, which would do nothing with auto already on.
        t.auto = auto;
        Frames(5, 0.1f);
        t.Enabled = false;
        Assert.Equal(atDisable, calls);
        Frames(10, 0.1f);
        Assert.Equal(endX, t.Transform.LocalPosition.X, 3);
        Assert.Equal(afterwards, calls);
    }

    [Fact]
    public void Anchored_rotation_alpha_and_group_tweens_reach_their_ends()
    {
        var anchored = Tweened<VisibleTweenAnchorPos>();
        anchored.beginPos = new Vector3(0, -50, 0);
        anchored.endPos = new Vector3(0, 20, 3);
        anchored.StartTween();
        var rotation = Tweened<VisibleTweenRotation>();
        rotation.beginRot = new Vector3(0, 30, 0);
        rotation.endRot = new Vector3(0, 90, 0);
        rotation.StartTween();
        var image = Tweened<VisibleTweenImageAlpha>();
        var graphic = image.SceneObject.AddComponent<Image>();
        graphic.Color = new Color(1, 0.5f, 0, 1);
        image.endAlpha = 0.25f;
        image.StartTween();
        var group = Tweened<VisibleTweenCanvasGroup>();
        var canvasGroup = group.SceneObject.AddComponent<CanvasGroup>();
        group.beginAlpha = 1;
        group.StartTween();
        var text = Tweened<VisibleTweenTextAlpha>();
        var label = text.SceneObject.AddComponent<Text>();
        text.beginAlpha = 0;
        text.endAlpha = 1;
        text.StartTween();
        // Read before a frame has run: StartTween itself puts the begin value on the target.
        Assert.Equal(0, label.Color.A);
        Frames(12, 0.1f);

        Assert.Equal(new Vector3(0, 20, 3), anchored.rectTransform!.AnchoredPosition3D);
        Assert.Equal(120, rotation.Transform.LocalEulerAngles.Y, 2); // added about its own axis to where it began
        Assert.Equal(new Color(1, 0.5f, 0, 0.25f), graphic.Color);
        Assert.Equal(0, canvasGroup.Alpha);
        Assert.Equal(1, label.Color.A);
    }

    [Fact]
    public void A_flight_of_500_at_acceleration_1000_lasts_a_second_and_is_a_quarter_along_at_half_time()
    {
        var o = new SceneObject("coin");
        var fly = o.AddComponent<CollectorTween>();
        int arrived = 0;
        Action arrive = () => arrived++;
        fly.AddEvent(arrive);
        // The same delegate added twice is kept once, so arrived goes up by 1 per flight, not by
        // 2.
        fly.AddEvent(arrive);
        // The arguments are start x and y, end x and y, acceleration and arc height. From rest,
        // 500 units at 1000 take sqrt(2 * 500 / 1000) = 1 s.
        fly.SetPathPoints(0, 0, 500, 0, 1000, 100);
        Assert.Equal(1, fly.totalTime, 5);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        Frames(5, 0.1f);
        // 0.5 * 1000 * 0.5 * 0.5 = 125. The height is a sine over the time fraction raised to 0.7,
        // about 0.616 here, so Y is near 93.5 and already past the top of its arc.
        Assert.Equal(125, o.Transform.LocalPosition.X, 2);
        Assert.Equal(100 * MathF.Sin(MathF.PI * MathF.Pow(0.5f, 0.7f)), o.Transform.LocalPosition.Y, 2);
        Frames(4, 0.1f);
        // At 0.9 s the coin is about 405 along, and arrival leaves it there instead of placing it
        // on the end point at 500.
        var last = o.Transform.LocalPosition;
        Assert.Equal(0, arrived);
        Frames(2, 0.1f);
        Assert.Equal(1, arrived);
        Assert.Equal(last, o.Transform.LocalPosition); // the arrival frame does not move it
        Assert.False(fly.canStart);

        // A second flight flies the whole new path.
        fly.SetPathPoints(0, 0, 0, 2000, 1000, 0);
        Frames(10, 0.1f);
        Assert.Equal(500, o.Transform.LocalPosition.Y, 1);
        Frames(11, 0.1f);
        Assert.Equal(2, arrived);
    }

    [Fact]
    public void A_flight_to_where_it_is_runs_its_events_on_the_first_frame()
    {
        var fly = new SceneObject("coin").AddComponent<CollectorTween>();
        int arrived = 0;
        fly.AddEvent(() => arrived++);
        // Start and end are equal, so distance and time are 0 and a single frame is enough to
        // arrive. The arc height of 100 leaves no trace in the position.
        fly.SetPathPoints(10, 10, 10, 10, 1000, 100);
        Assert.Equal(0, fly.totalTime);
        Frames(1, 0.1f);
        Assert.Equal(1, arrived);
        Assert.Equal(new Vector3(10, 10, 0), fly.Transform.LocalPosition);
    }

    [Fact]
    public void A_bounce_drops_three_children_lowest_first_at_0_01_and_02_seconds_then_goes()
    {
        var root = new SceneObject("reward");
        // Neither rising nor falling, so the expected order 1, 2, 0 can come only from sorting by
        // height.
        var heights = new[] { 2f, 0f, 1f };
        var children = heights.Select((h, i) =>
        {
            var c = new SceneObject("c" + i);
            c.Transform.SetParent(root.Transform, false);
            c.Transform.LocalPosition = new Vector3(i, h, 0);
            return c.Transform;
        }).ToArray();
        var bounce = root.AddComponent<BounceItem>();
        Frames(1, 0.025f); // records and lifts
        Assert.All(children, (c, i) => Assert.Equal(heights[i] + 1.5f, c.LocalPosition.Y));
        Assert.Equal([children[1], children[2], children[0]], bounce.keyArray!);

        var started = new float[3];
        float time = 0;
        for (int frame = 0; frame < 20; frame++)
        {
            Frames(1, 0.025f);
            time += 0.025f;
            // Keeps the first time a child is seen below its lifted height; 0 stands for not
            // started yet.
            for (int i = 0; i < 3; i++)
                if (started[i] == 0 && children[i].LocalPosition.Y < heights[i] + 1.5f) started[i] = time;
        }
        Assert.Equal(0.025f, started[1], 3);   // lowest: at once
        Assert.Equal(0.1f, started[2], 3);
        Assert.Equal(0.2f, started[0], 3);

        Frames(10, 0.025f);
        Assert.All(children, (c, i) => Assert.Equal(heights[i], c.LocalPosition.Y, 4));
        Assert.True(bounce.IsDestroyed);
    }

    [Fact]
    public void Bouncing_again_lifts_everything_and_restarts_the_stagger()
    {
        var root = new SceneObject("reward");
        var child = new SceneObject("c");
        child.Transform.SetParent(root.Transform, false);
        var bounce = root.AddComponent<BounceItem>();
        Frames(1, 0.05f);
        Frames(2, 0.05f);
        Assert.True(child.Transform.LocalPosition.Y < 1.5f);
        // The child has already dropped below 1.5. Its rest height must not be recorded afresh
        // here, or it would not land at 0 again.
        bounce.Bounce();
        Assert.Equal((1.5f, 0f), (child.Transform.LocalPosition.Y, bounce.timeTag));
        Frames(10, 0.05f);
        Assert.Equal(0, child.Transform.LocalPosition.Y, 4);
    }

    private (UIBlinkEffect Effect, Material Blink, Material Blur) Blink()
    {
        var blinkImage = Box("eyes", Canvas.Transform, new Vector2(100, 100));
        var blurImage = Box("blur", Canvas.Transform, new Vector2(100, 100));
        blinkImage.Material = new Material("blink") { ShaderName = "UI/Blink" };
        blurImage.Material = new Material("blur") { ShaderName = "UI/Blink" };
        // Built inactive so that both images are in place before SetActive(true) lets the effect
        // pick up their materials.
        var effect = new SceneObject("blink", active: false).AddComponent<UIBlinkEffect>();
        effect.blinkImage = blinkImage;
        effect.blinkBlur = blurImage;
        effect.SceneObject.SetActive(true);
        return (effect, blinkImage.Material, blurImage.Material);
    }

    [Fact]
    public void The_blink_overlay_sets_its_shader_values_and_resets_them_when_it_goes()
    {
        var (effect, blink, blur) = Blink();
        Assert.Same(blink, effect.blink);
        Frames(1, 0.1f);
        Assert.Equal((new Vector4(1, 0, 0, 0), 3f), (blink.GetVector("_Param"), blur.GetFloat("_Size")));

        effect.OpenEyes();
        Frames(41, 0.1f);
        var opened = blink.GetVector("_Param");
        Assert.Equal(1.42f * 0.4f, opened.X, 4);
        Assert.Equal(0.42f, opened.Y, 4);

        effect.RecoverBlink();
        Frames(21, 0.1f);
        Assert.Equal((new Vector4(10.76f, 10.76f, 1, 1), 0f), (blink.GetVector("_Param"), blur.GetFloat("_Size")));

        // No frame runs between this call and its checks, so the values must be written at once.
        effect.PlayBlinkImmediately();
        Assert.True(effect.isImmediately);
        Assert.Equal((new Vector4(0.58f, 0.84f, 1, 1), 0.5f), (blink.GetVector("_Param"), blur.GetFloat("_Size")));

        effect.PlayBlink();
        Frames(10, 0.1f);
        // One second in, this is 1.5 - sin(45 degrees), about 0.793.
        Assert.Equal(1.5f - MathF.Sin(0.5f * MathF.PI / 2), blur.GetFloat("_Size"), 3);

        // The materials outlive the effect, so it has to reset them as it goes. _Param ends at
        // zero, not at the (1, 0, 0, 0) of the first frame.
        EngineObject.DestroyImmediate(effect);
        Assert.Equal((Vector4.Zero, 3f), (blink.GetVector("_Param"), blur.GetFloat("_Size")));
    }

    [Fact]
    public void The_blink_shader_of_the_content_parses_and_reads_param_and_size()
    {
        // Five folders up from the test's output folder, then content. It must be set before
        // Shader.Find.
        Device.DataPath = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content"));
        var shader = Shader.Find("UI/Blink");
        Assert.NotNull(shader);
        Assert.Empty(LoggedOf(LogType.Error));
        string text = File.ReadAllText(Path.Combine(Device.DataPath, "resources", "Shaders", "UI", "Blink.shader"));
        Assert.Contains("uniform vec4 _Param;", text);
        Assert.Contains("uniform float _Size;", text);
    }
}
