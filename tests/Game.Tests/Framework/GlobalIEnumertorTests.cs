/*
 * Checks coroutines started through GlobalIEnumertor, which run on one shared host object. Each
 * test starts the endless Count routine, advances frames and then reads the recorded frame numbers
 * or the state of the handle and host.
 */
using System.Collections;
using BrennGameBasic;
using Engine;

namespace Game.Tests.Framework;

public class GlobalIEnumertorTests : HostTestBase
{
    private static IEnumerator Count(List<int> frames)
    {
        while (true)
        {
            frames.Add(Time.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void Runs_routines_on_a_kept_host_made_on_first_use()
    {
        var frames = new List<int>();
        var routine = GlobalIEnumertor.RunCoroutine(Count(frames));
        Frames(2);

        var host = GlobalIEnumertor.Instance;
        Assert.Equal("GlobalIEnumertor", host.SceneObject.Name);
        Assert.True(host.SceneObject.KeptAcrossLoads);
        // Three entries after two frames: the routine runs to its first yield at frame 0, as it is
        // started, and then once in each frame.
        Assert.Equal(new[] { 0, 1, 2 }, frames);
        Assert.False(routine!.IsDone);
    }

    [Fact]
    public void Destroying_the_host_stops_its_routines_and_the_next_use_makes_a_new_one()
    {
        var frames = new List<int>();
        var routine = GlobalIEnumertor.RunCoroutine(Count(frames))!;
        var first = GlobalIEnumertor.Instance;

        EngineObject.Destroy(first.SceneObject);
        Frames(2);

        Assert.True(routine.WasStopped);
        Assert.NotSame(first, GlobalIEnumertor.Instance);
    }
}
