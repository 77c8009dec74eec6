/*
 * Calls the analytics facade mostly from Lua, as game scripts would, and checks what AnalyticsSdk
 * recorded. A call goes from a Lua chunk through the binding, which checks and converts the
 * arguments, into TDAnalyticsHd and on to the SDK. The tests then read the recorded events, user
 * properties, super properties and operations. These records build up in the order of the calls
 * within a test, so several checks pick an event by its position.
 */
using Engine;
using Game.Tests.Host.Lua;

namespace Game.Tests.Sdk;

/// <summary>The analytics facade from real Lua: names, table conversion, public attributes, and what the SDK records.</summary>
public class TDAnalyticsHdTests : LuaTestBase
{
    public TDAnalyticsHdTests() => Host();

    /// <summary>
    /// A chunk with an error makes DoString return false; the logged errors go into the assertion's
    /// message, since they hold the Lua cause.
    /// </summary>
    private void Lua(string chunk) =>
        Assert.True(Env.DoString(chunk, "test"), "The Lua chunk failed: " + string.Join("\n", Messages(LogType.Error)));

    [Fact]
    public void Instance_is_made_once_on_its_own_kept_object()
    {
        var analytics = TDAnalyticsHd.Instance;

        Assert.Equal("TDAnalyticsHd", analytics.SceneObject.Name);
        Assert.True(analytics.SceneObject.KeptAcrossLoads);
        Assert.Same(analytics, TDAnalyticsHd.Instance);
        Assert.Single(Scene.FindAll<TDAnalyticsHd>());

        // Destroying the object must not leave the property returning a dead component: the next
        // read makes a new one.
        EngineObject.DestroyImmediate(analytics.SceneObject);
        Assert.NotSame(analytics, TDAnalyticsHd.Instance);
    }

    [Fact]
    public void Progress_is_sent_as_a_game_progress_event_with_its_id_only()
    {
        Lua("""CS.TDAnalyticsHd.Instance:TrackProgress("110000")""");

        var sent = Assert.Single(AnalyticsSdk.Events);
        Assert.Equal("game_progress", sent.Name);
        // The whole dictionary is compared, so any additional property on the event fails the
        // test.
        Assert.Equal(new Dictionary<string, object?> { ["progress_id"] = "110000" }, sent.Properties);
    }

    [Fact]
    public void Progress_ids()
    {
        // Names and values pair up by position, so a new constant needs its value at the same
        // place in the upper array.
        Assert.Equal(
            new[] { "110000", "110001", "110002", "110003", "211002", "310000", "310001", "310002" },
            new[]
            {
                TDAProgress.GAME_START, TDAProgress.KT_SDK_ACTIVE, TDAProgress.GAME_INIT_START, TDAProgress.GAME_INIT_END,
                TDAProgress.GAME_INIT_ERROR, TDAProgress.ADDRESS_REQUEST, TDAProgress.ADDRESS_REQUEST_FAILED, TDAProgress.ADDRESS_RESPONSE_ERROR,
            });
    }

    [Fact]
    public void Lua_tables_become_lists_by_length_and_dictionaries_otherwise()
    {
        // A table with a length above 0 becomes a list and any other a dictionary. So { 1, 2, { a
        // = 3 } } gives a list with a dictionary inside, {} gives an empty dictionary, and mixed
        // has length 1 and keeps only "x". At the top level the key 5 is dropped, because property
        // names must be text.
        Lua("""CS.TDAnalyticsHd.Instance:Track("e", { list = { 1, 2, { a = 3 } }, empty = {}, text = "t", [5] = "not text key", mixed = { "x", k = "dropped" } })""");

        var props = Assert.Single(AnalyticsSdk.Events).Properties;
        // The keys are sorted before comparing, since Lua promises no order when it walks a table.
        Assert.Equal(["empty", "list", "mixed", "text"], props.Keys.Order());
        var list = Assert.IsType<List<object?>>(props["list"]);
        // Whole numbers from Lua arrive as long, so the expected values are written 1L and 2L; an
        // int would not be equal to them here.
        Assert.Equal([1L, 2L], list.Take(2));
        Assert.Equal(new Dictionary<string, object?> { ["a"] = 3L }, list[2]);
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(props["empty"]));
        Assert.Equal(["x"], Assert.IsType<List<object?>>(props["mixed"]));
        Assert.Equal("t", props["text"]);
    }

    [Fact]
    public void Public_event_attributes_are_all_twelve_even_from_an_empty_table()
    {
        Lua("""
            local a = CS.TDAnalyticsHd.Instance
            a:SetPublicEventAttribute({})
            """);
        var empty = AnalyticsSdk.SuperProperties();
        Assert.Equal(12, empty.Count);
        // This comparison keeps the order, so the attributes must also be added in this sequence.
        Assert.Equal(["channel", "account_id", "distinct_id", "server_id", "nick_name", "current_power", "current_level", "current_section",
            "current_diamond", "current_gold", "current_mythic_debris", "current_golden_keys"], empty.Keys);
        // An absent text attribute becomes null and an absent number 0, but both keys are still
        // present.
        Assert.Null(empty["channel"]);
        Assert.Equal(0, empty["current_gold"]);

        Lua("""CS.TDAnalyticsHd.Instance:SetPublicEventAttribute({ channel = "ch", current_power = 1200, current_level = 7, current_gold = "55" })""");
        var set = AnalyticsSdk.SuperProperties();
        // Each attribute has a fixed type, whatever Lua passes: the number 7 becomes the text "7"
        // for the level, and the text "55" becomes the number 55 for the gold.
        Assert.Equal(("ch", 1200, "7", 55), (set["channel"], set["current_power"], set["current_level"], set["current_gold"]));
    }

    [Fact]
    public void Event_kinds_ids_and_times()
    {
        // Taken before the chunk runs, so that the times of the dated events have a lower bound.
        var before = DateTimeOffset.Now;
        Lua("""
            local a = CS.TDAnalyticsHd.Instance
            a:TrackFirstEvent("first_login", { n = 1 })
            a:TrackUpdateEvent("u1", {})
            a:TrackOverwriteEvent("o1", {})
            a:TrackEventWithDate()
            a:TrackString("e", "k", "v")
            a:TrackInt("e", "n", 3)
            """);
        var events = AnalyticsSdk.Events;
        // TrackEventWithDate alone sends two events, TA_Utc and TA_Local. Seven events therefore
        // come from six calls, and the last two have the indexes 5 and 6.
        Assert.Equal(["first_event", "updatable_event", "overwritable_event", "TA_Utc", "TA_Local", "e", "e"], events.Select(e => e.Name));
        Assert.Equal((AnalyticsEventKind.First, "first_login"), (events[0].Kind, events[0].EventId));
        Assert.Equal((AnalyticsEventKind.Updatable, "u1", TimeZoneInfo.Local.Id), (events[1].Kind, events[1].EventId, events[1].TimeZone));
        Assert.Equal((AnalyticsEventKind.Overwritable, "UTC", TimeSpan.Zero), (events[2].Kind, events[2].TimeZone, events[2].Time.Offset));
        // Tomorrow by the local clock, read before or after the call (a run may cross midnight).
        Assert.Contains(events[3].Time.DateTime.Date, new[] { before.DateTime.AddDays(1).Date, DateTime.Now.AddDays(1).Date });
        Assert.Equal("UTC", events[3].TimeZone);
        // The second dated event also lies a day ahead. The bound of 23 hours still holds when the
        // local day is an hour short because of a clock change.
        Assert.True(events[4].Time > before.AddHours(23));
        Assert.Equal(3, events[6].Properties["n"]);
    }

    [Fact]
    public void User_properties_set_once_add_append_and_unset()
    {
        // The last argument of the setters means set once: "ann" overwrites freely, then "bob"
        // with true is ignored because name has a value. The score adds up to 5 + 2 = 7, tags take
        // "x", "y" and then only "z" since "y" is already there, and one UserUnset call removes
        // both a and b.
        Lua("""
            local a = CS.TDAnalyticsHd.Instance
            a:UserSetString("name", "ann", false)
            a:UserSetString("name", "bob", true)
            a:UserSetInt("a", 1, false)
            a:UserSetBool("b", true, false)
            a:UserAdd("score", 5)
            a:UserAdd("score", 2)
            a:UserAppend("tags", "x", "y")
            a:UserUniqAppend("tags", "y", "z")
            a:UserUnset("a", "b")
            """);
        var user = AnalyticsSdk.UserProperties();
        Assert.Equal(["name", "score", "tags"], user.Keys.Order());
        // The sum is kept as a double even though Lua passed whole numbers, hence 7.0.
        Assert.Equal(("ann", 7.0), (user["name"], user["score"]));
        Assert.Equal(["x", "y", "z"], Assert.IsType<List<object?>>(user["tags"]));

        Lua("CS.TDAnalyticsHd.Instance:UserDelete()");
        Assert.Empty(AnalyticsSdk.UserProperties());
    }

    [Fact]
    public void Accounts_super_properties_tracking_states_flushes_and_calibration_are_recorded()
    {
        // The steps depend on their order: the super properties are set before "kept" is tracked
        // so that it carries them, and "dropped" falls between pause and normal, so it is lost
        // rather than sent later.
        Lua("""
            local a = CS.TDAnalyticsHd.Instance
            a:Init("app1", "https://collect.example")
            a:Login("acc-1", "")
            a:SetSuperProperties({ s = "1", t = "2" })
            a:UnsetSuperProperty("t")
            a:Track("kept")
            a:SetTrackStatusPause()
            a:Track("dropped")
            a:SetTrackStatusNormal()
            a:Flush("")
            a:TimeEvent()
            a:CalibrateTime()
            a:CalibrateTime_NTP()
            deviceId = a:GetDeviceID()
            """);
        Assert.Equal(["kept"], AnalyticsSdk.Events.Select(e => e.Name));
        var kept = AnalyticsSdk.Events[0];
        // The event itself carries the account and the super properties; "t" was removed before
        // the call and must be missing from it.
        Assert.Equal(("acc-1", "1"), (kept.Account, kept.SuperProperties!["s"]));
        Assert.False(kept.SuperProperties.ContainsKey("t"));
        // TimeEvent was called without a name, so the timer runs under the default name
        // TATimeEvent.
        Assert.Equal((1, AnalyticsTrackStatus.Normal, true), (AnalyticsSdk.Flushes(), AnalyticsSdk.TrackStatus(), AnalyticsSdk.IsTiming("TATimeEvent")));
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, Global("deviceId"));

        // Single also checks that each kind of calibration was recorded exactly once.
        Assert.Equal("1672531200000", AnalyticsSdk.Records.Single(r => r.Operation == "calibrateTime").Argument);
        Assert.Equal("pool.ntp.org", AnalyticsSdk.Records.Single(r => r.Operation == "calibrateTimeNtp").Argument);

        Lua("""local a = CS.TDAnalyticsHd.Instance; a:ClearSuperProperties(); a:Logout()""");
        Assert.Empty(AnalyticsSdk.SuperProperties());
        Assert.Null(AnalyticsSdk.Account());
    }

    [Fact]
    public void A_failing_call_is_logged_and_the_game_goes_on()
    {
        // From Lua a missing name is refused by the binding, naming the member; from the host it reaches the SDK, whose failure is logged.
        Lua("""
            local a = CS.TDAnalyticsHd.Instance
            okTrack, whyTrack = pcall(a.Track, a, nil)
            okSet, whySet = pcall(a.UserSetString, a, nil, "v", false)
            a:TrackProgress("110000")
            """);
        // These two calls skip the binding's argument check, so the null names get as far as the
        // SDK. Its failure must be caught and logged instead of reaching the caller.
        TDAnalyticsHd.Instance.Track(null!);
        TDAnalyticsHd.Instance.UserSetString(null!, "v", false);

        Assert.Equal(false, Global("okTrack"));
        Assert.Contains("TDAnalyticsHd.Track", (string)Global("whyTrack")!);
        Assert.Equal(false, Global("okSet"));
        Assert.Contains("TDAnalyticsHd.UserSetString: argument 1 (atName) must be a string, got nil", (string)Global("whySet")!);
        // Two logged exceptions match the two host calls. The two pcall refusals happen earlier,
        // in the binding, and add none with this prefix.
        Assert.Equal(2, Messages(LogType.Exception).Count(m => m.StartsWith("Analytics ")));
        // The progress event proves that tracking still works after the refusals, and nothing from
        // the four failing calls was recorded.
        Assert.Equal(["game_progress"], AnalyticsSdk.Events.Select(e => e.Name));
    }

    [Fact]
    public void Records_go_to_the_file_the_setting_names()
    {
        // Tracked before the setting exists, this record must not turn up in the file: only what
        // follows the setting is written.
        Lua("""CS.TDAnalyticsHd.Instance:TrackProgress("110000")""");
        Settings.Current.Set(AnalyticsSdk.RecordFileKey, "analytics.jsonl");
        Lua("""
            local a = CS.TDAnalyticsHd.Instance
            a:TrackProgress("110002")
            a:UserSetString("k", "v", false)
            """);

        // The setting holds a bare file name, which is placed under the persistent data path. Each
        // record is one line of JSON in call order, so the event comes first and the user property
        // second.
        var lines = File.ReadAllLines(Path.Combine(Device.PersistentDataPath, "analytics.jsonl"));
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"progress_id\":\"110002\"", lines[0]);
        Assert.Contains("\"Operation\":\"userSet\"", lines[1]);
    }
}
