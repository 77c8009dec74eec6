using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Game.Tests.Host.Http;
using Microsoft.AspNetCore.Http;

namespace Game.Tests.Sdk.HostPlatform;

/// <summary>
/// A DNS-over-HTTPS resolver on 127.0.0.1 that answers "/resolve" as the real one does: it checks each
/// query's signature with the account it knows and refuses a time stamp more than five minutes from
/// its own clock, then answers an A record from its table (Status 0 with no answer for an unknown name).
/// </summary>
public sealed class ResolverStandIn : IAsyncDisposable
{
    public const string KeyId = "resolver-test-key-id-24c";
    public const string Secret = "resolver-test-secret-of-32-chars";
    public const string Account = "424242";

    private readonly ConcurrentDictionary<string, string> _table = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _queried = new();
    private int _refused;

    private ResolverStandIn(ScriptedServer server) => Server = server;

    public ScriptedServer Server { get; }

    /// <summary>The names asked for by signed queries, in order.</summary>
    public IReadOnlyList<string> Queried => _queried.ToArray();

    /// <summary>Queries refused for a bad signature or time stamp.</summary>
    public int Refused => Volatile.Read(ref _refused);

    public static async Task<ResolverStandIn> StartAsync()
    {
        var resolver = new ResolverStandIn(await ScriptedServer.StartAsync());
        resolver.Server.Handle("/resolve", resolver.Answer);
        return resolver;
    }

    public void Add(string name, string address) => _table[name] = address;

    /// <summary>The key a query for the name at the time stamp must carry.</summary>
    public static string KeyFor(string name, string ts, string keyId = KeyId, string secret = Secret, string account = Account) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(account + secret + ts + name + keyId))).ToLowerInvariant();

    private async Task Answer(HttpContext context)
    {
        var q = context.Request.Query;
        string name = q["name"].ToString(), ts = q["ts"].ToString();
        bool fresh = long.TryParse(ts, NumberStyles.None, CultureInfo.InvariantCulture, out long seconds)
                     && Math.Abs(DateTimeOffset.UtcNow.ToUnixTimeSeconds() - seconds) <= 300; // the server's own clock
        if (!fresh || q["uid"] != Account || q["ak"] != KeyId || q["type"] != "A" || q["key"] != KeyFor(name, ts))
        {
            Interlocked.Increment(ref _refused);
            context.Response.StatusCode = 403;
            await context.Response.WriteAsync("{\"Status\":403,\"Answer\":[]}");
            return;
        }
        _queried.Enqueue(name);
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(_table.TryGetValue(name, out string? address)
            ? $"{{\"Status\":0,\"Answer\":[{{\"name\":\"{name}\",\"TTL\":60,\"type\":5,\"data\":\"alias.example\"}},{{\"name\":\"{name}\",\"TTL\":60,\"type\":1,\"data\":\"{address}\"}}]}}"
            : "{\"Status\":0,\"Answer\":[]}");
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
