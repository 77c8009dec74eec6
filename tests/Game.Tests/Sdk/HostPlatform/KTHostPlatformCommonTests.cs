using Engine;
using KTHostPlatformSDK;
using HostSdk = KTHostPlatformSDK.KTHostPlatformSDK;

namespace Game.Tests.Sdk.HostPlatform;

/// <summary>Start-up against loopback servers: the dynamic configuration, the bootstrap's host table and resolver queries, the pay upload's retries.</summary>
public sealed class KTHostPlatformCommonTests : HostPlatformTestBase
{
    /// <summary>
    /// Call this before initHostList, which reads these settings. The server is returned so that a
    /// test can count the requests it saw. The .test names are in a reserved domain, so no public
    /// host answers to them.
    /// </summary>
    private async Task<Host.Http.ScriptedServer> Configuration(int status, string body)
    {
        var conf = await Server();
        conf.Script("/getconf", status, body);
        Set(HostPlatformSettings.UrlKeyPrefix + "url_dynamic", conf.BaseUrl);
        Set(HostPlatformSettings.UrlKeyPrefix + "url_track", "https://track.test");
        Set(HostPlatformSettings.UrlKeyPrefix + "url_log", "https://log.test");
        Set(HostPlatformSettings.UrlKeyPrefix + "url_release_login_hongkong", "https://login.test");
        Set(HostPlatformSettings.UrlKeyPrefix + "url_debug_login_hongkong", "https://login.test");
        Set(HostPlatformSettings.UrlKeyPrefix + "url_release_pay_hongkong", "https://pay.test");
        return conf;
    }

    [Fact]
    public async Task The_configuration_names_the_hosts_and_the_bootstrap_resolves_each_with_the_configured_account()
    {
        // The configuration carries the account, secret and key as base64 text, the same form the
        // base class uses for the fallback settings.
        string account = Convert.ToBase64String("424242"u8.ToArray());
        string secret = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(ResolverStandIn.Secret));
        string key = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(ResolverStandIn.KeyId));
        var conf = await Configuration(200, $$"""
            { "urlConfig": { "hosts": { "trackHost": { "release": "https://track-dyn.test" } } },
              "sparehosts": { "login.test": "login-spare.test" },
              "alidnsSet": { "uid": "{{account}}", "sec": "{{secret}}", "key": "{{key}}" } }
            """);
        // The base class filled these in. Blanking them means the resolver can accept the queries
        // only if start-up sets the credentials again.
        Net.kx = Net.ky = Net.kz = "";
        Resolver.Add("login.test", "10.1.2.3");

        KTHostPlatformCommon.initHostList("debug", "{}");

        // Six hosts end up in the table, so six queries are due. The flag alone is not enough to
        // wait for, since queries may still be on their way.
        Assert.True(RunUntil(() => KTHostPlatformCommon.bInitAliDns && Resolver.Queried.Count >= 6));
        // The resolver has the queries; its answers reach the table on a later frame, when the machine gets there.
        Assert.True(RunUntil(() => KTHostPlatformCommon.allHostList.TryGetValue("login.test", out string? ip) && ip.Length > 0),
            "The resolver's answer for login.test never reached the host table.");
        RunFor(0.3);
        var seen = Assert.Single(conf.Seen);
        // Thirteen digits is the length of a present-day Unix time in milliseconds.
        Assert.Matches("^\\?time=[0-9]{13}$", seen.Query);
        Assert.Equal("debug", HostSdk.sdkEnvironment);
        // The host from the configuration takes the place of track.test from the settings.
        Assert.Equal("https://track-dyn.test", HostSdk.getUrl(KTHostPlatformConst.FUNC_TRACK, "debug"));
        // Track, log, the debug login and pay hosts, the dynamic host and the backup host.
        Assert.Equal(new[] { "track.test", "log.test", "login.test", "pay-debug.hostplatform.invalid", "track-dyn.test", "login-spare.test" }.Order(),
            KTHostPlatformCommon.allHostList.Keys.Order());
        Assert.Equal(KTHostPlatformCommon.allHostList.Keys.Order(), Resolver.Queried.Order());
        Assert.Equal(0, Resolver.Refused);
        Assert.Equal("10.1.2.3", KTHostPlatformCommon.allHostList["login.test"]);
        // A host the resolver does not know keeps its entry with an empty address instead of being
        // dropped from the table.
        Assert.Equal("", KTHostPlatformCommon.allHostList["track.test"]);
    }

    /// <summary>
    /// A 200 answer counts as a failure too when its body can't be parsed, so both rows take the
    /// same path.
    /// </summary>
    [Theory]
    [InlineData(503, "down")]
    [InlineData(200, "not json")]
    public async Task An_unreadable_configuration_is_asked_twice_then_the_bootstrap_runs_on_the_built_in_hosts(int status, string body)
    {
        var conf = await Configuration(status, body);

        KTHostPlatformCommon.initHostList("hongkong", "{}");

        Assert.True(RunUntil(() => KTHostPlatformCommon.bInitAliDns));
        RunFor(0.5);
        // That is the first request and one repeat; the half second run above would let a third
        // one show.
        Assert.Equal(2, conf.Seen.Count);
        Assert.Empty(HostSdk.dynamicUrlDic);
        // Hong Kong adds the built-in backups; the fallback account signs the queries.
        Assert.Contains("track-backup.hostplatform.invalid", KTHostPlatformCommon.allHostList.Keys);
        Assert.Contains("login.test", KTHostPlatformCommon.allHostList.Keys);
        Assert.Equal(ResolverStandIn.KeyId, Net.kx);
        // Every host of the table was asked for (the failed configuration requests asked for theirs too).
        Assert.True(RunUntil(() => KTHostPlatformCommon.allHostList.Keys.All(Resolver.Queried.Contains)));
        Assert.Equal(0, Resolver.Refused);
    }

    [Fact]
    public async Task The_bootstrap_runs_once_per_process()
    {
        await Configuration(200, "{}");
        KTHostPlatformCommon.initHostList("debug", "{}");
        Assert.True(RunUntil(() => KTHostPlatformCommon.bInitAliDns));
        RunFor(0.3);
        // The count is taken after a quiet spell, because a late query from the first run would
        // otherwise look like one from the second.
        int queries = Resolver.Queried.Count;

        KTHostPlatformCommon.initHostAndAliDNS();
        RunFor(0.3);

        Assert.Equal(queries, Resolver.Queried.Count);
    }

    [Fact]
    public void A_resolver_query_an_hour_off_is_refused_and_resolves_nothing()
    {
        WallClock.Provider = new FixedClock(DateTimeOffset.UtcNow.AddHours(-1));
        // The host needs an entry before initAliDNS runs, since the entries of this table are what
        // gets asked for; one entry makes one query.
        KTHostPlatformCommon.allHostList["login.test"] = "";
        Resolver.Add("login.test", "10.1.2.3");

        Net.initAliDNS();

        Assert.True(RunUntil(() => Resolver.Refused == 1));
        RunFor(0.3);
        Assert.Equal("", KTHostPlatformCommon.allHostList["login.test"]);
    }

    [Theory]
    [InlineData("{\"resultInfo\":\"ok\",\"result\":1}", 1)]
    [InlineData("{\"resultInfo\":\"no\",\"result\":0}", 4)]
    [InlineData("not json", 4)]
    public async Task The_pay_upload_is_tried_until_result_1_at_most_four_times(string answer, int uploads)
    {
        var pay = await Server();
        pay.Script("/upload", 200, answer);
        var form = new WebForm();
        form.AddField("order_id", "o-1");

        KTHostPlatformCommon.uploadPayInfoToSdkServer(pay.BaseUrl + "/upload", "{}", form, 0);

        // This wait ends as soon as the expected number is reached. The run after it catches a
        // fifth upload, or a second one after result 1.
        Assert.True(RunUntil(() => pay.Seen.Count >= uploads));
        RunFor(0.5);
        Assert.Equal(uploads, pay.Seen.Count);
        // A repeat has to carry the same form as the first upload.
        Assert.All(pay.Seen, s => Assert.Equal("order_id=o-1", s.Body));
    }

    [Fact]
    public void The_host_table_logs_its_entries_and_answers_empty_for_unknown_hosts()
    {
        KTHostPlatformCommon.updateHostList("a.test", "10.0.0.1");

        Assert.Equal("10.0.0.1", KTHostPlatformCommon.getIpFromHostList("a.test"));
        // An unknown host gives the same empty string that the table holds for a known host
        // without an address, so a caller can't tell the two apart.
        Assert.Equal("", KTHostPlatformCommon.getIpFromHostList("b.test"));
        Assert.Contains("updateHostList,hostName:a.test,value:10.0.0.1", Messages(LogType.Log));
        Assert.Contains("getIpFromHostList found,hostName:a.test,value:10.0.0.1", Messages(LogType.Log));
    }
}
