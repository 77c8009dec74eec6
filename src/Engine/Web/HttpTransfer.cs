using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Engine;

/// <summary>
/// The http(s) side of web requests: one shared client for the whole game (so connections are
/// pooled and reused), the transfer itself on the worker thread, and failures put into words.
/// </summary>
internal static class HttpTransfer
{
    // The client never times out by itself: each request carries its own time-out in its token.
    private static readonly HttpClient Client = NewClient(null);

    // Requests pinned to an address get a client per address: its connection pool is then keyed by the
    // URL's host as usual, yet every connection in it goes to that address, so a pinned connection is
    // never handed to an unpinned request for the same host or the other way round.
    private static readonly ConcurrentDictionary<IPAddress, HttpClient> Pinned = new();

    private static HttpClient NewClient(IPAddress? address)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxAutomaticRedirections = 10,
            // Cookies travel only as headers the game sets itself; a shared jar would mix sessions.
            UseCookies = false,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = TrustedRoots.Validate;
        if (address is not null)
        {
            // Only the TCP connection is redirected: TLS, the Host header and the certificate check
            // still use the URL's host name.
            handler.ConnectCallback = async (context, token) =>
            {
                var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(new IPEndPoint(address, context.DnsEndPoint.Port), token).ConfigureAwait(false);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        }
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    internal static async Task<WebRequestOutcome> SendAsync(HttpRequestMessage message, RequestUrl url, WebRequest request, IPAddress? address, CancellationToken token)
    {
        var client = address is null ? Client : Pinned.GetOrAdd(address, NewClient);
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        int code = (int)response.StatusCode;
        var headers = CollectHeaders(response);
        long expected = response.Content.Headers.ContentLength ?? -1;
        request.ReportProgress(0, expected);
        long bound = request.MaxResponseBytes;
        if (bound > 0 && expected > bound) return TooLarge(url, code, bound, $"it announces {expected} bytes");

        byte[]? body;
        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            body = await LocalUrlReader.ReadAllAsync(stream, expected, request, token, bound).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException && !token.IsCancellationRequested)
        {
            return WebRequestOutcome.NetworkError(
                $"Connection to {url.Display} broke while reading the response (HTTP {code}): {InnermostMessage(e)}", WebFailureKind.ConnectionClosed, code);
        }

        if (body is null) return TooLarge(url, code, bound, "more came");

        if (code >= 400)
        {
            string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
            return WebRequestOutcome.HttpError(code, $"HTTP {code}{reason} from {url.Display}.", body, headers);
        }
        return WebRequestOutcome.Success(code, body, headers);
    }

    private static WebRequestOutcome TooLarge(RequestUrl url, int code, long bound, string why) =>
        WebRequestOutcome.NetworkError(
            $"The answer from {url.Display} (HTTP {code}) is over its bound of {bound} bytes ({why}); the rest was not read.", WebFailureKind.ResponseTooLarge, code);

    /// <summary>A failure to reach the server, in words that name the URL and the cause.</summary>
    internal static string Describe(Exception e, RequestUrl url)
    {
        var uri = url.HttpUri;
        string endpoint = uri is null ? url.Display : $"{uri.Host}:{uri.Port}";
        var socket = Find<SocketException>(e);
        var kind = Find<HttpRequestException>(e)?.HttpRequestError ?? HttpRequestError.Unknown;

        if (kind == HttpRequestError.NameResolutionError || socket?.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain)
            return $"DNS failure: host '{uri?.Host}' could not be resolved for {url.Display} ({InnermostMessage(e)}).";
        if (socket?.SocketErrorCode == SocketError.ConnectionRefused)
            return $"Connection refused by {endpoint} for {url.Display}: nothing is listening there.";
        if (socket?.SocketErrorCode is SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.NetworkDown)
            return $"Host {endpoint} is unreachable for {url.Display} ({InnermostMessage(e)}).";
        if (kind == HttpRequestError.SecureConnectionError)
            return $"Secure connection to {endpoint} failed for {url.Display} ({InnermostMessage(e)}).";
        if (kind == HttpRequestError.ConnectionError)
            return $"Could not connect to {endpoint} for {url.Display} ({InnermostMessage(e)}).";
        if (kind == HttpRequestError.ResponseEnded)
            return $"Connection to {endpoint} closed before a full response for {url.Display}.";
        if (kind == HttpRequestError.InvalidResponse)
            return $"Invalid HTTP response from {endpoint} for {url.Display} ({InnermostMessage(e)}).";
        return $"Request to {url.Display} failed: {InnermostMessage(e)}";
    }

    /// <summary>The failure kind of a transfer that ended without a response.</summary>
    internal static WebFailureKind KindOf(Exception e)
    {
        var socket = Find<SocketException>(e);
        var kind = Find<HttpRequestException>(e)?.HttpRequestError ?? HttpRequestError.Unknown;
        if (kind == HttpRequestError.NameResolutionError || socket?.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain)
            return WebFailureKind.NameResolutionFailure;
        if (kind == HttpRequestError.SecureConnectionError || Find<System.Security.Authentication.AuthenticationException>(e) is not null)
            return WebFailureKind.SecureChannelFailure;
        if (kind == HttpRequestError.ConnectionError || socket is not null)
            return WebFailureKind.ConnectFailure;
        if (kind == HttpRequestError.ResponseEnded)
            return WebFailureKind.ConnectionClosed;
        if (kind == HttpRequestError.InvalidResponse)
            return WebFailureKind.ProtocolError;
        return WebFailureKind.UnknownError;
    }

    /// <summary>True when a header value cannot break out of its line (no CR, LF or NUL).</summary>
    internal static bool IsSafeHeaderValue(string value) => value.AsSpan().IndexOfAny('\r', '\n', '\0') < 0;

    /// <summary>True for a header name made only of the characters HTTP allows in a token.</summary>
    internal static bool IsHeaderName(string name)
    {
        if (name.Length == 0) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c))) return false;
        return true;
    }

    /// <summary>True for a content type that parses as a media type and cannot break a header line.</summary>
    internal static bool IsContentType(string contentType) =>
        IsSafeHeaderValue(contentType) && MediaTypeHeaderValue.TryParse(contentType, out _);

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers.NonValidated) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers.NonValidated) headers[h.Key] = string.Join(", ", h.Value);
        return headers;
    }

    private static T? Find<T>(Exception? e) where T : Exception
    {
        for (; e is not null; e = e.InnerException)
            if (e is T t) return t;
        return null;
    }

    private static string InnermostMessage(Exception e)
    {
        while (e.InnerException is not null) e = e.InnerException;
        return e.Message;
    }
}
