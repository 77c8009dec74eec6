using Engine;

namespace Game.Tests;

/// <summary>
/// Gives each test a fresh engine with a manual clock, default device and quiet log. The writable
/// device folders point at a scratch folder of the test's own, so no test writes into the user's data.
/// </summary>
public abstract class GameTestBase : IDisposable
{
    protected readonly List<(LogType Type, string Message)> Logged = new();

    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));

    protected GameTestBase()
    {
        Runtime.Reset();
        Device.Reset();
        Device.PersistentDataPath = Path.Combine(_scratch, "persistent");
        Device.TemporaryCachePath = Path.Combine(_scratch, "temporary");
        Log.Reset();
        Log.Handler = new SilentHandler();
        Log.MessageReceived += (m, _, t) => { lock (Logged) Logged.Add((t, m)); };
        SharedRandom.Reset();
    }

    public virtual void Dispose()
    {
        Runtime.Reset();
        Log.Reset();
        Device.Reset();
        try { if (Directory.Exists(_scratch)) Directory.Delete(_scratch, recursive: true); }
        catch (IOException) { /* a scratch folder left behind is harmless */ }
        GC.SuppressFinalize(this);
    }

    /// <summary>Steps n frames of dt seconds each.</summary>
    protected static void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    private sealed class SilentHandler : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }
}
