using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Web;

/// <summary>A real Kestrel server on 127.0.0.1 with a free port, shared by the tests of one class.</summary>
public sealed class TestWebServer : IAsyncLifetime
{
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Ids (the "id" query value) of delayed requests whose client went away before the delay ended.</summary>
    public ConcurrentDictionary<string, bool> CancelledIds { get; } = new();

    /// <summary>Ids of delayed and held requests the server has begun to handle.</summary>
    public ConcurrentDictionary<string, bool> StartedIds { get; } = new();

    private readonly ConcurrentDictionary<string, TaskCompletionSource> _held = new();

    /// <summary>Lets the held request of the id ("/held?id=...") be answered with "late".</summary>
    public void Release(string id) => Held(id).TrySetResult();

    private TaskCompletionSource Held(string id) => _held.GetOrAdd(id, _ => new(TaskCreationOptions.RunContinuationsAsynchronously));

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();

        app.MapGet("/echo-header", (HttpRequest r) => "X-Test=" + r.Headers["X-Test"] + ";X-Injected=" + r.Headers["X-Injected"]);
        app.MapPost("/echo", Echo);
        app.MapGet("/status/{code:int}", (int code) => Results.Text("body of " + code, "text/plain", Encoding.UTF8, code));
        app.MapGet("/headers", (HttpResponse r) =>
        {
            r.Headers["X-Custom"] = "custom value";
            r.Headers.Append("X-Multi", "one");
            r.Headers.Append("X-Multi", "two");
            return Results.Text("{}", "application/json");
        });
        app.MapGet("/bom", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo")], "text/plain"));
        app.MapGet("/bytes/{n:int}", (int n) => Results.Bytes(Enumerable.Range(0, n).Select(i => (byte)i).ToArray(), "application/octet-stream"));
        app.MapGet("/delay/{ms:int}", async (int ms, HttpContext c) =>
        {
            StartedIds[c.Request.Query["id"].ToString()] = true;
            try { await Task.Delay(ms, c.RequestAborted); }
            catch (OperationCanceledException)
            {
                CancelledIds[c.Request.Query["id"].ToString()] = true;
                return Results.Empty;
            }
            return Results.Text("late");
        });

        // Answered only once the test releases its id: in flight for as long as the test needs.
        app.MapGet("/held", async (HttpContext c) =>
        {
            string id = c.Request.Query["id"].ToString();
            StartedIds[id] = true;
            try { await Held(id).Task.WaitAsync(c.RequestAborted); }
            catch (OperationCanceledException) { return Results.Empty; }
            return Results.Text("late");
        });

        await app.StartAsync();
        _app = app;
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        foreach (var held in _held.Values) held.TrySetResult();
        if (_app is not null) await _app.DisposeAsync();
    }

    /// <summary>Describes what arrived: the method, the media type and the body as the server parsed it.</summary>
    private static async Task<string> Echo(HttpRequest r)
    {
        string media = r.ContentType?.Split(';')[0].Trim() ?? "";
        if (!r.HasFormContentType)
        {
            using var reader = new StreamReader(r.Body, Encoding.UTF8);
            return $"{media}|{await reader.ReadToEndAsync()}";
        }
        var form = await r.ReadFormAsync();
        var parts = form.Select(f => $"{f.Key}={f.Value}").ToList();
        foreach (var file in form.Files)
        {
            using var data = new MemoryStream();
            await file.CopyToAsync(data);
            parts.Add($"file {file.Name}:{file.FileName}:{file.ContentType}:{Convert.ToHexString(data.ToArray())}");
        }
        return $"{media}|{string.Join(";", parts)}";
    }
}
