using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;

namespace Game.Tests;

/// <summary>
/// A fresh engine plus what the host layers keep per process: singletons and static holders reset,
/// the player with its activity, Java hash maps and the publisher plugin stand-in registered, settings
/// empty, and the persistent folder (preferences) in a temporary folder of the test's own.
/// </summary>
public abstract class HostTestBase : GameTestBase
{
    protected readonly string Folder;
    protected PublisherPluginStandIn Plugin = new();
    protected ActivityStandIn Activity = new();

    protected HostTestBase()
    {
        Folder = Path.Combine(Path.GetTempPath(), "gamehost-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Device.PersistentDataPath = Path.Combine(Folder, "persistent");
        Settings.Current = new Settings();
        SingletonStatics.ResetAll();
        JavaBridge.Reset();
        RegisterJava();
    }

    /// <summary>As if the process ended and started again: a fresh engine and statics; files stay.</summary>
    protected void NewProcess()
    {
        SettleJava();
        Runtime.Reset();
        SingletonStatics.ResetAll();
        JavaBridge.Reset();
        Plugin = new PublisherPluginStandIn();
        Activity = new ActivityStandIn();
        RegisterJava();
    }

    /// <summary>
    /// Waits until the activity's UI thread has run every plugin call posted so far and the plugin has
    /// delivered every answer they gave; plugin records are read after this.
    /// </summary>
    protected void DrainJava()
    {
        Assert.True(Activity.DrainUiThread(), "The UI thread did not finish its work in time.");
        Assert.True(Plugin.DrainAnswers(), "The plugin did not deliver its answers in time.");
    }

    /// <summary>The plugin's log and track records, once the Java threads have done their work.</summary>
    protected IReadOnlyList<PublisherEvent> PluginEvents
    {
        get
        {
            DrainJava();
            return Plugin.Events;
        }
    }

    // Plugin calls still posted must not reach the stand-ins of the next process or test.
    private void SettleJava()
    {
        Activity.DrainUiThread();
        Plugin.DrainAnswers();
    }

    private void RegisterJava()
    {
        JavaBridge.Register(new AndroidPlayerStandIn { CurrentActivity = Activity });
        JavaBridge.Register(new HashMapStandIn());
        JavaBridge.Register(Plugin);
    }


    public override void Dispose()
    {
        SettleJava();
        base.Dispose();
        SingletonStatics.ResetAll();
        JavaBridge.Reset();
        Settings.Current = new Settings();
        Device.Reset();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
