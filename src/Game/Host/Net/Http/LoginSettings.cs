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

    /// <summary>The gateway's base address, without a trailing "/".</summary>
    public static string GatewayUrl => Settings.Current.GetString(GatewayUrlKey, DefaultGatewayUrl).Trim().TrimEnd('/');

    /// <summary>The credential. Never log or show it.</summary>
    internal static string Credential => Settings.Current.GetString(CredentialKey, DefaultCredential).Trim();

    /// <summary>Makes sure the credential is registered as a secret (reading any member does it).</summary>
    public static void EnsureRegistered() { }
}
