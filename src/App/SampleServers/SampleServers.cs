using Engine;

namespace App.SampleServers;

/// <summary>
/// The sample's own login gateway, login server and game server, run inside the App on loopback so
/// that the sample plays from login to the map on a machine with nothing else running. They start only
/// when the setting <c>sampleServers.enabled</c> is on (it is in the shipped settings) and the gateway
/// the client asks is the default loopback one: pointed at any other gateway, the App talks to that.
/// </summary>
internal sealed class SampleServers : IDisposable
{
    public const string EnabledKey = "sampleServers.enabled";
    private const string GatewayUrlKey = LoginSettings.GatewayUrlKey;
    private const string DefaultGatewayUrl = LoginSettings.DefaultGatewayUrl;
    private const int DefaultGatewayPort = 8084;

    private readonly Task<(SampleLoginServer Login, SampleGameServer Game)?> _started;

    private SampleServers(Task<(SampleLoginServer, SampleGameServer)?> started) => _started = started;

    /// <summary>
    /// Starts the servers when the settings ask for them; null (with the reason logged) otherwise. They
    /// start on a worker, since opening the first sockets of the process is slow beside the rest of
    /// start-up: the client's first read of the gateway address waits for them and finds them listening
    /// (and on the port they did get).
    /// </summary>
    public static SampleServers? StartIfAsked(Settings settings)
    {
        if (!settings.GetBool(EnabledKey, false)) return null;
        string gateway = settings.GetString(GatewayUrlKey, DefaultGatewayUrl).TrimEnd('/');
        if (!string.Equals(gateway, DefaultGatewayUrl, StringComparison.OrdinalIgnoreCase))
        {
            Log.Info($"Sample servers: not started, since '{GatewayUrlKey}' names another gateway ({gateway}).");
            return null;
        }

        var servers = new SampleServers(Task.Run(Start));
        // The settings are the main thread's: the port is written there, by the read that waits.
        LoginSettings.HoldGatewayUntil(() =>
        {
            if (servers.Started() is { } started && started.Login.GatewayPort != DefaultGatewayPort)
                settings.Set(GatewayUrlKey, $"http://127.0.0.1:{started.Login.GatewayPort}", "sample servers");
        });
        return servers;
    }

    private static (SampleLoginServer, SampleGameServer)? Start()
    {
        SampleGameServer? game = null;
        try
        {
            var tokens = new SampleTokens();
            game = SampleGameServer.Start(tokens);
            // Another App (or a test run beside this one) may hold the usual port; the client is then
            // pointed at the port these servers did get.
            var login = SampleLoginServer.Start(DefaultGatewayPort, game.Port, tokens);
            Log.Info($"Sample servers started on loopback: gateway http://127.0.0.1:{login.GatewayPort}, with the login server on the same port, "
                + $"game server 127.0.0.1:{game.Port} (turn off with {EnabledKey}=false).");
            return (login, game);
        }
        catch (Exception e) when (e is System.Net.HttpListenerException or System.Net.Sockets.SocketException or IOException)
        {
            game?.Dispose();
            Log.Warning($"Sample servers: could not start on loopback ({e.Message}); the client will find no gateway.");
            return null;
        }
    }

    // The servers once started (null when they could not be); a fault of their start is thrown here.
    private (SampleLoginServer Login, SampleGameServer Game)? Started() => _started.GetAwaiter().GetResult();

    public void Dispose()
    {
        LoginSettings.HoldGatewayUntil(null);
        if (Started() is not { } started) return;
        started.Login.Dispose();
        started.Game.Dispose();
    }
}
