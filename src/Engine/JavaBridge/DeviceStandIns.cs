namespace Engine;

/// <summary>
/// The Java classes a desktop run answers in place of the phone: the player with its activity,
/// the alarm, intent and process services, the system clock, Java hash maps, and the publisher's plugin,
/// the game's instant-messaging helper and the hot-update SDK (answering as the settings say).
/// </summary>
public static class DeviceStandIns
{
    /// <summary>Registers every stand-in; the activity reports the given package name.</summary>
    public static void RegisterAll(string packageName = "com.gamehost.game")
    {
        JavaBridge.Register(new AndroidPlayerStandIn { CurrentActivity = new ActivityStandIn(packageName) });
        JavaBridge.Register(new PendingIntentStandIn());
        JavaBridge.Register(new JavaSystemStandIn());
        JavaBridge.Register(new AndroidProcessStandIn());
        JavaBridge.Register(new HashMapStandIn());
        var plugin = new PublisherPluginStandIn();
        plugin.Configure(Settings.Current);
        JavaBridge.Register(plugin);
        var messaging = new MessagingHelperStandIn();
        messaging.Configure(Settings.Current);
        JavaBridge.Register(messaging);
        var hotUpdate = new HotUpdateStandIn();
        hotUpdate.Configure(Settings.Current);
        JavaBridge.Register(hotUpdate);
    }
}
