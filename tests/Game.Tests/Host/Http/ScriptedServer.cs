using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Game.Tests.Host.Http;

/// <summary>
/// A real Kestrel server on 127.0.0.1 with a free port, answering each path as the test scripted it
/// (status, delay, body, content type) and recording every request as it arrived.
/// </summary>
public sealed class ScriptedServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, Scripted> _scripts = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<SeenRequest> _seen = new();
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _handlers = new(StringComparer.Ordinal);
    private readonly WebApplication _app;
    private int _inFlight;
    private int _maxInFlight;

    private ScriptedServer(WebApplication app) => _app = app;

    /// <summary>"http://127.0.0.1:PORT" (the scheme and address it was started with).</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The port it listens on.</summary>
    public int Port { get; private set; }

    /// <summary>The most requests it was answering at one time.</summary>
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    /// <summary>"127.0.0.1:PORT": a line address.</summary>
    public string Line => BaseUrl["http://".Length..];

    public IReadOnlyList<SeenRequest> Seen => _seen.ToArray();

    public static Task<ScriptedServer> StartAsync() => StartAsync(IPAddress.Loopback);

    /// <summary>Starts on a loopback address of the caller's choice and a free port; with a certificate it speaks https.</summary>
    public static async Task<ScriptedServer> StartAsync(IPAddress address, X509Certificate2? certificate = null, int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, port, listen =>
        {
            if (certificate is not null) listen.UseHttps(certificate);
        }));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new ScriptedServer(app);
        app.Run(server.Answer);
        await app.StartAsync();
        server.BaseUrl = app.Urls.First().TrimEnd('/');
        server.Port = new Uri(server.BaseUrl).Port;
        return server;
    }

    /// <summary>Scripts the answer to a path ("/a/b"); unscripted paths answer 404.</summary>
    public void Script(string path, int status, string body, int delayMs = 0, string? contentType = "application/json") =>
        _scripts[path] = new Scripted(status, Encoding.UTF8.GetBytes(body), delayMs, contentType);

    public void ScriptBytes(string path, byte[] body, string? contentType) => _scripts[path] = new Scripted(200, body, 0, contentType);

    /// <summary>Answers a path with the test's own code (after the request is recorded).</summary>
    public void Handle(string path, Func<HttpContext, Task> handler) => _handlers[path] = handler;

    // Ports bound and never listened on, held for the rest of the run: a connect to one is refused, and
    // no other socket, of this process or another, can take it meanwhile, as one could a port probed and let go.
    private static readonly ConcurrentBag<Socket> DeadPorts = new();

    /// <summary>A line address on which nothing listens, and nothing will while the tests run.</summary>
    public static string DeadLine()
    {
        var held = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        held.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        DeadPorts.Add(held);
        return "127.0.0.1:" + ((IPEndPoint)held.LocalEndPoint!).Port;
    }

    private async Task Answer(HttpContext context)
    {
        int now = Interlocked.Increment(ref _inFlight);
        for (int seen = Volatile.Read(ref _maxInFlight); now > seen; seen = Volatile.Read(ref _maxInFlight))
            Interlocked.CompareExchange(ref _maxInFlight, now, seen);
        try { await AnswerCounted(context); }
        finally { Interlocked.Decrement(ref _inFlight); }
    }

    private async Task AnswerCounted(HttpContext context)
    {
        var r = context.Request;
        using var reader = new StreamReader(r.Body, Encoding.UTF8);
        string body = await reader.ReadToEndAsync();
        var headers = r.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        _seen.Enqueue(new SeenRequest(r.Method, r.Path.Value ?? "", r.QueryString.Value ?? "", headers, body));

        if (_handlers.TryGetValue(r.Path.Value ?? "", out var handler))
        {
            await handler(context);
            return;
        }
        if (!_scripts.TryGetValue(r.Path.Value ?? "", out var script))
        {
            context.Response.StatusCode = 404;
            return;
        }
        if (script.DelayMs > 0)
        {
            try { await Task.Delay(script.DelayMs, context.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        context.Response.StatusCode = script.Status;
        if (script.ContentType is not null) context.Response.ContentType = script.ContentType;
        await context.Response.Body.WriteAsync(script.Body);
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();

    private sealed record Scripted(int Status, byte[] Body, int DelayMs, string? ContentType);
}

/// <summary>One request as the server saw it; <see cref="Query"/> is the raw query with its "?".</summary>
public sealed record SeenRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, string Body);
