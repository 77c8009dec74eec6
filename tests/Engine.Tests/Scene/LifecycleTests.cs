/*
 * Pins down the order of phases in a frame and when behaviours wake, enable, start, update and
 * stop. Tests set up objects, drive frames with Runtime.Step or Frames, and compare the shared
 * Recorder journal with an exact list, while small private behaviours count calls or throw where
 * the journal is not enough. Hooks are sent inside AddComponent, SetActive or Enabled as well as
 * during frames, so setup writes entries too, and many tests clear the journal just before the
 * part they check. Where fixed updates matter, FixedDeltaTime is set to match the step so that one
 * step gives one FixedUpdate.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class LifecycleTests : EngineTestBase
{
    private static List<string> Journal => Recorder.Journal;

    /// <summary>
    /// Empties the static journal before each test, since it outlives the test instance.
    /// </summary>
    public LifecycleTests() => Journal.Clear();

    private sealed class InputStub(Action poll) : IInputSource
    {
        public void Poll() => poll();
    }

    private sealed class RendererStub(Action render) : IRenderer
    {
        public void Render(RenderPlan plan) => render();
    }

    /// <summary>
    /// Overrides no per-frame hook, so it must not appear in any of the frame lists.
    /// </summary>
    private sealed class AwakeOnly : Behaviour
    {
        public int Awakes;
        protected override void Awake() => Awakes++;
    }

    private class Updater : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    /// <summary>
    /// Has no Update of its own; it shows that an override inherited from a base class counts.
    /// </summary>
    private sealed class InheritsUpdate : Updater { }

    /// <summary>
    /// Throws from two hooks, so each frame in which it runs should log two exceptions.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("update went wrong");
        protected override void LateUpdate() => throw new InvalidOperationException("late update went wrong");
    }

    /// <summary>
    /// Writes nothing until its first resume. Yielding null resumes it after the Update calls of a
    /// frame, and the second yield resumes it after rendering in that same frame.
    /// </summary>
    private static IEnumerator MarkAfterUpdateThenAtEndOfFrame()
    {
        yield return null;
        Journal.Add("routine");
        yield return WaitForEndOfFrame.Instance;
        Journal.Add("end of frame");
    }

    [Fact]
    public void A_frame_runs_its_phases_in_the_documented_order()
    {
        // Equal to the step below, so exactly one FixedUpdate falls in the frame.
        Time.FixedDeltaTime = 0.02f;
        Runtime.Input = new InputStub(() => Journal.Add("input"));
        Runtime.Renderer = new RendererStub(() => Journal.Add("render"));
        Scene.Loader = name =>
        {
            Journal.Add("load " + name);
            // Writes a preference as late as the load phase, so the file check at the end can tell
            // whether preferences are flushed after loading.
            Preferences.SetInt("loaded", 1);
            return true;
        };
        var keeper = new SceneObject("keeper");
        keeper.KeepAcrossLoads();
        var a = new SceneObject("a");
        // Kept across loads so that its OnDisable and OnDestroy can come only from the Destroy
        // call below and not from the scene change.
        a.KeepAcrossLoads();
        keeper.AddComponent<Recorder>().StartRoutine(MarkAfterUpdateThenAtEndOfFrame());
        var r = a.AddComponent<Recorder>();
        r.Hooked = hook =>
        {
            // Both requests are made in LateUpdate but deferred: the destruction and then the load
            // come after rendering and the end-of-frame routines.
            if (hook != "LateUpdate") return;
            EngineObject.Destroy(a);
            Scene.Load("next");
        };
        Journal.Clear();

        Runtime.Step(0.02f);

        Assert.Equal(new[]
        {
            "input",
            "keeper.Start", "a.Start",
            "keeper.FixedUpdate", "a.FixedUpdate",
            "keeper.Update", "a.Update",
            "routine",
            "keeper.LateUpdate", "a.LateUpdate",
            "render",
            "end of frame",
            "a.OnDisable", "a.OnDestroy",
            "load next",
        }, Journal);
        // The preference set by the scene loader is on disk already: the flush comes after the load.
        Assert.True(File.Exists(Path.Combine(Device.PersistentDataPath, Preferences.FileName)));
    }

    [Fact]
    public void Awake_and_OnEnable_run_inside_AddComponent_on_an_active_object()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Journal);
    }

    [Fact]
    public void Awake_waits_for_the_first_activation_and_runs_once()
    {
        var obj = new SceneObject("a", active: false);
        var b = obj.AddComponent<AwakeOnly>();
        // AddComponent on an inactive object must not send Awake.
        Assert.Equal(0, b.Awakes);

        obj.SetActive(true);
        obj.SetActive(false);
        // The second activation is what proves Awake runs only once.
        obj.SetActive(true);

        Assert.Equal(1, b.Awakes);
    }

    [Fact]
    public void Awake_under_an_inactive_parent_waits_until_the_parent_is_activated()
    {
        var parent = new SceneObject("p", active: false);
        // The child is active itself but not in the hierarchy. It is parented before the component
        // is added; otherwise AddComponent would wake it straight away.
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        Assert.Empty(Journal);

        parent.SetActive(true);

        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Journal);
    }

    [Fact]
    public void SetActive_and_Enabled_send_OnEnable_and_OnDisable_once_per_change()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        Journal.Clear();

        // Each setter is called twice with the same value; the repeat must send nothing, which
        // leaves four entries for four real changes.
        obj.SetActive(false);
        obj.SetActive(false);
        obj.SetActive(true);
        r.Enabled = false;
        r.Enabled = false;
        r.Enabled = true;

        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.OnDisable", "a.OnEnable" }, Journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_behaviours_below_and_reactivating_enables_them()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        var grandchild = new SceneObject("g");
        child.Transform.SetParent(parent.Transform);
        grandchild.Transform.SetParent(child.Transform);
        var cr = child.AddComponent<Recorder>();
        grandchild.AddComponent<Recorder>();
        Journal.Clear();

        parent.SetActive(false);
        // The hooks go down the tree, child before grandchild. The parent has no recorder, so it
        // adds no entry.
        Assert.Equal(new[] { "c.OnDisable", "g.OnDisable" }, Journal);
        Assert.False(cr.IsActiveAndEnabled);
        Assert.False(grandchild.ActiveInHierarchy);
        // Deactivating an ancestor changes only the effective state. The object's own flag stays
        // set, which is why reactivating the parent brings it back.
        Assert.True(grandchild.ActiveSelf);

        Journal.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "c.OnEnable", "g.OnEnable" }, Journal);
    }

    [Fact]
    public void A_child_that_is_inactive_itself_stays_quiet_when_its_parent_toggles()
    {
        var parent = new SceneObject("p");
        // Its own flag is off, so the parent's changes never alter its effective state, and it
        // does not even wake.
        var child = new SceneObject("c", active: false);
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();

        parent.SetActive(false);
        parent.SetActive(true);

        Assert.Empty(Journal);
    }

    [Fact]
    public void A_disabled_behaviour_wakes_but_is_not_enabled_or_started()
    {
        var obj = new SceneObject("a", active: false);
        var r = obj.AddComponent<Recorder>();
        // Disabled before it has woken. Activation still sends Awake, which depends on the object
        // alone, while OnEnable and Start also need the behaviour to be enabled.
        r.Enabled = false;
        obj.SetActive(true);
        Frames(2);

        Assert.Equal(new[] { "a.Awake" }, Journal);
    }

    [Fact]
    public void Start_runs_once_on_the_first_live_frame_before_the_first_fixed_update_and_update()
    {
        Time.FixedDeltaTime = 0.02f;
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        Journal.Clear();

        Runtime.Step(0.02f);
        // Toggled after Start has run: OnEnable is sent again, but the second frame must contain
        // no second Start.
        r.Enabled = false;
        r.Enabled = true;
        Runtime.Step(0.02f);

        Assert.Equal(new[]
        {
            "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate",
            "a.OnDisable", "a.OnEnable",
            "a.FixedUpdate", "a.Update", "a.LateUpdate",
        }, Journal);
    }

    [Fact]
    public void Start_waits_while_the_behaviour_is_disabled_and_runs_when_it_is_enabled()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        r.Enabled = false;
        Frames(3);
        Assert.DoesNotContain("a.Start", Journal);

        r.Enabled = true;
        Runtime.Step(0.01f);

        Assert.Single(Journal, "a.Start");
        // The last entry is LateUpdate, so the one before it must be Update: the behaviour starts
        // and updates within the same frame.
        Assert.Equal("a.Update", Journal[^2]);
    }

    [Fact]
    public void A_behaviour_added_during_update_starts_and_updates_from_the_next_frame()
    {
        // Far longer than the steps taken here, so no FixedUpdate enters the expected lists.
        Time.FixedDeltaTime = 10f;
        var host = new SceneObject("host");
        var hr = host.AddComponent<Recorder>();
        Recorder? added = null;
        hr.Hooked = hook =>
        {
            // The null check limits this to one creation, as the host's Update runs again in the
            // second frame.
            if (hook == "Update" && added is null) added = new SceneObject("late").AddComponent<Recorder>();
        };
        Runtime.Step(0.01f);
        // The newcomer wakes in the middle of the host's Update but has not started, so it gets
        // neither Update nor LateUpdate in this frame.
        Assert.Equal(new[] { "host.Awake", "host.OnEnable", "host.Start", "host.Update", "late.Awake", "late.OnEnable", "host.LateUpdate" }, Journal);

        Journal.Clear();
        Runtime.Step(0.01f);
        // Pending starts run before any Update, so the newcomer's Start comes ahead of the older
        // host's Update.
        Assert.Equal(new[] { "late.Start", "host.Update", "late.Update", "host.LateUpdate", "late.LateUpdate" }, Journal);
    }

    [Fact]
    public void A_behaviour_added_during_start_starts_in_the_same_frame()
    {
        var host = new SceneObject("host");
        var hr = host.AddComponent<Recorder>();
        // Adds to the pending starts while they are being run; the new behaviour must be picked up
        // in the same pass and then update in that frame.
        hr.Hooked = hook => { if (hook == "Start") new SceneObject("extra").AddComponent<Recorder>(); };
        Journal.Clear();

        Runtime.Step(0.01f);

        Assert.Equal(new[] { "host.Start", "extra.Awake", "extra.OnEnable", "extra.Start", "host.Update", "extra.Update", "host.LateUpdate", "extra.LateUpdate" }, Journal);
    }

    [Fact]
    public void Only_types_that_override_a_frame_hook_are_listed_for_it()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<AwakeOnly>();
        var direct = obj.AddComponent<Updater>();
        var inherited = obj.AddComponent<InheritsUpdate>();
        Frames(3);

        // Two entries: Updater, and InheritsUpdate through its base class. AwakeOnly is not
        // listed.
        Assert.Equal(2, Lifecycle.UpdateList.Count);
        Assert.Equal(0, Lifecycle.LateUpdateList.Count);
        Assert.Equal(0, Lifecycle.FixedUpdateList.Count);
        Assert.Equal(3, direct.Updates);
        Assert.Equal(3, inherited.Updates);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_other_behaviours_still_update()
    {
        // Created before the good one, so its fault happens earlier in the walk and would stop the
        // good one if the exception escaped.
        new SceneObject("bad").AddComponent<Thrower>();
        var good = new SceneObject("good").AddComponent<Updater>();

        Frames(2);

        Assert.Equal(2, good.Updates);
        var exceptions = LoggedOf(LogType.Exception);
        // Two throwing hooks over two frames. The messages must name the behaviour type, its
        // object and the cause.
        Assert.Equal(4, exceptions.Count);
        Assert.Contains(exceptions, m => m.Contains("Thrower") && m.Contains("'bad'") && m.Contains("update went wrong"));
    }

    // Writes its object's name to the journal in each hook; throws after writing where told to.
    private sealed class Walker : Behaviour
    {
        public bool Faulty;
        public bool DisableSelf;

        protected override void FixedUpdate() => Visit("fixed");
        protected override void Update() => Visit("update");
        protected override void LateUpdate() => Visit("late");

        private void Visit(string hook)
        {
            // The order matters: the visit is journalled first, then the behaviour may take itself
            // out of the walk, and only then does it throw. The report must still name it after it
            // has been disabled.
            Journal.Add(hook + " " + Name);
            if (DisableSelf) Enabled = false;
            if (Faulty) throw new InvalidOperationException(hook + " fault in " + Name);
        }
    }

    // The frame walks guard a batch of calls rather than each call: after a fault the walk must go on
    // with the next behaviour, whether faults come first, in a row or last, and each must be reported
    // as its own behaviour's, even one that removed itself from the walk before it threw.
    [Fact]
    public void Faults_anywhere_in_a_walk_are_reported_as_their_own_and_every_other_behaviour_runs_in_order()
    {
        Time.FixedDeltaTime = 1f / 60f;
        // Covers a fault at the front (a), two in a row (c, d) and one just before the last walker
        // (f), with healthy ones between.
        var faulty = new HashSet<string> { "a", "c", "d", "f" };
        foreach (var name in new[] { "a", "b", "c", "d", "e", "f" })
            new SceneObject(name).AddComponent<Walker>().Faulty = faulty.Contains(name);
        var gone = new SceneObject("g").AddComponent<Walker>();
        Runtime.Step(0); // Start, so the next frame walks every list
        // Set only after the first step, so g is started and listed when it fails. The other
        // walkers were faulty from the beginning, so both records are cleared to drop what that
        // step left.
        gone.Faulty = gone.DisableSelf = true;
        Journal.Clear();
        Logged.Clear();

        Runtime.Step(1f / 60f);

        string[] names = { "a", "b", "c", "d", "e", "f", "g" };
        // All seven appear in the fixed walk. There g disables itself, so it is missing from the
        // update and late walks.
        var expected = names.Select(n => "fixed " + n)
            .Concat(names.Where(n => n != "g").Select(n => "update " + n))
            .Concat(names.Where(n => n != "g").Select(n => "late " + n))
            .ToArray();
        Assert.Equal(expected, Journal);
        var reported = LoggedOf(LogType.Exception);
        // Four faulty walkers times three hooks, plus the single fault of g, makes 13 reports.
        Assert.Equal(faulty.Count * 3 + 1, reported.Count);
        // The object name and the fault text must occur in the same message, which catches a fault
        // blamed on a neighbour.
        foreach (var hook in new[] { "fixed", "update", "late" })
            foreach (var name in faulty)
                Assert.Single(reported, m => m.Contains($"'{name}'") && m.Contains($"{hook} fault in {name}"));
        Assert.Single(reported, m => m.Contains("'g'") && m.Contains("fixed fault in g"));
    }

    /// <summary>
    /// Records whether the later hooks arrive after Awake has failed.
    /// </summary>
    private sealed class AwakeThrower : Behaviour
    {
        public bool WasEnabled, WasStarted;
        protected override void Awake() => throw new InvalidOperationException("awake went wrong");
        protected override void OnEnable() => WasEnabled = true;
        protected override void Start() => WasStarted = true;
    }

    [Fact]
    public void An_exception_in_awake_is_logged_and_the_behaviour_still_enables_and_starts()
    {
        var b = new SceneObject("a").AddComponent<AwakeThrower>();
        Runtime.Step(0.01f);

        Assert.True(b.WasEnabled);
        Assert.True(b.WasStarted);
        Assert.Contains(LoggedOf(LogType.Exception), m => m.Contains("awake went wrong"));
    }

    [Theory]
    [InlineData("focus")]
    [InlineData("pause")]
    [InlineData("quit")]
    public void Application_events_reach_live_behaviours_only(string which)
    {
        new SceneObject("live").AddComponent<Recorder>();
        // Two ways of not being live: an inactive object, and a disabled behaviour on an active
        // object. Neither may receive the event.
        new SceneObject("off", active: false).AddComponent<Recorder>();
        new SceneObject("disabled").AddComponent<Recorder>().Enabled = false;
        var kept = new SceneObject("kept");
        kept.KeepAcrossLoads();
        kept.AddComponent<Recorder>();
        Journal.Clear();

        string expected;
        switch (which)
        {
            case "focus": Runtime.SetFocus(false); expected = "Focus(False)"; Assert.False(Runtime.HasFocus); break;
            case "pause": Runtime.SetPause(true); expected = "Pause(True)"; Assert.True(Runtime.IsPaused); break;
            // Called twice on purpose: the behaviours must hear Quit only once.
            default: Runtime.Quit(); Runtime.Quit(); expected = "Quit"; Assert.True(Runtime.QuitRequested); break;
        }

        Assert.Equal(new[] { "live." + expected, "kept." + expected }, Journal);
    }

    /// <summary>
    /// The suffix matches FixedUpdate, Update and LateUpdate together, leaving out entries such as
    /// OnDisable.
    /// </summary>
    private static string[] FrameHooks(string name) => Journal
        .Where(j => j.StartsWith(name + ".", StringComparison.Ordinal) && (j.EndsWith("Update", StringComparison.Ordinal)))
        .ToArray();

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_behaviour_taken_out_stops_its_frame_hooks_from_the_next_walk_and_comes_back_once(string how)
    {
        Time.FixedDeltaTime = 0.02f;
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        // One full frame first, so the behaviour has started and is listed for all three hooks
        // before it is taken out.
        Runtime.Step(0.02f);
        Journal.Clear();

        switch (how)
        {
            case "disable": r.Enabled = false; break;
            case "deactivate": obj.SetActive(false); break;
            default: EngineObject.DestroyImmediate(r); break;
        }
        Runtime.Step(0.02f);
        Runtime.Step(0.02f);
        Assert.Empty(FrameHooks("a"));
        // A destroyed behaviour cannot come back, so the return half applies only to the other two
        // cases.
        if (how == "destroy") return;

        if (how == "disable") r.Enabled = true;
        else obj.SetActive(true);
        Runtime.Step(0.02f);
        // Exactly one of each: a behaviour listed twice after its return would show repeated
        // entries.
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate" }, FrameHooks("a"));
    }

    [Fact]
    public void Disabling_behaviours_across_frames_leaves_exactly_the_live_ones_updating()
    {
        Time.FixedDeltaTime = 0.02f;
        var recorders = Enumerable.Range(0, 6).Select(i => new SceneObject("r" + i).AddComponent<Recorder>()).ToArray();
        var quitter = new SceneObject("q").AddComponent<Recorder>();
        // Takes itself out during Start, before its first frame hook, so q must never appear among
        // the calls.
        quitter.Hooked = hook => { if (hook == "Start") quitter.Enabled = false; };
        Runtime.Step(0.02f);
        recorders[1].Enabled = false;
        Runtime.Step(0.02f);
        recorders[3].Enabled = false;
        // Leaves r0, r2 and r5 live; r1 and r3 are disabled and r4 is gone.
        EngineObject.DestroyImmediate(recorders[4]);
        Runtime.Step(0.02f);
        recorders[1].Enabled = true; // listed again after the lists compacted
        Journal.Clear();

        Runtime.Step(0.02f);
        Runtime.Step(0.02f);

        foreach (string hook in new[] { "FixedUpdate", "Update", "LateUpdate" })
        {
            // The leading dot keeps "Update" from also matching FixedUpdate and LateUpdate.
            var called = Journal.Where(j => j.EndsWith("." + hook, StringComparison.Ordinal)).ToList();
            // Two frames of four calls. The survivors keep their order, and r1 comes last because
            // enabling it again puts it at the end of the list.
            Assert.Equal(new[] { "r0", "r2", "r5", "r1", "r0", "r2", "r5", "r1" }.Select(n => n + "." + hook), called);
        }
    }
}
