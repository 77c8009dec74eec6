using System.Globalization;
using BrennGameBasic;
using Engine;
using LuaCore;

/// <summary>
/// The game's facade over the analytics SDK: a component on its own object "TDAnalyticsHd", kept
/// across scene loads, made on first use. It fixes the event and property names, turns Lua tables
/// into property dictionaries and sets the public event attributes. Every operation acts on the
/// default app instance unless it takes an app id. Main thread only.
/// </summary>
public class TDAnalyticsHd : Behaviour
{
    /// <summary>The setting naming the NTP server of <see cref="CalibrateTime_NTP"/>.</summary>
    public const string NtpHostKey = "analytics.ntpHost";

    private static TDAnalyticsHd? instance;

    static TDAnalyticsHd() => SingletonStatics.Register(static () => instance = null);

    /// <summary>The analytics component, created on a new kept object when none is alive.</summary>
    public static TDAnalyticsHd Instance
    {
        get
        {
            if (!instance)
            {
                var owner = new SceneObject(nameof(TDAnalyticsHd));
                owner.KeepAcrossLoads();
                owner.AddComponent<TDAnalyticsHd>();
            }
            return instance!;
        }
    }

    // ---- instance and account ----

    public void Init(string appId, string serverUrl) => Safe(() => AnalyticsSdk.Init(appId ?? "", serverUrl ?? ""));

    public void Login(string account, string appId) => Safe(() => AnalyticsSdk.Login(account ?? "", appId ?? ""));

    public void Logout() => Safe(() => AnalyticsSdk.Logout());

    public void Flush(string appId) => Safe(() => AnalyticsSdk.Flush(appId ?? ""));

    public string GetDeviceID() => AnalyticsSdk.DeviceId;

    /// <summary>The analytics SDK must never break the game: a failing call is logged and does nothing.</summary>
    private static void Safe(System.Action call, [System.Runtime.CompilerServices.CallerMemberName] string operation = "")
    {
        try { call(); }
        catch (Exception e) { Log.Exception("Analytics " + operation, e); }
    }

    // ---- events ----

    public void Track(string eventName) => Safe(() => AnalyticsSdk.Track(eventName, Empty));

    public void Track(string eventName, LuaRef param) => Safe(() => AnalyticsSdk.Track(eventName, ToDictionary(param)));

    public void TrackString(string eventName, string atName, string atVar) =>
        Safe(() => AnalyticsSdk.Track(eventName, new Dictionary<string, object?> { [atName] = atVar }));

    public void TrackInt(string eventName, string atName, int atVar) =>
        Safe(() => AnalyticsSdk.Track(eventName, new Dictionary<string, object?> { [atName] = atVar }));

    /// <summary>The event "game_progress" with the one property "progress_id".</summary>
    public void TrackProgress(string progress) => Safe(() => TrackString("game_progress", "progress_id", progress));

    /// <summary>A first-only event "first_event" whose first-check id is the event name.</summary>
    public void TrackFirstEvent(string eventName, LuaRef param) =>
        Safe(() => AnalyticsSdk.Track("first_event", ToDictionary(param), AnalyticsEventKind.First, eventName, null, null));

    /// <summary>An updatable event "updatable_event" at the local time, in the local zone.</summary>
    public void TrackUpdateEvent(string eventName, LuaRef param) =>
        Safe(() => AnalyticsSdk.Track("updatable_event", ToDictionary(param), AnalyticsEventKind.Updatable, eventName, DateTimeOffset.Now, TimeZoneInfo.Local.Id));

    /// <summary>An overwritable event "overwritable_event" at the local clock time, labelled UTC.</summary>
    public void TrackOverwriteEvent(string eventName, LuaRef param) =>
        Safe(() => AnalyticsSdk.Track("overwritable_event", ToDictionary(param), AnalyticsEventKind.Overwritable, eventName, LocalClockAsUtc(0), "UTC"));

    public void TimeEvent() => Safe(() => AnalyticsSdk.TimeEvent("TATimeEvent"));

    /// <summary>"TA_Utc" at the local clock time plus a day labelled UTC, then "TA_Local" at the same clock time in the local zone.</summary>
    public void TrackEventWithDate() => Safe(() =>
    {
        AnalyticsSdk.Track("TA_Utc", Empty, AnalyticsEventKind.Normal, null, LocalClockAsUtc(1), "UTC");
        AnalyticsSdk.Track("TA_Local", Empty, AnalyticsEventKind.Normal, null, DateTimeOffset.Now.AddDays(1), TimeZoneInfo.Local.Id);
    });

    // ---- user properties ----

    public void UserSet(LuaRef param, bool onlyOnce) => Safe(() => AnalyticsSdk.UserSet(ToDictionary(param), onlyOnce));

    public void UserSetString(string atName, string atVar, bool onlyOnce) => Safe(() => UserSetOne(atName, atVar, onlyOnce));

    public void UserSetInt(string atName, int atVar, bool onlyOnce) => Safe(() => UserSetOne(atName, atVar, onlyOnce));

    public void UserSetBool(string atName, bool atVar, bool onlyOnce) => Safe(() => UserSetOne(atName, atVar, onlyOnce));

    public void UserSetTime(string atName, bool onlyOnce) => Safe(() => UserSetOne(atName, DateTime.Now, onlyOnce));

    public void UserAdd(string eventName, int atVar) => Safe(() => AnalyticsSdk.UserAdd(eventName, atVar));

    /// <summary>Unsets the property, then the list of the two properties.</summary>
    public void UserUnset(string eventName, string atVar) => Safe(() =>
    {
        AnalyticsSdk.UserUnset(new[] { eventName });
        AnalyticsSdk.UserUnset(new[] { eventName, atVar });
    });

    public void UserDelete() => Safe(() => AnalyticsSdk.UserDelete());

    public void UserAppend(string eventName, string atVar1, string atVar2) =>
        Safe(() => AnalyticsSdk.UserAppend(eventName, new object?[] { atVar1, atVar2 }, unique: false));

    public void UserUniqAppend(string eventName, string atVar1, string atVar2) =>
        Safe(() => AnalyticsSdk.UserAppend(eventName, new object?[] { atVar1, atVar2 }, unique: true));

    // ---- super properties ----

    /// <summary>Sets the twelve public event attributes, each always (a missing key gives no text or 0).</summary>
    public void SetPublicEventAttribute(LuaRef parameters) => Safe(() =>
        AnalyticsSdk.SetSuperProperties(new Dictionary<string, object?>
        {
            ["channel"] = ReadText(parameters, "channel"),
            ["account_id"] = ReadText(parameters, "account_id"),
            ["distinct_id"] = ReadText(parameters, "distinct_id"),
            ["server_id"] = ReadText(parameters, "server_id"),
            ["nick_name"] = ReadText(parameters, "nick_name"),
            ["current_power"] = ReadInt(parameters, "current_power"),
            ["current_level"] = ReadText(parameters, "current_level"),
            ["current_section"] = ReadText(parameters, "current_section"),
            ["current_diamond"] = ReadInt(parameters, "current_diamond"),
            ["current_gold"] = ReadInt(parameters, "current_gold"),
            ["current_mythic_debris"] = ReadInt(parameters, "current_mythic_debris"),
            ["current_golden_keys"] = ReadInt(parameters, "current_golden_keys"),
        }));

    public void SetSuperProperties(LuaRef param) => Safe(() => AnalyticsSdk.SetSuperProperties(ToDictionary(param)));

    public void UnsetSuperProperty(string eventName) => Safe(() => AnalyticsSdk.UnsetSuperProperty(eventName));

    public void ClearSuperProperties() => Safe(() => AnalyticsSdk.ClearSuperProperties());

    // ---- tracking state and clock ----

    public void SetTrackStatusPause() => Safe(() => AnalyticsSdk.SetTrackStatus(AnalyticsTrackStatus.Pause));

    public void SetTrackStatusStop() => Safe(() => AnalyticsSdk.SetTrackStatus(AnalyticsTrackStatus.Stop));

    public void SetTrackStatusSaveOnly() => Safe(() => AnalyticsSdk.SetTrackStatus(AnalyticsTrackStatus.SaveOnly));

    public void SetTrackStatusNormal() => Safe(() => AnalyticsSdk.SetTrackStatus(AnalyticsTrackStatus.Normal));

    /// <summary>The fixed time stamp <see cref="CalibrateTime"/> sets: 2023-01-01 00:00:00 UTC, in milliseconds.</summary>
    public const long CalibrationTimestampMs = 1672531200000;

    /// <summary>Calibrates the SDK's clock to the fixed stamp the game's analytics account was set up with.</summary>
    public void CalibrateTime() => Safe(() => AnalyticsSdk.CalibrateTime(CalibrationTimestampMs));

    /// <summary>Calibrates the SDK's clock from the NTP server of the setting "analytics.ntpHost".</summary>
    public void CalibrateTime_NTP() => Safe(() => AnalyticsSdk.CalibrateTimeWithNtp(Settings.Current.GetString(NtpHostKey, "pool.ntp.org")));

    // ---- Lua tables ----

    /// <summary>
    /// The text-keyed pairs of a Lua table, in traversal order, with values converted by <see cref="ParseValue"/>.
    /// </summary>
    public static Dictionary<string, object?> ToDictionary(LuaRef? table)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (table is null) return result;
        foreach (object key in table.Keys)
            if (key is string name) result[name] = ParseValue(table[name]);
        return result;
    }

    /// <summary>
    /// A value that is not a table as it is; a table whose length is 0 as a dictionary; a table of
    /// length n as the list of its converted values 1 to n (its other keys left out).
    /// </summary>
    public static object? ParseValue(object? value)
    {
        if (value is not LuaRef { IsTable: true } table) return value;
        long length = LengthOf(table);
        if (length <= 0) return ToDictionary(table);
        var list = new List<object?>((int)Math.Min(length, 1 << 16));
        for (long i = 1; i <= length; i++) list.Add(ParseValue(table[i]));
        return list;
    }

    private static long LengthOf(LuaRef table)
    {
        var env = LuaModule.Instance?.GetLuaEnv();
        using var reference = env?.RefOf(table);
        if (env is null || reference is null) return 0;
        var state = env.State;
        env.Push(reference.Reference);
        long length = state.Length(-1);
        state.Pop(1);
        return length;
    }

    private static readonly IReadOnlyDictionary<string, object?> Empty = new Dictionary<string, object?>();

    private static void UserSetOne(string name, object? value, bool onlyOnce) =>
        Safe(() => AnalyticsSdk.UserSet(new Dictionary<string, object?> { [name] = value }, onlyOnce));

    private static DateTimeOffset LocalClockAsUtc(int days) => new(DateTime.Now.AddDays(days).Ticks, TimeSpan.Zero);

    private static string? ReadText(LuaRef? table, string key) => table?[key] switch
    {
        null => null,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var v => v.ToString(),
    };

    private static int ReadInt(LuaRef? table, string key) => table?[key] switch
    {
        long l => unchecked((int)l),
        double d when !double.IsNaN(d) => (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue),
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) => i,
        _ => 0,
    };

    protected override void Awake()
    {
        if (!instance) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
