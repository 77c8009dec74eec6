/*
 * Covers animation curves, the clips that hold them and the legacy player that runs clips on an
 * object. The curve tests call Evaluate or read Keys directly, with no frames run. The JSON tests
 * go through AnimationClip.Parse, which answers null and logs an error for input it can not use.
 * The player tests add an Engine.Animation to a scene object, step time with Frames and read the
 * pose from the local transform.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class AnimationClipTests : EngineTestBase
{
    [Theory]
    [InlineData(-1f, 0f)]   // before the first key: the first key's value
    [InlineData(0f, 0f)]    // at a key
    [InlineData(0.25f, 5f)] // between keys: linear
    [InlineData(0.5f, 10f)]
    [InlineData(0.75f, 0f)] // between the second and third keys
    [InlineData(1f, -10f)]
    [InlineData(3f, -10f)]  // after the last key: the last value
    public void A_curve_is_sampled_at_and_between_its_keys(float time, float expected)
    {
        // The keys are given out of order, so the expected values also depend on sorting: 0.25
        // lies between (0, 0) and (0.5, 10) and gives 5, while 0.75 lies between (0.5, 10) and (1,
        // -10) and gives 0.
        var curve = new AnimationCurve("", AnimatedProperty.PositionX, [new(0, 0), new(1, -10), new(0.5f, 10)]);
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    public static TheoryData<Keyframe[], Keyframe[]> KeyOrders => new()
    {
        { [new(0, 1), new(1, 2), new(1, 3), new(2, 4)], [new(0, 1), new(1, 2), new(1, 3), new(2, 4)] }, // in order: kept
        { [new(2, 4), new(1, 2), new(0, 1), new(1, 3)], [new(0, 1), new(1, 2), new(1, 3), new(2, 4)] }, // sorted, equal times in given order
        { [new(1, 3), new(1, 2)], [new(1, 3), new(1, 2)] },
    };

    /// <summary>
    /// The same keys go in as an array, a list and a lazy sequence, since a constructor may treat
    /// these differently. The copy is taken first so that sorting the caller's array in place would
    /// show up.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyOrders))]
    public void Keys_are_sorted_by_time_and_keys_at_the_same_time_keep_their_order(Keyframe[] given, Keyframe[] expected)
    {
        var copy = (Keyframe[])given.Clone();
        Assert.Equal(expected, new AnimationCurve("", AnimatedProperty.PositionX, given).Keys.ToArray());
        Assert.Equal(expected, new AnimationCurve("", AnimatedProperty.PositionX, given.ToList()).Keys.ToArray());
        Assert.Equal(expected, new AnimationCurve("", AnimatedProperty.PositionX, given.Select(k => k)).Keys.ToArray());
        Assert.Equal(copy, given); // the caller's keys are left as they were
    }

    /// <summary>
    /// Replacing the caller's key after construction must not reach the curve: Evaluate(1) stays 2
    /// instead of becoming 50.
    /// </summary>
    [Fact]
    public void A_curve_keeps_its_own_copy_of_the_keys()
    {
        Keyframe[] keys = [new(0, 1), new(1, 2)];
        var curve = new AnimationCurve("", AnimatedProperty.PositionX, keys);
        keys[1] = new Keyframe(1, 50);
        Assert.Equal(2, curve.Evaluate(1));
    }

    /// <summary>
    /// Linear blending would give 0.01 at 0.99. The flag holds the earlier key's 1 until the next
    /// key's time is reached.
    /// </summary>
    [Fact]
    public void The_active_flag_steps_instead_of_blending()
    {
        var curve = new AnimationCurve("", AnimatedProperty.Active, [new(0, 1), new(1, 0)]);
        Assert.Equal(1, curve.Evaluate(0.99f));
        Assert.Equal(0, curve.Evaluate(1));
    }

    [Fact]
    public void A_clip_reads_its_curves_length_loop_and_events_from_json()
    {
        var clip = AnimationClip.Parse("Anim/Wave", """
            { "loop": true, "curves": [ { "path": "Arm", "property": "rotation.y", "keys": [[0, 0], [2, 90]] },
                                        { "property": "material._Glow", "keys": [[0, 1]] } ],
              "events": [ { "time": 1, "function": "OnStep", "string": "left" } ] }
            """)!;
        Assert.Equal(2, clip.Length); // to the last key
        Assert.True(clip.Loop);
        Assert.Equal(AnimatedProperty.RotationY, clip.Curves[0].Property);
        Assert.Equal("_Glow", clip.Curves[1].MaterialProperty);
        Assert.Equal("left", Assert.Single(clip.Events).StringParameter);
    }

    /// <summary>
    /// The rows cover an unknown property, an empty key list, broken JSON, a key without a value, a
    /// value that is text and keys that are not an array.
    /// </summary>
    [Theory]
    [InlineData("""{ "curves": [ { "property": "colour.r", "keys": [[0, 1]] } ] }""", "can drive")]
    [InlineData("""{ "curves": [ { "property": "position.x", "keys": [] } ] }""", "finite keys")]
    [InlineData("""{ "curves": [ oops""", "could not be read")]
    [InlineData("""{ "curves": [ { "property": "position.x", "keys": [[0, 1], [1]] } ] }""", "could not be read")]
    [InlineData("""{ "curves": [ { "property": "position.x", "keys": [[0, "a"]] } ] }""", "could not be read")]
    [InlineData("""{ "curves": [ { "property": "position.x", "keys": { "a": 1 } } ] }""", "could not be read")]
    public void A_malformed_clip_is_a_logged_null(string json, string reason)
    {
        Assert.Null(AnimationClip.Parse("Anim/Bad", json));
        Assert.Contains(LoggedOf(LogType.Error), m => m.Contains("Anim/Bad") && m.Contains(reason));
    }

    [Fact]
    public void The_legacy_player_plays_its_states_by_name_and_stops_at_the_end()
    {
        var go = new SceneObject("Door");
        var open = new AnimationClip("Open", [new AnimationCurve("", AnimatedProperty.PositionY, [new(0, 0), new(1, 2)])]);
        var shut = new AnimationClip("Shut", [new AnimationCurve("", AnimatedProperty.PositionY, [new(0, 2), new(1, 0)])]);
        var player = go.AddComponent<Engine.Animation>();
        // The object is already active, so automatic play is turned off before clips are added and
        // Play alone decides what runs.
        player.PlayAutomatically = false;
        player.AddClip(open, "Open");
        player.AddClip(shut, "Shut");
        Assert.Equal(["Open", "Shut"], player.Select(s => s.Name));
        Assert.False(player.Play("Missing"));

        Assert.True(player.Play("Shut"));
        Frames(1, 0.25f);
        Assert.Equal(1.5f, go.Transform.LocalPosition.Y, 4);
        // Shut falls from 2 to 0 in one second. These steps bring the time to 1.25 s, past the
        // end, where the player has stopped and the last pose remains.
        Frames(4, 0.25f);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, go.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_player_plays_its_default_clip_when_enabled()
    {
        // Created inactive so that the clip is in place when SetActive enables the player.
        var go = new SceneObject("Fan", active: false);
        var player = go.AddComponent<Engine.Animation>();
        player.Clip = new AnimationClip("Spin", [new AnimationCurve("", AnimatedProperty.RotationY, [new(0, 0), new(1, 90)])], loop: true);
        go.SetActive(true);
        Frames(2, 0.25f);
        Assert.True(player.IsPlaying);
        Assert.Equal(45, go.Transform.LocalEulerAngles.Y, 3);
        Frames(3, 0.25f); // 1.25 s: wrapped to 0.25
        Assert.Equal(22.5f, go.Transform.LocalEulerAngles.Y, 3);
        // The clip has a rotation curve alone, so the position must stay untouched.
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }
}
