using System.Net;
using WebRequest = Engine.WebRequest;
using System.Text;
using Engine;

namespace KTHostPlatformSDK;

/// <summary>
/// The host-platform client's only way to the network: GET, form POST and JSON POST on worker
/// threads, a JSON header record turned into HTTP headers, and every outcome handed to the caller's
/// callback on the main thread (through <see cref="KTHostPlatformStub"/>). A failed request is tried
/// again by the server's address (found through the DNS-over-HTTPS resolver), then on the backup
/// host, then on the backup host's address, before the last failure is reported.
/// <para>
/// At most <see cref="MaxRequestsInFlight"/> requests run at once, through a limiter of the client's
/// own, so the game's other network work never waits behind them. Headers, bodies, answers, resolver
/// queries and credentials never reach the log: URLs are logged up to their path.
/// </para>
/// </summary>
public class KTHostPlatformNetUtil
{
    public const int TYPE_GET = 1;
    public const int TYPE_POST_FORM = 2;
    public const int TYPE_POST_JSON = 3;
    public const int DEFAULT_TIMEOUT = 10000;
    public const int DEFAULT_ALIDNS_REFRESH_INTERVAL = 21600;

    /// <summary>Requests running at once, for the whole process.</summary>
    public const int MaxRequestsInFlight = 8;

    /// <summary>The content type a GET names, as the publisher's servers expect of one.</summary>
    public const string GetContentType = "text/html;charset=UTF-8";

    private static readonly KTHostPlatformNetUtil mInstacne = new();

    static KTHostPlatformNetUtil() => BrennGameBasic.SingletonStatics.Register(static () => mInstacne.kx = mInstacne.ky = mInstacne.kz = "");

    /// <summary>Fallback access-key id (Base64), a secret setting.</summary>
    public static string x => HostPlatformSettings.FallbackKeyId;

    /// <summary>Fallback access-key secret (Base64), a secret setting.</summary>
    public static string y => HostPlatformSettings.FallbackSecret;

    /// <summary>Fallback account id, a secret setting.</summary>
    public static string z => HostPlatformSettings.FallbackAccount;

    /// <summary>The resolver credentials in use: access-key id, access-key secret, account id.</summary>
    public string kx = "", ky = "", kz = "";

    public readonly Dictionary<string, string> requestHeader = new();
    public readonly object lockObject = new();

    private readonly SemaphoreSlim _limiter = new(MaxRequestsInFlight, MaxRequestsInFlight);

    private KTHostPlatformNetUtil()
    {
        HostPlatformSettings.EnsureRegistered();
        Log.Info($"Host-platform requests limited to {MaxRequestsInFlight} at once");
    }

    public static KTHostPlatformNetUtil getInstance() => mInstacne;

    // ---- senders ----

    public void Get(string url, string header_json, Action<string>? callback, int timeout = DEFAULT_TIMEOUT, KTHostPlatformNetExtraParam? param = null) =>
        Queue(TYPE_GET, Fill(param, url, header_json, callback, timeout, null, null));

    public void PostForm(string url, string header_json, WebForm? form, Action<string>? callback, int timeout = DEFAULT_TIMEOUT, KTHostPlatformNetExtraParam? param = null) =>
        Queue(TYPE_POST_FORM, Fill(param, url, header_json, callback, timeout, form, null));

    public void PostJson(string url, string header_json, string data, Action<string>? callback, int timeout = DEFAULT_TIMEOUT, KTHostPlatformNetExtraParam? param = null) =>
        Queue(TYPE_POST_JSON, Fill(param, url, header_json, callback, timeout, null, data));

    private static KTHostPlatformNetExtraParam Fill(KTHostPlatformNetExtraParam? param, string url, string header_json, Action<string>? callback, int timeout, WebForm? form, string? data)
    {
        param ??= new KTHostPlatformNetExtraParam();
        param.url = url;
        param.header_json = header_json;
        param.callback = callback;
        param.form = form;
        param.data = data;
        param.timeout = timeout;
        return param;
    }

    private void Queue(int kind, KTHostPlatformNetExtraParam param) => _ = Task.Run(() => RunLimitedAsync(kind, param));

    private async Task RunLimitedAsync(int kind, KTHostPlatformNetExtraParam param)
    {
        await _limiter.WaitAsync().ConfigureAwait(false);
        try { await RunAsync(kind, param).ConfigureAwait(false); }
        catch (Exception e) { Log.Exception("A host-platform request failed to finish", e); }
        finally { _limiter.Release(); }
    }

    // ---- the request body, one procedure for the three kinds ----

    private async Task RunAsync(int kind, KTHostPlatformNetExtraParam state)
    {
        string url = state.url ?? "";
        string header = state.header_json ?? "";
        var callback = state.callback;
        string label = kind switch { TYPE_POST_FORM => "PostForm Exception:", TYPE_POST_JSON => "PostJson Exception:", _ => "Get Exception:" };
        string display = DisplayOf(url);
        WebRequest? request = null;
        try
        {
            request = kind switch
            {
                TYPE_POST_FORM => WebRequest.Post(url, state.form?.Data ?? [], WebForm.ContentType),
                TYPE_POST_JSON => WebRequest.Post(url, Encoding.UTF8.GetBytes(state.data ?? ""), "application/json"),
                _ => WebRequest.Get(url, GetContentType),
            };
            if (kind == TYPE_POST_FORM)
            {
                request.KeepAlive = false;
                request.Expect100Continue = false;
            }
            if (kind == TYPE_POST_JSON) request.SetRequestHeader("Charset", "UTF-8");
            setHeader(request, header);
            request.TimeoutSeconds = Math.Max(1, state.timeout) / 1000.0;
            if (state.connectAddress.Length > 0)
            {
                if (!IPAddress.TryParse(state.connectAddress, out var address))
                    throw new FormatException($"'{state.connectAddress}' is not an address");
                request.ConnectAddress = address;
            }
            long start = KTHostPlatformCommon.getCurrentTimeStamp(true);
            Log.Info($"request :{request.Method} {display}");
            if (kind == TYPE_POST_FORM) Log.Info("开始请求时间：" + start);

            await request.Send().Completion.ConfigureAwait(false);
            if (kind == TYPE_POST_FORM) Log.Info("请求结束时间：" + KTHostPlatformCommon.getCurrentTimeStamp(true));

            if (request.FailureKind == WebFailureKind.BadUrl)
            {
                // The URL could not become a request: nothing to retry.
                Log.Error($"{label}{request.Error}");
                callbackToSdk(callback, label + request.Error);
                return;
            }
            if (request.FailureKind != WebFailureKind.None || request.ResponseCode == 0)
            {
                string failure = "webexception:" + request.FailureKind;
                Log.Warning($"{failure} {request.Error}");
                releaseObject(request);
                if (kind == TYPE_GET && url.StartsWith(HostPlatformSettings.ResolverUrlPrefix, StringComparison.Ordinal))
                    callbackToSdk(callback, failure);
                else
                    handleRequestFail(kind, url, header, kind == TYPE_POST_JSON ? state.data ?? "" : "", kind == TYPE_POST_FORM ? state.form : null, callback, failure, state.timeout, state);
                return;
            }

            string answer = request.Text ?? "";
            Log.Info($"url:{display},resultCode:{StatusName(request.ResponseCode)},result length:{answer.Length}");
            if (request.ResponseCode == 200)
            {
                callbackToSdk(callback, answer);
                return;
            }
            releaseObject(request);
            handleRequestFail(kind, url, header, kind == TYPE_POST_JSON ? state.data ?? "" : "", kind == TYPE_POST_FORM ? state.form : null, callback, answer, state.timeout, state);
        }
        catch (Exception e)
        {
            if (kind == TYPE_POST_FORM) Log.Info("请求结束时间：" + KTHostPlatformCommon.getCurrentTimeStamp(true));
            Log.Error($"{label}{e.Message} ({display})");
            callbackToSdk(callback, label + e.Message);
        }
        finally
        {
            releaseObject(request);
        }
    }

    /// <summary>Turns the header record (JSON text) into the request's headers, in the servers' order.</summary>
    public void setHeader(WebRequest request, string header_json)
    {
        try
        {
            var h = HostPlatformJson.FromJson<KTHostPlatformHeaderData>(header_json) ?? new KTHostPlatformHeaderData();
            request.SetRequestHeader("channel-id", h.channel_id ?? "");
            request.SetRequestHeader("from-ch", h.from_ch ?? "");
            request.SetRequestHeader("device-brand", h.device_brand ?? "");
            request.SetRequestHeader("device-model", h.device_model ?? "");
            request.SetRequestHeader("device-id", h.device_id ?? "");
            request.SetRequestHeader("imei", h.imei ?? "");
            request.SetRequestHeader("network-type", h.network_type ?? "");
            request.SetRequestHeader("network-operators", h.network_operators ?? "");
            request.SetRequestHeader("package-name", h.package_name ?? "");
            request.SetRequestHeader("product-id", h.product_id ?? "");
            request.SetRequestHeader("session-id", h.session_id ?? "");
            request.SetRequestHeader("shumei-deviceid", h.shumei_deviceid ?? "");
            request.SetRequestHeader("system-type", h.system_type ?? "");
            request.SetRequestHeader("system-version", h.system_version ?? "");
            request.SetRequestHeader("kt-mainchannel", h.kt_mainchannel ?? "");
            request.SetRequestHeader("kt-secochannel", h.kt_secochannel ?? "");
            request.SetRequestHeader("languge", h.languge ?? "");
            request.SetRequestHeader("Charset", "UTF-8");
            if (!string.IsNullOrEmpty(h.host))
            {
                Log.Info("SetHeader Host:" + h.host);
                request.SetRequestHeader("Host", h.host);
            }
        }
        catch (Exception e)
        {
            Log.Error("KTHostPlatformNetUtil setHeader exception:" + e.Message);
        }
    }

    /// <summary>Lets go of a request and what it holds; harmless on null or twice.</summary>
    public void releaseObject(WebRequest? request) => request?.Dispose();

    /// <summary>Queues the callback with the content for the main thread; nothing without a callback.</summary>
    public void callbackToSdk(Action<string>? callback, string content)
    {
        if (callback is null) return;
        KTHostPlatformStub.QueueOnMainThread(static p => ((Action<string>)p[0]!)((string)p[1]!), [callback, content]);
    }

    // ---- the retry chain ----

    /// <summary>Decides the next step of a failed request from its state.</summary>
    public void handleRequestFail(int requestType, string url, string headerJson, string jsonString, WebForm? form, Action<string>? callback,
        string lastErrorString, int timeout, KTHostPlatformNetExtraParam? extraParam)
    {
        if (extraParam is null)
        {
            callbackToSdk(callback, lastErrorString);
            return;
        }
        if (!extraParam.retryAliDNSByOriUrl)
        {
            if (url.StartsWith(HostPlatformSettings.ResolverUrlPrefix, StringComparison.Ordinal))
                callbackToSdk(callback, lastErrorString);
            else
                retryRequestByAliDNS(requestType, url, headerJson, jsonString, form, callback, lastErrorString, timeout, false);
            return;
        }
        if (!extraParam.retryByBackupHost)
        {
            retryRequestByBackupHost(requestType, extraParam.oriUrl, extraParam.oriHeaderJson, jsonString, form, callback, lastErrorString, timeout);
            return;
        }
        if (!extraParam.retryAliDNSByBackupUrl)
        {
            retryRequestByAliDNS(requestType, url, headerJson, jsonString, form, callback, lastErrorString, timeout, true);
            return;
        }
        callbackToSdk(callback, lastErrorString);
    }

    /// <summary>Tries the URL again on its host's address: from the host table, else through the resolver.</summary>
    public void retryRequestByAliDNS(int requestType, string url, string header_json, string jsonString, WebForm? form, Action<string>? callback,
        string lastErrorString, int timeout, bool retryByBackupHost)
    {
        string hostName = KTHostPlatformCommon.getHostNameByUrl(url);
        if (hostName.Length == 0)
        {
            callbackToSdk(callback, lastErrorString);
            return;
        }
        Log.Info("retryRequestByAliDNS hostName:" + hostName);
        string ip = KTHostPlatformCommon.getIpFromHostList(hostName);
        if (ip.Length > 0)
        {
            Log.Info(hostName + "缓存发现ip:" + ip);
            callRetryRequest(requestType, url, header_json, jsonString, form, callback, timeout, hostName, ip, retryByBackupHost, lastErrorString);
            return;
        }

        Get(getAliDnsUrl(hostName), "{}", answer =>
        {
            string address = "";
            try
            {
                var result = HostPlatformJson.FromJson<KTHostPlatformAliDNSResult>(answer);
                if (result is null || result.Status != 0) Log.Info("重试失败");
                else address = FirstAddress(result);
            }
            catch (Exception e)
            {
                Log.Info("retryRequestByAliDNS exception:" + answer + " " + e.Message);
            }
            if (address.Length == 0)
            {
                handleAlidnsFail(requestType, url, header_json, jsonString, form, callback, lastErrorString, timeout, retryByBackupHost);
                return;
            }
            Log.Info("发现" + hostName + "解析ip:" + address);
            saveCacheInfo(hostName, address, false);
            KTHostPlatformCommon.updateHostList(hostName, address);
            callRetryRequest(requestType, url, header_json, jsonString, form, callback, timeout, hostName, address, retryByBackupHost, lastErrorString);
        }, DEFAULT_TIMEOUT);
    }

    /// <summary>A resolution that found no address: the backup host next, unless this already was the backup.</summary>
    public void handleAlidnsFail(int requestType, string url, string header_json, string jsonString, WebForm? form, Action<string>? callback,
        string lastErrorString, int timeout, bool retryByBackupHost)
    {
        if (retryByBackupHost) callbackToSdk(callback, lastErrorString);
        else retryRequestByBackupHost(requestType, url, header_json, jsonString, form, callback, lastErrorString, timeout);
    }

    /// <summary>Tries the request on the backup host of its URL, when there is one.</summary>
    public void retryRequestByBackupHost(int requestType, string url, string headerJson, string jsonString, WebForm? form, Action<string>? callback,
        string lastErrorString, int timeout)
    {
        string backup = KTHostPlatformSDK.getBackupUrl(url);
        if (backup.Length == 0)
        {
            Log.Info("未找到备用域名");
            callbackToSdk(callback, lastErrorString);
            return;
        }
        Log.Info("找到备用域名");
        var state = new KTHostPlatformNetExtraParam { retryAliDNSByOriUrl = true, retryByBackupHost = true, retryAliDNSByBackupUrl = false };
        Send(requestType, backup, headerJson, jsonString, form, callback, timeout, state);
    }

    /// <summary>
    /// Sends the request to the host's address. The URL keeps its scheme and host name, so an https
    /// request stays TLS and its certificate is checked against the name; only the connection goes to
    /// the address. The header record names the host.
    /// </summary>
    public void callRetryRequest(int requestType, string url, string headerJson, string jsonString, WebForm? form, Action<string>? callback,
        int timeout, string hostName, string ip, bool callFromBackup, string lastErrorString = "")
    {
        if (!IPAddress.TryParse(ip, out _))
        {
            Log.Error($"The resolver's answer for {hostName} is not an address; trying on without it.");
            handleAlidnsFail(requestType, url, headerJson, jsonString, form, callback, lastErrorString, timeout, callFromBackup);
            return;
        }
        KTHostPlatformHeaderData record;
        try { record = HostPlatformJson.FromJson<KTHostPlatformHeaderData>(headerJson) ?? new KTHostPlatformHeaderData(); }
        catch (System.Text.Json.JsonException) { record = new KTHostPlatformHeaderData(); }
        record.host = hostName;
        var state = new KTHostPlatformNetExtraParam
        {
            retryAliDNSByOriUrl = true,
            retryByBackupHost = callFromBackup,
            retryAliDNSByBackupUrl = callFromBackup,
            oriUrl = url,
            oriHeaderJson = headerJson,
            connectAddress = ip,
        };
        Send(requestType, url, HostPlatformJson.ToJson(record), jsonString, form, callback, timeout, state);
    }

    private void Send(int requestType, string url, string headerJson, string jsonString, WebForm? form, Action<string>? callback, int timeout, KTHostPlatformNetExtraParam state)
    {
        switch (requestType)
        {
            case TYPE_GET: Get(url, headerJson, callback, timeout, state); break;
            case TYPE_POST_FORM: PostForm(url, headerJson, form, callback, timeout, state); break;
            case TYPE_POST_JSON: PostJson(url, headerJson, jsonString, callback, timeout, state); break;
        }
    }

    // ---- resolver (credentials, signed URL, the cache that keeps nothing) ----

    /// <summary>Chooses the resolver credentials and asks the resolver for every host in the table.</summary>
    public void initAliDNS()
    {
        if (KTHostPlatformSDK.aliDnsUid.Length == 0 || KTHostPlatformSDK.aliDnsSec.Length == 0 || KTHostPlatformSDK.aliDnsKey.Length == 0)
        {
            if (kx.Length == 0) kx = KTHostPlatformCommon.decodeFromBase64String(x);
            if (ky.Length == 0) ky = KTHostPlatformCommon.decodeFromBase64String(y);
            if (kz.Length == 0) kz = z;
        }
        else
        {
            kx = KTHostPlatformSDK.aliDnsKey;
            ky = KTHostPlatformSDK.aliDnsSec;
            kz = KTHostPlatformSDK.aliDnsUid;
        }

        string last = getCacheValueByKey(KTHostPlatformConst.KEY_ALIDNS, false);
        Log.Info("found last alidns cache time:" + last);
        Log.Info("need refresh AliDNS");
        foreach (string host in KTHostPlatformCommon.getHostList().Keys)
        {
            string name = host;
            Get(getAliDnsUrl(name), "{}", answer =>
            {
                try
                {
                    var result = HostPlatformJson.FromJson<KTHostPlatformAliDNSResult>(answer);
                    if (result is null || result.Status != 0) return;
                    string address = FirstAddress(result);
                    if (address.Length == 0) return;
                    Log.Info("found" + name + "resolveip:" + address);
                    KTHostPlatformCommon.updateHostList(name, address);
                    saveCacheInfo(name, address, false);
                }
                catch (Exception e)
                {
                    Log.Info("resolve alidns result exception:" + answer + " " + e.Message);
                }
            }, DEFAULT_TIMEOUT);
        }
        saveCacheInfo(KTHostPlatformConst.KEY_ALIDNS, KTHostPlatformCommon.getCurrentTimeStamp(false).ToString(System.Globalization.CultureInfo.InvariantCulture), false);
    }

    /// <summary>The resolver query for one host, signed with the credentials in use. Never log it.</summary>
    public string getAliDnsUrl(string hostName)
    {
        string ts = KTHostPlatformCommon.getCurrentTimeStamp(false).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string key = KTHostPlatformCommon.sha256(kz + ky + ts + hostName + kx).ToLowerInvariant();
        return $"{HostPlatformSettings.ResolverBaseUrl}/resolve?name={hostName}&type=A&uid={kz}&ak={kx}&key={key}&ts={ts}";
    }

    /// <summary>There is no resolver cache: always empty.</summary>
    public string getCacheValueByKey(string key, bool isAliDnsHostip) => "";

    /// <summary>There is no resolver cache: only says what would have been kept.</summary>
    public void saveCacheInfo(string key, string value, bool isAliDnsHostip) => Log.Info("saveCacheInfo:key:" + key + ",value:" + value);

    private static string FirstAddress(KTHostPlatformAliDNSResult result)
    {
        foreach (var answer in result.Answer ?? [])
            if (answer is not null && answer.type == 1 && !string.IsNullOrEmpty(answer.data)) return answer.data;
        return "";
    }

    private static string StatusName(int code) => Enum.IsDefined(typeof(HttpStatusCode), code) ? ((HttpStatusCode)code).ToString() : code.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The URL up to its path: the query may carry credentials.</summary>
    internal static string DisplayOf(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut >= 0 ? url[..cut] : url;
    }
}
