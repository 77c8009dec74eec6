/*
 * Checks tracking records as they arrive over HTTP. Two scripted servers stand for the tracking
 * and the error-log side, and the URL settings point at them. Each sending test calls
 * KTHostPlatformTrackHelper, then Await pumps until the expected requests are in and returns the
 * last record from each server as ordered name and value pairs. The helper keeps device, account
 * and numbering state in static members, so what is set before a call shows up in its record.
 */
using System.Text.Json;
using Engine;
using KTHostPlatformSDK;

namespace Game.Tests.Sdk.HostPlatform;

/// <summary>Tracking records as the tracking and error-log servers receive them.</summary>
public sealed class KTHostPlatformTrackTests : HostPlatformTestBase
{
    private Host.Http.ScriptedServer _track = null!, _log = null!;

    public override async Task InitializeAsync()
    {
        // The base must be ready before servers are started and settings written through it.
        await base.InitializeAsync();
        _track = await Server();
        _log = await Server();
        _track.Script("/", 200, "ok");
        _log.Script("/", 200, "ok");
        // A server's address is known only once it runs, so the URL settings come after the start.
        Set(HostPlatformSettings.UrlKeyPrefix + "url_track", _track.BaseUrl);
        Set(HostPlatformSettings.UrlKeyPrefix + "url_log", _log.BaseUrl);
    }

    /// <summary>
    /// The body must be a JSON array holding exactly one record. A list keeps the order of the
    /// fields, which a dictionary would not promise. GetString throws on a number, so amounts and
    /// counters have to be sent as strings.
    /// </summary>
    private static List<(string Key, string Value)> Fields(Host.Http.SeenRequest seen)
    {
        using var doc = JsonDocument.Parse(seen.Body);
        var record = Assert.Single(doc.RootElement.EnumerateArray().ToList());
        return record.EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)).ToList();
    }

    /// <summary>
    /// Pass the exact number of requests expected at each server; zero gives an empty list for that
    /// side.
    /// </summary>
    private (List<(string Key, string Value)> Track, List<(string Key, string Value)> Log) Await(int track, int log)
    {
        Assert.True(RunUntil(() => _track.Seen.Count >= track && _log.Seen.Count >= log));
        // The wait above ends as soon as enough requests are in. Running on a little lets a
        // surplus one arrive, so the exact counts below can catch it.
        RunFor(0.2);
        Assert.Equal(track, _track.Seen.Count);
        Assert.Equal(log, _log.Seen.Count);
        return (track > 0 ? Fields(_track.Seen[^1]) : [], log > 0 ? Fields(_log.Seen[^1]) : []);
    }

    [Fact]
    public void Init_sends_an_event_record_and_a_log_record_numbered_one_and_two()
    {
        KTHostPlatformTrackHelper.setDeviceInfo("{\"deviceType\":\"Pixel\",\"deviceOsVersion\":\"14\",\"language\":\"en\"}");
        KTHostPlatformTrackHelper.init("{\"productId\":\"p1\",\"channleId\":\"ch\",\"deviceId\":\"d1\",\"mainChannelId\":\"m\",\"subChannelId\":\"s\",\"startType\":\"cold\"}",
            "{\"channel_id\":\"c\"}", "android");

        var (track, log) = Await(1, 1);

        // The caller's own field comes first, then the device and channel fields, then those of
        // the record itself. The full list fixes both the set and the order.
        Assert.Equal(["start_type", "dev_os", "dev_model", "dev_brand", "dev_osver", "ad_channel", "ad_subchannel", "product_id", "dev_uuid", "from_ch",
            "record_time", "source_name", "sdk_name", "order_rn", "session_id", "dev_id", "account_id", "record_id", "log_type"], track.Select(f => f.Key));
        var t = track.ToDictionary(f => f.Key, f => f.Value);
        // The device type is sent as dev_brand, and the init data's channleId as from_ch.
        Assert.Equal(("cold", "android", "Pixel", "14", "m", "p1", "d1", "ch", "1", "appstart"),
            (t["start_type"], t["dev_os"], t["dev_brand"], t["dev_osver"], t["ad_channel"], t["product_id"], t["dev_uuid"], t["from_ch"], t["order_rn"], t["log_type"]));
        Assert.Equal(("kt_ods", "ods_kt"), (t["source_name"], t["sdk_name"]));
        Assert.Matches("^[0-9a-f]{32}$", t["session_id"]);
        Assert.Matches("^[0-9]{4}-[0-9]{2}-[0-9]{2} [0-9]{2}:[0-9]{2}:[0-9]{2}$", t["record_time"]);

        var l = log.ToDictionary(f => f.Key, f => f.Value);
        // Both servers share one counter: the event took 1, so the log record gets 2.
        Assert.Equal(("cold", "2", "debug", "d", "120000::SDK_CLIENT_LAUNCH"), (l["start_type"], l["order_rn"], l["log_type"], l["log_level"], l["event_id"]));
        Assert.NotEqual(t["record_id"], l["record_id"]);
        Assert.All(new[] { t["record_id"], l["record_id"] }, id => Assert.Matches("^[0-9a-zA-Z]{64}$", id));
        // The header takes its value from channel_id in the second argument, not from the channel
        // fields of the init data.
        Assert.Equal("c", _track.Seen[0].Headers["channel-id"]);
    }

    [Fact]
    public void A_map_keeps_its_own_device_fields_and_gets_the_account_in_place_of_its_own()
    {
        KTHostPlatformTrackHelper.mAccountId = "acc-9";
        var data = new Dictionary<string, string> { ["dev_os"] = "mine", ["account_id"] = "theirs" };

        KTHostPlatformTrackHelper.track("custom", "{}", data);

        var t = Await(1, 0).Track.ToDictionary(f => f.Key, f => f.Value);
        // The two fields follow opposite rules: a device field already in the map wins, while
        // account_id is overwritten with the helper's current account.
        Assert.Equal(("mine", "acc-9"), (t["dev_os"], t["account_id"]));
    }

    [Fact]
    public void Track_with_the_log_platform_goes_to_the_log_server_as_a_log_record()
    {
        KTHostPlatformTrackHelper.track("e-7", "{}", new Dictionary<string, string> { ["track_platform"] = "log" });

        var l = Await(0, 1).Log.ToDictionary(f => f.Key, f => f.Value);
        // The event name moves to event_id, because log_type is "debug" for log records. The
        // routing key track_platform is not removed before sending.
        Assert.Equal(("debug", "e-7", "log"), (l["log_type"], l["event_id"], l["track_platform"]));
    }

    [Fact]
    public void Login_reports_the_account_to_both_servers()
    {
        KTHostPlatformTrackHelper.mDevOs = "android";
        KTHostPlatformTrackHelper.login("acc-1", "{}", "Ann");

        var (track, log) = Await(1, 1);
        var t = track.ToDictionary(f => f.Key, f => f.Value);
        var l = log.ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal(("acc-1", "Ann", "account_login"), (t["account_id"], t["account_name"], t["log_type"]));
        // In the log record channel_type carries the device system set above, and the login id is
        // sent as an empty string and not left out.
        Assert.Equal(("d", "android", "", "430000::SDK_CLIENT_LOGIN"), (l["log_level"], l["channel_type"], l["sdk_login_unique_id"], l["event_id"]));
    }

    /// <summary>
    /// A non-zero double wins over the whole amount: 12 with 6.48 sends 648, while 12 with 0.0
    /// sends 12 * 100 = 1200. If both are zero the field is left out, shown as null. 0.125 gives
    /// 12.5 and is sent as 13, where rounding half to even would give 12.
    /// </summary>
    [Theory]
    [InlineData(12L, 0.0, "1200")]
    [InlineData(0L, 0.0, null)]
    [InlineData(12L, 6.48, "648")]
    [InlineData(0L, 0.125, "13")]
    public void A_payment_reports_its_amount_in_hundredths_and_its_local_time_marked_z(long amount, double amountDouble, string? sent)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("east", TimeSpan.FromHours(8), "east", "east");
        WallClock.Provider = new FixedClock(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero), zone);

        KTHostPlatformTrackHelper.paySuccess(new KTHostPlatformPayUploadInfo { order_id = "o-1", pay_amount = amount, pay_amount_double = amountDouble, currency_type = "CNY" }, "{}");

        var (track, log) = Await(1, 1);
        var t = track.ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal(sent, t.GetValueOrDefault("pay_amount"));
        // 03:04:05 UTC is 11:04:05 at +8. pay_time is that local time with a "Z" appended, not a
        // converted UTC time.
        Assert.Equal(("2026-01-02 11:04:05Z", "o-1", "", "100", "CNY", "pay"), (t["pay_time"], t["order_id"], t["pay_type"], t["currency_unit"], t["currency_type"], t["log_type"]));
        // The record's own time is the device's local time.
        Assert.Equal("2026-01-02 11:04:05", t["record_time"]);
        // The first six keys are the log record's payment fields, which come ahead of the common
        // ones.
        Assert.Equal(["sdk_client_order", "sdk_server_order", "ori_pay_info", "cp_memo", "channel_type", "log_level"], log.Take(6).Select(f => f.Key));
        Assert.Equal("530000::SDK_CLIENT_PAY", log.Single(f => f.Key == "event_id").Value);
    }

    [Fact]
    public void Random_record_ids_draw_only_from_the_62_characters()
    {
        Assert.Equal("0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ", new string(KTHostPlatformTrackUtil.allConstant));
        // A negative length gives an empty string and does not throw.
        Assert.Equal("", KTHostPlatformTrackUtil.generateRandom(KTHostPlatformTrackUtil.allConstant, -3));
        string many = KTHostPlatformTrackUtil.generateRandom(KTHostPlatformTrackUtil.allConstant, 4000);
        // With 4000 draws from 62 characters, the chance of missing even one is negligible, so a
        // lower count means that part of the set can't be reached.
        Assert.Equal(62, many.Distinct().Count());
    }
}
