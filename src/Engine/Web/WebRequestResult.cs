namespace Engine;

/// <summary>How a web request ended, or that it has not yet.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>A response with a status below 400 (or a local file that was read).</summary>
    Success,

    /// <summary>
    /// No response was had: the URL was malformed or refused, the host was not resolved or not reached,
    /// the time-out passed, the connection broke, or a local read failed.
    /// </summary>
    NetworkError,

    /// <summary>A response with a status of 400 or above (a missing local file reports 404).</summary>
    HttpError,

    /// <summary>Stopped by <see cref="WebRequest.Abort"/> or <see cref="WebRequest.Dispose"/>.</summary>
    Aborted,
}
