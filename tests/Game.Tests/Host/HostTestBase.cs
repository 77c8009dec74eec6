using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;

namespace Game.Tests;

/// <summary>
/// A fresh engine plus what the host layers keep per process: singletons and static holders reset,
/// the publisher plugin stand-in registered, settings empty, and the persistent folder (preferences)
/// in a temporary folder of the test's own.
/// </summary>
public abstract class HostTestBase : GameTestBase
{
    protected readonly string Folder;
    protected PublisherPluginStandIn Plugin = new();

    protected HostTestBase()
    {
        Folder = Path.Combine(Path.GetTempPath(), "gamehost-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Device.PersistentDataPath = Path.Combine(Folder, "persistent");
        Settings.Current = new Settings();
        SingletonStatics.ResetAll();
        JavaBridge.Reset();
        JavaBridge.Register(Plugin);
    }

    /// <summary>As if the process ended and started again: a fresh engine and statics; files stay.</summary>
    protected void NewProcess()
    {
        Runtime.Reset();
        SingletonStatics.ResetAll();
        JavaBridge.Reset();
        Plugin = new PublisherPluginStandIn();
        JavaBridge.Register(Plugin);
    }

    protected List<string> Messages(LogType type)
    {
        lock (Logged) return Logged.Where(l => l.Type == type).Select(l => l.Message).ToList();
    }

    public override void Dispose()
    {
        base.Dispose();
        SingletonStatics.ResetAll();
        JavaBridge.Reset();
        Settings.Current = new Settings();
        Device.Reset();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
