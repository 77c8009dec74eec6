namespace Engine;

/// <summary>
/// A request from outside to end the run (Ctrl+C, SIGTERM). The first is posted to the frame loop, which
/// quits as when the window is closed; but a loop that is stuck (a decoder, a script, a native call
/// that never returns) never takes it up, so a request the loop has not taken up within
/// <see cref="GraceSeconds"/>, or a second request, ends the process at once through the exit given.
/// Thread-safe: signals arrive on threads of their own.
/// </summary>
public sealed class QuitSignal : IDisposable
{
    /// <summary>Seconds the frame loop has to take a request up before the process is ended.</summary>
    public const double DefaultGraceSeconds = 5;

    private readonly Action<string> _exit;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private ITimer? _deadline;
    private int _requests;
    private bool _takenUp;
    private bool _disposed;

    /// <param name="exit">Ends the process, given the reason in words; called at most once.</param>
    /// <param name="graceSeconds">Seconds the frame loop has to take a first request up.</param>
    /// <param name="time">The clock the grace runs on; the system's when null.</param>
    public QuitSignal(Action<string> exit, double graceSeconds = DefaultGraceSeconds, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(exit);
        _exit = exit;
        _time = time ?? TimeProvider.System;
        GraceSeconds = graceSeconds;
    }

    /// <summary>Seconds the frame loop has to take a first request up.</summary>
    public double GraceSeconds { get; }

    /// <summary>
    /// True once a request has arrived: for a loop of its own inside a frame (a modal dialog), which the
    /// posted request can not reach until the frame ends, to give way at once.
    /// </summary>
    public bool Requested => Volatile.Read(ref _requests) > 0;

    /// <summary>A request named <paramref name="name"/> ("SIGTERM", "Ctrl+C") arrived.</summary>
    public void Request(string name)
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (++_requests == 1)
            {
                // Said when it arrives, on the signal's thread: a run that then never ends shows whether
                // the request came at all.
                Log.Info($"{name} received: the run ends when the frame loop takes it up (within {GraceSeconds:0.###} s).");
                Runtime.Post(TakeUp);
                _deadline = _time.CreateTimer(_ => Expire(name), null, TimeSpan.FromSeconds(GraceSeconds), Timeout.InfiniteTimeSpan);
                return;
            }
        }
        End($"{name} came again before the run ended");
    }

    private void TakeUp()
    {
        lock (_gate)
        {
            _takenUp = true;
            _deadline?.Dispose();
            _deadline = null;
        }
        Runtime.Quit();
    }

    private void Expire(string name)
    {
        lock (_gate)
            if (_takenUp || _disposed) return;
        End($"the frame loop did not take {name} up within {GraceSeconds:0.###} s");
    }

    private int _ended;

    private void End(string reason)
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0) return;
        _exit(reason);
    }

    /// <summary>Stops the deadline; later requests do nothing.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _deadline?.Dispose();
            _deadline = null;
        }
    }
}
