using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace App.SampleServers;

/// <summary>
/// The one-time tokens the login server issues and the game server takes: a login on the game
/// server must bring a token the login server gave that user for that server. Thread-safe: each
/// server serves on workers of its own.
/// </summary>
internal sealed class SampleTokens
{
    private readonly ConcurrentDictionary<string, (string User, string ServerId)> _issued = new(StringComparer.Ordinal);

    public string Issue(string user, string serverId)
    {
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        _issued[token] = (user, serverId);
        return token;
    }

    /// <summary>True, once, for a token issued to this user on this server.</summary>
    public bool Redeem(string token, string user, string serverId) =>
        _issued.TryGetValue(token, out var owner) && owner.User == user && owner.ServerId == serverId
        && _issued.TryRemove(new KeyValuePair<string, (string, string)>(token, owner));
}
