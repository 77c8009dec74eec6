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

    private readonly SampleLoginServer _login;
    private readonly SampleGameServer _game;

    private SampleServers(SampleLoginServer login, SampleGameServer game)
    {
        _login = login;
        _game = game;
    }

    /// <summary>Starts the servers when the settings ask for them; null (with the reason logged) otherwise.</summary>
    public static SampleServers? StartIfAsked(Settings settings)
    {
        if (!settings.GetBool(EnabledKey, false)) return null;
        string gateway = settings.GetString(GatewayUrlKey, DefaultGatewayUrl).TrimEnd('/');
        if (!string.Equals(gateway, DefaultGatewayUrl, StringComparison.OrdinalIgnoreCase))
        {
            Log.Info($"Sample servers: not started, since '{GatewayUrlKey}' names another gateway ({gateway}).");
            return null;
        }

        SampleGameServer? game = null;
        try
        {
            var tokens = new SampleTokens();
            game = SampleGameServer.Start(tokens);
            // Another App (or a test run beside this one) may hold the usual port; the client is then
            // pointed at the port these servers did get.
            var login = SampleLoginServer.Start(DefaultGatewayPort, game.Port, tokens);
            if (login.GatewayPort != DefaultGatewayPort)
                settings.Set(GatewayUrlKey, $"http://127.0.0.1:{login.GatewayPort}", "sample servers");
            Log.Info($"Sample servers started on loopback: gateway http://127.0.0.1:{login.GatewayPort}, with the login server on the same port, "
                + $"game server 127.0.0.1:{game.Port} (turn off with {EnabledKey}=false).");
            return new SampleServers(login, game);
        }
        catch (Exception e) when (e is System.Net.HttpListenerException or System.Net.Sockets.SocketException or IOException)
        {
            game?.Dispose();
            Log.Warning($"Sample servers: could not start on loopback ({e.Message}); the client will find no gateway.");
            return null;
        }
    }

    public void Dispose()
    {
        _login.Dispose();
        _game.Dispose();
    }
}
