/*
 * Drives the HTTP helper from Lua chunks against the scripted server that the base class starts
 * for each test. A test scripts an answer, runs a chunk whose callback leaves its arguments in Lua
 * globals, then runs the engine until those globals appear. The outcome is checked from three
 * sides: what Lua received, what the server saw and which errors were logged. Settings such as the
 * time-out and the byte bounds are written before the chunk that makes the request.
 */
using System.Text;
using Engine;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Http;

/// <summary>The HTTP helper as Lua uses it: CS.HttpManager.Get / Post / PostStream against a real server.</summary>
public sealed class HttpManagerTests : HttpTestBase
{
    // Lua keeps each callback's arguments in the global "got": {ok, data, type(data)}.
    private const string Record = "function record(ok, data) got = { ok = ok, data = data } end";

    /// <summary>
    /// Runs the engine until the callback has filled "got", then gives its flag and data. "got"
    /// stays set afterwards, so a test that makes a second request must clear it first. The cast to
    /// long also checks the flag's type: a Lua boolean would fail it.
    /// </summary>
    private (long Ok, object? Data) Got()
    {
        Assert.True(RunUntil(() => Env.GetGlobal("got") is not null), "The callback was not called.");
        // GetGlobal takes a single global's name, so the fields are first copied into globals of
        // their own.
        Lua("gotOk = got.ok gotData = got.data gotLen = got.data and #got.data");
        return ((long)Env.GetGlobal("gotOk")!, Env.GetGlobal("gotData"));
    }

    /// <summary>The bytes of a Lua string in hex, computed in Lua (nil gives null), so no text conversion is involved.</summary>
    private string? LuaHex(string expression)
    {
        // The pattern '.' matches each byte, not each character, so "é" comes out as C3A9 and a
        // zero byte as 00. An empty Lua string counts as true and gives "", which keeps it apart
        // from nil.
        Lua($"hex = {expression} and ({expression}:gsub('.', function(c) return string.format('%02X', c:byte()) end)) or nil");
        return Env.GetGlobal("hex") as string;
    }

    /// <summary>
    /// Flag 1 goes with the text and flag 0 with nil. The 204 row has no body and counts as a
    /// failure for the callback, although its status is not an error.
    /// </summary>
    [Theory]
    [InlineData(200, null, "plain answer", 1L, "plain answer")]
    [InlineData(200, "application/json", "{\"a\":1}", 1L, "{\"a\":1}")]
    [InlineData(200, "text/plain; charset=utf-8", "héllo", 1L, "héllo")]
    [InlineData(204, null, "", 0L, null)]
    [InlineData(404, "text/plain", "missing", 0L, null)]
    [InlineData(500, "text/plain", "broken", 0L, null)]
    public void Get_calls_back_once_with_the_flag_and_the_text(int status, string? type, string body, long ok, string? text)
    {
        Server.Script("/get", status, body, contentType: type);
        Lua(Record + $" CS.HttpManager.Get('{Server.BaseUrl}/get', record)");

        var (gotOk, data) = Got();

        Assert.Equal(ok, gotOk);
        // Comparing bytes in hex shows that "héllo" arrives as the UTF-8 bytes 68C3A96C6C6F, which
        // a comparison of converted strings could hide.
        Assert.Equal(text is null ? null : Convert.ToHexString(Encoding.UTF8.GetBytes(text)), LuaHex("got.data"));
        int errors = Messages(LogType.Error).Count(m => m.Contains("/get", StringComparison.Ordinal));
        // Status 404 and 500 log one error each that names the path; the 204 answer gives flag 0
        // without logging any.
        Assert.Equal(status >= 400 ? 1 : 0, errors);
    }

    /// <summary>
    /// The second row adds a parameter to the content type, which must not turn the answer back
    /// into text.
    /// </summary>
    [Theory]
    [InlineData("application/octet-stream")]
    [InlineData("application/octet-stream; charset=binary")]
    public void An_octet_stream_answer_reaches_Lua_as_the_exact_bytes(string type)
    {
        // A zero byte would cut a C string short, and 0xFF and a lone 0x80 are not valid UTF-8, so
        // a detour through text would change this payload.
        byte[] payload = [0, 1, 2, 0xFF, 0, 0x80, 10];
        Server.ScriptBytes("/bin", payload, type);
        Lua(Record + $" CS.HttpManager.Get('{Server.BaseUrl}/bin', record)");

        var (ok, _) = Got();

        Assert.Equal(1L, ok);
        Assert.Equal(Convert.ToHexString(payload), LuaHex("got.data"));
    }

    /// <summary>
    /// The rows vary what a simple prefix check would miss: an upper-case scheme, a leading space,
    /// and a file URL wrapped in "jar:".
    /// </summary>
    [Theory]
    [InlineData("Get", "file:///etc/hostname", "")]
    [InlineData("Get", "FILE:///etc/passwd", "")]
    [InlineData("Get", " file://PACKAGE/assets/readme.txt", "")]
    [InlineData("Get", "jar:file://PACKAGE!/assets/readme.txt", "")]
    [InlineData("Post", "file:///tmp/x", ", '{}'")]
    [InlineData("PostStream", "ftp://127.0.0.1/x", ", 'bytes'")]
    public void Only_http_and_https_URLs_are_requested(string call, string url, string body)
    {
        // The packaged file exists, so the rows that point at it fail because of their scheme and
        // not because nothing is there.
        Asset("readme.txt", "packaged text");
        // Backslashes of a Windows path would be read as escapes inside the Lua string literal, so
        // they become slashes.
        url = url.Replace("PACKAGE", Package.Replace('\\', '/'), StringComparison.Ordinal);
        Lua(Record + $" CS.HttpManager.{call}('{url}'{body}, record)");

        var (ok, data) = Got();

        Assert.Equal(0L, ok);
        Assert.Null(data);
        Assert.Single(Messages(LogType.Error), m => m.Contains("only http and https URLs are requested", StringComparison.Ordinal));
    }

    [Fact]
    public void Post_sends_the_text_as_json_and_an_empty_text_as_an_empty_body()
    {
        Server.Script("/post", 200, "posted");
        Lua(Record + $" CS.HttpManager.Post('{Server.BaseUrl}/post', '', record)");
        Got();
        // "got" is cleared before the second request, or Got would return at once with the first
        // answer. The Lua escapes \195\188 are the two UTF-8 bytes of "ü".
        Lua("got = nil " + $"CS.HttpManager.Post('{Server.BaseUrl}/post', '{{\"k\":\"\\195\\188\"}}', record)");
        Got();

        var seen = Server.Seen;
        Assert.Equal(2, seen.Count);
        Assert.All(seen, s => Assert.Equal("POST", s.Method));
        Assert.All(seen, s => Assert.Equal("application/json", s.Headers["Content-Type"]));
        Assert.Equal("", seen[0].Body);
        Assert.Equal("{\"k\":\"ü\"}", seen[1].Body);
    }

    [Fact]
    public void PostStream_sends_the_byte_string_unchanged_as_an_octet_stream()
    {
        Server.Script("/stream", 200, "ok", contentType: "text/plain");
        // Lua reads the escapes as four bytes: 'a', 0, 'b' and 255.
        Lua(Record + $" CS.HttpManager.PostStream('{Server.BaseUrl}/stream', 'a\\0b\\255', record)");

        var (ok, data) = Got();

        Assert.Equal(1L, ok);
        Assert.Equal("ok", data);
        var seen = Assert.Single(Server.Seen);
        Assert.Equal("application/octet-stream", seen.Headers["Content-Type"]);
        Assert.Equal(Encoding.UTF8.GetString([(byte)'a', 0, (byte)'b', 0xFF]), seen.Body);
        // The recorded body is text, in which 0xFF has become a replacement character, so the
        // length is the firmer proof. Sent as that character, the last byte would take three bytes
        // and the length would be 6.
        Assert.Equal("4", seen.Headers["Content-Length"]);
    }

    [Fact]
    public void A_request_that_outlasts_the_time_out_setting_calls_back_with_0()
    {
        // Half a second against an answer delayed by 5 seconds: the time-out comes first by a wide
        // margin.
        Settings.Current.Set(HttpSettings.TimeoutKey, "0.5");
        Server.Script("/slow", 200, "late", delayMs: 5000);
        Lua(Record + $" CS.HttpManager.Get('{Server.BaseUrl}/slow', record)");

        var (ok, _) = Got();

        Assert.Equal(0L, ok);
        Assert.Contains(Messages(LogType.Error), m => m.Contains("timed out after 0.5 s", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreachable_host_and_a_raising_callback_each_end_in_one_call()
    {
        // The callback counts before it raises, so a second call made in response to its own error
        // would show as 2.
        Lua($"calls = 0 CS.HttpManager.Get('http://{ScriptedServer.DeadLine()}/x', function(ok) calls = calls + 1 error('boom') end)");

        Assert.True(RunUntil(() => Env.GetGlobal("calls") is long n && n > 0));
        // Leaves time for a wrong second call to arrive before the count is read.
        RunFor(0.2);

        Assert.Equal(1L, Env.GetGlobal("calls"));
        Assert.Contains(Messages(LogType.Error), m => m.Contains("boom", StringComparison.Ordinal));
    }

    // Answers of many zeros: gzip on the wire (about a thousandth of the size) or plain.
    private void ScriptZeros(string path, long bytes, bool gzip)
    {
        byte[] wire;
        using (var packed = new MemoryStream())
        {
            Stream target = gzip ? new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true) : packed;
            var zeros = new byte[1 << 20];
            // The same block of 1 MiB is written repeatedly and the last write is cut to what is
            // left; 4 MiB takes four full writes.
            for (long left = bytes; left > 0; left -= zeros.Length) target.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
            // The gzip stream writes its last block and trailer only when disposed, so this must
            // come before the bytes are taken. The memory stream stays open because of leaveOpen.
            if (gzip) target.Dispose();
            wire = packed.ToArray();
        }
        Server.Handle(path, async context =>
        {
            context.Response.ContentType = "text/plain";
            if (gzip) context.Response.Headers.ContentEncoding = "gzip";
            // The announced length is the size on the wire, so a gzip answer announces little and
            // passes its bound only while being inflated.
            context.Response.ContentLength = wire.Length;
            await context.Response.Body.WriteAsync(wire);
        });
    }

    /// <summary>
    /// A plain answer of 4194304 bytes already announces more than the bound of 1048576 and is
    /// refused for that; the gzip rows are caught while reading, hence the two reasons.
    /// </summary>
    [Theory]
    [InlineData(true, null, 256L << 20, "more came")] // the default bound, past it only once inflated
    [InlineData(true, "1048576", 4L << 20, "more came")]
    [InlineData(false, "1048576", 4L << 20, "it announces")]
    public void An_answer_over_the_byte_bound_fails_the_request_once_with_its_reason(bool gzip, string? bound, long bytes, string why)
    {
        if (bound is not null) Settings.Current.Set(HttpSettings.MaxAnswerBytesKey, bound);
        ScriptZeros("/big", bytes, gzip);
        Lua($"calls = 0 CS.HttpManager.Get('{Server.BaseUrl}/big', function(ok, d) calls = calls + 1 got = {{ ok = ok, data = d }} end)");

        var (ok, data) = Got();
        RunFor(0.2);

        Assert.Equal(0L, ok);
        Assert.Null(data);
        Assert.Equal(1L, Env.GetGlobal("calls"));
        string error = Assert.Single(Messages(LogType.Error), m => m.Contains("/big", StringComparison.Ordinal));
        Assert.Contains($"over its bound of {bound ?? HttpSettings.DefaultMaxAnswerBytes.ToString(System.Globalization.CultureInfo.InvariantCulture)} bytes ({why}", error, StringComparison.Ordinal);
        Assert.Contains(HttpSettings.MaxAnswerBytesKey, error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_answer_that_does_not_fit_the_Lua_heap_is_a_logged_Lua_error_and_the_callback_hears_0_once()
    {
        // The bound let through what the heap can not hold: the host must not push it unprotected.
        Settings.Current.Set(HttpSettings.MaxAnswerBytesKey, (256L << 20).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The three sizes depend on each other: the 100 MiB answer fits the 256 MiB answer bound
        // but not the 64 MiB Lua heap, so the failure happens when the data is handed to Lua.
        Settings.Current.Set(LuaSettings.MaxMemoryBytesKey, (64L << 20).ToString(System.Globalization.CultureInfo.InvariantCulture));
        ScriptZeros("/heap", 100L << 20, gzip: false);
        Lua($"calls = 0 CS.HttpManager.Get('{Server.BaseUrl}/heap', function(ok, d) calls = calls + 1 got = {{ ok = ok, data = d }} end)");

        var (ok, data) = Got();
        RunFor(0.2);

        Assert.Equal(0L, ok);
        Assert.Null(data);
        Assert.Equal(1L, Env.GetGlobal("calls"));
        Assert.Single(Messages(LogType.Error), m => m.Contains("not enough memory", StringComparison.Ordinal) && m.Contains(LuaSettings.MaxMemoryBytesKey, StringComparison.Ordinal));
        // A further chunk must still run, which shows that the failed allocation did not leave the
        // interpreter broken.
        Assert.True(Env.DoString("x = string.rep('a', 1000)", "after"), "The interpreter must stay usable.");
    }
}
