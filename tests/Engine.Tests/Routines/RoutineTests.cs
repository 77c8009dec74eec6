using System.Collections;
using Engine;

namespace Engine.Tests;

public class RoutineTests : EngineTestBase
{
    /// <summary>What a routine yields to wait for the next frame.</summary>
    private static readonly object? NextFrame = null;

    private readonly List<string> _marks = new();

    private sealed class Host : Behaviour { }

    /// <summary>
    /// Writes into the same list as the routines, which places each render among their resumptions.
    /// </summary>
    private sealed class RendererStub(List<string> marks) : IRenderer
    {
        public void Render(RenderPlan plan) => marks.Add("render");
    }

    private static Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    /// <summary>
    /// Yields the given values in turn and, after each wait, marks its number and the frame:
    /// Mark(NextFrame) gives "start", then "1@1". Without arguments it ends within StartRoutine,
    /// which makes a finished routine.
    /// </summary>
    private IEnumerator Mark(params object?[] yields)
    {
        _marks.Add("start");
        for (int i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            _marks.Add($"{i + 1}@{Time.FrameCount}");
        }
    }

    /// <summary>
    /// Marks before it yields, so the first entry comes from StartRoutine and each further one from
    /// a resumption. It ends only by being stopped.
    /// </summary>
    private IEnumerator Forever(string label)
    {
        while (true)
        {
            _marks.Add($"{label}@{Time.FrameCount}");
            yield return null;
        }
    }

    [Fact]
    public void The_first_segment_runs_inside_StartRoutine()
    {
        var routine = NewHost().StartRoutine(Mark(NextFrame));
        Assert.Equal(new[] { "start" }, _marks);
        Assert.NotNull(routine);
        Assert.False(routine.IsDone);
    }

    [Fact]
    public void Yielding_null_waits_for_the_next_frame()
    {
        var routine = NewHost().StartRoutine(Mark(NextFrame, NextFrame, NextFrame))!;
        Frames(4);

        // Three waits are over in frame 3; the fourth frame must add nothing.
        Assert.Equal(new[] { "start", "1@1", "2@2", "3@3" }, _marks);
        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);
    }

    [Fact]
    public void A_routine_started_during_update_resumes_on_the_next_frame_not_in_the_same_pass()
    {
        var host = new SceneObject("h").AddComponent<Recorder>();
        // Started in the Update of frame 1, before that frame is over. A resumption in the same
        // pass would read "1@1" instead of "1@2".
        host.Hooked = hook => { if (hook == "Update" && Time.FrameCount == 1) host.StartRoutine(Mark(NextFrame)); };
        Frames(2);

        Assert.Equal(new[] { "start", "1@2" }, _marks);
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_render_in_the_same_frame()
    {
        Runtime.Renderer = new RendererStub(_marks);
        var host = NewHost();
        // The first end-of-frame wait begins in frame 1 and ends after that frame's render. The
        // second begins only then, too late for frame 1, and so ends after the render of frame 2.
        host.StartRoutine(Mark(NextFrame, WaitForEndOfFrame.Instance, WaitForEndOfFrame.Instance));
        Frames(2);

        Assert.Equal(new[] { "start", "1@1", "render", "2@1", "render", "3@2" }, _marks);
    }

    /// <summary>
    /// The columns are wait, time scale, step and resume frame. At scale 2 a step of 0.1 counts as
    /// 0.2, giving 0.2, 0.4, 0.6, so a wait of 0.5 ends in frame 3. A wait of 0 still takes one
    /// frame. Where the steps should add up to the wait exactly, as 6 steps of 1/60 do, rounding
    /// must not cost a frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.1f, 5)]
    [InlineData(0.3f, 1f, 0.1f, 3)]
    [InlineData(0.5f, 2f, 0.1f, 3)]
    [InlineData(0.5f, 0.5f, 0.1f, 10)]
    [InlineData(0.5f, 0f, 0.1f, -1)] // never while time stands still
    [InlineData(0f, 1f, 0.1f, 1)]
    [InlineData(1f / 60f * 6, 1f, 1f / 60f, 6)]
    public void WaitForSeconds_counts_scaled_time(float seconds, float scale, float dt, int resumeFrame)
    {
        Time.TimeScale = scale;
        var routine = NewHost().StartRoutine(Mark(new WaitForSeconds(seconds)))!;
        int resumedAt = -1;
        // The limit of 30 frames ends the loop for the row with scale 0, where the result stays
        // -1.
        for (int f = 1; f <= 30 && resumedAt < 0; f++)
        {
            Runtime.Step(dt);
            if (routine.IsDone) resumedAt = Time.FrameCount;
        }
        Assert.Equal(resumeFrame, resumedAt);
    }

    [Theory]
    [InlineData(0.3f, 0.1f, 3)]
    [InlineData(0.25f, 0.1f, 3)]
    [InlineData(1f, 0.5f, 2)]
    public void WaitForSecondsRealtime_counts_the_real_clock_whatever_the_time_scale(float seconds, float dt, int resumeFrame)
    {
        // With scaled time standing still, only the real clock can end the wait. A wait of 0.25 in
        // steps of 0.1 is still open at 0.2 and ends at 0.3, in frame 3.
        Time.TimeScale = 0;
        var routine = NewHost().StartRoutine(Mark(new WaitForSecondsRealtime(seconds)))!;
        // Stops one frame short, so resuming too early fails as well as resuming too late.
        Frames(resumeFrame - 1, dt);
        Assert.False(routine.IsDone);
        Runtime.Step(dt);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_resume_on_the_first_pass_where_the_condition_allows()
    {
        bool flag = false;
        var host = NewHost();
        // Both waits hang on the same flag from opposite sides. It is set between frames 3 and 4,
        // so both resume in frame 4.
        var until = host.StartRoutine(Mark(new WaitUntil(() => flag)))!;
        var whileNot = host.StartRoutine(Mark(new WaitWhile(() => !flag)))!;
        Frames(3);
        Assert.False(until.IsDone);
        Assert.False(whileNot.IsDone);

        flag = true;
        Runtime.Step(0.01f);

        Assert.True(until.IsDone);
        Assert.True(whileNot.IsDone);
        Assert.Equal(new[] { "start", "start", "1@4", "1@4" }, _marks);
    }

    [Fact]
    public void A_wait_condition_that_throws_is_logged_and_ends_the_wait()
    {
        var routine = NewHost().StartRoutine(Mark(new WaitUntil(() => throw new InvalidOperationException("bad condition"))))!;
        Runtime.Step(0.01f);

        Assert.True(routine.IsDone);
        Assert.Contains(LoggedOf(LogType.Exception), m => m.Contains("bad condition"));
    }

    private IEnumerator Outer()
    {
        _marks.Add("outer");
        // Yielding an iterator runs it as part of this routine. Its end costs no extra frame: both
        // "again" marks carry frame 1.
        yield return Inner();
        _marks.Add($"outer again@{Time.FrameCount}");
    }

    private IEnumerator Inner()
    {
        _marks.Add("inner");
        yield return null;
        _marks.Add($"inner again@{Time.FrameCount}");
    }

    [Fact]
    public void A_nested_iterator_runs_inline_and_the_outer_one_goes_on_as_soon_as_it_ends()
    {
        var routine = NewHost().StartRoutine(Outer())!;
        Assert.Equal(new[] { "outer", "inner" }, _marks);

        Runtime.Step(0.01f);

        Assert.Equal(new[] { "outer", "inner", "inner again@1", "outer again@1" }, _marks);
        Assert.True(routine.IsDone);
    }

    private IEnumerator WaitOn(Routine other)
    {
        yield return other;
        _marks.Add($"waiter@{Time.FrameCount}");
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_in_the_same_pass_it_finishes()
    {
        var host = NewHost();
        var worker = host.StartRoutine(Mark(NextFrame, NextFrame))!;
        var waiter = host.StartRoutine(WaitOn(worker))!;
        Frames(3);

        Assert.Equal(new[] { "start", "1@1", "2@2", "waiter@2" }, _marks);
        Assert.True(waiter.IsDone);
    }

    [Fact]
    public void Waiting_on_a_finished_routine_goes_on_next_frame()
    {
        var host = NewHost();
        // Having nothing to yield, the routine is done before the waiter starts; waiting on it
        // must still take one frame and not hang.
        var done = host.StartRoutine(Mark())!;
        Assert.True(done.IsDone);
        host.StartRoutine(WaitOn(done));
        Runtime.Step(0.01f);

        Assert.Equal(new[] { "start", "waiter@1" }, _marks);
    }

    [Fact]
    public void StopRoutine_stops_one_and_StopAllRoutines_stops_the_rest()
    {
        var host = NewHost();
        var a = host.StartRoutine(Forever("a"))!;
        var b = host.StartRoutine(Forever("b"))!;
        var other = NewHost("other").StartRoutine(Forever("c"))!;
        Runtime.Step(0.01f);

        // Each stop falls between two steps: a is last marked in frame 1, b in frame 2, and c,
        // owned by another host, goes on into frame 3.
        host.StopRoutine(a);
        host.StopRoutine(other); // not this host's: ignored
        host.StopRoutine(null);
        Runtime.Step(0.01f);
        host.StopAllRoutines();
        Runtime.Step(0.01f);

        Assert.True(a.IsDone && a.WasStopped);
        Assert.True(b.IsDone && b.WasStopped);
        Assert.False(other.IsDone);
        Assert.Equal(new[] { "a@0", "b@0", "c@0", "a@1", "b@1", "c@1", "b@2", "c@2", "c@3" }, _marks);
    }

    [Fact]
    public void A_routine_can_stop_itself_from_inside()
    {
        var host = NewHost();
        // Still null while the first segment runs inside StartRoutine. The body may use it only
        // after its first yield, when the assignment below has been made.
        Routine? self = null;
        IEnumerator Body()
        {
            yield return null;
            // Stopping does not cut off the segment being run: "after stop" is still marked, and
            // the routine is not resumed after its next yield.
            self!.Stop();
            _marks.Add("after stop");
            yield return null;
            _marks.Add("never");
        }
        self = host.StartRoutine(Body());
        Frames(3);

        Assert.Equal(new[] { "after stop" }, _marks);
        Assert.True(self!.WasStopped);
    }

    [Fact]
    public void Routines_stop_when_their_owner_is_destroyed()
    {
        var host = NewHost();
        var routine = host.StartRoutine(Forever("a"))!;
        // Destruction is not immediate: the routine still resumes in frame 1 and is gone by frame
        // 2.
        EngineObject.Destroy(host.SceneObject);
        Frames(3);

        Assert.True(routine.WasStopped);
        Assert.Equal(new[] { "a@0", "a@1" }, _marks);
    }

    [Fact]
    public void Routines_stop_when_their_object_or_a_parent_is_deactivated_and_do_not_come_back()
    {
        var parent = new SceneObject("p");
        var own = NewHost("own");
        var below = NewHost("below");
        below.Transform.SetParent(parent.Transform);
        var r1 = own.StartRoutine(Forever("own"))!;
        var r2 = below.StartRoutine(Forever("below"))!;

        // One host is switched off directly and the other through its parent. Both are active
        // again before any frame runs, so the missing marks show that the stop is final.
        own.SceneObject.SetActive(false);
        parent.SetActive(false);
        own.SceneObject.SetActive(true);
        parent.SetActive(true);
        Frames(2);

        Assert.True(r1.WasStopped);
        Assert.True(r2.WasStopped);
        Assert.Equal(new[] { "own@0", "below@0" }, _marks);
    }

    [Fact]
    public void A_disabled_behaviour_keeps_its_routines()
    {
        var host = NewHost();
        var routine = host.StartRoutine(Forever("a"))!;
        // Disabling only the behaviour differs from deactivating its object: the routine goes on
        // each frame.
        host.Enabled = false;
        Frames(2);

        Assert.False(routine.IsDone);
        Assert.Equal(new[] { "a@0", "a@1", "a@2" }, _marks);
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_ends_it_and_the_frame_goes_on()
    {
        var host = NewHost();
        IEnumerator Failing()
        {
            // The yield moves the exception out of StartRoutine and into the frame's routine pass,
            // where another routine is also waiting.
            yield return null;
            throw new InvalidOperationException("routine went wrong");
        }
        var failing = host.StartRoutine(Failing())!;
        var healthy = host.StartRoutine(Forever("ok"))!;
        var updates = new SceneObject("u").AddComponent<Recorder>();
        // The journal is static, so entries made so far are dropped. The two LateUpdate entries
        // counted below show that both frames ran to that point despite the exception.
        Recorder.Journal.Clear();
        Frames(2);

        Assert.True(failing.IsDone);
        Assert.False(healthy.IsDone);
        Assert.Contains(LoggedOf(LogType.Exception), m => m.Contains("routine went wrong") && m.Contains("'host'"));
        Assert.Equal(new[] { "ok@0", "ok@1", "ok@2" }, _marks);
        Assert.Equal(2, Recorder.Journal.Count(e => e == "u.LateUpdate"));
    }

    [Fact]
    public void StartRoutine_on_an_inactive_object_returns_null_and_logs_an_error()
    {
        var host = NewHost();
        host.SceneObject.SetActive(false);

        var routine = host.StartRoutine(Mark(NextFrame));

        Assert.Null(routine);
        // Not even the first segment may run when the start is refused.
        Assert.Empty(_marks);
        Assert.Contains(LoggedOf(LogType.Error), m => m.Contains("'host'"));
    }
}
