using System.Diagnostics;
using BrennGameBasic;
using Engine;

namespace Game.Tests.Host.Net;

/// <summary>
/// A fresh host for network tests, with a frame server on 127.0.0.1 and a fixed local time zone, and
/// waits that step frames (or poll) until something the sockets do has happened.
/// </summary>
public abstract class NetTestBase : HostTestBase
{
    /// <summary>The local zone of these tests: two hours ahead of UTC, no daylight-saving time.</summary>
    protected static readonly TimeZoneInfo TestZone =
        TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");

    protected readonly FrameServer Server = new();

    protected NetTestBase()
    {
        GameUtils.LocalZone = TestZone;
    }

    /// <summary>
    /// Steps frames until the condition holds; fails the test when it does not within the patience. A frame is
    /// never longer than the real time since the previous one (nor than dt), so frame-time limits such as the
    /// connect time-out cannot run out ahead of a busy machine's sockets.
    /// </summary>
    protected static void StepUntil(Func<bool> condition, string what, float dt = 1f / 60f)
    {
        var watch = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (!condition())
        {
            var now = watch.Elapsed;
            if (now > FrameServer.Patience) Assert.Fail("Timed out waiting for: " + what);
            Runtime.Step(Math.Min(dt, (float)(now - last).TotalSeconds));
            last = now;
            Thread.Sleep(1);
        }
    }

    /// <summary>Polls without stepping frames until the condition holds; fails the test when it does not within the patience.</summary>
    protected static void WaitUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!condition())
        {
            var waited = watch.Elapsed;
            if (waited > FrameServer.Patience) Assert.Fail("Timed out waiting for: " + what);
            // Loopback answers in microseconds: yield only at first, sleep once the wait has grown long.
            if (waited < TimeSpan.FromMilliseconds(20)) spin.SpinOnce(sleep1Threshold: -1);
            else Thread.Sleep(1);
        }
    }

    public override void Dispose()
    {
        Server.Dispose();
        GameUtils.LocalZone = null;
        base.Dispose();
    }
}
