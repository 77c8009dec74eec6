using Engine;

namespace Game.Tests;

/// <summary>
/// Gives each test a fresh engine with a manual clock, default device and quiet log, and no game
/// managers left registered by an earlier test. The writable device folders point at a scratch folder
/// of the test's own, so no test writes into the user's data.
/// </summary>
public abstract class GameTestBase : IDisposable
{
    protected readonly List<(LogType Type, string Message)> Logged = new();

    // Work an earlier test started (a socket loop, a request's continuation, a timer) may still log
    // while this test runs, through the same process-wide log. The execution context carries which
    // test a flow of work began in, so a line from another test's flow is not this test's to see;
    // work that carries no test (a work item queued without its context) is kept, as before.
    private static readonly AsyncLocal<object?> RunningTest = new();
    private readonly object _test = new();

    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));

    protected GameTestBase()
    {
        Runtime.Reset();
        // The engine's reset forgets scene objects without destroying them, so a manager registered by
        // an earlier test would still be handed out, with the routines it had started gone: a resource
        // facade whose configuration read was under way when that test ended never finishes it.
        BrennGameBasic.SingletonStatics.ResetAll();
        Device.Reset();
        Device.PersistentDataPath = Path.Combine(_scratch, "persistent");
        Device.TemporaryCachePath = Path.Combine(_scratch, "temporary");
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
        BrennGameBasic.SingletonStatics.ResetAll();
        Log.Reset();
        Device.Reset();
        try { if (Directory.Exists(_scratch)) Directory.Delete(_scratch, recursive: true); }
        catch (IOException) { /* a scratch folder left behind is harmless */ }
        GC.SuppressFinalize(this);
    }

    /// <summary>This test's log lines of one type, in the order they came.</summary>
    protected List<string> Messages(LogType type)
    {
        lock (Logged) return Logged.Where(l => l.Type == type).Select(l => l.Message).ToList();
    }

    /// <summary>The repository's root folder (the one holding GameHost.sln), found above the test's output.</summary>
    protected static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Steps n frames of dt seconds each.</summary>
    protected static void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    /// <summary>Steps frames (with real time passing) until the condition holds; false when it did not within the time.</summary>
    protected static bool RunUntil(Func<bool> condition, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Frames(1);
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Steps frames for a while of real time, for showing that nothing more happens.</summary>
    protected static void RunFor(double seconds) => RunUntil(() => false, seconds);

    private sealed class SilentHandler : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }
}
