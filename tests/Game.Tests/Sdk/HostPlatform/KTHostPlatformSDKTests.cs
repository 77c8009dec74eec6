/*
 * Checks how a request's address is chosen and stamped. The constructor gives each built-in URL
 * setting its own host name, so an expected URL shows which setting was read. Tests then set the
 * static environment, dynamic host map or backup map on HostSdk, or feed it configuration JSON,
 * and ask for a URL. The time and resolver tests replace the static WallClock provider, which
 * Dispose puts back.
 */
using System.Text.Json.Nodes;
using Engine;
using KTHostPlatformSDK;
using HostSdk = KTHostPlatformSDK.KTHostPlatformSDK;

namespace Game.Tests.Sdk.HostPlatform;

/// <summary>Where requests go: host names, base URLs by environment, backups, the configuration merge, time stamps and the signed resolver query.</summary>
public sealed class KTHostPlatformSDKTests : HostTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each case, so these settings are in place before every one
    /// of them.
    /// </summary>
    public KTHostPlatformSDKTests()
    {
        foreach (var (name, url) in new[]
                 {
                     ("url_track", "https://track.test"), ("url_log", "https://log.test"), ("url_dynamic", "https://conf.test"),
                     ("url_track_hongkong_backup", "https://track-b.test"), ("url_log_hongkong_backup", "https://log-b.test"),
                     ("url_debug_login_hongkong", "https://login-d.test"), ("url_release_login_hongkong", "https://login.test"),
                     ("url_release_login_hongkong_backup", "https://login-b.test"), ("url_release_pay_hongkong", "https://pay.test"),
                     ("url_release_pay_hongkong_backup", "https://pay-b.test"), ("url_debug_login_china", "http://login-dc.test"),
                     ("url_release_pay_china", "https://pay-c.test"),
                 })
            Settings.Current.Set(HostPlatformSettings.UrlKeyPrefix + name, url, "test");
    }

    public override void Dispose()
    {
        // The provider is static, so a fixed clock left behind would leak into later tests.
        WallClock.Reset();
        base.Dispose();
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("login.test", "")]
    [InlineData("https://login.test", "login.test")]
    [InlineData("https://login.test:8443/a/b?c=d", "login.test:8443")]
    [InlineData("http:/one-slash/x", "x")]
    [InlineData("no-slashes-here", "")]
    [InlineData("a//b", "b")]
    public void The_host_name_is_the_third_slash_separated_piece(string? url, string host) =>
        Assert.Equal(host, KTHostPlatformCommon.getHostNameByUrl(url));

    /// <summary>
    /// Login and phone binding share the login host, which depends on the environment, as pay does;
    /// an unknown environment gives "". The track, log and dynamic cases get their one host
    /// whatever the environment, and the unknown kind 9 gets "".
    /// </summary>
    [Theory]
    [InlineData(KTHostPlatformConst.INT_FUNC_LOGIN, "debug", "https://login-d.test")]
    [InlineData(KTHostPlatformConst.INT_FUNC_LOGIN, "hongkong", "https://login.test")]
    [InlineData(KTHostPlatformConst.INT_FUNC_BIND_PHONE, "chinaDebug", "http://login-dc.test")]
    [InlineData(KTHostPlatformConst.INT_FUNC_PAY, "china", "https://pay-c.test")]
    [InlineData(KTHostPlatformConst.INT_FUNC_LOGIN, "elsewhere", "")]
    [InlineData(KTHostPlatformConst.INT_FUNC_PAY, "elsewhere", "")]
    [InlineData(KTHostPlatformConst.INT_FUNC_TRACK, "elsewhere", "https://track.test")]
    [InlineData(KTHostPlatformConst.INT_FUNC_LOG, "china", "https://log.test")]
    [InlineData(KTHostPlatformConst.INT_FUNC_DYNAMIC, "debug", "https://conf.test")]
    [InlineData(9, "debug", "")]
    public void Base_urls_follow_the_first_environment_set(int kind, string env, string url)
    {
        Assert.Equal(url, KTHostPlatformConst.getHostUrl(kind, env));
        // The stored environment decides from then on.
        Assert.Equal(env, HostSdk.sdkEnvironment);
        // The "hongkong" passed here must be ignored. After "debug", for example, login still
        // gives login-d.test and not login.test.
        Assert.Equal(url, HostSdk.getUrl(kind, "hongkong"));
    }

    [Fact]
    public void A_dynamic_host_wins_over_the_built_in_one()
    {
        HostSdk.dynamicUrlDic[KTHostPlatformConst.KEY_HOST_LOGIN] = "https://dyn-login.test";
        Assert.Equal("https://dyn-login.test", HostSdk.getUrl(KTHostPlatformConst.FUNC_LOGIN, "hongkong"));
        Assert.Contains(Messages(LogType.Log), m => m == "使用动态配置域名:https://dyn-login.test");
    }

    /// <summary>
    /// Only the host is swapped; scheme, path and query stay. With no dynamic entries the built-in
    /// pairs apply for "hongkong" but not for "debug". One dynamic entry, even for an unrelated
    /// host, turns the built-in pairs off, so track.test then has no backup. A host listed as its
    /// own backup counts as none, which keeps a retry from going to the same place.
    /// </summary>
    public static TheoryData<string, string?, string, string> BackupCases => new()
    {
        // environment, dynamic backup entry (host=backup) or none, url, backup url
        { "hongkong", null, "https://track.test/up", "https://track-b.test/up" },
        { "hongkong", null, "https://log.test", "https://log-b.test" },
        { "hongkong", null, "https://login.test/x", "https://login-b.test/x" },
        { "hongkong", null, "https://pay.test/p?q=1", "https://pay-b.test/p?q=1" },
        { "hongkong", null, "https://other.test/x", "" },
        { "debug", null, "https://track.test/up", "" },
        { "debug", "login.test=login-spare.test", "https://login.test/x", "https://login-spare.test/x" },
        { "hongkong", "unrelated.test=spare.test", "https://track.test/up", "" },
        { "debug", "login.test=login.test", "https://login.test/x", "" },
    };

    [Theory]
    [MemberData(nameof(BackupCases))]
    public void Backup_urls_come_from_the_dynamic_map_else_the_built_in_rules(string env, string? entry, string url, string backup)
    {
        HostSdk.sdkEnvironment = env;
        // The entry is "host=backup"; the map is keyed by bare host name, without scheme.
        if (entry is not null) HostSdk.backupUrlDic[entry.Split('=')[0]] = entry.Split('=')[1];

        Assert.Equal(backup, HostSdk.getBackupUrl(url));
    }

    [Fact]
    public void A_second_configuration_changes_nothing_the_first_set_and_decodes_the_resolver_account()
    {
        // Only "release" URLs are taken, so the "debug" value of logHost is passed over and
        // payHost, which has nothing else, is not stored. The resolver account values arrive as
        // Base64.
        HostSdk.initDynamicData(JsonNode.Parse("""
            { "urlConfig": { "hosts": { "logHost": { "release": "https://log-1.test", "debug": "x" }, "payHost": { "debug": "only" },
                                        "loginHost": { "release": "https://login-1.test" } } },
              "sparehosts": { "login-1.test": "login-spare.test", "pay.test": "pay-spare.test" },
              "alidnsSet": { "uid": "MTIzNDU2", "sec": "c2VjcmV0", "key": "a2V5aWQ=" } }
            """));
        // Three cases in one: logHost and the spare for login-1.test are already set and must
        // stay, while trackHost is new and must be added.
        HostSdk.initDynamicData(JsonNode.Parse("""
            { "urlConfig": { "hosts": { "logHost": { "release": "https://log-2.test" }, "trackHost": { "release": "https://track-2.test" } } },
              "sparehosts": { "login-1.test": "other-spare.test" } }
            """));

        Assert.Equal("https://log-1.test", HostSdk.dynamicUrlDic["logHost"]);
        Assert.Equal("https://login-1.test", HostSdk.dynamicUrlDic["loginHost"]);
        Assert.Equal("https://track-2.test", HostSdk.dynamicUrlDic["trackHost"]);
        Assert.False(HostSdk.dynamicUrlDic.ContainsKey("payHost"));
        Assert.Equal("login-spare.test", HostSdk.backupUrlDic["login-1.test"]);
        Assert.Equal(("123456", "secret", "keyid"), (HostSdk.aliDnsUid, HostSdk.aliDnsSec, HostSdk.aliDnsKey));
        // The message gives the totals held after the second call: three hosts (log, login, track)
        // and two spares (login-1.test, pay.test).
        Assert.Contains("initDynamicData 初始化动态配置完成：域名配置个数：3,备用域名个数：2", Messages(LogType.Log));
    }

    [Fact]
    public void A_configuration_that_fails_half_way_keeps_what_came_before()
    {
        // The hosts are stored before the account is decoded, so the bad Base64 in "uid" comes too
        // late to lose them. The exception is caught inside and logged, and the caller sees no
        // throw.
        HostSdk.initDynamicData(JsonNode.Parse("""{ "urlConfig": { "hosts": { "logHost": { "release": "https://log-1.test" } } }, "alidnsSet": { "uid": "not base64!" } }"""));

        Assert.Equal("https://log-1.test", HostSdk.dynamicUrlDic["logHost"]);
        Assert.Contains(Messages(LogType.Error), m => m.StartsWith("KTHostPlatformSDK initDynamicData exception: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The offset is added to the true Unix time. 03:04:05 UTC is 1767323045; at +8 it becomes
    /// 1767323045 + 28800 = 1767351845, and at -5 it becomes 1767323045 - 18000 = 1767305045.
    /// </summary>
    [Theory]
    [InlineData(8, 1767351845L)]
    [InlineData(0, 1767323045L)]
    [InlineData(-5, 1767305045L)]
    public void Time_stamps_read_the_local_wall_clock_as_if_it_were_utc(int zoneHours, long expectedSeconds)
    {
        // 03:04:05 UTC is 11:04:05 at +8; the servers expect 11:04:05 counted as UTC.
        var zone = TimeZoneInfo.CreateCustomTimeZone("z", TimeSpan.FromHours(zoneHours), "z", "z");
        WallClock.Provider = new FixedClock(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero), zone);

        Assert.Equal(expectedSeconds, KTHostPlatformCommon.getCurrentTimeStamp(false));
        // The flag selects milliseconds. The fixed clock has no fraction of a second, so the
        // result is exactly a thousand times larger.
        Assert.Equal(expectedSeconds * 1000, KTHostPlatformCommon.getCurrentTimeStamp(true));
    }

    [Fact]
    public void The_resolver_signs_the_local_clock_time_stamp_in_a_zone_east_of_utc()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("east", TimeSpan.FromHours(8), "east", "east");
        WallClock.Provider = new FixedClock(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero), zone);
        var net = KTHostPlatformNetUtil.getInstance();
        (net.kx, net.ky, net.kz) = (ResolverStandIn.KeyId, ResolverStandIn.Secret, ResolverStandIn.Account);
        Settings.Current.Set(HostPlatformSettings.ResolverBaseUrlKey, "https://resolver.test/", "test");

        string url = net.getAliDnsUrl("login.example");

        // This is the +8 value from the theory above, so the resolver query uses the same local
        // time rule.
        Assert.EndsWith("&ts=1767351845", url, StringComparison.Ordinal);
        // The order of the joined parts matters: account, secret, time stamp, host, key id. The
        // hash helper returns upper-case hex and the query carries lower case, hence the
        // conversion.
        string expectedKey = KTHostPlatformCommon.sha256(ResolverStandIn.Account + ResolverStandIn.Secret + "1767351845" + "login.example" + ResolverStandIn.KeyId).ToLowerInvariant();
        Assert.Contains("&key=" + expectedKey + "&", url, StringComparison.Ordinal);
    }

    [Fact]
    public void The_resolver_query_is_signed_over_account_secret_time_host_and_key_with_one_time_stamp()
    {
        WallClock.Provider = new FixedClock(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));
        var net = KTHostPlatformNetUtil.getInstance();
        (net.kx, net.ky, net.kz) = (ResolverStandIn.KeyId, ResolverStandIn.Secret, ResolverStandIn.Account);
        Settings.Current.Set(HostPlatformSettings.ResolverBaseUrlKey, "https://resolver.test/", "test");

        // The whole URL is a literal, signature included, so a change in parameter order, hash
        // input or letter case shows up even if the helpers change with it. The same time stamp
        // must go into the hash and into "ts", or the receiver could not recompute the key.
        Assert.Equal("https://resolver.test/resolve?name=login.example&type=A&uid=424242&ak=resolver-test-key-id-24c"
                     + "&key=10e5e5ada93a35ba0571d53f3437d28e207d277f126702dc88005be970ddfbd5&ts=1767323045",
            net.getAliDnsUrl("login.example"));
        // The well-known SHA-256 test value for "abc" checks the helper on its own, and fixes its
        // upper-case output.
        Assert.Equal("BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD", KTHostPlatformCommon.sha256("abc"));
    }

    [Fact]
    public void The_fallback_credentials_are_secret_settings_used_only_while_the_configuration_brings_none()
    {
        // Registration comes first, so that the secrecy checks below have registered settings to
        // look up.
        HostPlatformSettings.EnsureRegistered();
        Assert.True(Settings.IsSecret(HostPlatformSettings.FallbackKeyIdKey));
        Assert.True(Settings.IsSecret(HostPlatformSettings.FallbackSecretKey));
        Assert.True(Settings.IsSecret(HostPlatformSettings.FallbackAccountKey));
        // Only lengths and a digit pattern are checked here, so the values can change without
        // touching this test as long as their form stays.
        Assert.Equal(24, KTHostPlatformCommon.decodeFromBase64String(KTHostPlatformNetUtil.x).Length);
        Assert.Equal(32, KTHostPlatformCommon.decodeFromBase64String(KTHostPlatformNetUtil.y).Length);
        Assert.Matches("^[0-9]{6}$", KTHostPlatformNetUtil.z);
    }
}
