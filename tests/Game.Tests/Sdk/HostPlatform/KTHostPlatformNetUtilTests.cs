/*
 * Follows requests through KTHostPlatformNetUtil from the send to the callback. A request goes out
 * as asked; if that fails, it is repeated to the address from the host table or the resolver, and
 * then to a backup host by name and by address. A 200 answer ends this chain, and otherwise the
 * callback gets a failure or the last answer. Tests compare what the servers saw, what the
 * resolver was asked and what Record collected, while AwaitDelivered steps the frames in which the
 * stub hands results over. TestCertificates supplies the certificates for the https cases.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine;
using Game.Tests.Host.Http;
using KTHostPlatformSDK;
using HostSdk = KTHostPlatformSDK.KTHostPlatformSDK;

namespace Game.Tests.Sdk.HostPlatform;

/// <summary>
/// The requests and their retry chain against real servers on loopback. The servers listen on
/// 127.0.0.2 and up while the URLs name "localhost", which resolves to 127.0.0.1 (and ::1), where
/// nothing listens on their ports: a request by name is refused, one by the address the resolver
/// stand-in gives reaches the server.
/// </summary>
public sealed class KTHostPlatformNetUtilTests : HostPlatformTestBase
{
    private static string ByName(ScriptedServer server, string path = "/api") => $"http://localhost:{server.Port}{path}";

    [Fact]
    public async Task A_200_with_an_empty_body_is_delivered_once_without_a_retry()
    {
        var server = await Server();
        server.Script("/empty", 200, "");

        Net.Get(server.BaseUrl + "/empty", "{}", Record);

        // The list holds one empty text, which differs from an empty list: the callback did run.
        // An empty body with status 200 is a full answer, not a reason to retry.
        Assert.Equal([""], AwaitDelivered());
        Assert.Empty(Resolver.Queried);
        // The publisher's servers expect a GET to name this content type.
        Assert.Equal("text/html;charset=UTF-8", Assert.Single(server.Seen).Headers["Content-Type"]);
    }

    [Fact]
    public async Task A_refused_request_is_sent_again_to_the_address_the_resolver_gives_with_the_host_name_kept()
    {
        var server = await Server("127.0.0.2");
        server.Script("/api", 200, "answer");
        // The resolver is asked for the host together with its port, and the host table uses the
        // same key.
        Resolver.Add($"localhost:{server.Port}", "127.0.0.2");

        Net.Get(ByName(server), "{\"imei\":\"IMEI-0042\"}", Record);

        Assert.Equal(["answer"], AwaitDelivered());
        Assert.Equal([$"localhost:{server.Port}"], Resolver.Queried);
        var seen = Assert.Single(server.Seen);
        Assert.Equal($"localhost:{server.Port}", seen.Headers["Host"]);
        Assert.Equal("IMEI-0042", seen.Headers["imei"]);
        // The resolver's answer is stored, so a later request to this host can do without a query.
        Assert.Equal("127.0.0.2", KTHostPlatformCommon.getIpFromHostList($"localhost:{server.Port}"));
        // Headers, answers and the resolver's query stay out of the log.
        Assert.DoesNotContain(AllLogged(), m => m.Contains("IMEI-0042") || m.Contains("answer") || m.Contains(ResolverStandIn.KeyId) || m.Contains("&key="));
    }

    [Fact]
    public async Task An_address_already_in_the_host_table_is_used_without_asking_the_resolver()
    {
        var server = await Server("127.0.0.2");
        server.Script("/api", 200, "cached");
        // With this entry in place the refused first attempt goes straight on to the address. The
        // body and content type checked below are therefore those of the retry.
        KTHostPlatformCommon.updateHostList($"localhost:{server.Port}", "127.0.0.2");

        Net.PostJson(ByName(server), "{}", "{\"a\":1}", Record);

        Assert.Equal(["cached"], AwaitDelivered());
        Assert.Empty(Resolver.Queried);
        var seen = Assert.Single(server.Seen);
        Assert.Equal("{\"a\":1}", seen.Body);
        Assert.Equal("application/json", seen.Headers["Content-Type"]);
    }

    [Fact]
    public async Task A_status_other_than_200_runs_the_chain_and_ends_with_the_last_answer_when_no_backup_exists()
    {
        var server = await Server("127.0.0.2");
        server.Script("/api", 503, "busy");
        string host = $"127.0.0.2:{server.Port}";
        // The host is already an address, and the entry maps it to itself, so the retry reaches
        // the same server and makes the second request. Without the entry the resolver would be
        // asked first.
        KTHostPlatformCommon.updateHostList(host, "127.0.0.2");

        Net.Get($"http://{host}/api", "{}", Record);

        // Once as asked, once by the address from the table; no backup host, so the answer is delivered.
        Assert.Equal(["busy"], AwaitDelivered());
        Assert.Equal(2, server.Seen.Count);
        Assert.Empty(Resolver.Queried);
    }

    [Fact]
    public async Task An_unresolvable_host_without_a_backup_gets_the_first_failure_after_one_resolver_query()
    {
        var dead = await Server("127.0.0.2"); // its port, by name, is refused; the resolver knows nothing
        Net.Get(ByName(dead), "{}", Record);

        // A failed connection reaches the callback as text: the prefix and the name of the web
        // exception status. The failed lookup does not replace that first error.
        Assert.Equal(["webexception:ConnectFailure"], AwaitDelivered());
        Assert.Single(Resolver.Queried);
        Assert.Empty(dead.Seen);
    }

    /// <summary>
    /// The primary sees 0 requests in these rows because its name is refused and the address given
    /// for it is dead.
    /// </summary>
    public static TheoryData<string, string[], int, int> BackupRows => new()
    {
        // backup kind, expected delivered, requests the primary saw, requests the backup saw
        { "backup answers by name", ["from backup"], 0, 1 },
        { "backup answers by its address", ["from backup"], 0, 1 },
        { "backup refuses by name and address", ["webexception:ConnectFailure"], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(BackupRows))]
    public async Task After_the_address_retry_the_backup_host_is_tried_by_name_then_by_its_address(string row, string[] expected, int primarySeen, int backupSeen)
    {
        var primary = await Server("127.0.0.2");
        var backup = await Server("127.0.0.3");
        backup.Script("/api", 200, "from backup");
        string primaryHost = $"localhost:{primary.Port}";
        // The primary's address is a dead one, so the address retry fails too.
        Resolver.Add(primaryHost, "127.0.0.9");
        // In the first row the backup goes by its own loopback address, so the first try reaches
        // it. The other rows name it localhost, which is refused, and so force the step by
        // address.
        string backupHost = row switch
        {
            "backup answers by name" => $"127.0.0.3:{backup.Port}",
            _ => $"localhost:{backup.Port}",
        };
        if (row == "backup answers by its address") Resolver.Add(backupHost, "127.0.0.3");
        if (row == "backup refuses by name and address") Resolver.Add(backupHost, "127.0.0.9");
        // Both sides of this entry are host and port, without scheme or path; the path /api is
        // carried over from the request.
        HostSdk.backupUrlDic[primaryHost] = backupHost;

        Net.Get(ByName(primary), "{}", Record);

        Assert.Equal(expected, AwaitDelivered());
        Assert.Equal(primarySeen, primary.Seen.Count);
        Assert.Equal(backupSeen, backup.Seen.Count);
        var asked = Resolver.Queried;
        Assert.Equal(primaryHost, asked[0]);
        // The primary takes one query. A backup that answers by name needs none, so the total is
        // 1; in the other rows its address is asked for as well, which makes 2.
        Assert.Equal(row == "backup answers by name" ? 1 : 2, asked.Count);
    }

    [Fact]
    public void A_failed_resolver_query_is_delivered_as_it_failed_and_starts_no_retry()
    {
        string deadResolver = "http://" + ScriptedServer.DeadLine();
        Set(HostPlatformSettings.ResolverBaseUrlKey, deadResolver);

        // A retry of this URL would have to ask the very resolver that failed, so the chain must
        // stop at the first failure.
        Net.Get(Net.getAliDnsUrl("example.host"), "{}", Record);

        Assert.Equal(["webexception:ConnectFailure"], AwaitDelivered());
    }

    /// <summary>
    /// The kind picks the method to call. The callback gets the label followed by the error text,
    /// so a caller sees a bad URL as a delivered result, not as a thrown exception.
    /// </summary>
    [Theory]
    [InlineData(1, "Get Exception:")]
    [InlineData(2, "PostForm Exception:")]
    [InlineData(3, "PostJson Exception:")]
    public void A_url_that_can_not_become_a_request_fails_at_once_with_the_kind_label(int kind, string label)
    {
        string url = "not a url";
        if (kind == 1) Net.Get(url, "{}", Record);
        if (kind == 2) Net.PostForm(url, "{}", new WebForm(), Record);
        if (kind == 3) Net.PostJson(url, "{}", "{}", Record);

        var got = Assert.Single(AwaitDelivered());
        Assert.StartsWith(label, got);
        // Without a valid URL there is no host to look up, so the retry chain must not begin.
        Assert.Empty(Resolver.Queried);
    }

    [Fact]
    public async Task The_header_record_becomes_headers_and_a_form_post_asks_to_close_the_connection()
    {
        var server = await Server();
        server.Script("/form", 200, "ok");
        var form = new WebForm();
        form.AddField("order", "A-1");
        form.AddField("note", "x y&z");

        // Underscores in the record's keys become hyphens in the header names, so channel_id
        // arrives as channel-id. The key languge is spelled the same way in the record and the
        // header.
        Net.PostForm(server.BaseUrl + "/form", "{\"channel_id\":\"c1\",\"languge\":\"en\",\"kt_secochannel\":\"s2\"}", form, Record);

        Assert.Equal(["ok"], AwaitDelivered());
        var seen = Assert.Single(server.Seen);
        // The space becomes %20 and the ampersand %26; left as it is, the ampersand would split
        // the note into another field.
        Assert.Equal("order=A-1&note=x%20y%26z", seen.Body);
        Assert.Equal("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
        Assert.Equal("c1", seen.Headers["channel-id"]);
        Assert.Equal("en", seen.Headers["languge"]);
        Assert.Equal("s2", seen.Headers["kt-secochannel"]);
        Assert.Equal("UTF-8", seen.Headers["Charset"]);
        Assert.Equal("close", seen.Headers["Connection"]);
        // Without an Expect header the body is sent at once instead of waiting for an interim
        // answer from the server.
        Assert.False(seen.Headers.ContainsKey("Expect"));
    }

    [Fact]
    public async Task Fifty_requests_at_once_reach_the_server_at_most_eight_at_a_time_and_each_calls_back_once_on_the_main_thread()
    {
        var server = await Server();
        // The delay makes the requests overlap; with instant answers the server might see them one
        // after another and the limit would go untested.
        server.Script("/slow", 200, "done", delayMs: 150);

        for (int i = 0; i < 50; i++) Net.Get(server.BaseUrl + "/slow", "{}", Record);

        var got = AwaitDelivered(50);
        Assert.Equal(50, got.Count);
        Assert.All(got, g => Assert.Equal("done", g));
        Assert.Equal(50, server.Seen.Count);
        // The lower bound of 2 shows that requests do run side by side, the upper one that the
        // limit holds.
        Assert.InRange(server.MaxInFlight, 2, KTHostPlatformNetUtil.MaxRequestsInFlight);
    }

    [Fact]
    public void Results_queued_before_the_stub_exists_are_delivered_once_it_does_in_queue_order()
    {
        // The base class has already made a stub. Its object is destroyed and both static fields
        // are cleared, so that reading getInstance below makes a new one.
        foreach (var o in Scene.FindAll<KTHostPlatformStub>()) EngineObject.DestroyImmediate(o.SceneObject);
        KTHostPlatformStub.mInstance = null;
        KTHostPlatformStub.isInitialized = false;

        Net.callbackToSdk(Record, "first");
        Net.callbackToSdk(Record, "second");
        // Frames pass without a stub, so the two results have to wait in the queue and not get
        // lost.
        Frames(2);
        Assert.Empty(Delivered);

        // Reading the property is what creates the stub; the value itself is not needed.
        _ = KTHostPlatformStub.getInstance;
        Frames(1);
        Assert.Equal(["first", "second"], Delivered);
    }

    [Fact]
    public async Task An_https_address_retry_stays_tls_and_checks_the_certificate_against_the_host_name()
    {
        using var trusted = TestCertificates.Trust("localhost");
        var server = await Server("127.0.0.2", certificate: trusted.Certificate);
        server.Script("/secure", 200, "over tls");
        Resolver.Add($"localhost:{server.Port}", "127.0.0.2");

        Net.Get($"https://localhost:{server.Port}/secure", "{}", Record);

        Assert.Equal(["over tls"], AwaitDelivered());
        Assert.Equal($"localhost:{server.Port}", Assert.Single(server.Seen).Headers["Host"]);
    }

    [Fact]
    public async Task An_https_address_retry_to_a_server_whose_certificate_names_another_host_fails_and_is_never_sent_as_http()
    {
        // The certificate is trusted as an authority, so the mismatch of names is what has to make
        // the connection fail.
        using var trusted = TestCertificates.Trust("other.example");
        var server = await Server("127.0.0.2", certificate: trusted.Certificate);
        server.Script("/secure", 200, "must not arrive");
        Resolver.Add($"localhost:{server.Port}", "127.0.0.2");

        Net.Get($"https://localhost:{server.Port}/secure", "{}", Record);

        Assert.Equal(["webexception:SecureChannelFailure"], AwaitDelivered());
        // The handshake breaks off before a request is sent, so the server has nothing to record.
        Assert.Empty(server.Seen);
    }
}

/// <summary>
/// Certificates made in the test for a host name, trusted as a private authority through the engine's
/// setting of extra root certificates for as long as the handle lives.
/// </summary>
internal static class TestCertificates
{
    /// <summary>
    /// Owns the certificate and the PEM file, so keep the handle until the requests are done. The
    /// setting it clears is shared: a second Trust call replaces the first one's file, and
    /// disposing either handle removes the trust, so hold one at a time.
    /// </summary>
    public sealed class Trusted(X509Certificate2 certificate, string pemFile) : IDisposable
    {
        public X509Certificate2 Certificate { get; } = certificate;

        public void Dispose()
        {
            // The setting goes before the file, so that it does not point to a path that no longer
            // exists.
            Settings.Current.Set("web.trustedRootCertificates", null);
            File.Delete(pemFile);
            Certificate.Dispose();
        }
    }

    public static Trusted Trust(string hostName)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest($"CN={hostName}", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The name goes into the subject alternative names as well, because TLS clients match the
        // host against that list rather than the common name.
        names.AddDnsName(hostName);
        request.CertificateExtensions.Add(names.Build());
        // This identifier marks the certificate for server authentication, the use a TLS client
        // looks for.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // A day of margin on both sides keeps small clock differences from making the certificate
        // invalid.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The reloaded copy holds its own private key, so it stays usable after key and made are
        // disposed at the end of this method.
        var certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        string pem = Path.Combine(Path.GetTempPath(), "trusted-" + Guid.NewGuid().ToString("N") + ".pem");
        // The file holds the certificate without its private key. Being self-signed, it can serve
        // as its own root.
        File.WriteAllText(pem, certificate.ExportCertificatePem());
        Settings.Current.Set("web.trustedRootCertificates", pem, "test");
        return new Trusted(certificate, pem);
    }
}
