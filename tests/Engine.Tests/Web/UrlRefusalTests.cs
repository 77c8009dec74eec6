/*
 * Checks how WebRequest turns down input it cannot use. A bad URL is failed inside Send, so the
 * outcome is read straight after the call, and only the routine test steps a frame. A bad default
 * time-out is replaced by the fallback, while a malformed content type throws to the caller. The
 * base class supplies the search through logged warnings and puts the static default time-out back
 * after each test.
 */
namespace Engine.Tests.Web;

public class UrlRefusalTests : WebTestBase
{
    [Theory]
    [InlineData("", "the URL is empty")]
    [InlineData("not a url", "not an absolute URL")]
    [InlineData("ftp://example.com/file", "Unsupported URL scheme 'ftp'")]
    [InlineData("mailto:someone@example.com", "Unsupported URL scheme 'mailto'")]
    [InlineData("http://", "has no valid host")]
    [InlineData("http:/only-one-slash", "has no valid host")]
    [InlineData("file://relative/path.txt", "needs an absolute path")]
    [InlineData("file:/one/slash.txt", "starts with \"file://\"")]
    [InlineData("jar:file:///pkg.zip", "names an entry after \"!/\"")]
    [InlineData("jar:http://host/pkg!/a", "only \"jar:file://PACKAGE!/ENTRY\"")]
    public void A_url_that_cannot_be_requested_fails_at_once_without_throwing(string url, string cause)
    {
        var request = WebRequest.Get(url).Send();

        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains(cause, request.Error);
        Assert.Null(request.Bytes);
        // The same cause has to appear in the request's error and in a logged warning, so
        // rewording either one breaks these cases.
        Assert.True(LoggedWarningContaining(cause));
    }

    [Fact]
    public void A_null_url_fails_like_an_empty_one()
    {
        var request = WebRequest.Get(null!).Send();
        Assert.True(request.IsNetworkError);
    }

    [Fact]
    public void The_query_of_a_refused_url_is_never_shown()
    {
        var request = WebRequest.Get("gopher://host/x?password=hunter2").Send();
        Assert.DoesNotContain("hunter2", request.Error);
        // A refusal writes to the log as well as to the error, so both are searched.
        lock (Logged) Assert.DoesNotContain(Logged, m => m.Message.Contains("hunter2"));
    }

    [Fact]
    public void A_request_routine_resumes_on_the_next_pass_after_an_immediate_failure()
    {
        var fetcher = new SceneObject("fetcher").AddComponent<FetchingBehaviour>();
        fetcher.StartRoutine(fetcher.Fetch("unknown://x"));
        // The request has already failed here, yet the routine must stay suspended until the pass
        // that Step runs.
        Assert.False(fetcher.Resumed);
        Runtime.Step(1f / 60f);
        Assert.True(fetcher.Resumed);
        Assert.True(fetcher.DoneWhenResumed);
    }

    /// <summary>
    /// NaN needs its own case because it fails every comparison: a plain "value &lt;= 0" test would
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_default_time_out_that_is_not_a_positive_number_falls_back(double value)
    {
        WebRequest.DefaultTimeoutSeconds = value;
        Assert.Equal(WebRequest.FallbackTimeoutSeconds, WebRequest.DefaultTimeoutSeconds);
        Assert.True(LoggedWarningContaining("default time-out"));
    }

    [Fact]
    public void An_invalid_content_type_is_a_programming_error()
    {
        // The line break would begin a second header line if the value were sent as it stands.
        Assert.Throws<ArgumentException>(() => WebRequest.Post("http://h/", "x", "text/plain\r\nX: y"));
        Assert.Throws<ArgumentException>(() => MultipartFormPart.File("f", "a.bin", [], "not a type"));
    }
}
