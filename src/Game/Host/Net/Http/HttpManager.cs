using System.Collections;
using BrennGameBasic;
using Engine;

/// <summary>
/// Three plain HTTP requests for the Lua scripts: a GET, a POST of JSON text and a POST of raw
/// bytes. Each runs as a routine on this manager's component and ends in exactly one call of its
/// callback: (0) on failure; (1, bytes) for a 200 answer whose "Content-Type" contains
/// "application/octet-stream"; (1, text) for any other 200 answer. The manager keeps nothing between
/// requests; several may run at once. Lua reaches it as CS.HttpManager.Get / Post / PostStream.
/// Main thread only.
/// </summary>
public sealed class HttpManager : SingletonMonoBehaviour<HttpManager>
{
    private const string OctetStream = "application/octet-stream";

    /// <summary>Starts a GET of <paramref name="url"/> and returns at once.</summary>
    internal void Get(string url, LuaCallback? callback) =>
        StartRoutine(GetRequest(url, callback));

    /// <summary>Starts a POST of the UTF-8 bytes of <paramref name="data"/> as "application/json" and returns at once.</summary>
    internal void Post(string url, string data, LuaCallback? callback) =>
        StartRoutine(PostRequest(url, data, callback));

    /// <summary>Starts a POST of <paramref name="data"/> unchanged as "application/octet-stream" and returns at once.</summary>
    internal void PostStream(string url, byte[] data, LuaCallback? callback) =>
        StartRoutine(PostStreamRequest(url, data, callback));

    private IEnumerator GetRequest(string url, LuaCallback? callback) =>
        Send(WebRequest.Get(url), callback);

    private IEnumerator PostRequest(string url, string data, LuaCallback? callback) =>
        Send(WebRequest.PostJson(url, data), callback);

    private IEnumerator PostStreamRequest(string url, byte[] data, LuaCallback? callback) =>
        Send(WebRequest.Post(url, data, OctetStream), callback);

    private static IEnumerator Send(WebRequest request, LuaCallback? callback)
    {
        try
        {
            // The request layer also reads file:// and jar:file:// URLs (the packaged files are read that
            // way); a script's HTTP request must reach the network only.
            if (!IsHttp(request.Url, out string scheme))
            {
                Log.Error($"HttpManager: {request.Method} refused: only http and https URLs are requested, not '{scheme}'; nothing was sent.");
                yield return null; // the callback comes later, as for any failed request
                callback?.Invoke(0);
                yield break;
            }
            // The requests name no time-out of their own; an answer that never comes must still end in a callback.
            request.TimeoutSeconds = HttpSettings.TimeoutSeconds;
            // An answer is handed to Lua whole; one that inflates past the bound would take the heap with it.
            request.MaxResponseBytes = HttpSettings.MaxAnswerBytes;
            yield return request.Send();
            Finish(request, callback);
        }
        finally
        {
            request.Dispose();
            callback?.Dispose();
        }
    }

    private static bool IsHttp(string? url, out string scheme)
    {
        string text = url?.Trim() ?? "";
        int colon = text.IndexOf(':');
        scheme = colon is > 0 and <= 16 ? text[..colon].ToLowerInvariant() : "(none)";
        return scheme is "http" or "https";
    }

    private static void Finish(WebRequest request, LuaCallback? callback)
    {
        if (!request.Succeeded)
        {
            string error = request.Error ?? $"HTTP request to {request.Url} failed.";
            if (request.FailureKind == WebFailureKind.ResponseTooLarge) error += $" The bound is the setting '{HttpSettings.MaxAnswerBytesKey}'.";
            Log.Error(error);
            callback?.Invoke(0);
            return;
        }
        if (request.ResponseCode != 200)
        {
            // Not an error status, but not the answer the scripts wait for either; said, so a 0 is explained.
            Log.Warning($"HTTP {request.ResponseCode} answer to {request.Method} treated as a failure: only 200 carries an answer.");
            callback?.Invoke(0);
            return;
        }
        if (callback is null) return;
        string? type = request.GetResponseHeader("Content-Type");
        bool ran = type is not null && type.Contains(OctetStream, StringComparison.Ordinal)
            ? callback.Invoke(1, request.Bytes ?? [])
            : callback.Invoke(1, request.Text ?? "");
        // The answer did not fit in the Lua heap (logged by the Lua host): the script still hears that its request ended.
        if (!ran) callback.Invoke(0);
    }

}
