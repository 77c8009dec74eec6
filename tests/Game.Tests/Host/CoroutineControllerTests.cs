/*
 * Pins how CoroutineController runs routines, keeps records of them and lets a listener end them
 * early. A test starts Ticks or Broken on the host, steps frames by hand, then reads the record
 * count, the routine's state, the recorded frame numbers or the log. Listener scripts the answers
 * and counts the questions, which separates a record that was asked from one the check did not
 * reach.
 */
using System.Collections;
using Engine;

namespace Game.Tests.Host;

public class CoroutineControllerTests : HostTestBase
{
    private sealed class Listener : IListenCoroutine
    {
        public bool Stop;
        public bool Throw;
        public int Asked;

        public bool CoroutineStop()
        {
            // Counted before the throw, so a question that ends in an exception still shows in
            // Asked.
            Asked++;
            if (Throw) throw new InvalidOperationException("listener broke");
            return Stop;
        }
    }

    /// <summary>
    /// Notes the frame number at each resume, so the list shows both how often the routine ran and
    /// in which frames.
    /// </summary>
    private static IEnumerator Ticks(List<int> frames, int count)
    {
        for (int i = 0; i < count; i++)
        {
            frames.Add(Time.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void Host_is_made_on_first_use_on_its_kept_object()
    {
        var host = CoroutineController.Instance!;

        Assert.Equal("CoroutineController", host.SceneObject.Name);
        Assert.True(host.SceneObject.KeptAcrossLoads);
    }

    [Fact]
    public void A_routine_without_listener_runs_to_its_end_and_leaves_no_record()
    {
        var frames = new List<int>();
        var host = CoroutineController.Instance!;
        host.AddStartCoroutine(Ticks(frames, 3));
        Assert.Equal(1, host.RecordCount);

        Frames(4);

        // The first tick carries 0, the frame count before a step has moved it; three ticks
        // therefore end at 2.
        Assert.Equal(new[] { 0, 1, 2 }, frames);
        Assert.Equal(0, host.RecordCount);
    }

    /// <summary>
    /// Guards the walk over the records: if removing the first made it skip the next one, b would
    /// outlive frame 1 and the count would be 1.
    /// </summary>
    [Fact]
    public void Neighbouring_records_that_both_ask_to_stop_are_stopped_in_the_same_frame()
    {
        var host = CoroutineController.Instance!;
        var a = host.AddStartCoroutine(Ticks(new(), 100), new Listener { Stop = true })!;
        var b = host.AddStartCoroutine(Ticks(new(), 100), new Listener { Stop = true })!;

        Frames(1);

        Assert.True(a.WasStopped);
        Assert.True(b.WasStopped);
        Assert.Equal(0, host.RecordCount);
    }

    [Fact]
    public void A_listener_answering_false_keeps_the_routine_until_it_answers_true()
    {
        var frames = new List<int>();
        var listener = new Listener();
        var host = CoroutineController.Instance!;
        var routine = host.AddStartCoroutine(Ticks(frames, 100), listener)!;
        Frames(3);
        Assert.False(routine.IsDone);

        listener.Stop = true;
        Frames(2);

        Assert.True(routine.WasStopped);
        // The two frames after the change add no tick past 3, although the routine was allowed
        // 100.
        Assert.Equal(new[] { 0, 1, 2, 3 }, frames);
    }

    [Fact]
    public void A_throwing_listener_ends_the_check_at_its_record_and_is_asked_again_next_frame()
    {
        var host = CoroutineController.Instance!;
        var broken = new Listener { Throw = true };
        var behind = new Listener { Stop = true };
        host.AddStartCoroutine(Ticks(new(), 100), broken);
        var waiting = host.AddStartCoroutine(Ticks(new(), 100), behind)!;

        Frames(2);

        // Two frames give two questions and two logged exceptions; the record behind is not
        // reached in either frame, so its wish to stop has no effect yet.
        Assert.Equal(2, broken.Asked);
        Assert.Equal(0, behind.Asked);
        Assert.False(waiting.IsDone);
        Assert.Equal(2, Messages(LogType.Exception).Count);
    }

    [Fact]
    public void A_routine_that_throws_gives_its_record_back()
    {
        var host = CoroutineController.Instance!;
        host.AddStartCoroutine(Broken(), new Listener());

        Frames(2);

        Assert.Equal(0, host.RecordCount);
        Assert.Single(Messages(LogType.Exception));
    }

    /// <summary>
    /// Yields once before throwing, so the failure comes on a resume, when the routine is already
    /// recorded.
    /// </summary>
    private static IEnumerator Broken()
    {
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    [Fact]
    public void Releasing_the_host_stops_all_its_routines()
    {
        var host = CoroutineController.Instance!;
        var recorded = host.AddStartCoroutine(Ticks(new(), 100))!;
        // Started past AddStartCoroutine, to show that release also stops a routine that was not
        // added with a record.
        var plain = host.StartRoutine(Ticks(new(), 100))!;

        CoroutineController.ReleaseInstance(true);
        Frames(1);

        Assert.True(recorded.WasStopped);
        Assert.True(plain.WasStopped);
        Assert.NotSame(host, CoroutineController.Instance);
    }

    [Fact]
    public void A_host_placed_in_a_scene_takes_routines_without_FirstInit()
    {
        var placed = new SceneObject("Placed").AddComponent<CoroutineController>();
        var frames = new List<int>();

        placed.AddStartCoroutine(Ticks(frames, 2));
        Frames(2);

        // Instance hands out the component already in the scene instead of making a second host.
        Assert.Same(placed, CoroutineController.Instance);
        Assert.Equal(new[] { 0, 1 }, frames);
    }
}
