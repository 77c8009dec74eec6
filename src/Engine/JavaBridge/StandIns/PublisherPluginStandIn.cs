using System.Text.Json;

namespace Engine;

/// <summary>
/// Stand-in for the publisher's Android plugin, the Java class <see cref="JavaClassName"/>.
/// It answers the plugin's static calls and records what it was given, in order, so that tests can
/// read the sequence of the publisher's log and tracker events. Thread-safe.
/// Calls it answers so far: <c>log(eventId, paramsJson)</c> and <c>track(eventId, paramsJson)</c>,
/// where paramsJson is a JSON object of text members.
/// </summary>
public sealed class PublisherPluginStandIn : JavaClassStandIn
{
    /// <summary>The Java class name the game calls.</summary>
    public const string JavaClassName = "com.gamehost.publisher.PublisherPlugin";

    private readonly object _gate = new();
    private readonly List<PublisherEvent> _events = new();

    public override string ClassName => JavaClassName;

    /// <summary>Every log and track call received, in order (a copy).</summary>
    public IReadOnlyList<PublisherEvent> Events
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    public override object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "log":
            case "track":
                if (args.Length != 2 || args[0] is not string eventId || args[1] is not string json)
                {
                    Log.Error($"Java {ClassName}.{method} expects (String eventId, String paramsJson).");
                    return null;
                }
                var record = new PublisherEvent(method, eventId, ParseParams(json));
                lock (_gate) _events.Add(record);
                return null;
            default:
                return base.CallStatic(method, args);
        }
    }

    private static IReadOnlyDictionary<string, string> ParseParams(string json)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
                result[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (JsonException e)
        {
            // The plugin would reject the call; the record keeps what arrived.
            Log.Error($"Java {JavaClassName} received parameters that are not a JSON object: {e.Message}");
        }
        return result;
    }
}

/// <summary>One log or track call received by the publisher plugin stand-in.</summary>
public sealed record PublisherEvent(string Method, string EventId, IReadOnlyDictionary<string, string> Params);
