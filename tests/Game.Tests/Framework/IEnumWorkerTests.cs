/*
 * Runs an IEnumWorker frame by frame and compares what its queued coroutine jobs did, and in which
 * frame, with an expected trace. Job wraps Body, which writes its name and the frame number to
 * _trace at its start and end, and the finish callbacks write there too. The worker takes at most
 * one job from its queue per frame; an exclusive (mono) job waits for the running ones and holds
 * up those behind it. The last tests cover the job record IEnumTask and the ListenerComparer.
 */
using System.Collections;
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;

namespace Game.Tests.Framework;

public class IEnumWorkerTests : HostTestBase
{
    private readonly List<string> _trace = new();
    private readonly IEnumWorker _worker;

    /// <summary>
    /// xUnit creates the class anew for each test, so each one starts with its own worker and an
    /// empty trace.
    /// </summary>
    public IEnumWorkerTests() => _worker = new SceneObject("Worker").AddComponent<IEnumWorker>();

    /// <summary>
    /// Gives the worker a delegate, not a running routine: nothing is traced until the worker calls
    /// it.
    /// </summary>
    private IEnumWorker.EnumWork Job(string name, int frames = 0) => () => Body(name, frames);

    private IEnumerator Body(string name, int frames)
    {
        _trace.Add($"{name} start {Time.FrameCount}");
        // Each yield costs one frame, so a job with 3 frames started in frame 1 ends in frame 4,
        // and one with 0 starts and ends in the same frame.
        for (int i = 0; i < frames; i++) yield return null;
        _trace.Add($"{name} end {Time.FrameCount}");
    }

    [Fact]
    public void Ordinary_jobs_start_on_consecutive_frames_and_run_side_by_side()
    {
        _worker.AddTask(Job("a", 3));
        _worker.AddTask(Job("b", 3));
        _worker.AddTask(Job("c", 3));

        Frames(3);
        Assert.Equal(3, _worker.RunningCount);
        Assert.True(_worker.IsJobFinished()); // the queue is empty while jobs still run
        Frames(4);

        Assert.Equal(new[] { "a start 1", "b start 2", "c start 3", "a end 4", "b end 5", "c end 6" }, _trace);
    }

    [Fact]
    public void An_exclusive_job_waits_for_the_running_ones_and_blocks_the_queue_until_dropped()
    {
        _worker.AddTask(Job("a", 2));
        _worker.AddTask(Job("b", 2));
        _worker.AddTask(Job("x", 1), isMonoTask: true);
        _worker.AddTask(Job("d"));

        Frames(12);

        // b ends in frame 4's routine pass and is dropped in frame 5's step: x starts in frame 6;
        // x ends in frame 7 and is dropped in frame 8's step: d leaves the queue in frame 9.
        Assert.Equal(new[] { "a start 1", "b start 2", "a end 3", "b end 4", "x start 6", "x end 7", "d start 9", "d end 9" }, _trace);
    }

    [Fact]
    public void A_job_without_a_callback_finishes_at_the_end_of_its_frame()
    {
        _worker.AddTask(null!);
        // After one frame the null job still counts as running; it is dropped in the next, so a
        // callback set in between fires in frame 2.
        Frames(1);
        Assert.Equal(1, _worker.RunningCount);
        _worker.SetWorkFinishCallback(() => _trace.Add($"finish {Time.FrameCount}"));
        Frames(1);

        Assert.Equal(new[] { "finish 2" }, _trace);
    }

    [Fact]
    public void The_finish_callback_on_an_idle_worker_fires_once_in_the_next_frame()
    {
        _worker.SetWorkFinishCallback(() => _trace.Add($"finish {Time.FrameCount}"));
        Frames(4);

        Assert.Equal(new[] { "finish 1" }, _trace);
    }

    [Fact]
    public void Abort_drops_jobs_added_in_the_same_frame_and_the_callback_fires_the_step_after()
    {
        _worker.AddTask(Job("long", 100));
        _worker.SetWorkFinishCallback(() => _trace.Add($"finish {Time.FrameCount}"));
        Frames(1);

        // The abort also takes "late", queued after it but before the next frame. Frame 2 clears
        // everything, and the callback follows in frame 3.
        _worker.Abort();
        _worker.AddTask(Job("late"));
        Frames(3);

        Assert.Equal(new[] { "long start 1", "finish 3" }, _trace);
        Assert.Equal(0, _worker.QueuedCount);
    }

    [Fact]
    public void A_job_that_throws_is_done_and_failed_so_an_exclusive_one_does_not_block_for_ever()
    {
        // Broken throws on its second resume. The worker must treat that as an end, or the
        // exclusive job would keep "next" in the queue for good.
        _worker.AddTask(() => Broken(), isMonoTask: true);
        _worker.AddTask(Job("next"));
        _worker.SetWorkFinishCallback(() => _trace.Add($"finish {Time.FrameCount}"));

        Frames(8);

        Assert.Contains(Messages(LogType.Exception), m => m.Contains("job broke"));
        Assert.Equal(new[] { "next start 5", "next end 5", "finish 5" }, _trace);
    }

    private static IEnumerator Broken()
    {
        yield return null;
        throw new InvalidOperationException("job broke");
    }

    [Fact]
    public void Job_record_names_its_method_and_times_its_run()
    {
        var task = new BrennGameBasic.IEnumTask(SomeJob, isMonoTask: true);
        var host = new SceneObject("Host").AddComponent<IEnumWorker>();
        host.StartRoutine(task.Work());
        // SomeJob yields twice, so it runs from frame 1 to frame 3: 2 x 0.5 s = 1 s of duration.
        Frames(3, dt: 0.5f);

        Assert.Equal("SomeJob", task.jobName);
        Assert.True(task.isMonoTask);
        Assert.True(task.jobsDone);
        Assert.False(task.failed);
        Assert.Equal(1f, task.jobDuration, 3);
    }

    private static IEnumerator SomeJob()
    {
        yield return null;
        yield return null;
    }

    /// <summary>
    /// Only the priority matters to the comparer; the other members just satisfy the interface.
    /// </summary>
    private sealed class Listener(int priority) : IXInputListener
    {
        public bool OnInput(IXInputStruct input) => false;
        public int ListenerPriority => priority;
        public bool UseDynamicPriority => false;
        public XSetOnlyOnce<int> xListenerID { get; set; } = new();
    }

    [Fact]
    public void The_listener_comparer_sorts_ids_by_priority_with_ids_without_a_listener_first()
    {
        var listeners = new Dictionary<int, IXInputListener> { [1] = new Listener(30), [2] = new Listener(-5), [3] = new Listener(10), [4] = new Listener(10) };
        var comparer = new ListenerComparer(listeners);
        // Id 9 has no listener and sorts first; the others follow by rising priority: -5, 10, 30.
        var ids = new List<int> { 1, 9, 3, 2 };
        ids.Sort(comparer);

        Assert.Equal([9, 2, 3, 1], ids);
        Assert.Same(listeners, comparer.listenerList);
        Assert.Equal((-1, 1, 0, 1, -1, 1), (comparer.Compare(2, 1), comparer.Compare(1, 2), comparer.Compare(3, 4),
            comparer.Compare(1, 9), comparer.Compare(9, 1), comparer.Compare(8, 9)));
    }
}
