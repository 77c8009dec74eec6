/*
 * Covers the two ways a quit request can end: the frame loop takes it up in time, or the exit
 * action given to QuitSignal is called. That action only records its reason here, so the test
 * process survives. One test drives the grace period with ManualTimers, where time moves only
 * through Advance; the others run on the real clock.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Ctrl+C and SIGTERM: quit through the frame loop, or end the process when the loop is stuck.</summary>
public sealed class QuitSignalTests : EngineTestBase
{
    /// <summary>
    /// Guarded by a lock, because the exit action can run on a timer thread while the test reads
    /// the count.
    /// </summary>
    private readonly List<string> _exits = new();

    private QuitSignal NewSignal(double grace) => new(reason => { lock (_exits) _exits.Add(reason); }, grace);

    private int Exits
    {
        get { lock (_exits) return _exits.Count; }
    }

    [Fact]
    public void A_request_the_frame_loop_takes_up_quits_the_run_and_never_ends_the_process()
    {
        // On a clock of the test's own: the frame comes within the grace however busy the machine is,
        // and the grace then runs out twice over.
        var clock = new ManualTimers();
        using var signal = new QuitSignal(reason => { lock (_exits) _exits.Add(reason); }, 0.3, clock);
        signal.Request("SIGTERM");
        clock.Advance(TimeSpan.FromSeconds(0.2));
        Frames(1);
        // The clock now stands at 0.6 s, past the 0.3 s grace. The frame ran at 0.2 s, so the
        // pending exit must have been called off by then.
        clock.Advance(TimeSpan.FromSeconds(0.4));

        Assert.True(Runtime.QuitRequested);
        Assert.Equal(0, Exits);
        Assert.Equal([(LogType.Log, "SIGTERM received: the run ends when the frame loop takes it up (within 0.3 s).")], Logged);
    }

    [Fact]
    public void A_request_a_stuck_frame_loop_never_takes_up_ends_the_process_after_the_grace()
    {
        using var signal = NewSignal(0.2);
        signal.Request("SIGTERM");

        Assert.True(SpinWait.SpinUntil(() => Exits > 0, TimeSpan.FromSeconds(10)), "The process was not ended.");
        // Waits longer than the 0.2 s grace once more, so a timer that fired repeatedly would show
        // up as a second reason.
        Thread.Sleep(300);
        Assert.Equal(["the frame loop did not take SIGTERM up within 0.2 s"], _exits);
    }

    [Fact]
    public void A_second_request_ends_the_process_at_once_and_only_once()
    {
        // A grace of 60 s can't run out during the test, so the exit recorded here can only come
        // from the second request.
        using var signal = NewSignal(60);
        signal.Request("SIGTERM");
        Assert.Equal(0, Exits);
        signal.Request("SIGTERM");
        signal.Request("Ctrl+C");

        // The third request, though it has another name, adds no reason.
        Assert.Equal(["SIGTERM came again before the run ended"], _exits);
        Assert.Single(Logged, l => l.Message.StartsWith("SIGTERM received", StringComparison.Ordinal));
    }

    /// <summary>One-shot timers that fire, on the caller's thread, when the test moves the clock past them.</summary>
    private sealed class ManualTimers : TimeProvider
    {
        private readonly List<Timer> _timers = new();
        private TimeSpan _now;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = new Timer(this, callback, state);
            timer.Change(dueTime, period);
            _timers.Add(timer);
            return timer;
        }

        public void Advance(TimeSpan by)
        {
            _now += by;
            // Loops over a copy, since a callback may create a timer and so change the list during
            // the loop.
            foreach (var timer in _timers.ToArray()) timer.FireIfDue(_now);
        }

        private sealed class Timer(ManualTimers clock, TimerCallback callback, object? state) : ITimer
        {
            private TimeSpan? _due;

            /// <summary>
            /// Due times count from the clock's current time: 0.3 s set at time 0 is not due at 0.2
            /// but is at 0.6. An infinite due time disarms the timer, and the period is ignored.
            /// </summary>
            public bool Change(TimeSpan dueTime, TimeSpan period)
            {
                _due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime;
                return true;
            }

            public void FireIfDue(TimeSpan now)
            {
                if (_due is not { } due || due > now) return;
                // Cleared before the callback runs, so a callback that calls Change keeps its new
                // due time.
                _due = null;
                callback(state);
            }

            /// <summary>
            /// A disposed timer stays in the clock's list but, having no due time, no longer fires.
            /// </summary>
            public void Dispose() => _due = null;

            public ValueTask DisposeAsync()
            {
                Dispose();
                return ValueTask.CompletedTask;
            }
        }
    }
}
