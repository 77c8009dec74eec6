using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine;

/// <summary>
/// Certificate checks of https requests: the system's rules, plus the root certificates named by the
/// setting "web.trustedRootCertificates" (a PEM file), for deployments whose servers use a private
/// authority. A certificate whose name does not match its host is refused whatever its issuer.
/// </summary>
internal static class TrustedRoots
{
    public const string SettingKey = "web.trustedRootCertificates";

    private static readonly object Gate = new();
    private static string? _loadedPath;
    private static X509Certificate2Collection _roots = new();

    internal static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null) return false;
        var roots = Current();
        if (roots.Count == 0) return false;

        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(roots);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
            foreach (var element in chain.ChainElements) custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return custom.Build(leaf);
    }

    private static X509Certificate2Collection Current()
    {
        string? path = Settings.Current.Get(SettingKey)?.Trim();
        lock (Gate)
        {
            if (path == _loadedPath) return _roots;
            _loadedPath = path;
            _roots = new X509Certificate2Collection();
            if (string.IsNullOrEmpty(path)) return _roots;
            try { _roots.ImportFromPemFile(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
            {
                Log.Error($"Setting '{SettingKey}': the root certificates in '{path}' could not be read ({e.Message}); only the system's roots are trusted.");
            }
            return _roots;
        }
    }
}
