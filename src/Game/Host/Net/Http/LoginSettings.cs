using Engine;

/// <summary>
/// The settings of the login servers: the gateway's base address and the HTTP Basic credential the
/// login and register requests carry. The credential is a secret: registered as one before it is
/// ever read, and never written to the log.
/// </summary>
public static class LoginSettings
{
    /// <summary>Settings key of the gateway's base address (scheme, host and port, no path).</summary>
    public const string GatewayUrlKey = "login.gatewayUrl";

    /// <summary>Settings key of the Base64 user-and-password pair of the "Authorization" header.</summary>
    public const string CredentialKey = "login.credential";

    /// <summary>The gateway address when none is set: a local host on the gateway's usual port.</summary>
    public const string DefaultGatewayUrl = "http://127.0.0.1:8084";

    // The value the login servers are shipped with; deployments override it.
    private const string DefaultCredential = "cXVpZXRmaWVsZDpoYXQ=";

    static LoginSettings() => Settings.RegisterSecret(CredentialKey);

    private static readonly object HoldGate = new();
    private static Action? _beforeGatewayRead;

    /// <summary>The gateway's base address, without a trailing "/"; waits for a gateway still starting (see <see cref="HoldGatewayUntil"/>).</summary>
    public static string GatewayUrl
    {
        get
        {
            lock (HoldGate)
            {
                var ready = _beforeGatewayRead;
                _beforeGatewayRead = null;
                ready?.Invoke();
            }
            return Settings.Current.GetString(GatewayUrlKey, DefaultGatewayUrl).Trim().TrimEnd('/');
        }
    }

    /// <summary>
    /// Holds the first read of <see cref="GatewayUrl"/> until <paramref name="ready"/> has run, on the
    /// reading thread: a gateway started beside the client in the background finishes there and may set
    /// the address it did get. Runs once; null drops a hold not yet taken up.
    /// </summary>
    public static void HoldGatewayUntil(Action? ready)
    {
        lock (HoldGate) _beforeGatewayRead = ready;
    }

    /// <summary>The credential. Never log or show it.</summary>
    internal static string Credential => Settings.Current.GetString(CredentialKey, DefaultCredential).Trim();

    /// <summary>Makes sure the credential is registered as a secret (reading any member does it).</summary>
    public static void EnsureRegistered() { }
}
