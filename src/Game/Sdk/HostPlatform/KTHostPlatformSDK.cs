using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using BrennGameBasic;
using Engine;

namespace KTHostPlatformSDK;

/// <summary>
/// Where each of the publisher's servers is: the environment, the hosts the dynamic configuration
/// named (first entries win), the backup hosts, the resolver account, and the identity of this
/// process's tracking records. Read from worker threads by the retry chain, so the maps are concurrent.
/// </summary>
public static class KTHostPlatformSDK
{
    private static volatile string _environment = "";

    /// <summary>"debug", "hongkong", "chinaDebug" or "china"; empty until set.</summary>
    public static string sdkEnvironment
    {
        get => _environment;
        set => _environment = value ?? "";
    }

    /// <summary>Resolver account id, access-key secret and access-key id from the dynamic configuration, decoded.</summary>
    public static string aliDnsUid = "", aliDnsSec = "", aliDnsKey = "";

    /// <summary>Server kind key ("loginHost", "payHost", "trackHost", "logHost") to base URL.</summary>
    public static readonly ConcurrentDictionary<string, string> dynamicUrlDic = new();

    /// <summary>Host name to the host name of its backup.</summary>
    public static readonly ConcurrentDictionary<string, string> backupUrlDic = new();

    // Filled by host-platform login and pay flows this game does not run.
    public static string sdkClientLoginId = "", sdkClientOrderId = "", sdkServerOrderId = "", sdkOriPayInfo = "", sdkCpMemo = "";

    /// <summary>This process's session: 32 lower-case hexadecimal digits.</summary>
    public static string sessionId = Guid.NewGuid().ToString("N");

    /// <summary>The number of the next tracking record, as decimal text.</summary>
    public static string order_rn = "1";

    static KTHostPlatformSDK() => SingletonStatics.Register(static () =>
    {
        sdkEnvironment = "";
        aliDnsUid = aliDnsSec = aliDnsKey = "";
        dynamicUrlDic.Clear();
        backupUrlDic.Clear();
        sdkClientLoginId = sdkClientOrderId = sdkServerOrderId = sdkOriPayInfo = sdkCpMemo = "";
        sessionId = Guid.NewGuid().ToString("N");
        order_rn = "1";
    });

    public static ConcurrentDictionary<string, string> getDynamicUrlDic() => dynamicUrlDic;

    public static ConcurrentDictionary<string, string> getBackupUrlDic() => backupUrlDic;

    /// <summary>The base URL of a server kind; the first call with an empty environment sets it.</summary>
    public static string getUrl(int funcType, string sdkEnv)
    {
        if (sdkEnvironment.Length == 0) sdkEnvironment = sdkEnv ?? "";
        string env = sdkEnvironment;
        switch (funcType)
        {
            case KTHostPlatformConst.INT_FUNC_LOGIN:
            case KTHostPlatformConst.INT_FUNC_BIND_PHONE:
                if (dynamicUrlDic.TryGetValue(KTHostPlatformConst.KEY_HOST_LOGIN, out string? login))
                {
                    Log.Info("使用动态配置域名:" + login);
                    return login;
                }
                return env switch
                {
                    KTHostPlatformConst.HOST_DEBUG => KTHostPlatformConst.URL_DEBUG_LOGIN_HONGKONG,
                    KTHostPlatformConst.HOST_HONGKONG => KTHostPlatformConst.URL_RELEASE_LOGIN_HONGKONG,
                    KTHostPlatformConst.HOST_DEBUG_CHINA => KTHostPlatformConst.URL_DEBUG_LOGIN_CHINA,
                    KTHostPlatformConst.HOST_CHINA => KTHostPlatformConst.URL_RELEASE_LOGIN_CHINA,
                    _ => "",
                };
            case KTHostPlatformConst.INT_FUNC_PAY:
                if (dynamicUrlDic.TryGetValue(KTHostPlatformConst.KEY_HOST_PAY, out string? pay)) return pay;
                return env switch
                {
                    KTHostPlatformConst.HOST_DEBUG => KTHostPlatformConst.URL_DEBUG_PAY_HONGKONG,
                    KTHostPlatformConst.HOST_HONGKONG => KTHostPlatformConst.URL_RELEASE_PAY_HONGKONG,
                    KTHostPlatformConst.HOST_DEBUG_CHINA => KTHostPlatformConst.URL_DEBUG_PAY_CHINA,
                    KTHostPlatformConst.HOST_CHINA => KTHostPlatformConst.URL_RELEASE_PAY_CHINA,
                    _ => "",
                };
            case KTHostPlatformConst.INT_FUNC_TRACK:
                return dynamicUrlDic.TryGetValue(KTHostPlatformConst.KEY_HOST_TRACK, out string? track) ? track : KTHostPlatformConst.URL_TRACK;
            case KTHostPlatformConst.INT_FUNC_LOG:
                return dynamicUrlDic.TryGetValue(KTHostPlatformConst.KEY_HOST_LOG, out string? log) ? log : KTHostPlatformConst.URL_LOG;
            case KTHostPlatformConst.INT_FUNC_DYNAMIC:
                return KTHostPlatformConst.URL_DYNAMIC;
            default:
                return "";
        }
    }

    /// <summary>The URL on its host's backup; empty when there is none.</summary>
    public static string getBackupUrl(string url)
    {
        url ??= "";
        string result = url;
        if (!backupUrlDic.IsEmpty)
        {
            string host = KTHostPlatformCommon.getHostNameByUrl(url);
            if (host.Length > 0 && backupUrlDic.TryGetValue(host, out string? backup))
            {
                Log.Info("走动态备用域名");
                result = ReplaceHost(url, host, backup);
            }
        }
        else
        {
            Log.Info("走默认备用域名");
            if (sdkEnvironment == KTHostPlatformConst.HOST_HONGKONG)
            {
                (string From, string To)[] rules =
                [
                    (KTHostPlatformConst.URL_TRACK, KTHostPlatformConst.URL_TRACK_HONGKONG_BACKUP),
                    (KTHostPlatformConst.URL_LOG, KTHostPlatformConst.URL_LOG_HONGKONG_BACKUP),
                    (KTHostPlatformConst.URL_RELEASE_LOGIN_HONGKONG, KTHostPlatformConst.URL_RELEASE_LOGIN_HONGKONG_BACKUP),
                    (KTHostPlatformConst.URL_RELEASE_PAY_HONGKONG, KTHostPlatformConst.URL_RELEASE_PAY_HONGKONG_BACKUP),
                ];
                foreach (var (from, to) in rules)
                {
                    if (from.Length == 0 || !url.StartsWith(from, StringComparison.Ordinal)) continue;
                    result = to + url[from.Length..];
                    break;
                }
            }
        }
        Log.Info("backupUrl:" + KTHostPlatformNetUtil.DisplayOf(result));
        return result == url ? "" : result;
    }

    // Only the host piece changes, never a look-alike elsewhere in the URL.
    private static string ReplaceHost(string url, string host, string replacement)
    {
        int at = url.IndexOf("//", StringComparison.Ordinal);
        return at < 0 ? url : url[..(at + 2)] + replacement + url[(at + 2 + host.Length)..];
    }

    /// <summary>Takes the hosts, backups and resolver account from a dynamic-configuration answer; first entries win.</summary>
    public static void initDynamicData(JsonNode? json)
    {
        try
        {
            var hosts = json?["urlConfig"]?["hosts"];
            foreach (string kind in new[] { KTHostPlatformConst.KEY_HOST_LOG, KTHostPlatformConst.KEY_HOST_TRACK, KTHostPlatformConst.KEY_HOST_LOGIN, KTHostPlatformConst.KEY_HOST_PAY })
            {
                var release = hosts?[kind]?["release"];
                if (release is not null) dynamicUrlDic.TryAdd(kind, TextOf(release));
            }
            if (json?["sparehosts"] is JsonObject spare)
                foreach (var (host, backup) in spare)
                    if (backup is not null) backupUrlDic.TryAdd(host, TextOf(backup));
            var dns = json?["alidnsSet"];
            if (dns?["uid"] is { } uid) aliDnsUid = KTHostPlatformCommon.decodeFromBase64String(TextOf(uid));
            if (dns?["sec"] is { } sec) aliDnsSec = KTHostPlatformCommon.decodeFromBase64String(TextOf(sec));
            if (dns?["key"] is { } key) aliDnsKey = KTHostPlatformCommon.decodeFromBase64String(TextOf(key));
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            Log.Error("KTHostPlatformSDK initDynamicData exception: " + e.Message);
        }
        Log.Info("initDynamicData 初始化动态配置完成：域名配置个数：" + dynamicUrlDic.Count + ",备用域名个数：" + backupUrlDic.Count);
    }

    private static string TextOf(JsonNode node) =>
        node.GetValueKind() == System.Text.Json.JsonValueKind.String ? node.GetValue<string>() : node.ToJsonString();
}
