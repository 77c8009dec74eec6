/*
 * Checks how an Animator runs a controller's states: conditions and triggers, exit times,
 * cross-fades, layers, blend trees, clip events and behaviours. Most tests build a controller with
 * the Clip, State, To, Layer and Controller helpers, pass it to Make, set parameters and step time
 * with Frames. Results come from the state infos and from the object's transform, where clips with
 * a constant x act as markers that show which clip contributed and by how much. Behaviour
 * callbacks go to the static Heard list, which the constructor empties. Assigning a controller
 * binds it, so states and parameters are normally complete before Make.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class AnimatorTests : EngineTestBase
{
    /// <summary>
    /// Static because states name their behaviours as strings and the animator creates the
    /// instances, so a test has no recorder of its own to ask.
    /// </summary>
    public static readonly List<string> Heard = new();

    /// <summary>
    /// Writes callbacks to Heard as "event state", which lets a test compare both their order and
    /// their number with a plain list of strings.
    /// </summary>
    public sealed class Recorder : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer) => Heard.Add("enter " + Name(info));
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo info, int layer) => Heard.Add("update " + Name(info));
        public override void OnStateExit(Animator animator, AnimatorStateInfo info, int layer) => Heard.Add("exit " + Name(info));
        /// <summary>
        /// States other than Idle and Attack come out as "?", so a test that records behaviours
        /// should use those two names.
        /// </summary>
        private static string Name(AnimatorStateInfo info) => info.IsName("Idle") ? "Idle" : info.IsName("Attack") ? "Attack" : "?";
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so clearing here keeps one
    /// case's callbacks out of the next.
    /// </summary>
    public AnimatorTests() => Heard.Clear();

    /// <summary>
    /// Moves local x in a straight line from one value to the other. Equal values give a constant
    /// pose: a clip from 8 to 8 contributes 8 at any time, so a blend's weight can be read from x.
    /// </summary>
    private static AnimationClip Clip(string name, float length, float from, float to, bool loop = false) =>
        new(name, [new AnimationCurve("", AnimatedProperty.PositionX, [new(0, from), new(length, to)])], length, loop);

    /// <summary>
    /// A null clip is allowed and gives a state without motion, for tests that care about which
    /// state is playing and not about its pose.
    /// </summary>
    private static AnimatorState State(string name, AnimationClip? clip, params AnimatorStateTransition[] transitions)
    {
        var s = new AnimatorState { Name = name, Motion = clip };
        s.Transitions.AddRange(transitions);
        return s;
    }

    /// <summary>
    /// Without an exit time HasExitTime is false and the 1 is a mere filler. Without a trigger no
    /// condition is added, so the exit time alone decides, as in the exit time theory. A duration
    /// of 0 is a switch without a fade.
    /// </summary>
    private static AnimatorStateTransition To(string destination, string? trigger = null, float? exitTime = null, float duration = 0)
    {
        var t = new AnimatorStateTransition { Destination = destination, Duration = duration, HasExitTime = exitTime.HasValue, ExitTime = exitTime ?? 1 };
        if (trigger is not null) t.Conditions.Add(new AnimatorCondition(AnimatorConditionMode.If, trigger));
        return t;
    }

    /// <summary>
    /// The third argument is the parameter's default, so a state paced by Mul runs at normal speed
    /// until a test sets it. Atk and Speed start without a given default.
    /// </summary>
    private static AnimatorController Controller(params AnimatorControllerLayer[] layers)
    {
        var c = new AnimatorController("Unit");
        c.Parameters.Add(new("Atk", AnimatorControllerParameterType.Trigger));
        c.Parameters.Add(new("Speed", AnimatorControllerParameterType.Float));
        c.Parameters.Add(new("Mul", AnimatorControllerParameterType.Float, 1));
        c.Layers.AddRange(layers);
        return c;
    }

    /// <summary>
    /// The first state passed is the one the layer starts in, so the order of the arguments matters
    /// to the tests.
    /// </summary>
    private static AnimatorControllerLayer Layer(string name, params AnimatorState[] states)
    {
        var l = new AnimatorControllerLayer { Name = name };
        l.States.AddRange(states);
        return l;
    }

    /// <summary>
    /// The object is active from the start, so the controller is bound as soon as it is assigned:
    /// state infos and behaviours can be read before a frame has run.
    /// </summary>
    private static (SceneObject Go, Animator Animator) Make(AnimatorController controller)
    {
        var go = new SceneObject("Unit");
        var a = go.AddComponent<Animator>();
        a.Controller = controller;
        return (go, a);
    }

    /// <summary>
    /// Both layers have the same transition on the same trigger. The lower layer takes it and uses
    /// the trigger up, which leaves the upper one in Idle. The three further frames show that the
    /// upper layer does not follow later.
    /// </summary>
    [Fact]
    public void A_trigger_is_consumed_by_exactly_one_transition_even_when_two_layers_wait_for_it()
    {
        var idle = Clip("Idle", 1, 0, 0, loop: true);
        var (_, a) = Make(Controller(
            Layer("Base", State("Idle", idle, To("Attack", "Atk")), State("Attack", idle)),
            Layer("Upper", State("Idle", idle, To("Attack", "Atk")), State("Attack", idle))));
        a.SetTrigger("Atk");
        Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("Idle"));
        Assert.False(a.IsTriggerSet("Atk"));
        Frames(3);
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("Idle"));
    }

    /// <summary>
    /// Attack leads back to Idle on the same trigger, so a second stored firing would show as a
    /// return to Idle in the next frame. Setting a trigger is a flag and not a count.
    /// </summary>
    [Fact]
    public void A_trigger_set_twice_before_a_frame_still_fires_one_transition_and_reset_cancels_it()
    {
        var clip = Clip("C", 1, 0, 0, loop: true);
        var (_, a) = Make(Controller(Layer("Base", State("Idle", clip, To("Attack", "Atk")), State("Attack", clip, To("Idle", "Atk")))));
        a.SetTrigger("Atk");
        a.SetTrigger("Atk");
        Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        a.SetTrigger("Atk");
        a.ResetTrigger("Atk");
        Frames(2);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
    }

    [Theory]
    [InlineData(0.9f, false, 0.5f, false)]  // 0.5 s of a 1 s clip: short of 0.9
    [InlineData(0.9f, false, 1.0f, true)]
    [InlineData(0.5f, true, 1.2f, true)]    // looping: reached in the first pass
    [InlineData(2.0f, false, 1.5f, false)]  // an exit time past one pass waits for the second
    [InlineData(2.0f, false, 2.1f, true)]
    public void An_exit_time_is_reached_by_normalised_time(float exitTime, bool loop, float seconds, bool moved)
    {
        var (_, a) = Make(Controller(Layer("Base", State("Idle", Clip("Idle", 1, 0, 1, loop), To("Attack", exitTime: exitTime)), State("Attack", null))));
        // The clip lasts 1 s, so seconds and normalised time are the same number here. The margin
        // of 1e-4 keeps rounding in the summed t from adding a step: 0.5 s runs five steps, with t
        // from 0 to about 0.4.
        for (float t = 0; t < seconds - 1e-4f; t += 0.1f) Runtime.Step(0.1f);
        Assert.Equal(moved, a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
    }

    /// <summary>
    /// 0.5 s of the 2 s clip is 0.25. At speed 2 the next 0.25 s counts as 0.5 s and adds another
    /// 0.25, which poses x at 5. Frozen, the state still reports its length of 2, and setting NaN
    /// reads back as 0.
    /// </summary>
    [Fact]
    public void Normalised_time_follows_speed_changes_and_a_speed_of_0_freezes()
    {
        var (go, a) = Make(Controller(Layer("Base", State("Run", Clip("Run", 2, 0, 10)))));
        Frames(2, 0.25f);
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        a.Speed = 2;
        Frames(1, 0.25f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(5, go.Transform.LocalPosition.X, 3);
        a.Speed = 0;
        Frames(3, 0.25f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(0.5f, info.NormalizedTime, 4);
        Assert.True(float.IsFinite(info.NormalizedTime));
        Assert.Equal(2, info.Length);
        a.Speed = float.NaN;
        Assert.Equal(0, a.Speed);
    }

    /// <summary>
    /// The state's pace is multiplied by the Mul parameter. At 0 the time must stay exactly 0 and
    /// the info must report speed 0, not NaN or infinity.
    /// </summary>
    [Fact]
    public void A_speed_parameter_of_0_freezes_without_dividing_by_zero()
    {
        var state = State("Run", Clip("Run", 1, 0, 1));
        state.SpeedParameter = "Mul";
        var (_, a) = Make(Controller(Layer("Base", state)));
        a.SetFloat("Mul", 0);
        Frames(5, 0.1f);
        Assert.Equal(0, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(0, a.GetCurrentAnimatorStateInfo(0).Speed);
    }

    [Fact]
    public void Play_by_name_switches_at_once_and_an_unknown_name_is_a_warning()
    {
        var (go, a) = Make(Controller(Layer("Base", State("Idle", Clip("Idle", 1, 0, 0)), State("Attack", Clip("Attack", 1, 4, 8)))));
        // The third argument is the normalised start time: halfway from 4 to 8 is x = 6. A name
        // with its layer in front is accepted as well as the bare one.
        Assert.True(a.Play("Base.Attack", 0, 0.5f));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base.Attack"));
        // A frame of zero length applies the pose without moving time on from 0.5.
        Frames(1, 0);
        Assert.Equal(6, go.Transform.LocalPosition.X, 3);
        Assert.False(a.Play("Jump"));
        Assert.Contains(LoggedOf(LogType.Warning), m => m.Contains("'Jump'"));
        // The short hash is that of the bare state name, even though Play was given the name with
        // its layer.
        Assert.Equal(Animator.StringToHash("Attack"), a.GetCurrentAnimatorStateInfo(0).ShortNameHash);
    }

    /// <summary>
    /// Walk sits at threshold 0 with x = 0 and Run at threshold 1 with x = 10, so x is ten times
    /// the parameter. Outside the thresholds the nearest child has the full weight: -1 gives 0 and
    /// 3 gives 10.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]  // a quarter of the way from walk (0) to run (10)
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(3f, 10f)]
    public void A_1D_blend_tree_weights_its_neighbouring_children(float speed, float x)
    {
        var state = new AnimatorState { Name = "Move", BlendTree = new BlendTree { Parameter = "Speed" } };
        state.BlendTree.Children.Add(new BlendTreeChild(Clip("Walk", 1, 0, 0), 0));
        state.BlendTree.Children.Add(new BlendTreeChild(Clip("Run", 1, 10, 10), 1));
        var (go, a) = Make(Controller(Layer("Base", state)));
        a.SetFloat("Speed", speed);
        Frames(1);
        Assert.Equal(x, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_cross_fade_blends_by_its_progress_and_reports_the_next_state()
    {
        var (go, a) = Make(Controller(Layer("Base", State("Idle", Clip("Idle", 1, 0, 0, true), To("Attack", "Atk", duration: 0.4f)), State("Attack", Clip("Attack", 1, 8, 8, true)))));
        a.SetTrigger("Atk");
        Frames(1, 0.2f); // the transition starts: nothing of it has passed yet
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Attack"));
        // 0.2 of 0.4 s has passed, so Idle's 0 and Attack's 8 weigh a half each and x is 4. The
        // next 0.2 s completes the fade, after which there is no next state and its info is the
        // default value.
        Frames(1, 0.2f);
        Assert.Equal(4, go.Transform.LocalPosition.X, 3);
        Frames(1, 0.2f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        Assert.Equal(8, go.Transform.LocalPosition.X, 3);
        Assert.Equal(default, a.GetNextAnimatorStateInfo(0));
    }

    [Fact]
    public void Behaviours_hear_enter_update_and_exit_in_order_across_a_transition()
    {
        var idle = State("Idle", Clip("Idle", 1, 0, 0, true), To("Attack", "Atk", duration: 0.15f));
        var attack = State("Attack", Clip("Attack", 1, 0, 0, true));
        // One state names the behaviour by its short name and the other by its full name. Both
        // must resolve to Recorder.
        idle.Behaviours.Add(nameof(Recorder));
        attack.Behaviours.Add(typeof(Recorder).FullName!);
        var (_, a) = Make(Controller(Layer("Base", idle, attack)));
        Assert.Equal(2, a.GetBehaviours<Recorder>().Count); // the state not yet played has its behaviour too
        Frames(1, 0.1f);
        a.SetTrigger("Atk");
        // The fade lasts 0.15 s and its progress on these frames is 0, 0.1 and 0.2. On the last
        // one Idle gets its exit and no further update.
        Frames(3, 0.1f);
        Assert.Equal([
            "enter Idle", "update Idle",
            "enter Attack", "update Idle", "update Attack",   // the fade begins
            "update Idle", "update Attack",                   // 0.1 of 0.15 s
            "exit Idle", "update Attack",                     // done
        ], Heard);
        Assert.Equal(2, a.GetBehaviours<Recorder>().Count);
    }

    [Fact]
    public void Layers_override_the_layers_below_by_their_weight()
    {
        var upper = Layer("Upper", State("Wave", Clip("Wave", 1, 10, 10, true)));
        // Set before Make, so the layer is bound with this weight. The upper pose is mixed over
        // the lower one: 2 + (10 - 2) * 0.25 = 4.
        upper.Weight = 0.25f;
        var (go, _) = Make(Controller(Layer("Base", State("Idle", Clip("Idle", 1, 2, 2, true))), upper));
        Frames(1);
        Assert.Equal(2 + (10 - 2) * 0.25f, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Clip_events_reach_the_object_s_components_by_name()
    {
        // The clip loops over 1 s and the event sits at 0.5 s, so the event is due once in each
        // pass.
        var clip = new AnimationClip("Step", [new AnimationCurve("", AnimatedProperty.PositionZ, [new(0, 0), new(1, 1)])], 1, true,
            [new AnimationEvent(0.5f, "OnFoot", "left")]);
        var (go, _) = Make(Controller(Layer("Base", State("Walk", clip))));
        var listener = go.AddComponent<FootListener>();
        Frames(4, 0.3f); // 1.2 s: crosses 0.5 once
        Assert.Equal(["left"], listener.Steps);
        Frames(1, 0.3f); // 1.5 s: the second pass crosses it again
        Assert.Equal(["left", "left"], listener.Steps);
    }

    /// <summary>
    /// The animator finds OnFoot by the name in the event, and being private does not hide it.
    /// Renaming the method would break the event tests without a compile error.
    /// </summary>
    public sealed class FootListener : Behaviour
    {
        public readonly List<string> Steps = new();
        private void OnFoot(AnimationEvent e) => Steps.Add(e.StringParameter ?? "");
    }

    [Fact]
    public void Curves_drive_children_by_path_and_the_pose_is_seen_in_late_update()
    {
        var arm = new SceneObject("Arm");
        var clip = new AnimationClip("Raise", [new AnimationCurve("Arm", AnimatedProperty.RotationZ, [new(0, 0), new(1, 90)]),
                                                new AnimationCurve("Arm", AnimatedProperty.ScaleY, [new(0, 1), new(1, 3)])]);
        var (go, _) = Make(Controller(Layer("Base", State("Raise", clip))));
        // The arm becomes a child after the animator has its controller, so the curve's path must
        // still be found at that point.
        arm.Transform.SetParent(go.Transform);
        var probe = go.AddComponent<LateProbe>();
        // At 0.5 s the rotation is half of 90 and the y scale is halfway from 1 to 3. The scale
        // has a curve for y alone, so x and z keep their 1.
        Frames(2, 0.25f);
        Assert.Equal(45, probe.SeenZ, 3);
        Assert.Equal(2, arm.Transform.LocalScale.Y, 4);
        Assert.Equal(new Vector3(1, 2, 1), arm.Transform.LocalScale);
    }

    /// <summary>
    /// Reads the arm during LateUpdate, so SeenZ holds the current frame's angle only if the
    /// animator has posed the arm before that. It needs a child named Arm, since the result of Find
    /// is used without a check.
    /// </summary>
    public sealed class LateProbe : Behaviour
    {
        public float SeenZ;
        protected override void LateUpdate() => SeenZ = Transform.Find("Arm")!.LocalEulerAngles.Z;
    }

    /// <summary>
    /// Writes a clip and a controller under resources, then loads the controller by its path
    /// without the extension. The data path has to be set before the load. The layer names Walk as
    /// its default although Idle comes first, and Walk's length of 1 comes from the last key in the
    /// clip file.
    /// </summary>
    [Fact]
    public void A_controller_loads_from_json_with_its_clips_from_the_resources()
    {
        string folder = Path.Combine(TempFolder, "data", "resources", "Anim");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Walk.anim.json"), """{ "curves": [ { "property": "position.x", "keys": [[0, 0], [1, 1]] } ] }""");
        File.WriteAllText(Path.Combine(folder, "Unit.controller.json"), """
            { "parameters": [ { "name": "Atk", "type": "Trigger" }, { "name": "Hurt", "type": "Bool", "default": true } ],
              "layers": [ { "name": "Base Layer", "default": "Walk",
                "states": [ { "name": "Idle" }, { "name": "Walk", "clip": "Anim/Walk", "tag": "Moving",
                              "transitions": [ { "to": "Idle", "conditions": [ { "parameter": "Atk", "mode": "If" } ] } ] } ],
                "anyState": [ ] } ] }
            """);
        Device.DataPath = Path.Combine(TempFolder, "data");
        var controller = Resources.Load<AnimatorControllerBase>("Anim/Unit");
        Assert.IsType<AnimatorController>(controller);
        var (_, a) = Make((AnimatorController)controller!);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsTag("Moving"));
        Assert.True(a.GetBool("Hurt"));
        Assert.Equal(1, a.GetCurrentAnimatorStateInfo(0).Length);
        // The transition read from the file must work like one built in code, and the layer's
        // name, with its space, serves as the prefix of the state name.
        a.SetTrigger("Atk");
        Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Idle"));
    }

    [Fact]
    public void An_override_controller_plays_its_base_states_with_replaced_clips()
    {
        var walk = Clip("Walk", 1, 1, 1, true);
        var march = Clip("March", 1, 7, 7, true);
        var over = new AnimatorOverrideController { BaseController = Controller(Layer("Base", State("Walk", walk))) };
        over.SetOverride("Walk", march);
        // Make takes a plain AnimatorController, so an empty one is bound first and the override
        // controller then replaces it. The pose of 7 comes from March, where Walk would give 1.
        var (go, a) = Make(new AnimatorController("unused"));
        a.Controller = over;
        Frames(1);
        Assert.Equal(7, go.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Two frames bring x to 0.5. The frame after disabling would add 0.25, so an unchanged x shows
    /// that the animator no longer runs, and the system's count drops to 0 with it.
    /// </summary>
    [Fact]
    public void Animators_run_after_update_routines_and_before_late_update_and_stop_when_disabled()
    {
        var (go, a) = Make(Controller(Layer("Base", State("Run", Clip("Run", 1, 0, 1, true)))));
        Frames(2, 0.25f);
        Assert.Equal(1, AnimationSystem.Count);
        a.Enabled = false;
        Frames(1, 0.25f);
        Assert.Equal(0.5f, go.Transform.LocalPosition.X, 3);
        Assert.Equal(0, AnimationSystem.Count);
    }
    // ---- conditions and triggers ----

    private static AnimatorController ConditionController(AnimatorCondition condition)
    {
        // The condition under test is the transition's sole requirement: it has no exit time set
        // here and both states share one looping clip. Attack has no way back, so a move stays
        // visible.
        var c = new AnimatorController("Unit");
        c.Parameters.Add(new("B", AnimatorControllerParameterType.Bool));
        c.Parameters.Add(new("F", AnimatorControllerParameterType.Float));
        var go = new AnimatorStateTransition { Destination = "Attack" };
        go.Conditions.Add(condition);
        var clip = Clip("C", 1, 0, 0, loop: true);
        c.Layers.Add(Layer("Base", State("Idle", clip, go), State("Attack", clip)));
        return c;
    }

    [Theory]
    [InlineData(AnimatorConditionMode.If, "B", 0f, 1f, true)]
    [InlineData(AnimatorConditionMode.If, "B", 0f, 0f, false)]
    [InlineData(AnimatorConditionMode.IfNot, "B", 0f, 0f, true)]
    [InlineData(AnimatorConditionMode.IfNot, "B", 0f, 1f, false)]
    [InlineData(AnimatorConditionMode.Greater, "F", 1f, 1.5f, true)]
    [InlineData(AnimatorConditionMode.Greater, "F", 1f, 1f, false)]   // the equal value is not greater
    [InlineData(AnimatorConditionMode.Less, "F", 1f, 0.5f, true)]
    [InlineData(AnimatorConditionMode.Less, "F", 1f, 1f, false)]
    [InlineData(AnimatorConditionMode.Equals, "F", 1f, 1f, true)]
    [InlineData(AnimatorConditionMode.Equals, "F", 1f, 2f, false)]
    [InlineData(AnimatorConditionMode.NotEqual, "F", 1f, 2f, true)]
    [InlineData(AnimatorConditionMode.NotEqual, "F", 1f, 1f, false)]
    public void Each_condition_mode_decides_the_transition(AnimatorConditionMode mode, string parameter, float threshold, float value, bool moves)
    {
        var (_, a) = Make(ConditionController(new AnimatorCondition(mode, parameter, threshold)));
        // The bool takes any value other than 0 as true, and the threshold in those rows plays no
        // part.
        if (parameter == "B") a.SetBool("B", value != 0);
        else a.SetFloat("F", value);
        Frames(1);
        Assert.Equal(moves, a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
    }

    /// <summary>
    /// The transition needs Atk, Hurt and a Speed above 0.5 together. Taking it clears Atk, a
    /// trigger it names. The bool and the float it names keep their values, and Other, a trigger it
    /// does not name, stays set.
    /// </summary>
    [Fact]
    public void Taking_a_transition_resets_only_the_triggers_it_names()
    {
        var c = Controller(Layer("Base", State("Idle", Clip("C", 1, 0, 0, true)), State("Attack", null)));
        c.Parameters.Add(new("Hurt", AnimatorControllerParameterType.Bool));
        c.Parameters.Add(new("Other", AnimatorControllerParameterType.Trigger));
        var t = To("Attack", "Atk");
        t.Conditions.Add(new AnimatorCondition(AnimatorConditionMode.If, "Hurt"));
        t.Conditions.Add(new AnimatorCondition(AnimatorConditionMode.Greater, "Speed", 0.5f));
        c.Layers[0].States[0].Transitions.Add(t);
        var (_, a) = Make(c);
        a.SetTrigger("Atk");
        a.SetTrigger("Other");
        a.SetBool("Hurt", true);
        a.SetFloat("Speed", 2);
        Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        Assert.False(a.IsTriggerSet("Atk"));
        Assert.True(a.IsTriggerSet("Other"));
        Assert.True(a.GetBool("Hurt"));
        Assert.Equal(2, a.GetFloat("Speed"));
    }

    // ---- time, loops and exit times ----

    [Theory]
    [InlineData(true, 2.5f)]    // 1.25 of a looping clip poses as 0.25
    [InlineData(false, 10f)]    // a clip that does not loop holds its last pose
    public void A_clip_past_its_length_loops_or_holds(bool loop, float x)
    {
        // Five steps of 0.25 s make 1.25 passes. Normalised time goes on counting past 1 in both
        // cases, and the loop flag changes the pose alone: 0.25 of the way to 10 is 2.5, the held
        // end is 10.
        var (go, a) = Make(Controller(Layer("Base", State("Run", Clip("Run", 1, 0, 10, loop)))));
        Frames(5, 0.25f);
        Assert.Equal(1.25f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(x, go.Transform.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(0.5f, false)]  // below 1 it is reached again on the next pass, not at once
    [InlineData(1f, true)]     // 1 or more is reached once and stays reached
    public void An_exit_time_on_a_looping_state_is_reached_on_each_pass_or_once(float exitTime, bool movesAtOnce)
    {
        // The Go parameter holds the transition back until the exit time has already gone by. With
        // 0.5, the step from 1.2 to 1.4 does not cross 1.5 and the step to 1.6 does. With 1, a
        // time of 1.4 is already past it.
        var c = Controller(Layer("Base", State("Idle", Clip("Idle", 1, 0, 0, true)), State("Attack", null)));
        c.Parameters.Add(new("Go", AnimatorControllerParameterType.Bool));
        var t = To("Attack", exitTime: exitTime);
        t.Conditions.Add(new AnimatorCondition(AnimatorConditionMode.If, "Go"));
        c.Layers[0].States[0].Transitions.Add(t);
        var (_, a) = Make(c);
        Frames(6, 0.2f); // 1.2 passes: both exit times have gone by once with the condition false
        a.SetBool("Go", true);
        Frames(1, 0.2f); // 1.4
        Assert.Equal(movesAtOnce, a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        Frames(1, 0.2f); // 1.6: the second pass crosses 0.5
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
    }

    [Fact]
    public void The_state_faded_into_advances_during_the_fade()
    {
        var (go, a) = Make(Controller(Layer("Base", State("Idle", Clip("Idle", 1, 0, 0, true), To("Attack", "Atk", duration: 0.4f)),
                                                    State("Attack", Clip("Attack", 1, 0, 10, true)))));
        // The first frame starts the fade with Attack at 0, and the second moves Attack to 0.2,
        // where its own pose is x = 2. Half of that and half of Idle's 0 make 1. When the fade
        // ends Attack keeps its time, now 0.4, and does not start again.
        a.SetTrigger("Atk");
        Frames(1, 0.2f);
        Frames(1, 0.2f);
        Assert.Equal(0.2f, a.GetNextAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(0.5f * 2, go.Transform.LocalPosition.X, 3); // half of the attack's pose at 0.2
        Frames(1, 0.2f);
        Assert.Equal(0.4f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(4, go.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// With a duration of 0 the old state's exit comes before the new state's enter. With a fade,
    /// enter comes first and exit follows when the fade is done.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.15f)]
    public void A_state_entered_by_a_transition_hears_enter_once_and_the_state_left_hears_exit(float duration)
    {
        var idle = State("Idle", Clip("Idle", 1, 0, 0, true), To("Attack", "Atk", duration: duration));
        var attack = State("Attack", Clip("Attack", 1, 0, 0, true));
        idle.Behaviours.Add(nameof(Recorder));
        attack.Behaviours.Add(nameof(Recorder));
        var (_, a) = Make(Controller(Layer("Base", idle, attack)));
        Frames(1, 0.1f);
        a.SetTrigger("Atk");
        Frames(5, 0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        Assert.Single(Heard, h => h == "enter Attack");
        Assert.Single(Heard, h => h == "exit Idle");
        // The comparisons bind tighter than the equality, so this reads (exit after enter) ==
        // (duration > 0).
        Assert.True(Heard.IndexOf("exit Idle") > Heard.IndexOf("enter Attack") == duration > 0);
    }

    // ---- clip events ----

    [Fact]
    public void A_clip_event_fires_at_its_time_over_the_clip_length_and_once_on_a_clip_that_does_not_loop()
    {
        // The event time is in seconds: 0.5 in a clip of 2 s is a normalised 0.25. The long run at
        // the end goes far past the clip's length, where a state that does not loop must not fire
        // the event again.
        var clip = new AnimationClip("Swing", [new AnimationCurve("", AnimatedProperty.PositionZ, [new(0, 0), new(2, 1)])], 2, false,
            [new AnimationEvent(0.5f, "OnFoot", "hit")]);
        var (go, _) = Make(Controller(Layer("Base", State("Swing", clip))));
        var listener = go.AddComponent<FootListener>();
        Frames(2, 0.2f); // 0.4 s: normalised 0.2
        Assert.Empty(listener.Steps);
        Frames(1, 0.2f); // 0.6 s: normalised 0.3, past 0.25
        Assert.Equal(["hit"], listener.Steps);
        Frames(30, 0.2f); // 6.6 s: the state holds its last pose
        Assert.Equal(["hit"], listener.Steps);
    }

    // ---- cross-fades, any state, speeds ----

    [Fact]
    public void CrossFade_blends_and_a_duration_of_0_switches_at_once()
    {
        var (go, a) = Make(Controller(Layer("Base", State("Idle", Clip("Idle", 1, 0, 0, true)), State("Attack", Clip("Attack", 1, 8, 8, true)))));
        Frames(1, 0.1f);
        Assert.True(a.CrossFade("Attack", 0.4f));
        // The fade is reported before a frame has run. The next 0.2 s then counts in full, so x is
        // already 4, unlike a triggered transition, whose first frame merely starts it.
        Assert.True(a.IsInTransition(0));
        Frames(1, 0.2f);
        Assert.Equal(4, go.Transform.LocalPosition.X, 3);
        // Called halfway through the running fade, so a duration of 0 must also end that fade and
        // make Idle current before the next frame.
        Assert.True(a.CrossFade("Idle", 0));
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void CrossFade_on_a_layer_without_a_current_state_switches_at_once()
    {
        // The layer is kept in a variable because a state is added to it once the animator has
        // bound it. With no current state there is nothing to fade from, so the 0.5 s duration has
        // no effect.
        var layer = Layer("Base");
        var (go, a) = Make(Controller(layer));
        layer.States.Add(State("Attack", Clip("Attack", 1, 8, 8, true))); // a state added after the animator bound the empty layer
        Assert.True(a.CrossFade("Attack", 0.5f));
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        Frames(1);
        Assert.Equal(8, go.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// The first trigger enters Attack at time 0 and five frames bring it to 0.5. The second
    /// trigger either starts it again at 0 and is used up, or the state runs on to 0.6 and the
    /// trigger stays set.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]      // re-entered: time starts again
    [InlineData(false, 0.6f)]   // stays where it was
    public void A_transition_from_any_state_leads_into_the_playing_state_only_when_it_may(bool canTransitionToSelf, float normalizedAfter)
    {
        var layer = Layer("Base", State("Idle", Clip("Idle", 1, 0, 0, true)), State("Attack", Clip("Attack", 1, 0, 0, true)));
        var any = To("Attack", "Atk");
        any.CanTransitionToSelf = canTransitionToSelf;
        layer.AnyStateTransitions.Add(any);
        var (_, a) = Make(Controller(layer));
        a.SetTrigger("Atk");
        Frames(1, 0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        Frames(5, 0.1f);
        a.SetTrigger("Atk");
        Frames(1, 0.1f);
        Assert.Equal(normalizedAfter, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(!canTransitionToSelf, a.IsTriggerSet("Atk"));
    }

    /// <summary>
    /// With Mul at 2, a step of 0.25 s moves the 1 s clip by 0.5. A state without a clip behaves as
    /// if it lasted one second, so its normalised time equals the seconds passed.
    /// </summary>
    [Fact]
    public void A_speed_parameter_of_2_doubles_the_pace_and_a_state_without_a_clip_counts_seconds()
    {
        var run = State("Run", Clip("Run", 1, 0, 1));
        run.SpeedParameter = "Mul";
        var (_, a) = Make(Controller(Layer("Base", run), Layer("Upper", State("Empty", null))));
        a.SetFloat("Mul", 2);
        Frames(1, 0.25f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(2, a.GetCurrentAnimatorStateInfo(0).Speed);
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(1).NormalizedTime, 4);
    }

    // ---- controllers and layers ----

    [Fact]
    public void A_second_controller_replaces_the_first_ones_parameters_and_behaviours()
    {
        // The second controller arrives before a frame has run. Heard staying empty therefore
        // shows two things: binding alone does not send enter to Idle's behaviour, and the
        // replaced behaviour hears nothing afterwards.
        var idle = State("Idle", Clip("Idle", 1, 0, 0, true));
        idle.Behaviours.Add(nameof(Recorder));
        var (_, a) = Make(Controller(Layer("Base", idle)));
        Assert.Single(a.GetBehaviours<Recorder>());
        var second = new AnimatorController("Other");
        second.Parameters.Add(new("Jump", AnimatorControllerParameterType.Float, 3));
        second.Layers.Add(Layer("Base", State("Stand", null)));
        a.Controller = second;
        Assert.Empty(a.GetBehaviours<Recorder>());
        // Atk belongs to the first controller, so setting it now has no effect, while Jump already
        // answers its default of 3.
        a.SetTrigger("Atk");
        Assert.False(a.IsTriggerSet("Atk"));
        Assert.Equal(3, a.GetFloat("Jump"));
        Frames(2);
        Assert.Empty(Heard);
    }

    [Fact]
    public void An_override_controller_pointed_at_another_base_is_bound_again()
    {
        var over = new AnimatorOverrideController { BaseController = Controller(Layer("Base", State("Walk", Clip("Walk", 1, 1, 1, true)))) };
        var (go, a) = Make(new AnimatorController("unused"));
        a.Controller = over;
        Frames(1);
        Assert.Equal(1, go.Transform.LocalPosition.X, 3);
        // The animator's Controller is not assigned again. The animator must notice the new base
        // by itself on the next frame and start in its state, since Walk does not exist there.
        over.BaseController = Controller(Layer("Base", State("Swim", Clip("Swim", 1, 5, 5, true))));
        Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Swim"));
        Assert.Equal(5, go.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Valid indexes run from 0 to LayerCount - 1. One past the end is answered with false, an
    /// empty name or a default info, and does not throw.
    /// </summary>
    [Fact]
    public void A_layer_index_equal_to_the_layer_count_answers_empty()
    {
        var (_, a) = Make(Controller(Layer("Base", State("Idle", null))));
        int past = a.LayerCount;
        Assert.Equal(1, past);
        Assert.False(a.IsInTransition(past));
        Assert.Equal("", a.GetLayerName(past));
        Assert.Equal(default, a.GetCurrentAnimatorStateInfo(past));
        Assert.Equal(default, a.GetNextAnimatorStateInfo(past));
        Assert.False(a.Play("Idle", past));
        Assert.False(a.CrossFade("Idle", 0.2f, past));
    }

    /// <summary>
    /// Wave exists on the upper layer alone, so asking for it on layer 0 must fail and leave the
    /// upper layer where it was. Attack exists on both, and playing it on layer 0 moves that layer
    /// without the other.
    /// </summary>
    [Fact]
    public void Play_on_layer_0_searches_layer_0_only()
    {
        var (_, a) = Make(Controller(
            Layer("Base", State("Idle", null), State("Attack", null)),
            Layer("Upper", State("Idle", null), State("Attack", null), State("Wave", null))));
        Assert.False(a.Play("Wave", 0));
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("Idle"));
        Assert.True(a.Play("Attack", 0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("Idle"));
    }
}
