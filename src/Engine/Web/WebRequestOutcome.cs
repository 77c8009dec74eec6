/*
 * Carries how a web request ended from the code that ran it to the result properties of
 * WebRequest. The factories pair each result with its failure kind, and WebRequest.Complete keeps
 * the first outcome it is handed.
 */
namespace Engine;

/// <summary>
/// The fixed result of a finished web request. Built on the worker thread and published whole,
/// so the main thread never sees a half-written result.
/// </summary>
internal sealed class WebRequestOutcome
{
    /// <summary>
    /// Shared by outcomes without headers and by WebRequest.ResponseHeaders until done, so it must
    /// stay empty.
    /// </summary>
    internal static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private WebRequestOutcome(WebRequestResult result, int code, string? error, byte[]? body, IReadOnlyDictionary<string, string>? headers,
        WebFailureKind kind = WebFailureKind.None)
    {
        Result = result;
        Kind = kind;
        ResponseCode = code;
        Error = error;
        Body = body;
        // A given dictionary is kept, not copied, so name lookups follow its own comparer.
        Headers = headers ?? NoHeaders;
    }

    internal WebRequestResult Result { get; }
    internal WebFailureKind Kind { get; }
    internal int ResponseCode { get; }
    internal string? Error { get; }
    internal byte[]? Body { get; }
    internal IReadOnlyDictionary<string, string> Headers { get; }

    internal static WebRequestOutcome Success(int code, byte[] body, IReadOnlyDictionary<string, string>? headers = null) =>
        new(WebRequestResult.Success, code, null, body, headers);

    internal static WebRequestOutcome HttpError(int code, string error, byte[]? body, IReadOnlyDictionary<string, string>? headers = null) =>
        new(WebRequestResult.HttpError, code, error, body, headers);

    /// <summary>
    /// The null body makes WebRequest.Bytes and Text null as well.
    /// </summary>
    internal static WebRequestOutcome NetworkError(string error, WebFailureKind kind, int code = 0) =>
        new(WebRequestResult.NetworkError, code, error, null, null, kind);

    /// <summary>
    /// Shares the NetworkError result; the kind tells it apart.
    /// </summary>
    internal static WebRequestOutcome LocalReadError(string error) =>
        new(WebRequestResult.NetworkError, 0, error, null, null, WebFailureKind.LocalReadFailure);

    /// <summary>
    /// Complete logs no warning for this result, though Error is set.
    /// </summary>
    internal static WebRequestOutcome Aborted(string display) =>
        new(WebRequestResult.Aborted, 0, $"Request to {display} was aborted.", null, null, WebFailureKind.RequestCanceled);
}
