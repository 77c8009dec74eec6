using System.Numerics;
using Xunit;

namespace Engine.Tests.DeviceChecks;

/// <summary>
/// Input scripts that wait for the game: an entry with "waitFor" holds the script, frame count and all,
/// until a log line containing its text comes (from any thread), or gives up after its bound.
/// </summary>
public sealed class InputScriptWaitTests : EngineTestBase
{
    // Each test's texts are its own, so that no other line in the process can meet its waits.
    private readonly string _awaited = "gateway answered " + Guid.NewGuid().ToString("N");

    private sealed class ManualClock : TimeProvider
    {
        public long Ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Ticks;
        public void Advance(double seconds) => Ticks += TimeSpan.FromSeconds(seconds).Ticks;
    }

    private sealed class Quiet : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
        public bool IsWritten(LogType type) => false;
    }

    private string Script(string waitEntry) => $$"""
        { "frames": [
          { "frame": 1, "pointer": [10, 20] },
          { "frame": 2, "waitFor": "{{_awaited}}"{{waitEntry}} },
          { "frame": 3, "buttons": 1 },
          { "frame": 4, "buttons": 0, "text": "go" } ] }
        """;

    private static void LogFromAnotherThread(string message)
    {
        var thread = new Thread(() => Log.Info(message));
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void A_wait_holds_the_later_entries_and_the_frame_count_until_a_line_from_another_thread_releases_it()
    {
        using var script = ScriptedInput.FromJson(Script(""), "waits")!;
        Runtime.Input = script;
        Runtime.Step(0.1f);
        Assert.Equal(1, script.Frame);
        for (int i = 0; i < 5; i++)
        {
            Assert.False(script.BeginFrame());
            Runtime.Step(0.1f);
            Assert.False(Input.GetMouseButton(0));
            Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        }
        Assert.Equal(1, script.Frame);
        Assert.Equal(5, script.WaitedFrames);

        // A line that only starts like the text does not meet the wait; one that contains it does.
        LogFromAnotherThread("gateway answered");
        Assert.False(script.BeginFrame());
        Runtime.Step(0.1f);
        LogFromAnotherThread($"Login screen: {_awaited} (3 servers)");
        Assert.True(script.BeginFrame());
        Runtime.Step(0.1f);
        Assert.Equal(2, script.Frame);
        Assert.False(Input.GetMouseButton(0));
        Runtime.Step(0.1f);
        Assert.True(Input.GetMouseButtonDown(0));
        Runtime.Step(0.1f);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal("go", Input.InputString);
        Assert.Equal((4, 6), (script.Frame, script.WaitedFrames));
        Assert.Contains(Logged, l => l.Type == LogType.Log && l.Message.Contains($"'{_awaited}' came after 6 frames"));
        Assert.False(Runtime.QuitRequested);
        Input.Reset();
    }

    [Theory]
    // The line came after the script was read, before the frame that waits for it: nothing holds.
    [InlineData(false, 0)]
    // A line from before the script was read is not what it waits for.
    [InlineData(true, 1)]
    public void A_wait_is_met_by_a_line_logged_since_the_script_was_read_even_before_its_frame(bool loggedBeforeReading, int held)
    {
        if (loggedBeforeReading) Log.Info(_awaited);
        using var script = ScriptedInput.FromJson(Script(""), "waits")!;
        Runtime.Input = script;
        if (!loggedBeforeReading) LogFromAnotherThread(_awaited);
        Runtime.Step(0.1f);
        Runtime.Step(0.1f);
        Assert.Equal(held, script.WaitedFrames);
        Assert.Equal(2 - held, script.Frame);
        Input.Reset();
    }

    [Fact]
    public void A_wait_that_runs_out_logs_the_text_it_waited_for_plays_nothing_more_and_ends_the_run_as_failed()
    {
        var clock = new ManualClock();
        using var script = ScriptedInput.FromJson(Script(", \"timeoutSeconds\": 30").Replace("\"frame\": 1, ", "\"frame\": 1, \"buttons\": 1, "), "waits", clock)!;
        Runtime.Input = script;
        Runtime.Step(0.1f);
        Assert.True(Input.GetMouseButton(0));
        Runtime.Step(0.1f);
        clock.Advance(29.9);
        Runtime.Step(0.1f);
        Assert.False(Runtime.QuitRequested);
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);

        clock.Advance(0.2);
        Runtime.Step(0.1f);
        Assert.True(script.GaveUp);
        Assert.True(Runtime.QuitRequested);
        Assert.Equal(1, Runtime.ExitCode);
        var error = Assert.Single(Logged, l => l.Type == LogType.Error);
        Assert.Contains("'waits' entry 1", error.Message);
        Assert.Contains($"'{_awaited}'", error.Message);
        Assert.Contains("30 s", error.Message);
        // The button held when it gave up is let go, and the line coming late releases nothing.
        Assert.False(Input.GetMouseButton(0));
        Log.Info(_awaited);
        Runtime.Step(0.1f);
        Runtime.Step(0.1f);
        Assert.Equal(1, script.Frame);
        Assert.Equal("", Input.InputString);
        Input.Reset();
    }

    [Fact]
    public void A_script_without_waits_plays_every_frame_and_does_not_listen_to_the_log()
    {
        using var script = ScriptedInput.FromJson("""{ "frames": [ { "frame": 1, "pointer": [1, 2] }, { "frame": 3, "buttons": 1 } ] }""", "plain")!;
        // A quiet run: a handler that writes nothing and no listener (the test's own is taken off).
        Log.Reset();
        Log.Handler = new Quiet();
        Runtime.Input = script;
        for (int frame = 1; frame <= 4; frame++)
        {
            Assert.True(script.BeginFrame());
            Runtime.Step(0.1f);
            Assert.Equal(frame, script.Frame);
            // Quiet runs stay quiet: nothing made the log heard for the script's sake.
            Assert.False(Log.IsHeard(LogType.Log));
        }
        Assert.Equal(0, script.WaitedFrames);
        Assert.True(Input.GetMouseButton(0));
        Input.Reset();
    }

    [Fact]
    public void The_host_asking_first_and_the_poll_settle_a_frame_once()
    {
        // The host asks before the frame, the poll plays it: a line arriving between the two waits for the next frame.
        using var script = ScriptedInput.FromJson(Script(""), "waits")!;
        Runtime.Input = script;
        Runtime.Step(0.1f);
        Assert.False(script.BeginFrame());
        Log.Info(_awaited);
        Assert.False(script.BeginFrame());
        Runtime.Step(0.1f);
        Assert.Equal(1, script.Frame);
        Assert.True(script.BeginFrame());
        Runtime.Step(0.1f);
        Assert.Equal(2, script.Frame);
        Input.Reset();
    }
}
