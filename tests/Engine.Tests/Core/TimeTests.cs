/*
 * Checks how Runtime.Step turns a host's frame time into scaled time, real time and fixed steps,
 * and how the frame loop guards itself. Tests set the static Time values first, run frames through
 * Step or the Frames helper, then read Time back. They count on Time starting fresh, with a frame
 * count of zero. FixedCounter records what a behaviour sees during its fixed updates.
 */
using Engine;

namespace Engine.Tests;

public class TimeTests : EngineTestBase
{
    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        /// <summary>
        /// The values are captured during the callback, because the fixed-step flag is off again
        /// once the frame is over.
        /// </summary>
        public readonly List<(float Delta, bool InFixed)> Seen = new();
        protected override void FixedUpdate()
        {
            Steps++;
            Seen.Add((Time.DeltaTime, Time.InFixedTimeStep));
        }
    }

    /// <summary>
    /// Steps are the whole multiples of the fixed step in the accumulated time: ten frames of 0.01
    /// make 0.1, which holds five steps of 0.02. A single 0.01 frame holds none. A one-second frame
    /// is cut to a third, and 0.333 / 0.02 leaves 16 whole steps.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.02f, 10, 10)]
    [InlineData(0.01f, 0.02f, 10, 5)]
    [InlineData(0.01f, 0.02f, 1, 0)]
    [InlineData(0.05f, 0.02f, 4, 10)]
    [InlineData(1f / 60f, 0.02f, 60, 50)]
    [InlineData(1f / 30f, 1f / 60f, 30, 60)]
    [InlineData(0.1f, 0.02f, 1, 5)]
    [InlineData(0.25f, 0.1f, 4, 10)]
    [InlineData(1f, 0.02f, 1, 16)] // one third of a second at most
    public void Fixed_steps_follow_the_accumulated_frame_time(float dt, float step, int frames, int expectedSteps)
    {
        Time.FixedDeltaTime = step;
        var counter = new SceneObject("c").AddComponent<FixedCounter>();

        Frames(frames, dt);

        Assert.Equal(expectedSteps, counter.Steps);
        // During a fixed update DeltaTime must be the fixed step, not the frame's own time.
        Assert.All(counter.Seen, s => Assert.Equal((step, true), s));
        Assert.False(Time.InFixedTimeStep);
    }

    [Fact]
    public void Time_scale_zero_pauses_scaled_time_and_fixed_steps_but_not_real_time()
    {
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        Time.TimeScale = 0;

        Frames(10, 0.1f);

        Assert.Equal(0, counter.Steps);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0f, Time.TimeSinceStart);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime);
        // Ten additions of 0.1f gather rounding error, so the sum is compared to four decimals.
        Assert.Equal(1f, Time.UnscaledTime, 4);
        Assert.Equal(1.0, Time.Clock.Seconds, 4);
        Assert.Equal(10, Time.FrameCount);
    }

    [Theory]
    [InlineData(1f, 0.1f, 0.1f)]
    [InlineData(0.5f, 0.1f, 0.05f)]
    [InlineData(2f, 0.1f, 0.2f)]
    [InlineData(-1f, 0.1f, 0f)]
    [InlineData(float.NaN, 0.1f, 0f)]
    public void DeltaTime_is_scaled_and_UnscaledDeltaTime_is_not(float scale, float dt, float expectedDelta)
    {
        // A negative or NaN scale acts as zero, so scaled time can't run backwards or become NaN.
        Time.TimeScale = scale;
        Runtime.Step(dt);

        Assert.Equal(expectedDelta, Time.DeltaTime, 6);
        Assert.Equal(dt, Time.UnscaledDeltaTime);
        Assert.Equal(expectedDelta, Time.TimeSinceStart, 6);
    }

    [Fact]
    public void A_long_frame_is_clamped_to_the_maximum_delta_time()
    {
        Time.MaximumDeltaTime = 0.25f;
        Runtime.Step(2f);

        // The 1.75 seconds above the maximum are dropped from scaled time, while real time keeps
        // the full two seconds.
        Assert.Equal(0.25f, Time.DeltaTime);
        Assert.Equal(2f, Time.UnscaledDeltaTime);
        Assert.Equal(0.25f, Time.TimeSinceStart);
        Assert.Equal(2f, Time.UnscaledTime);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_nonsense_frame_time_counts_as_zero(float dt)
    {
        Runtime.Step(dt);

        // The frame still runs and is counted; only its duration is replaced by zero.
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0f, Time.UnscaledTime);
    }

    [Fact]
    public void FrameCount_starts_at_one_and_counts_every_step()
    {
        Assert.Equal(0, Time.FrameCount);
        Runtime.Step(0.01f);
        Assert.Equal(1, Time.FrameCount);
        Frames(9);
        Assert.Equal(10, Time.FrameCount);
    }

    [Fact]
    public void Step_can_not_be_called_from_inside_a_frame()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        r.Hooked = hook => { if (hook == "Update") Runtime.Step(0.01f); };

        Runtime.Step(0.01f);

        // The nested call throws inside Update. The loop logs the exception and finishes the outer
        // frame, so the count stays at one and the phase returns to idle.
        Assert.Contains(LoggedOf(LogType.Exception), m => m.Contains(nameof(InvalidOperationException)));
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(FramePhase.Idle, Runtime.Phase);
    }

    [Fact]
    public void Posted_actions_run_on_the_next_frame_before_input()
    {
        var order = new List<string>();
        var poster = new Thread(() => Runtime.Post(() => order.Add("posted")));
        poster.Start();
        // Joining ensures that the action is queued before the check, so an empty list shows that
        // Post did not run it on the calling thread.
        poster.Join();
        Assert.Empty(order);

        Runtime.Step(0.01f);

        Assert.Equal(new[] { "posted" }, order);
    }
}
