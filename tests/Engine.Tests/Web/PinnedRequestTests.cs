/*
 * Checks how a request connects, completes without frames and names its failures. xUnit awaits
 * InitializeAsync before each test and DisposeAsync after it, so each test has its own server,
 * which answers with the Host, Connection and Expect headers and the body it received. The failure
 * cases use bare sockets in place of that server, as they need a peer that refuses or stays
 * silent. The tests at the end cover form encoding, ping and the replaceable clock, and send no
 * web request.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Web;

/// <summary>
/// Requests pinned to an address, the connection switches, failure kinds and completion without a
/// routine, against a server of its own on 127.0.0.2 (so that "localhost", which resolves to
/// 127.0.0.1, reaches it only through the pin).
/// </summary>
public sealed class PinnedRequestTests : WebTestBase, IAsyncLifetime
{
    private WebApplication _app = null!;
    private int _port;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 asks for any free port, so tests can run side by side.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Parse("127.0.0.2"), 0));
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.Run(async c =>
        {
            using var reader = new StreamReader(c.Request.Body);
            string body = await reader.ReadToEndAsync();
            // A header that wasn't sent prints as nothing, so "expect=;" in a reply means there
            // was no Expect header.
            await c.Response.WriteAsync($"host={c.Request.Headers.Host};connection={c.Request.Headers.Connection};expect={c.Request.Headers.Expect};body={body}");
        });
        await _app.StartAsync();
        // The chosen port is known only once the server has started, so this has to come after
        // StartAsync.
        _port = new Uri(_app.Urls.First()).Port;
    }

    public async Task DisposeAsync() => await _app.DisposeAsync();

    [Fact]
    public void A_pinned_request_connects_to_the_address_and_keeps_the_host_name()
    {
        var pinned = WebRequest.Get($"http://localhost:{_port}/x");
        pinned.ConnectAddress = IPAddress.Parse("127.0.0.2");
        // The same URL without the pin is the control: if it connected too, the success of the
        // first would prove nothing.
        var unpinned = WebRequest.Get($"http://localhost:{_port}/x");

        SendAndWait(pinned);
        SendAndWait(unpinned);

        Assert.True(pinned.Succeeded, pinned.Error);
        // The pin changes only where the socket connects; the Host header still carries the name
        // from the URL.
        Assert.StartsWith($"host=localhost:{_port};", pinned.Text);
        Assert.Equal(WebFailureKind.None, pinned.FailureKind);
        Assert.Equal(WebFailureKind.ConnectFailure, unpinned.FailureKind);
    }

    [Fact]
    public void Keep_alive_off_asks_to_close_and_100_continue_is_sent_only_when_asked()
    {
        var closing = WebRequest.Post($"http://127.0.0.2:{_port}/", "a=1", WebForm.ContentType);
        closing.KeepAlive = false;
        var expecting = WebRequest.Post($"http://127.0.0.2:{_port}/", "b=2", WebForm.ContentType);
        expecting.Expect100Continue = true;

        SendAndWait(closing);
        SendAndWait(expecting);

        // Each request changes one switch, so each reply also shows the other at its default: no
        // Expect here, and no "connection=close" below.
        Assert.Equal($"host=127.0.0.2:{_port};connection=close;expect=;body=a=1", closing.Text);
        Assert.Contains("expect=100-continue;body=b=2", expecting.Text);
        Assert.DoesNotContain("connection=close", expecting.Text);
    }

    [Fact]
    public async Task Completion_finishes_without_frames_for_an_answer_and_for_an_abort()
    {
        var answered = WebRequest.Get($"http://127.0.0.2:{_port}/");
        // No frame is stepped in this test, so Completion can't depend on the game loop. The limit
        // turns a hang into a failure.
        var done = await answered.Send().Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Same(answered, done);
        Assert.True(done.Succeeded);

        var aborted = WebRequest.Get($"http://127.0.0.2:{_port}/");
        aborted.Send();
        aborted.Abort();
        // This await must return normally: an abort completes the task instead of cancelling or
        // faulting it, and the cause is read from FailureKind.
        await aborted.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(WebFailureKind.RequestCanceled, aborted.FailureKind);
    }

    /// <summary>
    /// "DEAD" and "SLOW" are markers, not URLs: their ports are known only at run time, so the test
    /// puts the real address in. The other rows are sent as they stand. A time-out of 0 leaves the
    /// default in force.
    /// </summary>
    public static TheoryData<string, double, WebFailureKind> Failures => new()
    {
        { "no url at all", 0, WebFailureKind.BadUrl },
        { "gopher://127.0.0.1/", 0, WebFailureKind.BadUrl },
        { "DEAD", 0, WebFailureKind.ConnectFailure },
        { "SLOW", 0.2, WebFailureKind.Timeout },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_request_without_a_response_names_its_failure(string url, double timeout, WebFailureKind kind)
    {
        // Bound and never listened on: refused, and no other socket can take the port while the test runs.
        using var bound = url == "DEAD" ? new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) : null;
        if (bound is not null)
        {
            bound.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            url = $"http://127.0.0.1:{((IPEndPoint)bound.LocalEndPoint!).Port}/";
        }
        // Null for the other rows, which a using declaration simply skips. The variable keeps the
        // listener open until the request has ended.
        using var silent = url == "SLOW" ? new SilentListener() : null;
        var request = WebRequest.Get(silent?.Url ?? url);
        request.TimeoutSeconds = timeout;

        SendAndWait(request);

        Assert.Equal(kind, request.FailureKind);
        Assert.True(request.IsNetworkError);
    }

    /// <summary>
    /// A listener that accepts and never answers. It and the connection it accepts are held until the
    /// test ends: left to the collector, a collection while the request waits closed them, and the
    /// request failed to connect instead of timing out.
    /// </summary>
    private sealed class SilentListener : IDisposable
    {
        private readonly System.Net.Sockets.TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Task<System.Net.Sockets.Socket> _accepted;

        public SilentListener()
        {
            // Must precede any use of Url: the system assigns the real port at this point, and
            // before it the endpoint still says 0.
            _listener.Start();
            // Not awaited, as no client exists yet; the task holds the accepted socket so that
            // Dispose can close it.
            _accepted = _listener.AcceptSocketAsync();
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

        public void Dispose()
        {
            // Stopping makes an accept still pending end with an error, so both outcomes are
            // handled next. A finished accept has its socket closed. Otherwise a continuation
            // reads the exception, so that it counts as observed, and closes the socket if a
            // connection got in just before the stop.
            _listener.Stop();
            if (_accepted.IsCompletedSuccessfully) _accepted.Result.Dispose();
            else _ = _accepted.ContinueWith(static t => { _ = t.Exception; if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
        }
    }

    [Fact]
    public void A_form_encodes_its_fields_in_order()
    {
        var form = new WebForm();
        form.AddField("user", "Ana Lee");
        form.AddField("note", "a&b=c");
        form.AddField("empty", null);

        // A space becomes %20, "&" %26 and "=" %3D, so the note stays one field; a null value
        // keeps its name with nothing after the "=".
        Assert.Equal("user=Ana%20Lee&note=a%26b%3Dc&empty=", System.Text.Encoding.ASCII.GetString(form.Data));
    }

    [Fact]
    public void A_ping_of_loopback_finishes_and_one_of_no_address_is_done_at_once()
    {
        var none = new HostPing("");
        Assert.True(none.IsDone);
        // -1 stands for no measured time.
        Assert.Equal(-1, none.Time);

        var loopback = new HostPing("127.0.0.1");
        // Waits for the ping's own time-out and 5 s more, so a ping that gets no reply can still
        // finish by itself.
        Assert.True(StepUntil(() => loopback.IsDone, HostPing.TimeoutMilliseconds / 1000.0 + 5));
        // -1 is accepted: the test asks that the ping ends, not that the machine answers it.
        Assert.InRange(loopback.Time, -1, HostPing.TimeoutMilliseconds);
    }

    [Fact]
    public void The_wall_clock_can_be_replaced_and_put_back()
    {
        var fixedAt = new DateTimeOffset(2030, 5, 6, 7, 8, 9, TimeSpan.Zero);
        // The provider is static, so it has to be put back below or later tests would read this
        // fixed time.
        WallClock.Provider = new FixedProvider(fixedAt);
        Assert.Equal(fixedAt, WallClock.UtcNow);
        // Null is not stored: it selects the system clock again.
        WallClock.Provider = null!;
        Assert.Same(TimeProvider.System, WallClock.Provider);
    }

    private sealed class FixedProvider(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
