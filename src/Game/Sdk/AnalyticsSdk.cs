using System.Text.Json;
using BrennGameBasic;
using Engine;

/// <summary>The kinds of analytics events.</summary>
public enum AnalyticsEventKind
{
    Normal,
    /// <summary>Counted only the first time for its check id.</summary>
    First,
    /// <summary>Updatable later under its event id.</summary>
    Updatable,
    /// <summary>Overwritable later under its event id.</summary>
    Overwritable,
}

/// <summary>The analytics SDK's tracking states.</summary>
public enum AnalyticsTrackStatus
{
    Normal,
    Pause,
    Stop,
    SaveOnly,
}

/// <summary>
/// The analytics SDK as the game reaches it. This build has no analytics back end: events, user and
/// super properties, accounts, tracking states, flushes and clock calibrations are kept per app
/// instance (the default one has the app id "") in memory, in order, so tests and the developer tools
/// can read them, and when the setting "analytics.recordFile" names a file, each record is also written
/// there as one JSON line (a relative name is under the persistent folder). Events sent while tracking
/// is paused or stopped are not kept. Thread-safe.
/// </summary>
public static class AnalyticsSdk
{
    /// <summary>The setting that names the file the records are written to; empty: no file.</summary>
    public const string RecordFileKey = "analytics.recordFile";

    private static readonly object Gate = new();
    private static readonly List<AnalyticsEvent> Recorded = new();
    private static readonly List<AnalyticsRecord> Journal = new();
    private static readonly Dictionary<string, Instance> Instances = new(StringComparer.Ordinal);

    static AnalyticsSdk() => SingletonStatics.Register(Clear);

    private sealed class Instance
    {
        public string? ServerUrl;
        public string? Account;
        public int Flushes;
        public AnalyticsTrackStatus Status;
        public readonly Dictionary<string, object?> User = new(StringComparer.Ordinal);
        public readonly Dictionary<string, object?> Super = new(StringComparer.Ordinal);
        public readonly HashSet<string> Timed = new(StringComparer.Ordinal);
    }

    // ---- events ----

    /// <summary>Sends one event with its properties (on the default instance).</summary>
    public static void Track(string eventName, IReadOnlyDictionary<string, object?> properties) =>
        Track(eventName, properties, AnalyticsEventKind.Normal, null, null, null);

    /// <summary>Sends one event of a kind, with its event or first-check id, its event time and that time's zone.</summary>
    public static void Track(string eventName, IReadOnlyDictionary<string, object?> properties, AnalyticsEventKind kind,
        string? eventId, DateTimeOffset? time, string? timeZone, string appId = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(properties);
        var copy = new Dictionary<string, object?>(properties, StringComparer.Ordinal);
        lock (Gate)
        {
            var instance = Of(appId);
            if (instance.Status is AnalyticsTrackStatus.Pause or AnalyticsTrackStatus.Stop) return;
            instance.Timed.Remove(eventName);
            var sent = new AnalyticsEvent(eventName, copy, kind, eventId, time ?? DateTimeOffset.Now, timeZone, appId,
                instance.Account, new Dictionary<string, object?>(instance.Super, StringComparer.Ordinal));
            Recorded.Add(sent);
            Write(new AnalyticsRecord("track", appId, eventName, copy, kind.ToString(), eventId, sent.Time, timeZone));
        }
    }

    /// <summary>Starts timing an event; its next send ends the timing.</summary>
    public static void TimeEvent(string eventName, string appId = "") => Change(appId, "timeEvent", eventName, null, i => i.Timed.Add(eventName));

    // ---- instances and accounts ----

    public static void Init(string appId, string serverUrl) => Change(appId, "init", serverUrl, null, i => i.ServerUrl = serverUrl);

    public static void Login(string account, string appId = "") => Change(appId, "login", account, null, i => i.Account = account);

    public static void Logout(string appId = "") => Change(appId, "logout", null, null, i => i.Account = null);

    public static void Flush(string appId = "") => Change(appId, "flush", null, null, i => i.Flushes++);

    public static void SetTrackStatus(AnalyticsTrackStatus status, string appId = "") =>
        Change(appId, "trackStatus", status.ToString(), null, i => i.Status = status);

    /// <summary>The SDK's device id: the engine's unique device identifier.</summary>
    public static string DeviceId => SystemInfo.DeviceUniqueIdentifier;

    // ---- user properties ----

    public static void UserSet(IReadOnlyDictionary<string, object?> properties, bool onlyOnce, string appId = "") =>
        Change(appId, onlyOnce ? "userSetOnce" : "userSet", null, properties, i =>
        {
            foreach (var (key, value) in properties)
                if (!onlyOnce || !i.User.ContainsKey(key)) i.User[key] = value;
        });

    public static void UserAdd(string name, double amount, string appId = "") =>
        Change(appId, "userAdd", name, new Dictionary<string, object?> { [name] = amount }, i =>
            i.User[name] = (i.User.TryGetValue(name, out var old) && old is IConvertible c ? c.ToDouble(System.Globalization.CultureInfo.InvariantCulture) : 0) + amount);

    public static void UserUnset(IReadOnlyList<string> names, string appId = "") =>
        Change(appId, "userUnset", string.Join(",", names), null, i => { foreach (var n in names) i.User.Remove(n); });

    public static void UserDelete(string appId = "") => Change(appId, "userDelete", null, null, i => i.User.Clear());

    /// <summary>Appends the values to a list property; <paramref name="unique"/> skips values already there.</summary>
    public static void UserAppend(string name, IReadOnlyList<object?> values, bool unique, string appId = "") =>
        Change(appId, unique ? "userUniqAppend" : "userAppend", name, new Dictionary<string, object?> { [name] = values.ToList() }, i =>
        {
            var list = i.User.TryGetValue(name, out var old) && old is List<object?> l ? l : new List<object?>();
            foreach (var v in values) if (!unique || !list.Contains(v)) list.Add(v);
            i.User[name] = list;
        });

    // ---- super properties ----

    public static void SetSuperProperties(IReadOnlyDictionary<string, object?> properties, string appId = "") =>
        Change(appId, "setSuperProperties", null, properties, i => { foreach (var (k, v) in properties) i.Super[k] = v; });

    public static void UnsetSuperProperty(string name, string appId = "") => Change(appId, "unsetSuperProperty", name, null, i => i.Super.Remove(name));

    public static void ClearSuperProperties(string appId = "") => Change(appId, "clearSuperProperties", null, null, i => i.Super.Clear());

    // ---- clock ----

    /// <summary>Calibrates the SDK's clock to a timestamp in milliseconds since 1970 (UTC).</summary>
    public static void CalibrateTime(long timestampMs) => Change("", "calibrateTime", timestampMs.ToString(System.Globalization.CultureInfo.InvariantCulture), null, static _ => { });

    /// <summary>Asks for a calibration from an NTP server; this in-process SDK records the host and asks no server.</summary>
    public static void CalibrateTimeWithNtp(string host) => Change("", "calibrateTimeNtp", host, null, static _ => { });

    // ---- readers ----

    /// <summary>Every event sent, in order (a copy).</summary>
    public static IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (Gate) return Recorded.ToArray(); }
    }

    /// <summary>Every record (events and every other call), in order (a copy).</summary>
    public static IReadOnlyList<AnalyticsRecord> Records
    {
        get { lock (Gate) return Journal.ToArray(); }
    }

    public static IReadOnlyDictionary<string, object?> UserProperties(string appId = "")
    {
        lock (Gate) return new Dictionary<string, object?>(Of(appId).User, StringComparer.Ordinal);
    }

    public static IReadOnlyDictionary<string, object?> SuperProperties(string appId = "")
    {
        lock (Gate) return new Dictionary<string, object?>(Of(appId).Super, StringComparer.Ordinal);
    }

    public static string? Account(string appId = "")
    {
        lock (Gate) return Of(appId).Account;
    }

    public static AnalyticsTrackStatus TrackStatus(string appId = "")
    {
        lock (Gate) return Of(appId).Status;
    }

    public static int Flushes(string appId = "")
    {
        lock (Gate) return Of(appId).Flushes;
    }

    public static bool IsTiming(string eventName, string appId = "")
    {
        lock (Gate) return Of(appId).Timed.Contains(eventName);
    }

    /// <summary>Forgets everything recorded.</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Recorded.Clear();
            Journal.Clear();
            Instances.Clear();
        }
    }

    /// <summary>One event as sent: its name, properties, kind, id, time and zone, instance, account and the super properties then.</summary>
    public sealed record AnalyticsEvent(
        string Name,
        IReadOnlyDictionary<string, object?> Properties,
        AnalyticsEventKind Kind = AnalyticsEventKind.Normal,
        string? EventId = null,
        DateTimeOffset Time = default,
        string? TimeZone = null,
        string AppId = "",
        string? Account = null,
        IReadOnlyDictionary<string, object?>? SuperProperties = null);

    /// <summary>One call of the SDK as recorded: the operation, its instance, its text argument and properties.</summary>
    public sealed record AnalyticsRecord(
        string Operation,
        string AppId,
        string? Argument,
        IReadOnlyDictionary<string, object?>? Properties,
        string? Kind = null,
        string? EventId = null,
        DateTimeOffset? Time = null,
        string? TimeZone = null);

    private static Instance Of(string? appId)
    {
        appId ??= "";
        if (!Instances.TryGetValue(appId, out var instance)) Instances[appId] = instance = new Instance();
        return instance;
    }

    private static void Change(string? appId, string operation, string? argument, IReadOnlyDictionary<string, object?>? properties, Action<Instance> change)
    {
        lock (Gate)
        {
            change(Of(appId));
            Write(new AnalyticsRecord(operation, appId ?? "", argument,
                properties is null ? null : new Dictionary<string, object?>(properties, StringComparer.Ordinal)));
        }
    }

    // Under the lock: the journal, then the file when one is set.
    private static void Write(AnalyticsRecord record)
    {
        Journal.Add(record);
        string file = Settings.Current.GetString(RecordFileKey, "");
        if (file.Length == 0) return;
        try
        {
            string path = Path.IsPathRooted(file) ? file : Path.Combine(Device.PersistentDataPath, file);
            File.AppendAllText(path, JsonSerializer.Serialize(record, RecordJson) + "\n");
        }
        catch (Exception e)
        {
            // A value the writer can not take, or a file that can not be written: the record stays in memory.
            Log.Error($"Analytics records could not be written to '{file}': {e.Message}");
        }
    }

    private static readonly JsonSerializerOptions RecordJson = new() { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };
}
