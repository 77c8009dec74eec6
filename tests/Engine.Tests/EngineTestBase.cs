using Engine;

namespace Engine.Tests;

/// <summary>
/// Gives each test a fresh engine with a manual clock, default device and quiet log. The writable
/// device folders point at a scratch folder of the test's own, so no test writes into the user's data.
/// </summary>
public abstract class EngineTestBase : IDisposable
{
    protected readonly List<(LogType Type, string Message)> Logged = new();

    // Work an earlier test started (a socket loop, a request's continuation, a timer) may still log
    // while this test runs, through the same process-wide log. The execution context carries which
    // test a flow of work began in, so a line from another test's flow is not this test's to see;
    // work that carries no test (a work item queued without its context) is kept, as before.
    private static readonly AsyncLocal<object?> RunningTest = new();
    private readonly object _test = new();

    /// <summary>A fresh folder for this test (the persistent and temporary folders live under it).</summary>
    protected readonly string TempFolder = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));

    protected EngineTestBase()
    {
        Runtime.Reset();
        Device.Reset();
        Device.PersistentDataPath = Path.Combine(TempFolder, "persistent");
        Device.TemporaryCachePath = Path.Combine(TempFolder, "temporary");
        Log.Reset();
        Log.Handler = new SilentHandler();
        RunningTest.Value = _test;
        Log.MessageReceived += (m, _, t) =>
        {
            if (IsThisTestsLine()) lock (Logged) Logged.Add((t, m));
        };
        SharedRandom.Reset();
    }

    /// <summary>
    /// True when the line being logged now comes from this test's own work (its thread, or threads,
    /// tasks and timers it started) or from work that carries no test; false for a line from work an
    /// earlier test left running. Handlers and listeners a test installs itself filter with it.
    /// </summary>
    protected bool IsThisTestsLine() => RunningTest.Value is not { } test || ReferenceEquals(test, _test);

    public virtual void Dispose()
    {
        Runtime.Reset();
        Log.Reset();
        Device.Reset();
        try { if (Directory.Exists(TempFolder)) Directory.Delete(TempFolder, recursive: true); }
        catch (IOException) { /* a scratch folder left behind is harmless */ }
        GC.SuppressFinalize(this);
    }

    /// <summary>Steps n frames of dt seconds each.</summary>
    protected static void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    /// <summary>Messages logged with the given type.</summary>
    protected List<string> LoggedOf(LogType type)
    {
        lock (Logged) return Logged.Where(e => e.Type == type).Select(e => e.Message).ToList();
    }

    private sealed class SilentHandler : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }
}
