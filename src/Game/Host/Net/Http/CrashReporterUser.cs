using Engine;

/// <summary>
/// The crash reporter's user id, as the login-server client sets it when the last-login request
/// starts; it reaches <see cref="CrashReporter.SetUserId"/> unless a test puts its own sink in place.
/// Main thread only.
/// </summary>
public static class CrashReporterUser
{
    /// <summary>The crash reporter's set-user-id operation, or null.</summary>
    public static Action<string>? Sink { get; set; } = CrashReporter.SetUserId;

    /// <summary>Gives the id to the crash reporter. A failing reporter is logged, never thrown to the caller.</summary>
    public static void SetUserId(string userId)
    {
        var sink = Sink;
        if (sink is null) return;
        try { sink(userId); }
        catch (Exception e) { Log.Exception("Setting the crash reporter's user id", e); }
    }
}
