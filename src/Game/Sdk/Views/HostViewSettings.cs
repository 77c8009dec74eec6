using Engine;

namespace KTHostPlatformSDK;

/// <summary>
/// The names and addresses the host-platform views show: the operating company's short name (the
/// user agreement's title), the publisher's and its passport account's brand names (the binding note
/// and the agreement popup) and the two passport hosts of the agreement pages. Deployment settings;
/// the defaults name hosts under ".invalid", which never resolve.
/// </summary>
public static class HostViewSettings
{
    public const string CompanyShortNameKey = "hostPlatform.views.companyShortName";
    public const string PublisherNameKey = "hostPlatform.views.publisherName";
    public const string AccountBrandKey = "hostPlatform.views.accountBrand";
    public const string PassportHostKey = "hostPlatform.views.passportHost";
    public const string ChildPassportHostKey = "hostPlatform.views.childPassportHost";

    /// <summary>Every key of this class, for the host's list of known settings.</summary>
    public static readonly string[] Keys = [CompanyShortNameKey, PublisherNameKey, AccountBrandKey, PassportHostKey, ChildPassportHostKey];

    public static string CompanyShortName => Value(CompanyShortNameKey, "溪桥");
    public static string PublisherName => Value(PublisherNameKey, "溪桥游戏");
    public static string AccountBrand => Value(AccountBrandKey, "溪桥通行证");

    /// <summary>The user agreement's address.</summary>
    public static string UserAgreementUrl => "https://" + Host(PassportHostKey, "passport.xq.invalid") + "/xy.html";

    /// <summary>The privacy policy's address.</summary>
    public static string PrivacyUrl => "https://" + Host(PassportHostKey, "passport.xq.invalid") + "/Privacy.html";

    /// <summary>The children's privacy guide's address, on the second passport host.</summary>
    public static string ChildPrivacyUrl => "https://" + Host(ChildPassportHostKey, "passport2.xq.invalid") + "/childrenPrivacy.html";

    /// <summary>The three agreement addresses: the only links the views open.</summary>
    public static IReadOnlyList<string> AgreementUrls => [UserAgreementUrl, PrivacyUrl, ChildPrivacyUrl];

    private static string Value(string key, string fallback)
    {
        string value = Settings.Current.GetString(key, fallback).Trim();
        return value.Length == 0 ? fallback : value;
    }

    /// <summary>
    /// The longest host the links carry: the text engine reads a link tag of at most 64 characters, and
    /// the children's guide's tag is 36 characters besides its host.
    /// </summary>
    public const int MaxHostLength = 29;

    // A host name only: a value with a scheme, a path, a port or anything but letters, digits, dots and
    // hyphens could point the links elsewhere, so it is refused for the default, as is one too long to link.
    private static string Host(string key, string fallback)
    {
        string value = Value(key, fallback);
        if (Uri.CheckHostName(value) == UriHostNameType.Dns && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-'))
        {
            if (value.Length <= MaxHostLength) return value;
            Log.Error($"Setting '{key}' names a host longer than {MaxHostLength} characters, which the agreement links can not carry; using {fallback}.");
            return fallback;
        }
        Log.Error($"Setting '{key}' is not a host name; using {fallback}.");
        return fallback;
    }
}
