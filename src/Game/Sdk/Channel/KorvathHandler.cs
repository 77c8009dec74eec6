using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// The channel handler of the publisher's platform. It reaches the publisher's Android plugin through
/// the Java bridge: log and tracker events now, the account of the last channel login for the login
/// requests. Main thread only, except where noted.
/// </summary>
public class KorvathHandler : SDKHandler
{
    /// <summary>The Java class of the publisher's plugin.</summary>
    public const string PluginClass = "com.gamehost.publisher.PublisherPlugin";

    // Filled from the login record of the last channel login or account link.
    protected string? accountId;
    protected string? token;
    protected string? loginType;

    /// <summary>The account id of the last channel login or account link; null before a login.</summary>
    public string? GetAccountID() => accountId;

    /// <summary>The login token of the last channel login; null before a login.</summary>
    public string? GetToken() => token;

    /// <summary>The login type of the last channel login (e.g. "LoginType_Quick_Visitor"); null before a login.</summary>
    public string? GetLoginType() => loginType;

    /// <summary>Sends a publisher log event. Never fails: an error inside is dropped.</summary>
    public static void KTStaticLogger(string eventID, string content = "", string subEventType = "0", string logLevel = "d") =>
        SendToPlugin("log", eventID, content, subEventType, logLevel);

    /// <summary>Sends a publisher tracker event. Never fails: an error inside is dropped.</summary>
    public static void KTStaticTracker(string eventID, string content = "", string subEventType = "0", string logLevel = "d") =>
        SendToPlugin("track", eventID, content, subEventType, logLevel);

    private static void SendToPlugin(string call, string eventID, string content, string subEventType, string logLevel)
    {
        try
        {
            var record = new JsonObject
            {
                ["log"] = content,
                ["log_level"] = logLevel,
                ["sub_event_type"] = subEventType,
                ["event_id"] = eventID,
            };
            JavaBridge.CallStatic(PluginClass, call, eventID, record.ToJsonString());
        }
        catch (Exception)
        {
            // Milestone events must never break the code that reports them.
        }
    }
}
