using Engine;

namespace KTHostPlatformSDK;

/// <summary>
/// Where the host-platform client's servers are and the resolver account it falls back on. The base
/// URLs are deployment settings ("hostPlatform.url.NAME", scheme and host, no path, no trailing "/");
/// the shipped defaults name hosts under ".invalid", which never resolve, so a build that nobody
/// configured cannot reach anyone. The fallback resolver credentials are secrets: registered before
/// they are first read and never written to the log.
/// </summary>
public static class HostPlatformSettings
{
    /// <summary>Prefix of the base-URL keys; the rest is the constant's name in lower case, e.g. "hostPlatform.url.url_track".</summary>
    public const string UrlKeyPrefix = "hostPlatform.url.";

    /// <summary>The DNS-over-HTTPS resolver's https base; queries go to it followed by "/resolve".</summary>
    public const string ResolverBaseUrlKey = "hostPlatform.resolverBaseUrl";

    /// <summary>Fallback access-key id, Base64 of a 24-character text.</summary>
    public const string FallbackKeyIdKey = "hostPlatform.fallback.x";

    /// <summary>Fallback access-key secret, Base64 of a 32-character text.</summary>
    public const string FallbackSecretKey = "hostPlatform.fallback.y";

    /// <summary>Fallback account id, 6 decimal digits.</summary>
    public const string FallbackAccountKey = "hostPlatform.fallback.z";

    /// <summary>The resolver base when none is set.</summary>
    public const string DefaultResolverBaseUrl = "https://dns-resolver.hostplatform.invalid";

    // The values the client is shipped with; deployments override them.
    private const string DefaultKeyId = "aG9zdHBsYXRmb3JtLWZhbGxiYWNrLWlk";          // 24 characters
    private const string DefaultSecret = "aG9zdHBsYXRmb3JtLWZhbGxiYWNrLXNlY3JldC12YWw=";     // 32 characters
    private const string DefaultAccount = "100000";

    static HostPlatformSettings()
    {
        Settings.RegisterSecret(FallbackKeyIdKey);
        Settings.RegisterSecret(FallbackSecretKey);
        Settings.RegisterSecret(FallbackAccountKey);
    }

    /// <summary>Makes sure the secrets are registered (reading any member does it).</summary>
    public static void EnsureRegistered() { }

    /// <summary>The base URL a constant names, without a trailing "/".</summary>
    internal static string Url(string constantName, string fallback) =>
        Settings.Current.GetString(UrlKeyPrefix + constantName.ToLowerInvariant(), fallback).Trim().TrimEnd('/');

    /// <summary>The resolver's base URL, without a trailing "/".</summary>
    public static string ResolverBaseUrl => Settings.Current.GetString(ResolverBaseUrlKey, DefaultResolverBaseUrl).Trim().TrimEnd('/');

    /// <summary>The resolver URL prefix that marks a request as a resolver query.</summary>
    public static string ResolverUrlPrefix => ResolverBaseUrl + "/resolve";

    internal static string FallbackKeyId => Settings.Current.GetString(FallbackKeyIdKey, DefaultKeyId).Trim();
    internal static string FallbackSecret => Settings.Current.GetString(FallbackSecretKey, DefaultSecret).Trim();
    internal static string FallbackAccount => Settings.Current.GetString(FallbackAccountKey, DefaultAccount).Trim();
}
