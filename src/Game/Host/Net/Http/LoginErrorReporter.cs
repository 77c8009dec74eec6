using Engine;

/// <summary>
/// Where the login-server client reports what the player must see: a localisation key and a kind
/// (0 information, 1 error, 3 close the waiting indicator). The network manager installs its own
/// display as <see cref="Sink"/>; until then reports with a key are logged, and closing the waiting
/// indicator is dropped. Main thread only.
/// </summary>
public static class LoginErrorReporter
{
    /// <summary>Kind of a report that only informs.</summary>
    public const int KindInfo = 0;

    /// <summary>Kind of a report of an error.</summary>
    public const int KindError = 1;

    /// <summary>Kind of the report that closes the waiting indicator (its key is empty).</summary>
    public const int KindCloseWaiting = 3;

    /// <summary>The display that shows reports to the player (the network manager's), or null.</summary>
    public static Action<string, int>? Sink { get; set; }

    /// <summary>Reports a key with its kind. A failing display is logged, never thrown to the request.</summary>
    public static void DisplayError(string key, int kind)
    {
        var sink = Sink;
        if (sink is null)
        {
            if (key.Length > 0) Log.Info($"Report to the player: \"{key}\" (kind {kind}).");
            return;
        }
        try { sink(key, kind); }
        catch (Exception e) { Log.Exception($"Showing the report \"{key}\"", e); }
    }
}
