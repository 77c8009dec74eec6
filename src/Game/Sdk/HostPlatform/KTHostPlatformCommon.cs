using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using BrennGameBasic;
using Engine;

namespace KTHostPlatformSDK;

/// <summary>
/// Start-up and shared helpers of the host-platform client: the dynamic-configuration request, the
/// host table that the retry chain reads addresses from, the once-per-process bootstrap that resolves
/// every known host, the pay-information upload, time stamps and digests. Nothing in the game starts
/// it; <see cref="initHostList"/> is its entry point.
/// </summary>
public static class KTHostPlatformCommon
{
    /// <summary>The bootstrap has run.</summary>
    public static bool bInitAliDns;

    /// <summary>The host table: host name to IPv4 address, empty while unresolved.</summary>
    public static readonly ConcurrentDictionary<string, string> allHostList = new();

    static KTHostPlatformCommon() => SingletonStatics.Register(static () =>
    {
        bInitAliDns = false;
        allHostList.Clear();
    });

    /// <summary>Sets the environment and asks the configuration server for the current hosts.</summary>
    public static void initHostList(string environment, string headerJson)
    {
        KTHostPlatformSDK.sdkEnvironment = environment ?? "";
        requestDynamicSet(KTHostPlatformSDK.sdkEnvironment, headerJson, 0);
    }

    /// <summary>One dynamic-configuration request; an unreadable answer is asked again once, then the bootstrap runs anyway.</summary>
    public static void requestDynamicSet(string sdkEnvironment, string headerJson, int retryCount)
    {
        string url = KTHostPlatformSDK.getUrl(KTHostPlatformConst.FUNC_DYNAMIC, sdkEnvironment) + KTHostPlatformConst.INTERFACE_DYNAMIC
                     + "?time=" + getCurrentTimeStamp(true).ToString(CultureInfo.InvariantCulture);
        KTHostPlatformNetUtil.getInstance().Get(url, headerJson, answer =>
        {
            JsonNode? json = null;
            try { json = string.IsNullOrEmpty(answer) ? null : JsonNode.Parse(answer); }
            catch (System.Text.Json.JsonException) { json = null; }
            if (json is null)
            {
                if (retryCount <= 0) requestDynamicSet(sdkEnvironment, headerJson, retryCount + 1);
                else initHostAndAliDNS();
                return;
            }
            KTHostPlatformSDK.initDynamicData(json);
            initHostAndAliDNS();
        }, KTHostPlatformNetUtil.DEFAULT_TIMEOUT);
    }

    public static ConcurrentDictionary<string, string> getHostList() => allHostList;

    /// <summary>Sets a host's address, adding the host when it is new.</summary>
    public static void updateHostList(string hostName, string newIp)
    {
        allHostList[hostName] = newIp;
        Log.Info("updateHostList,hostName:" + hostName + ",newIp:" + newIp);
        foreach (var (host, ip) in allHostList) Log.Info("updateHostList,hostName:" + host + ",value:" + ip);
    }

    /// <summary>The host's address; empty when the host is unknown or not yet resolved.</summary>
    public static string getIpFromHostList(string host)
    {
        if (!allHostList.TryGetValue(host, out string? ip)) return "";
        Log.Info("getIpFromHostList found,hostName:" + host + ",value:" + ip);
        return ip;
    }

    /// <summary>The third "/"-separated piece of the URL (the host, with its port if any); empty when there is none.</summary>
    public static string getHostNameByUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        string[] pieces = url.Split('/');
        return pieces.Length < 3 ? "" : pieces[2];
    }

    /// <summary>The bootstrap, once per process: builds the host table and resolves every host in it.</summary>
    public static void initHostAndAliDNS()
    {
        if (bInitAliDns) return;
        allHostList.Clear();
        var env = KTHostPlatformSDK.sdkEnvironment;
        AddHost(KTHostPlatformConst.URL_TRACK);
        AddHost(KTHostPlatformConst.URL_LOG);
        AddHost(KTHostPlatformSDK.getUrl(KTHostPlatformConst.FUNC_LOGIN, env));
        AddHost(KTHostPlatformSDK.getUrl(KTHostPlatformConst.FUNC_PAY, env));
        if (env == KTHostPlatformConst.HOST_HONGKONG)
        {
            AddHost(KTHostPlatformConst.URL_TRACK_HONGKONG_BACKUP);
            AddHost(KTHostPlatformConst.URL_LOG_HONGKONG_BACKUP);
            AddHost(KTHostPlatformConst.URL_RELEASE_LOGIN_HONGKONG_BACKUP);
            AddHost(KTHostPlatformConst.URL_RELEASE_PAY_HONGKONG_BACKUP);
        }
        foreach (string url in KTHostPlatformSDK.dynamicUrlDic.Values) AddKnownHost(getHostNameByUrl(url));
        // Backups are bare host names (what getBackupUrl puts in place of a host), so they enter as they are.
        foreach (string backupHost in KTHostPlatformSDK.backupUrlDic.Values) AddKnownHost(backupHost);
        KTHostPlatformNetUtil.getInstance().initAliDNS();
        bInitAliDns = true;
    }

    private static void AddHost(string url) => allHostList.TryAdd(getHostNameByUrl(url), "");

    private static void AddKnownHost(string name)
    {
        if (allHostList.ContainsKey(name))
        {
            Log.Info("allHostList 已添加域名：" + name);
            return;
        }
        Log.Info("allHostList 添加域名：" + name);
        allHostList.TryAdd(name, "");
    }

    /// <summary>Does nothing: host pings are a diagnostic that no environment turns on here.</summary>
    public static void initPingHostListInDebugMode(string environment) { }

    /// <summary>Uploads pay information; an answer other than result 1 is tried again, at most three more times from 0.</summary>
    public static void uploadPayInfoToSdkServer(string url, string headerJson, WebForm form, int retryCount)
    {
        Log.Info("uploadPayInfoToSdkServer url:" + KTHostPlatformNetUtil.DisplayOf(url));
        KTHostPlatformNetUtil.getInstance().PostForm(url, headerJson, form, answer =>
        {
            KTHostPlatformLeaveLobbyResult? result = null;
            try { result = HostPlatformJson.FromJson<KTHostPlatformLeaveLobbyResult>(answer); }
            catch (System.Text.Json.JsonException) { result = null; }
            if (result is not null && result.result == 1) return;
            if (retryCount <= 2) uploadPayInfoToSdkServer(url, headerJson, form, retryCount + 1);
        }, KTHostPlatformNetUtil.DEFAULT_TIMEOUT);
    }

    /// <summary>
    /// Milliseconds (true) or seconds (false) from 1970-01-01 00:00:00 to the device's local wall-clock
    /// time read as if it were UTC: in a zone east of UTC the value runs ahead of Unix time by the zone's
    /// offset. The servers were built against this time base, so the resolver's "ts", its signature,
    /// "?time=" and the request times all use it.
    /// </summary>
    public static long getCurrentTimeStamp(bool isMinseconds)
    {
        var local = new DateTimeOffset(WallClock.LocalNow.DateTime, TimeSpan.Zero);
        return isMinseconds ? local.ToUnixTimeMilliseconds() : local.ToUnixTimeSeconds();
    }

    /// <summary>SHA-256 of the UTF-8 text, upper-case hexadecimal.</summary>
    public static string sha256(string data) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(data ?? "")));

    /// <summary>Base64 to bytes, then UTF-8 text.</summary>
    public static string decodeFromBase64String(string oriString) => Encoding.UTF8.GetString(Convert.FromBase64String(oriString ?? ""));
}
