/*
 * Runs WebRequest over real HTTP against a test server that xUnit creates once and shares between
 * the tests of the class. Most tests build a request, set headers or a time-out on it, hand it to
 * SendAndWait and then check the result, the code, the text and the log. Tests that need a request
 * still under way call Send themselves and use StepUntil to watch the server's StartedIds and
 * CancelledIds. Those entries are keyed by an id in the query, and since the server outlives a
 * single test, each such test makes a fresh GUID for it.
 */
using System.Net;
using System.Net.Sockets;

namespace Engine.Tests.Web;

public class HttpRequestTests(TestWebServer server) : WebTestBase, IClassFixture<TestWebServer>
{
    private string At(string path) => server.BaseUrl + path;

    [Fact]
    public void A_get_sends_its_headers_and_reads_the_response()
    {
        var request = WebRequest.Get(At("/echo-header"));
        request.SetRequestHeader("X-Test", "hello there");
        // Building a request and setting headers sends nothing, so it can't be done before
        // SendAndWait.
        Assert.False(request.IsDone);

        SendAndWait(request);

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        // The echo names both headers, so the empty part after "X-Injected=" shows that no such
        // header arrived.
        Assert.Equal("X-Test=hello there;X-Injected=", request.Text);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void A_header_value_with_a_line_break_is_refused_and_never_sent()
    {
        var request = WebRequest.Get(At("/echo-header"));
        // Written out raw, the CR LF in this value would end the X-Test line and begin a second
        // header, "X-Injected: yes". The next name is refused for its space, which HTTP doesn't
        // allow in a header name.
        request.SetRequestHeader("X-Test", "a\r\nX-Injected: yes");
        request.SetRequestHeader("Bad Name", "v");

        SendAndWait(request);

        // Refusing a header drops that header only: the request still goes out, with both echoed
        // values empty.
        Assert.Equal("X-Test=;X-Injected=", request.Text);
        lock (Logged) Assert.Equal(2, Logged.Count(m => m.Type == LogType.Error && m.Message.Contains("refused")));
    }

    /// <summary>
    /// Each expected string is the server's view: content type, a bar, then the parsed body. Form
    /// fields come back decoded and joined by ";", so "note=a&amp;b=c" is one field only if its
    /// "&amp;" and "=" were escaped on the way, and a null value arrives as an empty one. The file
    /// part shows its bytes as hex, 0001FF.
    /// </summary>
    public static TheoryData<string, string> Bodies => new()
    {
        { "json", "application/json|{\"name\":\"Ana\",\"level\":3}" },
        { "text", "text/plain|plain words ü" },
        { "bytes", "application/x-custom|\u0001\u0002" },
        { "form", "application/x-www-form-urlencoded|user=Ana Lee;note=a&b=c;empty=" },
        { "multipart", "multipart/form-data|user=Ana;file upload:save \"1\".bin:application/x-save:0001FF" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_post_delivers_its_body_as_the_server_parses_it(string kind, string expected)
    {
        string url = At("/echo");
        var request = kind switch
        {
            "json" => WebRequest.PostJson(url, "{\"name\":\"Ana\",\"level\":3}"),
            "text" => WebRequest.Post(url, "plain words ü"),
            "bytes" => WebRequest.Post(url, new byte[] { 1, 2 }, "application/x-custom"),
            "form" => WebRequest.PostForm(url, new Dictionary<string, string?> { ["user"] = "Ana Lee", ["note"] = "a&b=c", ["empty"] = null }),
            "multipart" => WebRequest.PostMultipart(url,
            [
                MultipartFormPart.Field("user", "Ana"),
                MultipartFormPart.File("upload", "save \"1\".bin", [0x00, 0x01, 0xFF], "application/x-save"),
            ]),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        SendAndWait(request);

        Assert.True(request.Succeeded, request.Error);
        string text = request.Text!;
        if (kind == "multipart") text = text.Replace("%22", "\"", StringComparison.Ordinal); // browsers' escaping of quotes
        Assert.Equal(expected, text);
    }

    [Fact]
    public void A_content_type_header_set_by_the_caller_replaces_the_body_type()
    {
        var request = WebRequest.Post(At("/echo"), "x");
        // The name is in lower case on purpose: it must still replace the type that Post gave the
        // body, whatever its case.
        request.SetRequestHeader("content-type", "application/x-game");
        SendAndWait(request);
        Assert.Equal("application/x-game|x", request.Text);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void An_error_status_is_reported_with_its_code_and_body(int code, string reason)
    {
        // The query is there to be looked for later: the error and its log line may end up
        // anywhere, so the URL in the message stops before the "?".
        var request = SendAndWait(WebRequest.Get(At($"/status/{code}?token=secret")));

        Assert.True(request.IsHttpError);
        Assert.False(request.Succeeded);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal($"HTTP {code} {reason} from {At($"/status/{code}")}.", request.Error);
        Assert.DoesNotContain("secret", request.Error);
        // An error status keeps its body, so a caller can read the server's explanation.
        Assert.Equal($"body of {code}", request.Text);
        Assert.True(LoggedWarningContaining($"HTTP {code}"));
    }

    [Fact]
    public void Response_headers_are_found_by_any_case()
    {
        var request = SendAndWait(WebRequest.Get(At("/headers")));

        Assert.Equal("custom value", request.GetResponseHeader("x-custom"));
        Assert.Equal("custom value", request.ResponseHeaders["X-CUSTOM"]);
        Assert.Equal("one, two", request.GetResponseHeader("X-Multi"));
        Assert.Equal("application/json", request.GetResponseHeader("Content-Type"));
        // An absent header gives null, which a caller can tell from a header with an empty value.
        Assert.Null(request.GetResponseHeader("X-Absent"));
    }

    [Fact]
    public void A_bom_at_the_start_of_a_response_is_left_out_of_the_text_only()
    {
        var request = SendAndWait(WebRequest.Get(At("/bom")));
        Assert.Equal("héllo", request.Text);
        // "héllo" is 6 bytes in UTF-8, as é takes two, and the mark is 3 more. Bytes keeps all 9
        // while Text drops the mark.
        Assert.Equal(3 + 6, request.Bytes!.Length);
    }

    [Fact]
    public void A_large_body_arrives_whole_and_counts_its_progress()
    {
        var request = SendAndWait(WebRequest.Get(At("/bytes/300000")));
        Assert.Equal(300000, request.Bytes!.Length);
        // Looks at content as well as length: a buffer of the right size that was never filled
        // would hold 0 here.
        Assert.Equal(255, request.Bytes[255]);
        Assert.Equal(300000, request.DownloadedBytes);
    }

    [Theory]
    [InlineData(0.3, 60)]  // the request's own time-out
    [InlineData(0, 0.3)]   // none of its own: the default applies
    public void A_server_slower_than_the_time_out_ends_the_request_as_timed_out(double own, double byDefault)
    {
        // Both rows must come to 0.3 s: in the first the request's own 0.3 wins over a default of
        // 60, in the second its 0 counts as unset and the default of 0.3 is used.
        WebRequest.DefaultTimeoutSeconds = byDefault;
        string id = Guid.NewGuid().ToString("N");
        var request = WebRequest.Get(At($"/delay/4000?id={id}"));
        request.TimeoutSeconds = own;

        SendAndWait(request, seconds: 3);

        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal($"Request to {At("/delay/4000")} timed out after 0.3 s.", request.Error);
        Assert.Null(request.Bytes);
        // The result above is only the client's side. This waits for the server to notice, which
        // happens a little later and proves that the connection was really given up.
        Assert.True(StepUntil(() => server.CancelledIds.ContainsKey(id)), "the server never saw the request go away");
    }

    [Fact]
    public void A_port_nobody_listens_on_reports_connection_refused()
    {
        // Bound and never listened on: refused, and no other socket can take the port while the test runs.
        using var bound = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, which is read back on the next line.
        bound.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)bound.LocalEndPoint!).Port;

        var request = SendAndWait(WebRequest.Get($"http://127.0.0.1:{port}/x"));

        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains("Connection refused", request.Error);
        Assert.Contains($"127.0.0.1:{port}", request.Error);
        Assert.Null(request.Text);
    }

    [Fact]
    public void A_host_that_does_not_resolve_reports_a_dns_failure()
    {
        // ".invalid" never resolves (it is reserved for exactly this), so no outside network is needed.
        var request = WebRequest.Get("http://no-such-host.invalid/x");
        // Shorter than the 12 s the test waits, so a slow resolver ends the request by its own
        // time-out, and the check on the message then fails with the actual error.
        request.TimeoutSeconds = 10;

        SendAndWait(request, seconds: 12);

        Assert.True(request.IsNetworkError);
        Assert.Contains("DNS failure", request.Error);
        Assert.Contains("no-such-host.invalid", request.Error);
    }

    [Fact]
    public void Abort_ends_the_request_at_once_and_drops_the_connection()
    {
        string id = Guid.NewGuid().ToString("N");
        var request = WebRequest.Get(At($"/delay/4000?id={id}")).Send();
        // Aborting before the server has the request would test only a connection being set up;
        // here one in use must be cut.
        Assert.True(StepUntil(() => server.StartedIds.ContainsKey(id)), "the server never got the request");
        Assert.False(request.IsDone);

        request.Abort();

        // Nothing is stepped between Abort and these checks, so Abort itself has to settle the
        // state and can't leave it to a later frame.
        Assert.True(request.IsDone);
        Assert.True(request.IsAborted);
        Assert.Equal(WebRequestResult.Aborted, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.True(StepUntil(() => server.CancelledIds.ContainsKey(id)), "the server never saw the request go away");
        // Asked again after the cancelled transfer has wound down: its late end must not overwrite
        // the aborted result.
        Assert.True(request.IsAborted);
        Assert.False(LoggedWarningContaining("Web request failed"));
    }

    [Fact]
    public void Dispose_of_a_running_request_aborts_it()
    {
        var request = WebRequest.Get(At("/delay/4000")).Send();
        request.Dispose();
        Assert.True(request.IsAborted);
    }

    [Fact]
    public void A_second_send_is_ignored_with_an_error()
    {
        var request = SendAndWait(WebRequest.Get(At("/bytes/3")));
        // Send returns the request itself even when it refuses, so chained calls keep working and
        // the first result stands.
        Assert.Same(request, request.Send());
        Assert.True(request.Succeeded);
        lock (Logged) Assert.Contains(Logged, m => m.Type == LogType.Error && m.Message.Contains("sent twice"));
    }

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_only_once_it_is_done()
    {
        string id = Guid.NewGuid().ToString("N");
        var fetcher = new SceneObject("fetcher").AddComponent<FetchingBehaviour>();
        // The server holds this answer until Release is called with the same id, so the test
        // decides when the request can finish.
        fetcher.StartRoutine(fetcher.Fetch(At($"/held?id={id}")));
        Assert.True(StepUntil(() => server.StartedIds.ContainsKey(id)), "the server never got the request");
        // A routine that treated the yielded request as a plain one-frame wait would resume within
        // these frames.
        Frames(2);
        Assert.False(fetcher.Resumed);

        server.Release(id);
        Assert.True(StepUntil(() => fetcher.Resumed));

        // The routine noted this right after its yield, so it tells the state at the moment of
        // resuming, not the state now.
        Assert.True(fetcher.DoneWhenResumed);
        Assert.Equal("late", fetcher.Request!.Text);
    }
}
