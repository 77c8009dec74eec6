using BrennGameBasic;

/// <summary>
/// The analytics SDK as the game reaches it. This build has no analytics back end: events are kept
/// in order in memory so tests and the developer tools can read the sequence. Thread-safe.
/// </summary>
public static class AnalyticsSdk
{
    private static readonly object Gate = new();
    private static readonly List<AnalyticsEvent> Recorded = new();

    static AnalyticsSdk() => SingletonStatics.Register(Clear);

    /// <summary>Sends one event with its properties.</summary>
    public static void Track(string eventName, IReadOnlyDictionary<string, object?> properties)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(properties);
        var copy = new Dictionary<string, object?>(properties, StringComparer.Ordinal);
        lock (Gate) Recorded.Add(new AnalyticsEvent(eventName, copy));
    }

    /// <summary>Every event sent, in order (a copy).</summary>
    public static IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (Gate) return Recorded.ToArray(); }
    }

    /// <summary>Forgets the recorded events.</summary>
    public static void Clear()
    {
        lock (Gate) Recorded.Clear();
    }

    /// <summary>One event as sent: its name and properties.</summary>
    public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, object?> Properties);
}
