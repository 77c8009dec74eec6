/*
 * Drives an IEnumTaskWorker through counted frames and checks the frame in which its routines
 * start, end or fail. Tests queue tasks or a finish action, let updates pass with Frames, then
 * compare the lines that Job, Throws and Finish wrote to the shared _trace. The expected frame
 * numbers are exact, so moving a start or finish by one update breaks them. Problems the worker
 * reports are read back from the log through Messages.
 */
using System.Collections;
using Engine;

namespace Game.Tests.Host;

public class IEnumTaskWorkerTests : HostTestBase
{
    private readonly List<string> _trace = new();
    private readonly IEnumTaskWorker _worker;

    /// <summary>
    /// xUnit builds a new instance for each test case, so no worker or trace carries over between
    /// them.
    /// </summary>
    public IEnumTaskWorkerTests() => _worker = new SceneObject("Runner").AddComponent<IEnumTaskWorker>();

    /// <summary>A task routine that records its start and end frames; it yields null <paramref name="frames"/> times.</summary>
    private IEnumerator Job(string name, int frames = 0, bool endOfFrame = false)
    {
        // An iterator body runs only when stepped, so this notes the frame the worker started the
        // routine in, not the one it was queued in.
        _trace.Add($"{name} start {Time.FrameCount}");
        for (int i = 0; i < frames; i++) yield return null;
        if (endOfFrame) yield return WaitForEndOfFrame.Instance;
        _trace.Add($"{name} end {Time.FrameCount}");
    }

    private void Finish() => _trace.Add($"finish {Time.FrameCount}");

    [Theory]
    // Tasks that finish in their first step: started two frame updates apart, finish in the update removing the last.
    [InlineData(false, "a start 2,a end 2,b start 4,b end 4,c start 6,c end 6,finish 6")]
    // Tasks that wait for the end of their frame: each is seen done the update after, then two more updates pass.
    [InlineData(true, "a start 2,a end 2,b start 5,b end 5,c start 8,c end 8,finish 9")]
    public void Exclusive_tasks_run_one_at_a_time_with_two_updates_between(bool endOfFrame, string expected)
    {
        foreach (var name in new[] { "a", "b", "c" })
            _worker.AddTask(new IEnumTask(Job(name, endOfFrame: endOfFrame), exclusive: true));
        _worker.AddFinishAction(Finish);

        Frames(12);

        // With true the gap is 1 + 2 = 3 updates, hence starts at 2, 5 and 8 and the finish at 8 +
        // 1 = 9.
        Assert.Equal(expected.Split(','), _trace);
        Assert.True(_worker.WorkIsDisengaged());
    }

    [Fact]
    public void A_task_without_a_routine_completes_after_one_end_of_frame_wait()
    {
        var task = new IEnumTask(null);
        _worker.AddTask(task);

        Frames(1);
        Assert.True(task.isDone);
        // Being done does not take the task off the list at once: the worker drops it in the
        // following update.
        Assert.Single(_worker.RunningTasks);
        Frames(1);
        Assert.True(_worker.WorkIsDisengaged());
    }

    [Fact]
    public void Adding_the_same_task_twice_queues_it_once()
    {
        var task = new IEnumTask(Job("a"));
        _worker.AddTask(task);
        _worker.AddTask(task);

        Assert.Single(_worker.QueuedTasks);
        Assert.Equal(new[] { "task is already exist" }, Messages(LogType.Log));
    }

    [Fact]
    public void Shared_tasks_run_side_by_side_and_an_exclusive_one_waits_for_all_of_them()
    {
        _worker.AddTask(new IEnumTask(Job("a", frames: 2)));
        _worker.AddTask(new IEnumTask(Job("b", frames: 2)));
        var x = new IEnumTask(Job("x"), exclusive: true);
        _worker.AddTask(x);

        Frames(3);
        // x already holds the exclusive slot here, though b ends in frame 4 and x starts only in
        // frame 6.
        Assert.Same(x, _worker.ExclusiveTask);
        Frames(4);

        // Shared tasks start one per update, and two null yields take two more frames: 1 + 2 = 3
        // and 2 + 2 = 4.
        Assert.Equal(new[] { "a start 1", "b start 2", "a end 3", "b end 4", "x start 6", "x end 6" }, _trace);
        // Each shared task removed while the exclusive one was taken is reported.
        Assert.Equal(2, Messages(LogType.Log).Count(m => m == "???,Logic is error"));
    }

    [Fact]
    public void Reset_empties_everything_and_stops_routines_then_the_kept_finish_action_runs()
    {
        _worker.AddTask(new IEnumTask(Job("long", frames: 100)));
        _worker.AddTask(new IEnumTask(Job("queued")));
        _worker.AddFinishAction(Finish);
        Frames(1);

        // Without the reset, the second shared task would start in frame 2, as b does in the
        // side-by-side test.
        _worker.ResetWorker();
        Frames(1);
        Assert.True(_worker.WorkIsDisengaged());
        Assert.DoesNotContain(_trace, t => t.StartsWith("finish"));
        Frames(3);

        Assert.Equal(new[] { "long start 1", "finish 3" }, _trace);
    }

    [Fact]
    public void An_idle_runner_without_a_finish_action_does_nothing()
    {
        Frames(5);
        Assert.Empty(Logged);
        Assert.True(_worker.WorkIsDisengaged());
    }

    [Fact]
    public void The_finish_action_can_be_queued_before_the_first_update_without_firing_early()
    {
        // Update 1 passes with no routine started, since the exclusive task starts in frame 2, and
        // the action must still wait for it.
        _worker.AddFinishAction(Finish);
        _worker.AddTask(new IEnumTask(Job("a"), exclusive: true));

        Frames(3);

        Assert.Equal(new[] { "a start 2", "a end 2", "finish 2" }, _trace);
    }

    private IEnumerator Throws(string name)
    {
        _trace.Add($"{name} start {Time.FrameCount}");
        yield return null;
        // The exception comes from an inner routine, so the test also covers a failure passing up
        // to the task that yielded it.
        yield return Nested();
        _trace.Add("not reached");
    }

    private static IEnumerator Nested()
    {
        yield return null;
        throw new InvalidOperationException("step broke");
    }

    [Fact]
    public void A_task_that_throws_ends_as_failed_and_the_queue_goes_on()
    {
        var broken = new IEnumTask(Throws("broken"), exclusive: true) { name = "Broken task" };
        _worker.AddTask(broken);
        _worker.AddTask(new IEnumTask(Job("next"), exclusive: true));
        _worker.AddFinishAction(Finish);

        Frames(12);

        // A failed task has isDone set as well, so code that waits on isDone must read failed to
        // tell the two endings apart.
        Assert.True(broken.isDone);
        Assert.True(broken.failed);
        Assert.Contains(Messages(LogType.Exception), m => m.StartsWith("Broken task") && m.Contains("step broke"));
        Assert.Equal(new[] { "broken start 2", "next start 7", "next end 7", "finish 7" }, _trace);
    }

    [Fact]
    public void A_finish_action_that_throws_is_reported_once_and_not_called_again()
    {
        int calls = 0;
        _worker.AddFinishAction(() => { calls++; throw new InvalidOperationException("finish broke"); });

        Frames(5);

        Assert.Equal(1, calls);
        Assert.Single(Messages(LogType.Exception));
    }
}
