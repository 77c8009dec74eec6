using System.Net;
using Engine;
using Game.Tests.Host.Http;
using KTHostPlatformSDK;

namespace Game.Tests.Sdk.HostPlatform;

/// <summary>
/// The host-platform client against servers on loopback: a resolver stand-in on 127.0.0.1, the
/// fallback credentials set to the account the resolver knows, the stub in place to hand results to
/// the main thread, and callbacks that record what they got and on which thread.
/// </summary>
public abstract class HostPlatformTestBase : HostTestBase, IAsyncLifetime
{
    protected ResolverStandIn Resolver = null!;
    private readonly List<ScriptedServer> _servers = new();
    private readonly List<(string Text, int Thread)> _delivered = new();

    protected static KTHostPlatformNetUtil Net => KTHostPlatformNetUtil.getInstance();

    public virtual async Task InitializeAsync()
    {
        Resolver = await ResolverStandIn.StartAsync();
        Set(HostPlatformSettings.ResolverBaseUrlKey, Resolver.Server.BaseUrl);
        Set(HostPlatformSettings.FallbackKeyIdKey, Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(ResolverStandIn.KeyId)));
        Set(HostPlatformSettings.FallbackSecretKey, Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(ResolverStandIn.Secret)));
        Set(HostPlatformSettings.FallbackAccountKey, ResolverStandIn.Account);
        Net.kx = ResolverStandIn.KeyId;
        Net.ky = ResolverStandIn.Secret;
        Net.kz = ResolverStandIn.Account;
        _ = KTHostPlatformStub.getInstance;
    }

    public async Task DisposeAsync()
    {
        foreach (var server in _servers) await server.DisposeAsync();
        await Resolver.DisposeAsync();
        WallClock.Reset();
    }

    protected static void Set(string key, string value) => Settings.Current.Set(key, value, "test");

    /// <summary>A scripted server on a loopback address of its own (127.0.0.N), optionally on a given port.</summary>
    protected async Task<ScriptedServer> Server(string address = "127.0.0.1", int port = 0, System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null)
    {
        var server = await ScriptedServer.StartAsync(IPAddress.Parse(address), certificate, port);
        _servers.Add(server);
        return server;
    }

    /// <summary>A callback that records the text and the thread it ran on.</summary>
    protected Action<string> Record => text => { lock (_delivered) _delivered.Add((text, Environment.CurrentManagedThreadId)); };

    protected IReadOnlyList<string> Delivered
    {
        get { lock (_delivered) return _delivered.Select(d => d.Text).ToList(); }
    }

    /// <summary>Steps frames until n callbacks came, then a little longer to catch any extra one; all ran on the stepping thread.</summary>
    protected IReadOnlyList<string> AwaitDelivered(int n = 1)
    {
        int main = Environment.CurrentManagedThreadId;
        Assert.True(RunUntil(() => Delivered.Count >= n), $"Expected {n} callbacks, got {Delivered.Count}.");
        RunFor(0.3);
        lock (_delivered) Assert.All(_delivered, d => Assert.Equal(main, d.Thread));
        return Delivered;
    }

    protected List<string> AllLogged()
    {
        lock (Logged) return Logged.Select(l => l.Message).ToList();
    }
}
