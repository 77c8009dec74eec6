using Engine;

namespace Engine.Tests.Core;

/// <summary>Ctrl+C and SIGTERM: quit through the frame loop, or end the process when the loop is stuck.</summary>
public sealed class QuitSignalTests : EngineTestBase
{
    private readonly List<string> _exits = new();

    private QuitSignal NewSignal(double grace) => new(reason => { lock (_exits) _exits.Add(reason); }, grace);

    private int Exits
    {
        get { lock (_exits) return _exits.Count; }
    }

    [Fact]
    public void A_request_the_frame_loop_takes_up_quits_the_run_and_never_ends_the_process()
    {
        using var signal = NewSignal(0.3);
        signal.Request("SIGTERM");
        Frames(1);
        Thread.Sleep(600);

        Assert.True(Runtime.QuitRequested);
        Assert.Equal(0, Exits);
    }

    [Fact]
    public void A_request_a_stuck_frame_loop_never_takes_up_ends_the_process_after_the_grace()
    {
        using var signal = NewSignal(0.2);
        signal.Request("SIGTERM");

        Assert.True(SpinWait.SpinUntil(() => Exits > 0, TimeSpan.FromSeconds(10)), "The process was not ended.");
        Thread.Sleep(300);
        Assert.Equal(["the frame loop did not take SIGTERM up within 0.2 s"], _exits);
    }

    [Fact]
    public void A_second_request_ends_the_process_at_once_and_only_once()
    {
        using var signal = NewSignal(60);
        signal.Request("SIGTERM");
        Assert.Equal(0, Exits);
        signal.Request("SIGTERM");
        signal.Request("Ctrl+C");

        Assert.Equal(["SIGTERM came again before the run ended"], _exits);
    }
}
