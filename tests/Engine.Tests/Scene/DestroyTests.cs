/*
 * Checks when destroyed objects and components really go away, and which hooks run on the way out.
 * Most tests build objects carrying a Recorder, destroy something through Destroy or
 * DestroyImmediate, step the runtime, then read the journal and the destroyed references. Destroy
 * only marks its target, and the removal happens at the end of a frame, so those tests need a
 * Runtime.Step or Frames call before they assert. DestroyImmediate finishes before it returns. The
 * journal is static and shared by all recorders, so it is cleared before the part under test.
 */
using Engine;

namespace Engine.Tests;

public class DestroyTests : EngineTestBase
{
    private static List<string> Journal => Recorder.Journal;

    /// <summary>
    /// The test framework builds a new instance for each test, so this runs before each one and
    /// drops entries left in the static journal by earlier tests.
    /// </summary>
    public DestroyTests() => Journal.Clear();

    /// <summary>
    /// Builds p with child c and a Recorder on each. The final clear drops the Awake and OnEnable
    /// entries, so a test sees only what happens after setup.
    /// </summary>
    private static (SceneObject Parent, SceneObject Child) Pair()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        Journal.Clear();
        return (parent, child);
    }

    [Fact]
    public void Destroy_inside_a_frame_leaves_the_object_present_until_the_end_of_that_frame()
    {
        var (parent, child) = Pair();
        var watcher = new SceneObject("w").AddComponent<Recorder>();
        bool presentInLateUpdate = false;
        // The watcher sits outside the doomed hierarchy, so its LateUpdate still reports. It
        // destroys in Update and looks again later in the same frame, when both the object and its
        // path must still resolve.
        watcher.Hooked = hook =>
        {
            if (hook == "Update") EngineObject.Destroy(parent);
            if (hook == "LateUpdate") presentInLateUpdate = parent && Scene.Find("p/c") is not null;
        };

        Runtime.Step(0.01f);

        Assert.True(presentInLateUpdate);
        // Goes through the engine's own equality. The C# reference is still set after destruction,
        // so Assert.Null on it would fail.
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.False(parent);
        Assert.Null(Scene.Find("p"));
        Assert.DoesNotContain(parent, Scene.RootObjects);
    }

    [Fact]
    public void Destroy_between_frames_takes_effect_at_the_end_of_the_next_frame()
    {
        var (parent, _) = Pair();
        EngineObject.Destroy(parent);

        Assert.True(parent);
        Assert.True(parent.IsDestroyPending);
        Runtime.Step(0.01f);

        Assert.True(parent == null);
        Assert.Contains("p.Update", Journal); // still live during the frame it dies in
    }

    [Fact]
    public void A_destroyed_hierarchy_gets_OnDisable_then_OnDestroy_for_every_behaviour()
    {
        var (parent, _) = Pair();
        EngineObject.Destroy(parent);
        Runtime.Step(0.01f);

        // Start and the update hooks are journalled too, so only the ending hooks are kept: two
        // objects times two hooks gives four. The loop then checks order within each object, not
        // between parent and child.
        var ends = Journal.Where(e => e.EndsWith(".OnDisable") || e.EndsWith(".OnDestroy")).ToList();
        Assert.Equal(4, ends.Count);
        foreach (var name in new[] { "p", "c" })
            Assert.True(ends.IndexOf(name + ".OnDisable") < ends.IndexOf(name + ".OnDestroy"), name);
    }

    [Fact]
    public void A_destroy_asked_for_inside_OnDestroy_completes_in_the_same_frame()
    {
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        var third = new SceneObject("third");
        // A chain through both routes: the end-of-frame pass destroys first, whose OnDestroy
        // queues second, whose OnDestroy destroys third at once. A single Step must finish all
        // three, so requests queued during the pass cannot wait for the next frame.
        first.AddComponent<Recorder>().Hooked = hook => { if (hook == "OnDestroy") EngineObject.Destroy(second); };
        second.AddComponent<Recorder>().Hooked = hook => { if (hook == "OnDestroy") EngineObject.DestroyImmediate(third); };
        third.AddComponent<Recorder>();
        EngineObject.Destroy(first);

        Runtime.Step(0.01f);

        Assert.True(first == null);
        Assert.True(second == null);
        Assert.True(third == null);
        Assert.Empty(Scene.RootObjects);
    }

    [Fact]
    public void DestroyImmediate_runs_the_hooks_before_it_returns()
    {
        var (parent, child) = Pair();

        EngineObject.DestroyImmediate(parent);

        // Each object gets both of its hooks before the next one begins, parent ahead of child.
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy", "c.OnDisable", "c.OnDestroy" }, Journal);
        Assert.True(parent == null);
        Assert.True(child == null);
        // Further frames must add nothing: the hooks are not sent again by the end-of-frame pass.
        Frames(2);
        Assert.Equal(4, Journal.Count);
    }

    [Fact]
    public void Destroying_a_behaviour_removes_only_it_at_the_end_of_the_frame()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        Journal.Clear();
        EngineObject.Destroy(r);
        // The component can still be looked up while its destruction is pending.
        Assert.NotNull(obj.GetComponent<Recorder>());

        Runtime.Step(0.01f);

        Assert.True(r == null);
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.True(obj);
        // The pending behaviour still starts and updates in its last frame, because removal comes
        // after LateUpdate. The object itself survives.
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Journal);
    }

    [Fact]
    public void The_transform_can_not_be_destroyed_on_its_own()
    {
        var obj = new SceneObject("a");
        // The request is refused with one logged error instead of an exception, and the transform
        // stays alive.
        EngineObject.DestroyImmediate(obj.Transform);

        Assert.True(obj.Transform);
        Assert.Single(LoggedOf(LogType.Error));
    }

    [Fact]
    public void A_behaviour_that_never_woke_gets_no_OnDestroy()
    {
        // Being inactive from the start, the object never sends Awake or OnEnable, so there is
        // nothing for OnDisable or OnDestroy to pair with and the journal stays empty.
        var obj = new SceneObject("a", active: false);
        obj.AddComponent<Recorder>();
        EngineObject.DestroyImmediate(obj);

        Assert.Empty(Journal);
    }

    [Fact]
    public void A_destroyed_object_equals_null_and_tests_false_but_keeps_its_identity()
    {
        var obj = new SceneObject("a");
        var same = obj;
        Assert.True(obj == same);
        Assert.False(obj == null);
        Assert.True(obj);

        EngineObject.DestroyImmediate(obj);

        Assert.True(obj == null);
        // The reference is not null, so instance members such as Equals and IsDestroyed can still
        // be called on it. The null-forgiving mark only quiets the compiler after the comparison
        // above.
        Assert.True(obj!.Equals(null));
        Assert.False(obj);
        Assert.True(obj!.IsDestroyed);
        Assert.False(obj != null);
    }

    [Fact]
    public void Instance_ids_are_never_reused()
    {
        var seen = new HashSet<int>();
        int last = 0;
        for (int i = 0; i < 200; i++)
        {
            var obj = new SceneObject("o" + i);
            var b = obj.AddComponent<Recorder>();
            Assert.True(seen.Add(obj.InstanceId));
            Assert.True(seen.Add(obj.Transform.InstanceId));
            Assert.True(seen.Add(b.InstanceId));
            // Ids must grow as well as differ: each new object's id exceeds that of the last
            // behaviour made. Starting from 0 also requires the first id to be positive.
            Assert.True(obj.InstanceId > last);
            last = b.InstanceId;
            // Even rounds destroy at once and odd rounds queue; the step on every tenth round
            // carries out the queued ones, so ids are handed out while objects are dying both
            // ways.
            if (i % 2 == 0) EngineObject.DestroyImmediate(obj);
            else EngineObject.Destroy(obj);
            if (i % 10 == 0) Runtime.Step(0.01f);
        }
        Runtime.Reset();
        Assert.True(new SceneObject("after reset").InstanceId > last);
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_component_leaves_its_object_s_component_list(bool immediately)
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        // A second component of the same type shows that removal goes by instance, not by type.
        var keep = obj.AddComponent<Recorder>();
        if (immediately) EngineObject.DestroyImmediate(r);
        else
        {
            EngineObject.Destroy(r);
            Assert.Contains(r, obj.AllComponents);
            Frames(1);
        }
        Assert.DoesNotContain(r, obj.AllComponents);
        Assert.Equal([obj.Transform, keep], obj.AllComponents);
    }

    [Theory]
    [InlineData("OnDisable", "enable")]
    [InlineData("OnDestroy", "enable")]
    [InlineData("OnDisable", "activate")]
    [InlineData("OnDestroy", "activate")]
    public void A_behaviour_whose_hierarchy_is_being_destroyed_can_not_be_brought_back_from_its_last_hooks(string hook, string how)
    {
        var (parent, child) = Pair();
        Frames(1); // both started
        var r = child.GetComponent<Recorder>()!;
        // Turning the flag off and on again forces a real change, since setting it to its current
        // value sends no hook. It runs from inside the child's own ending hook.
        r.Hooked = h =>
        {
            if (h != hook) return;
            if (how == "enable") { r.Enabled = false; r.Enabled = true; }
            else { child.SetActive(false); child.SetActive(true); }
        };
        Journal.Clear();
        EngineObject.DestroyImmediate(parent);
        Frames(2);

        Assert.DoesNotContain("c.OnEnable", Journal);
        Assert.DoesNotContain("c.Start", Journal);
        Assert.DoesNotContain("c.Update", Journal);
        // No behaviour may remain listed, or a dead one would be called in later frames.
        Assert.Equal(0, Lifecycle.UpdateList.Count);
    }

    [Fact]
    public void A_behaviour_destroyed_before_it_started_can_not_be_brought_back_to_start()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        // Here the behaviour is still waiting for Start, so re-enabling it in OnDisable must not
        // leave it queued to start in the frames that follow.
        r.Hooked = h => { if (h == "OnDisable") { r.Enabled = false; r.Enabled = true; } };
        Journal.Clear();
        EngineObject.DestroyImmediate(obj);
        Frames(2);
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], Journal);
    }
}
