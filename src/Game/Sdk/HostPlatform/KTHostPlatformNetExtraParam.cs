using Engine;

namespace KTHostPlatformSDK;

/// <summary>
/// The state of one host-platform request, made by its sender or by a step of the retry chain and
/// owned by that request alone. The three retry flags say which step of the chain the request is.
/// </summary>
public class KTHostPlatformNetExtraParam
{
    public string? url;
    public string? header_json;
    public Action<string>? callback;
    public WebForm? form;
    public string? data;
    public int timeout = KTHostPlatformNetUtil.DEFAULT_TIMEOUT;
    public bool retryByAliDNS;
    public bool retryAliDNSByOriUrl;
    public bool retryByBackupHost;
    public string oriUrl = "";
    public string oriHeaderJson = "";
    public bool retryAliDNSByBackupUrl;

    /// <summary>
    /// The address an address retry connects to, while the URL keeps its host name (so https stays
    /// TLS, checked against that name); empty for a request that goes where its host resolves.
    /// </summary>
    public string connectAddress = "";
}
