using Engine;

namespace Game.Tests;

/// <summary>Gives each test a fresh engine with a manual clock, default device and quiet log.</summary>
public abstract class GameTestBase : IDisposable
{
    protected readonly List<(LogType Type, string Message)> Logged = new();

    protected GameTestBase()
    {
        Runtime.Reset();
        Device.Reset();
        Log.Reset();
        Log.Handler = new SilentHandler();
        Log.MessageReceived += (m, _, t) => { lock (Logged) Logged.Add((t, m)); };
        SharedRandom.Reset();
    }

    public virtual void Dispose()
    {
        Runtime.Reset();
        Log.Reset();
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
