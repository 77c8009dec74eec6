/*
 * Runs the host ping diagnostic on loopback addresses and an empty name. Two tests call its static
 * helpers for address text and name resolution directly. The third drives the shared instance
 * through a run on a component, pumps until enough log lines exist, then checks their text. That
 * instance keeps its state between calls, so the order of the runPing calls is part of what is
 * tested.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using KTHostPlatformSDK;

namespace Game.Tests.Sdk.HostPlatform;

/// <summary>The host ping diagnostic: address text, one run per process, a line per interval.</summary>
public sealed class KTHostPlatformPingUtilTests : HostTestBase
{
    private sealed class Host : Behaviour { }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::1", "0000:0000:0000:0000:0000:0000:0000:0001")]
    [InlineData("2001:db8::ff00:42:8329", "2001:0db8:0000:0000:0000:ff00:0042:8329")]
    [InlineData("fe80::1:abcd", "fe80:0000:0000:0000:0000:0000:0001:abcd")]
    public void Addresses_are_written_in_full(string address, string text) =>
        Assert.Equal(text, KTHostPlatformPingUtil.AddressText(IPAddress.Parse(address)));

    [Fact]
    public void A_literal_address_resolves_to_itself_and_an_empty_name_to_nothing()
    {
        Assert.Equal("127.0.0.1", KTHostPlatformPingUtil.ResolveHostNameToIP("127.0.0.1", out var family));
        Assert.Equal(AddressFamily.InterNetwork, family);
        Assert.Equal("", KTHostPlatformPingUtil.ResolveHostNameToIP("", out family));
        Assert.Equal(AddressFamily.Unknown, family);
    }

    [Fact]
    public void One_run_per_process_logs_each_host_every_interval_and_a_host_that_did_not_resolve_pings_nothing()
    {
        var ping = KTHostPlatformPingUtil.getInstance();
        ping.runPing(null, ["127.0.0.1"], 1f);
        // A refused start must leave pinging false, otherwise the real run below would be ignored
        // as a second one.
        Assert.False(ping.pinging); // no component: nothing ran, and a later run is still possible

        var host = new SceneObject("pinger").AddComponent<Host>();
        var hosts = new List<string> { "127.0.0.1", "" };
        ping.runPing(host, hosts, 0.5f);
        ping.runPing(host, ["10.0.0.1"], 0.5f);

        // The same list object is still held, so the second call neither replaced nor merged the
        // hosts.
        Assert.Same(hosts, ping.hostList);
        // Six lines are three rounds of the two hosts, enough to show that the run repeats.
        Assert.True(RunUntil(() => Messages(LogType.Log).Count(m => m.StartsWith("Ping start:", StringComparison.Ordinal)) >= 6, 15));
        var lines = Messages(LogType.Log).Where(m => m.StartsWith("Ping start:", StringComparison.Ordinal)).ToList();
        Assert.All(lines, l => Assert.Matches("^Ping start:[0-9]+,Result: (127\\.0\\.0\\.1,ip:127\\.0\\.0\\.1|,ip:),time:-?[0-9]+ms$", l));
        // The empty name still gets its line each round, with no address and -1 as its time.
        Assert.Contains(lines, l => l.EndsWith(",Result: ,ip:,time:-1ms", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("10.0.0.1"));
    }
}
