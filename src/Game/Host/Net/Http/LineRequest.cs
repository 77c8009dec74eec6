/// <summary>
/// What one kind of request over the login-server lines sends and reports: the configuration member
/// that names its path, its query and body, its time-out, and the waiting-indicator reports around
/// each attempt.
/// </summary>
internal sealed class LineRequest
{
    internal LineRequest(string pathMember, double timeoutSeconds)
    {
        PathMember = pathMember;
        TimeoutSeconds = timeoutSeconds;
    }

    /// <summary>The member of "ServerInfoConfig.json" that holds the request's path.</summary>
    internal string PathMember { get; }

    internal double TimeoutSeconds { get; }

    /// <summary>The query after "?", its values already percent-encoded; null for none.</summary>
    internal string? Query { get; init; }

    /// <summary>The JSON body of a POST; null for a GET.</summary>
    internal string? JsonBody { get; init; }

    /// <summary>Carry the "Authorization" header with the login credential.</summary>
    internal bool Authorize { get; init; }

    /// <summary>Report "Linking" (kind 0) before each attempt, in the editor only.</summary>
    internal bool LinkingInEditor { get; init; }

    /// <summary>Report an empty key with kind 3 (close the waiting indicator) when each attempt completes.</summary>
    internal bool CloseWaiting { get; init; }

    /// <summary>Log the URL of each attempt.</summary>
    internal bool LogUrl { get; init; }

    /// <summary>
    /// Why an answer can not be used (null when it can): a refused answer moves on to the next line as a
    /// failed request does, and stands as the answer only when no line gives one that is not refused.
    /// </summary>
    internal Func<string, string?>? RefuseAnswer { get; init; }

    /// <summary>Log a failed line's error with the translated connection wording.</summary>
    internal bool ReplaceInLog { get; init; }
}
