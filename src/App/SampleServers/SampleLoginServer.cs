using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace App.SampleServers;

/// <summary>
/// The sample's login gateway and login server on one loopback port: the gateway answers the client's
/// address request with this same port as the one line, and the line serves the server list, login,
/// registration, announcements and the last login, in the JSON the client reads. A login that carries
/// the configured credential gets a one-time token for the game server. Requests are served on a
/// worker; nothing here touches the engine but its thread-safe log.
/// </summary>
internal sealed class SampleLoginServer : IDisposable
{
    /// <summary>How many servers the list offers: more than a screen shows, so the list scrolls.</summary>
    public const int ServerCount = 12;

    private const int MaxBodyBytes = 64 * 1024;

    private readonly HttpListener _listener;
    private readonly int _gamePort;
    private readonly SampleTokens _tokens;
    private readonly Task _loop;

    public int GatewayPort { get; }

    private SampleLoginServer(HttpListener listener, int port, int gamePort, SampleTokens tokens)
    {
        _listener = listener;
        GatewayPort = port;
        _gamePort = gamePort;
        _tokens = tokens;
        _loop = Task.Run(ServeAsync);
    }

    /// <summary>Listens on the preferred port, or on a free one when that is taken.</summary>
    public static SampleLoginServer Start(int preferredPort, int gamePort, SampleTokens tokens)
    {
        var listener = Listen(preferredPort) ?? Listen(FreePort()) ?? throw new IOException("no loopback port could be had for the login server");
        return new SampleLoginServer(listener, new Uri(listener.Prefixes.First()).Port, gamePort, tokens);
    }

    private static HttpListener? Listen(int port)
    {
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        try
        {
            listener.Start();
            return listener;
        }
        catch (HttpListenerException)
        {
            listener.Close();
            return null;
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try { Answer(context); }
            catch (Exception e) when (e is HttpListenerException or IOException or InvalidOperationException)
            {
                Log.Warning("Sample login server: " + e.Message);
            }
            finally { context.Response.Close(); }
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var request = context.Request;
        string path = request.Url?.AbsolutePath.TrimEnd('/') ?? "";
        (int status, JsonNode answer) = path switch
        {
            "/servermanager/servermanager/getServerAddressByPackageVersion" => (200, Success(new JsonArray($"127.0.0.1:{GatewayPort}"))),
            "/loginserver/server/list" => (200, Success(ServerList())),
            "/loginserver/account/login" or "/loginserver/account/loginWhite" => Login(request),
            "/loginserver/account/register" => Authorised(request) ? (200, Success(null)) : Unauthorised(),
            "/loginserver/announce/login" => (200, Success("欢迎来到示例服务器。Welcome to the sample servers.")),
            "/loginserver/announce/afterLogin" => (200, Success("祝你玩得开心。Have a good game.")),
            "/loginserver/announce/horse" => (200, Success("")),
            "/loginserver/announce/maintain" => (200, Success("")),
            "/loginserver/account/lastLogin" => (200, Success(new JsonObject { ["serverId"] = "1" })),
            _ => (404, new JsonObject { ["status"] = "fail", ["msg"] = "no such request: " + path }),
        };
        byte[] body = Encoding.UTF8.GetBytes(answer.ToJsonString());
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength64 = body.Length;
        context.Response.OutputStream.Write(body);
    }

    private static JsonObject Success(JsonNode? data) => new() { ["status"] = "success", ["data"] = data };

    private static (int, JsonNode) Unauthorised() => (401, new JsonObject { ["status"] = "fail", ["msg"] = "bad credential" });

    // The client sends the configured credential; the sample server holds it to the same setting.
    private static bool Authorised(HttpListenerRequest request)
    {
        string expected = "Basic " + LoginSettings.Credential;
        string sent = request.Headers["Authorization"] ?? "";
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(sent), Encoding.UTF8.GetBytes(expected));
    }

    private (int, JsonNode) Login(HttpListenerRequest request)
    {
        if (!Authorised(request)) return Unauthorised();
        if (request.ContentLength64 > MaxBodyBytes) return TooLarge();
        // A body sent without a length is read up to the same bound.
        var buffer = new byte[MaxBodyBytes + 1];
        int read = 0, got;
        while (read < buffer.Length && (got = request.InputStream.Read(buffer, read, buffer.Length - read)) > 0) read += got;
        if (read > MaxBodyBytes) return TooLarge();
        JsonObject? body;
        try { body = JsonNode.Parse(buffer.AsSpan(0, read)) as JsonObject; }
        catch (JsonException) { body = null; }
        string? user = Text(body, "username");
        string? serverId = Text(body, "serverId");
        if (string.IsNullOrEmpty(user) || string.IsNullOrEmpty(serverId))
            return (400, new JsonObject { ["status"] = "fail", ["msg"] = "username and serverId are needed" });
        string token = _tokens.Issue(user, serverId);
        return (200, Success(new JsonObject
        {
            ["username"] = user,
            ["serverId"] = serverId,
            ["token"] = token,
            ["host"] = "127.0.0.1",
            ["port"] = _gamePort,
        }));
    }

    private static (int, JsonNode) TooLarge() => (413, new JsonObject { ["status"] = "fail", ["msg"] = "body too large" });

    // A member's text when it is a JSON string; null for anything else.
    private static string? Text(JsonObject? body, string name) =>
        body?[name] is JsonValue value && value.TryGetValue(out string? text) ? text : null;

    private JsonArray ServerList()
    {
        string[] names = ["晨曦 Dawn", "长河 Long River", "青松 Pine", "落霞 Sunset", "白石 White Rock", "雁门 Wild Goose Gate",
            "临江 Riverside", "烽火 Beacon", "金陵 Golden Hill", "北原 North Plain", "", "远方 Far Away"];
        var list = new JsonArray();
        for (int i = 0; i < ServerCount; i++)
        {
            var entry = new JsonObject
            {
                ["serverId"] = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["areaId"] = 1 + i / 6,
                ["areaName"] = i < 6 ? "一区 Area 1" : "二区 Area 2",
                ["pubIp"] = "127.0.0.1",
                ["pubPort"] = _gamePort,
                ["status"] = i < 2 ? "hot" : i >= ServerCount - 2 ? "new" : "good",
                ["healthy"] = true,
                ["maintain"] = i == ServerCount - 1,
                ["priority"] = ServerCount - i,
                ["serverOpenDate"] = 1767225600000L + i * 86_400_000L,
                ["version"] = 1,
            };
            // One server without a name, as a list may have: the client shows its id.
            if (names[i].Length > 0) entry["zhName"] = names[i];
            list.Add(entry);
        }
        return list;
    }

    public void Dispose()
    {
        // Closing gives the port back through the listener's own bookkeeping, which on some platforms
        // binds the endpoint again: another process that took the port meanwhile makes that throw. The
        // run is ending, so that is worth a line, not a crash at exit.
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
        {
            Log.Warning("Sample login server: closing its listener: " + e.Message);
        }
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
