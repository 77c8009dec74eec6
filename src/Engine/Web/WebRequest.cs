using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// A web request as the game makes it from routines: build one with a factory, set headers and a
/// time-out, then <c>yield return request.Send();</c> and read the result once it is done.
/// Besides http(s) it reads "file://" URLs and "jar:file://PACKAGE!/ENTRY" URLs (PACKAGE a folder or
/// a zip), which is how packaged files are reached on the default platform.
/// <para>
/// The transfer runs off the main thread. Its result is published in one step, so every property
/// read after <see cref="IsDone"/> turns true sees the same finished result; nothing is thrown to
/// the caller for a failed request: it ends with <see cref="Error"/> set and the failure logged
/// as a warning.
/// </para>
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    /// <summary>The time-out used when no valid default has been set.</summary>
    public const double FallbackTimeoutSeconds = 60;

    // A CancellationTokenSource time-out must fit in uint milliseconds; a day is plenty.
    private const double MaxTimeoutSeconds = 24 * 60 * 60;

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];
    private static double _defaultTimeout = FallbackTimeoutSeconds;

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly object _gate = new();
    private HttpContent? _content;
    private CancellationTokenSource? _cancel;
    private WebRequestOutcome? _outcome;
    private int _completing;
    private volatile bool _abortRequested;
    private int _sent;
    private long _received;
    private long _expected = -1;
    private string? _text;
    private readonly TaskCompletionSource<WebRequest> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private WebRequest(string? url, HttpMethod method, HttpContent? content)
    {
        Url = url ?? "";
        Method = method.Method;
        MethodValue = method;
        _content = content;
    }

    /// <summary>
    /// Time-out in seconds for requests whose own <see cref="TimeoutSeconds"/> is 0. Zero, negative or
    /// non-finite values put back <see cref="FallbackTimeoutSeconds"/>. Set it from settings at start-up.
    /// </summary>
    public static double DefaultTimeoutSeconds
    {
        get => Volatile.Read(ref _defaultTimeout);
        set
        {
            if (!(value > 0) || double.IsInfinity(value))
            {
                Log.Warning($"Web request default time-out {value.ToString(CultureInfo.InvariantCulture)} s is not a positive number of seconds; using {FallbackTimeoutSeconds} s.");
                value = FallbackTimeoutSeconds;
            }
            Volatile.Write(ref _defaultTimeout, value);
        }
    }

    // ---- factories ----

    /// <summary>A GET request.</summary>
    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>
    /// A GET request that names a content type, as some servers expect of a GET; the body stays empty
    /// (sent as "Content-Length: 0").
    /// </summary>
    /// <exception cref="ArgumentException">The content type is not a valid media type.</exception>
    public static WebRequest Get(string url, string contentType)
    {
        ArgumentNullException.ThrowIfNull(contentType);
        if (!HttpTransfer.IsContentType(contentType))
            throw new ArgumentException($"'{contentType}' is not a valid content type.", nameof(contentType));
        var content = new ByteArrayContent([]);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return new WebRequest(url, HttpMethod.Get, content);
    }

    /// <summary>A POST of text sent as UTF-8. The content type defaults to "text/plain; charset=utf-8".</summary>
    /// <exception cref="ArgumentException">The content type is not a valid media type.</exception>
    public static WebRequest Post(string url, string body, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Post(url, Encoding.UTF8.GetBytes(body), contentType ?? "text/plain; charset=utf-8");
    }

    /// <summary>A POST of raw bytes. The content type defaults to "application/octet-stream".</summary>
    /// <exception cref="ArgumentException">The content type is not a valid media type.</exception>
    public static WebRequest Post(string url, byte[] body, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        contentType ??= "application/octet-stream";
        if (!HttpTransfer.IsContentType(contentType))
            throw new ArgumentException($"'{contentType}' is not a valid content type.", nameof(contentType));
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return new WebRequest(url, HttpMethod.Post, content);
    }

    /// <summary>A POST of JSON text, sent as UTF-8 with content type "application/json".</summary>
    public static WebRequest PostJson(string url, string json) => Post(url, json, "application/json");

    /// <summary>A POST of a URL-encoded form ("application/x-www-form-urlencoded"), fields in the given order; null values are sent as empty.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string?>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var pairs = fields.Select(f => new KeyValuePair<string, string>(f.Key ?? "", f.Value ?? "")).ToList();
        return new WebRequest(url, HttpMethod.Post, new FormUrlEncodedContent(pairs));
    }

    /// <summary>A POST of a multipart form ("multipart/form-data") with text fields and file parts, in the given order.</summary>
    public static WebRequest PostMultipart(string url, IEnumerable<MultipartFormPart> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var form = new MultipartFormDataContent
        {
            HeaderEncodingSelector = static (_, _) => Encoding.UTF8,
        };
        foreach (var part in parts)
        {
            ArgumentNullException.ThrowIfNull(part, nameof(parts));
            var content = new ByteArrayContent(part.Data);
            content.Headers.TryAddWithoutValidation("Content-Disposition", part.Disposition);
            if (part.ContentType is not null) content.Headers.TryAddWithoutValidation("Content-Type", part.ContentType);
            form.Add(content);
        }
        return new WebRequest(url, HttpMethod.Post, form);
    }

    // ---- the request ----

    /// <summary>The URL as given.</summary>
    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    private HttpMethod MethodValue { get; }

    /// <summary>
    /// Time-out in seconds for the whole request, from sending to the last byte; 0 (the default)
    /// uses <see cref="DefaultTimeoutSeconds"/>. Read when the request is sent.
    /// </summary>
    public double TimeoutSeconds { get; set; }

    /// <summary>
    /// When set, the connection goes to this address (on the URL's port) instead of to what the URL's
    /// host resolves to, while the host name stays the request's: it is the Host header, the TLS server
    /// name and the name the certificate is checked against. Read when the request is sent.
    /// </summary>
    public System.Net.IPAddress? ConnectAddress { get; set; }

    /// <summary>False asks the server to close the connection after this request ("Connection: close"). Default true.</summary>
    public bool KeepAlive { get; set; } = true;

    /// <summary>True sends "Expect: 100-continue" and waits for the server's go-ahead before a body. Default false.</summary>
    public bool Expect100Continue { get; set; }

    /// <summary>
    /// Sets a request header before sending, replacing one of the same name. A name that is not an HTTP
    /// token, a value holding a line break, a framing header (Content-Length, Transfer-Encoding), or a
    /// call after sending is refused with a logged error and changes nothing.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (Volatile.Read(ref _sent) != 0)
        {
            Log.Error($"Header '{name}' set on a web request to {RequestUrl.DisplayOf(Url)} that was already sent; ignored.");
            return;
        }
        if (!HttpTransfer.IsHeaderName(name) || !HttpTransfer.IsSafeHeaderValue(value))
        {
            Log.Error($"Header '{Printable(name)}' refused for {RequestUrl.DisplayOf(Url)}: the name must be an HTTP token and the value may not hold line breaks.");
            return;
        }
        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
        {
            Log.Error($"Header '{name}' refused for {RequestUrl.DisplayOf(Url)}: the body's framing is set by the request itself.");
            return;
        }
        _headers.RemoveAll(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    /// <summary>A request header set with <see cref="SetRequestHeader"/>, or null.</summary>
    public string? GetRequestHeader(string name)
    {
        foreach (var h in _headers)
            if (h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        return null;
    }

    /// <summary>
    /// Starts the request and returns it, to be yielded from a routine. A malformed URL or an
    /// unsupported scheme ends it at once with <see cref="IsNetworkError"/>. A request is sent once:
    /// a second call logs an error and changes nothing.
    /// </summary>
    public WebRequest Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0)
        {
            Log.Error($"Web request to {RequestUrl.DisplayOf(Url)} was sent twice; the second send is ignored.");
            return this;
        }
        if (IsDone) // aborted before it was sent
        {
            DisposeContent();
            return this;
        }

        if (!RequestUrl.TryParse(Url, out var url, out string error))
        {
            Complete(WebRequestOutcome.NetworkError(error, WebFailureKind.BadUrl));
            DisposeContent();
            return this;
        }

        double timeout = TimeoutSeconds > 0 && !double.IsInfinity(TimeoutSeconds) ? TimeoutSeconds : DefaultTimeoutSeconds;
        timeout = Math.Min(timeout, MaxTimeoutSeconds);
        var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(timeout));
        lock (_gate) _cancel = cancel;
        HttpRequestMessage? message = url.Kind == RequestUrl.UrlKind.Http ? BuildMessage(url.HttpUri!) : null;
        if (message is null) DisposeContent();
        _ = Task.Run(() => RunAsync(url, message, cancel, timeout));
        return this;
    }

    /// <summary>Stops the request: it is done at once with <see cref="WebRequestResult.Aborted"/>. No effect once done.</summary>
    public void Abort()
    {
        if (IsDone) return;
        _abortRequested = true;
        Complete(WebRequestOutcome.Aborted(RequestUrl.DisplayOf(Url)));
        CancellationTokenSource? cancel;
        lock (_gate) cancel = _cancel;
        try { cancel?.Cancel(); }
        catch (ObjectDisposedException) { /* the transfer already finished and let go of it */ }
        catch (AggregateException e) { Log.Exception($"Aborting web request to {RequestUrl.DisplayOf(Url)}", e); }
    }

    /// <summary>Aborts the request if it is still running and releases what it holds; its results stay readable.</summary>
    public void Dispose()
    {
        Abort();
        if (Volatile.Read(ref _sent) == 0) DisposeContent();
    }

    // ---- the result ----

    bool IWaitable.KeepWaiting => !IsDone;

    /// <summary>True once the request has ended in any way; from then on its results do not change.</summary>
    public bool IsDone => Volatile.Read(ref _outcome) is not null;

    /// <summary>How it ended; <see cref="WebRequestResult.InProgress"/> until done.</summary>
    public WebRequestResult Result => Volatile.Read(ref _outcome)?.Result ?? WebRequestResult.InProgress;

    /// <summary>Done with a response below 400, or a local file that was read.</summary>
    public bool Succeeded => Result == WebRequestResult.Success;

    /// <summary>Done without a response: bad or refused URL, DNS failure, refused connection, time-out, broken connection, failed local read.</summary>
    public bool IsNetworkError => Result == WebRequestResult.NetworkError;

    /// <summary>Done with a response of 400 or above (404 for a missing local file or entry).</summary>
    public bool IsHttpError => Result == WebRequestResult.HttpError;

    /// <summary>Done because it was aborted or disposed.</summary>
    public bool IsAborted => Result == WebRequestResult.Aborted;

    /// <summary>Why the request ended without a response; <see cref="WebFailureKind.None"/> while running and whenever a response came.</summary>
    public WebFailureKind FailureKind => Volatile.Read(ref _outcome)?.Kind ?? WebFailureKind.None;

    /// <summary>
    /// Finishes, on a worker thread, when the request is done in any way; for callers that wait without
    /// a routine. Never faults: the request's own result says how it ended.
    /// </summary>
    public Task<WebRequest> Completion => _completion.Task;

    /// <summary>The HTTP status (200 for a local file read, 404 for a missing one); 0 while running or without a response.</summary>
    public int ResponseCode => Volatile.Read(ref _outcome)?.ResponseCode ?? 0;

    /// <summary>What went wrong, naming the URL (without its query) and the cause; null while running and on success.</summary>
    public string? Error => Volatile.Read(ref _outcome)?.Error;

    /// <summary>The response body (also for HTTP errors); null while running or when no response came. Not copied: do not change it.</summary>
    public byte[]? Bytes => Volatile.Read(ref _outcome)?.Body;

    /// <summary>The body as UTF-8 text with a leading byte-order mark removed; null when <see cref="Bytes"/> is.</summary>
    public string? Text
    {
        get
        {
            var body = Bytes;
            if (body is null) return null;
            return _text ??= body.AsSpan().StartsWith(Utf8Bom)
                ? Encoding.UTF8.GetString(body, Utf8Bom.Length, body.Length - Utf8Bom.Length)
                : Encoding.UTF8.GetString(body);
        }
    }

    /// <summary>Response headers by case-insensitive name, repeated values joined with ", "; empty until done.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => Volatile.Read(ref _outcome)?.Headers ?? WebRequestOutcome.NoHeaders;

    /// <summary>One response header by case-insensitive name, or null.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>Download progress from 0 to 1: 1 once done, 0 while the body's length is not known.</summary>
    public float Progress
    {
        get
        {
            if (IsDone) return 1f;
            long expected = Interlocked.Read(ref _expected);
            if (expected <= 0) return 0f;
            return (float)Math.Clamp((double)Interlocked.Read(ref _received) / expected, 0, 1);
        }
    }

    // ---- worker side ----

    internal void ReportProgress(long received, long expected)
    {
        Interlocked.Exchange(ref _expected, expected);
        Interlocked.Exchange(ref _received, received);
    }

    private async Task RunAsync(RequestUrl url, HttpRequestMessage? message, CancellationTokenSource cancel, double timeout)
    {
        WebRequestOutcome outcome;
        try
        {
            var token = cancel.Token;
            outcome = url.Kind switch
            {
                RequestUrl.UrlKind.Http => await HttpTransfer.SendAsync(message!, url, this, ConnectAddress, token).ConfigureAwait(false),
                RequestUrl.UrlKind.File => await LocalUrlReader.ReadFileAsync(url, this, token).ConfigureAwait(false),
                _ => await LocalUrlReader.ReadEntryAsync(url, this, token).ConfigureAwait(false),
            };
        }
        catch (Exception) when (cancel.IsCancellationRequested)
        {
            outcome = _abortRequested
                ? WebRequestOutcome.Aborted(url.Display)
                : WebRequestOutcome.NetworkError($"Request to {url.Display} timed out after {timeout.ToString("0.###", CultureInfo.InvariantCulture)} s.", WebFailureKind.Timeout);
        }
        catch (Exception e)
        {
            outcome = url.Kind == RequestUrl.UrlKind.Http
                ? WebRequestOutcome.NetworkError(HttpTransfer.Describe(e, url), HttpTransfer.KindOf(e))
                : WebRequestOutcome.LocalReadError($"Reading {url.Display} failed: {e.Message}");
        }

        try
        {
            message?.Dispose();
            lock (_gate) _cancel = null;
            cancel.Dispose();
            Complete(outcome);
        }
        catch (Exception e)
        {
            // Nothing may escape into an unobserved task; this is a fault of ours, so say so.
            Log.Exception($"Web request to {url.Display} could not finish cleanly", e);
            Complete(WebRequestOutcome.NetworkError($"Request to {url.Display} failed: {e.Message}", WebFailureKind.UnknownError));
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(MethodValue, uri) { Content = _content };
        _content = null; // the message owns it now
        if (!KeepAlive) message.Headers.ConnectionClose = true;
        message.Headers.ExpectContinue = Expect100Continue;
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type, ...) belong to the body.
            if (message.Content is null)
            {
                Log.Warning($"Header '{name}' dropped from {Method} {RequestUrl.DisplayOf(Url)}: it describes a body and the request has none.");
                continue;
            }
            message.Content.Headers.Remove(name);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                Log.Warning($"Header '{name}' could not be added to {Method} {RequestUrl.DisplayOf(Url)}.");
        }
        return message;
    }

    // The first outcome wins. Its failure is logged before the outcome is published, so that whoever
    // sees the request done (on the main thread, while this runs on a worker) also finds it in the log.
    private bool Complete(WebRequestOutcome outcome)
    {
        if (Interlocked.Exchange(ref _completing, 1) != 0) return false;
        if (outcome.Result is WebRequestResult.NetworkError or WebRequestResult.HttpError)
            Log.Warning($"Web request failed: {outcome.Error}");
        Volatile.Write(ref _outcome, outcome);
        _completion.TrySetResult(this);
        return true;
    }

    private void DisposeContent()
    {
        var content = Interlocked.Exchange(ref _content, null);
        content?.Dispose();
    }

    private static string Printable(string s) =>
        s.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\0", "\\0", StringComparison.Ordinal);
}
