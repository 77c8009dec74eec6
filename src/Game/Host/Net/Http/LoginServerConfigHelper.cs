using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using BrennGameBasic;
using Engine;
using LuaCore;

/// <summary>
/// The login-server client that Lua drives: it asks the gateway for the login-server lines of the
/// build's package version, reads the packaged "ServerInfoConfig.json" (the request paths, and
/// fallback lines per platform), fetches the game servers from the current line, trying the next line
/// when one fails, and then serves the login screen's requests over the same lines. Every request is a
/// routine on the shared routine host and ends in exactly one call of a Lua callback, success or
/// failure. Registered with the delegate registry, which makes it drop its Lua callbacks before the
/// interpreter goes. Main thread only.
/// </summary>
public sealed partial class LoginServerConfigHelper : ILuaDelegater
{
    /// <summary>Path of the gateway request on the gateway's base address.</summary>
    public const string GatewayPath = "/servermanager/servermanager/getServerAddressByPackageVersion";

    /// <summary>Name of the packaged server configuration.</summary>
    public const string ConfigFileName = "ServerInfoConfig.json";

    private const double StageTimeoutSeconds = 10;
    private const string ConnectAddressEvent = "310000::GAME_CLIENT_UPDATE_CONNECT_ADDRESS";
    private const string ConnectAddressFailedEvent = "310001::GAME_CLIENT_UPDATE_CONNECT_ADDRESS_FAILED";

    internal JsonObject? configData;
    internal int lineCount;
    internal int tryLine;
    internal LuaCallback? actionSuccess;
    internal LuaCallback? actionFail;
    internal List<string>? address;
    private List<ServerInfo> _serverList = new();
    internal int version = -1;
    internal string plantformVer = "";
    internal string? platformKey;

    private LoginServerConfigHelper() => LoginSettings.EnsureRegistered();

    /// <summary>The game servers of the last server-list answer, in the answer's order; Lua may replace it.</summary>
    public List<ServerInfo> serverList
    {
        get => _serverList;
        set => _serverList = value ?? new List<ServerInfo>();
    }

    // ---- creation and discovery ----

    /// <summary>
    /// Makes the client, starts the discovery (gateway, configuration, server list) and registers the
    /// client with the delegate registry. <paramref name="actionSuccess"/> runs once the server list is
    /// filled; <paramref name="actionFail"/> gets the error text otherwise. <paramref name="platformKey"/>
    /// names the configuration's fallback lines; nil means the name of the build's platform.
    /// </summary>
    public static LoginServerConfigHelper Create(string plantformVer, LuaRef? actionSuccess, LuaRef? actionFail, int version, string? platformKey) =>
        Create(plantformVer, LuaCallback.FromLua(actionSuccess), LuaCallback.FromLua(actionFail), version, platformKey);

    internal static LoginServerConfigHelper Create(string plantformVer, LuaCallback? actionSuccess, LuaCallback? actionFail, int version, string? platformKey)
    {
        var helper = new LoginServerConfigHelper
        {
            plantformVer = plantformVer ?? "",
            actionSuccess = actionSuccess,
            actionFail = actionFail,
            version = version,
            platformKey = string.IsNullOrEmpty(platformKey) ? null : platformKey,
        };
        helper.Load();
        TempCache.Current?.AddluaDelegater(helper);
        return helper;
    }

    /// <summary>Starts the discovery from the gateway with the stored callbacks.</summary>
    public void Load()
    {
        if (SDKHandler.platformEnum == SDKHandler.PlatformEnum.KORVATH)
            KorvathHandler.KTStaticLogger(ConnectAddressEvent, "", "0", "d");
        TDAnalyticsHd.Instance.TrackProgress(TDAProgress.ADDRESS_REQUEST);
        var end = new RequestEnd(actionSuccess, actionFail, ownsCallbacks: false);
        Start(Guarded(LoadPlatformStage(end), end, "The login-server discovery"), end);
    }

    /// <summary>Reads the configuration and the server list again, on the lines already known.</summary>
    public void Refresh()
    {
        var end = new RequestEnd(actionSuccess, actionFail, ownsCallbacks: false);
        Start(Guarded(LoadGameServerConfigStage(end), end, "The server-list refresh"), end);
    }

    /// <summary>The gateway stage (and the two after it) as a routine for Lua to run itself.</summary>
    public IEnumerator LoadPlatform(LuaRef? action, LuaRef? actionfail) =>
        Stage(action, actionfail, LoadPlatformStage, "The gateway request");

    /// <summary>The configuration stage (and the server list after it) as a routine for Lua to run itself.</summary>
    public IEnumerator LoadGameServerConfig(LuaRef? action, LuaRef? actionfail) =>
        Stage(action, actionfail, LoadGameServerConfigStage, "The server configuration");

    /// <summary>The server-list stage as a routine for Lua to run itself.</summary>
    public IEnumerator LoadGameServerInfo(LuaRef? action, LuaRef? actionfail) =>
        Stage(action, actionfail, LoadGameServerInfoStage, "The server-list request");

    private IEnumerator Stage(LuaRef? action, LuaRef? actionfail, Func<RequestEnd, IEnumerator> stage, string what)
    {
        var end = new RequestEnd(LuaCallback.FromLua(action), LuaCallback.FromLua(actionfail), ownsCallbacks: true);
        return Guarded(stage(end), end, what);
    }

    /// <summary>Empties <see cref="serverList"/>.</summary>
    public void ClearRecord() => _serverList.Clear();

    /// <summary>The current line address, or "" when no line is known.</summary>
    public string GetAddress()
    {
        var lines = address;
        if (lines is null || lines.Count == 0) return "";
        return lines[(tryLine % lines.Count + lines.Count) % lines.Count];
    }

    /// <summary>The text of the configuration's member <paramref name="key"/>; "" when there is none.</summary>
    public string GetConfig(string key)
    {
        if (configData is null || key is null || !configData.TryGetPropertyValue(key, out var value) || value is null) return "";
        return value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
    }

    /// <summary>The chat translation URL on the current line; "" (logged) when the line or the path is missing.</summary>
    public string GetChatTransUrl() => LineUrl("chatTransSuffix", null, out string error) ?? LogEmpty(error);

    /// <summary>Drops the two stored callbacks (routines already running keep the ones they started with).</summary>
    public void ClearDelegate()
    {
        actionSuccess = null;
        actionFail = null;
    }

    private static string LogEmpty(string error)
    {
        Log.Error(error);
        return "";
    }

    // ---- the stages ----

    private IEnumerator LoadPlatformStage(RequestEnd end)
    {
        string gateway = LoginSettings.GatewayUrl;
        if (!Uri.TryCreate(gateway, UriKind.Absolute, out var gatewayUri) || (gatewayUri.Scheme != Uri.UriSchemeHttp && gatewayUri.Scheme != Uri.UriSchemeHttps))
        {
            string bad = $"Setting '{LoginSettings.GatewayUrlKey}' (\"{gateway}\") is not an http address; the login servers can not be found.";
            Log.Error(bad);
            end.Fail(bad);
            yield break;
        }
        string url = gateway + GatewayPath + "?packageVersion=" + Uri.EscapeDataString(plantformVer);
        using (var request = WebRequest.Get(url))
        {
            request.TimeoutSeconds = StageTimeoutSeconds;
            yield return request.Send();
            LoginErrorReporter.DisplayError("", LoginErrorReporter.KindCloseWaiting);
            if (!request.Succeeded)
            {
                string error = request.Error ?? "The gateway request failed.";
                Log.Warning(ForLog(error));
                end.Fail(error);
                yield break;
            }
            if (!TryParseObject(request.Text, "The gateway's answer", out var answer, out string why))
            {
                Log.Error(why);
                end.Fail(why);
                yield break;
            }
            if (answer["status"]?.GetValueKind() != JsonValueKind.String)
            {
                string missing = "The gateway's answer has no \"status\".";
                Log.Error(missing);
                end.Fail(missing);
                yield break;
            }
            if (answer["status"]!.GetValue<string>() == "success")
            {
                if (!TryReadLines(answer["data"], "the gateway's \"data\"", out var lines, out why))
                {
                    Log.Error(why);
                    end.Fail(why);
                    yield break;
                }
                // An empty list gives no line to try; the configuration's fallback lines then serve.
                if (lines.Count > 0) address = lines;
            }
        }
        yield return LoadGameServerConfigStage(end);
    }

    private IEnumerator LoadGameServerConfigStage(RequestEnd end)
    {
        string url = FilePathConfig.RuntimeAssetsPath(true) + "/" + ConfigFileName;
        using (var request = WebRequest.Get(url))
        {
            request.TimeoutSeconds = StageTimeoutSeconds;
            yield return request.Send();
            if (!request.Succeeded)
            {
                string error = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "READ:ServerInfoConfig.json , ERROR: {0}, URL: {1}", request.Error, url);
                Log.Error(error);
                end.Fail(error);
                yield break;
            }
            if (!TryParseObject(request.Text, ConfigFileName, out var config, out string why))
            {
                Log.Error(why);
                end.Fail(why);
                yield break;
            }
            configData = config;
        }
        if (address is null)
        {
            string key = platformKey ?? GameParameter.Platform.ToString();
            var fallback = configData["address"] is JsonObject byPlatform ? byPlatform[key] : null;
            if (!TryReadLines(fallback, $"\"address\".\"{key}\" of {ConfigFileName}", out var lines, out string why))
            {
                Log.Error(why);
                end.Fail(why);
                yield break;
            }
            address = lines;
        }
        lineCount = address.Count;
        yield return LoadGameServerInfoStage(end);
    }

    private IEnumerator LoadGameServerInfoStage(RequestEnd end)
    {
        _serverList.Clear();
        bool answered = false;
        string answer = "", lineErrors = "";
        var line = new LineRequest("lineSuffix", StageTimeoutSeconds)
        {
            LinkingInEditor = true, CloseWaiting = true, LogUrl = true, ReplaceInLog = true, RefuseAnswer = ServerListFormatError,
        };
        yield return OverLines(line, text => { answered = true; answer = text; }, errors => lineErrors = errors);
        if (!answered)
        {
            end.Fail(lineErrors);
            if (SDKHandler.platformEnum == SDKHandler.PlatformEnum.KORVATH)
                KorvathHandler.KTStaticLogger(ConnectAddressFailedEvent, "", "0", "d");
            TDAnalyticsHd.Instance.TrackProgress(TDAProgress.ADDRESS_REQUEST_FAILED);
            yield break;
        }
        string? failure = GetServerInfo(answer);
        if (failure is not null)
        {
            Log.Error(failure);
            end.Fail(failure);
            yield break;
        }
        end.Succeed();
        Log.Info("配置信息读取完成。");
    }

    /// <summary>Fills <see cref="serverList"/> from a server-list answer; the reason when it is not a usable list.</summary>
    private string? GetServerInfo(string json)
    {
        if (!TryParseObject(json, "The server list answer", out var answer, out string why)) return why;
        var status = answer["status"];
        if (status?.GetValueKind() != JsonValueKind.String) return "The server list answer has no \"status\".";
        if (status.GetValue<string>() != "success")
        {
            string msg = answer["msg"] is { } m ? TextOf(m) ?? "" : "";
            if (msg.Contains("VERSION_MISMATCH", StringComparison.Ordinal))
                LoginErrorReporter.DisplayError("Find_a_new_version_get_the_latest_version", LoginErrorReporter.KindInfo);
            return $"The server list answered \"{status.GetValue<string>()}\": {msg}";
        }
        if (answer["data"] is not JsonArray data) return "The server list answer has no \"data\" array.";
        var servers = new List<ServerInfo>(data.Count);
        foreach (var element in data)
        {
            // One unreadable entry costs that server only: it is reported and the others still serve.
            string? unreadable = element is not JsonObject entry ? "A server list entry is not a JSON object."
                : !entry.TryGetPropertyValue("serverId", out var id) || id is null ? "A server list entry has no \"serverId\"." : null;
            if (unreadable is not null)
            {
                Log.Error(unreadable + " It is skipped.");
                TDAnalyticsHd.Instance.TrackProgress(TDAProgress.ADDRESS_RESPONSE_ERROR);
                continue;
            }
            servers.Add(ReadServer((JsonObject)element!));
        }
        if (servers.Count == 0) return "The server list is empty.";
        _serverList.AddRange(servers);
        return null;
    }

    private static ServerInfo ReadServer(JsonObject entry)
    {
        string? pubIp = SafeGetSubDataString(entry, "pubIp");
        int pubPort = SafeGetSubDataInt(entry, "pubPort");
        return new ServerInfo
        {
            name = SafeGetSubDataString(entry, "zhName"),
            serverId = SafeGetSubDataString(entry, "serverId"),
            areaId = SafeGetSubDataInt(entry, "areaId"),
            areaName = SafeGetSubDataString(entry, "areaName"),
            ip = pubIp,
            pubIp = pubIp,
            pubHttpIp = SafeGetSubDataString(entry, "pubHttpIp"),
            status = SafeGetSubDataString(entry, "status"),
            port = pubPort,
            crowding = SafeGetSubDataInt(entry, "crowding"),
            onlineNum = SafeGetSubDataInt(entry, "onlineNum"),
            pubPort = pubPort,
            group = SafeGetSubDataString(entry, "group"),
            healthy = SafeGetSubDataBool(entry, "healthy"),
            disPlayName = SafeGetSubDataString(entry, "disPlayName"),
            priority = SafeGetSubDataInt(entry, "priority"),
            serverOpenDate = SafeGetSubDataLong(entry, "serverOpenDate"),
            extraParams = SafeGetSubDataString(entry, "extraParams"),
            maintain = SafeGetSubDataBool(entry, "maintain"),
            version = SafeGetSubDataInt(entry, "version"),
        };
    }

    // ---- safe member reads: missing, null or of the wrong kind gives the default ----

    private static int SafeGetSubDataInt(JsonObject entry, string name)
    {
        if (entry[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out JsonElement e) && e.TryGetInt32(out int i)) return i;
        return 0;
    }

    private static long SafeGetSubDataLong(JsonObject entry, string name)
    {
        if (entry[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out JsonElement e) && e.TryGetInt64(out long l)) return l;
        return 0;
    }

    /// <summary>The member as a byte when it is a whole number from 0 to 255; otherwise 0.</summary>
    internal static byte SafeGetSubDataByte(JsonObject entry, string name)
    {
        if (entry[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out JsonElement e) && e.TryGetByte(out byte b)) return b;
        return 0;
    }

    private static bool SafeGetSubDataBool(JsonObject entry, string name) =>
        entry[name] is JsonValue v && v.GetValueKind() == JsonValueKind.True;

    private static string? SafeGetSubDataString(JsonObject entry, string name) =>
        entry[name] is { } node ? TextOf(node) : null;

    /// <summary>A JSON value as text: strings as they are, anything else as its JSON text (numbers keep every digit).</summary>
    private static string? TextOf(JsonNode node) => node.GetValueKind() switch
    {
        JsonValueKind.String => node.GetValue<string>(),
        JsonValueKind.Null => null,
        _ => node.ToJsonString(),
    };

    // ---- lines ----

    /// <summary>
    /// The lines of a JSON array: every element a line address, a host with an optional port and
    /// nothing else, since it becomes the authority of the requests' URLs.
    /// </summary>
    private static bool TryReadLines(JsonNode? node, string what, out List<string> lines, out string why)
    {
        lines = new List<string>();
        why = "";
        if (node is not JsonArray array)
        {
            why = $"No line addresses: {what} is not a JSON array.";
            return false;
        }
        foreach (var element in array)
        {
            string? text = element?.GetValueKind() == JsonValueKind.String ? element.GetValue<string>().Trim() : null;
            if (text is null || !IsLineAddress(text))
            {
                why = $"A line address in {what} is not a host with an optional port: {element?.ToJsonString() ?? "null"}.";
                return false;
            }
            lines.Add(text);
        }
        return true;
    }

    internal static bool IsLineAddress(string text)
    {
        if (text.Length == 0 || text.AsSpan().IndexOfAny("/\\?#@ %") >= 0) return false;
        if (!Uri.TryCreate("http://" + text + "/", UriKind.Absolute, out var uri) || uri.Host.Length == 0) return false;
        // The address must be the whole authority: nothing of it may spill into a path, query or user part.
        return string.Equals(uri.Authority, text, StringComparison.OrdinalIgnoreCase)
            || string.Equals(uri.Host + ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), text, StringComparison.OrdinalIgnoreCase);
    }

    // A member written twice is a format error like any other: the document is refused, since either
    // value could be the one its writer meant.
    private static readonly JsonDocumentOptions StrictDocument = new() { AllowDuplicateProperties = false };

    /// <summary>Why a server-list answer is no JSON object at all (that line's answer is then not used); null when it is one.</summary>
    private static string? ServerListFormatError(string text) =>
        TryParseObject(text, "The server list answer", out _, out string why) ? null : why;

    private static bool TryParseObject(string? text, string what, out JsonObject result, out string why)
    {
        result = null!;
        why = "";
        try
        {
            if (JsonNode.Parse(text ?? "", documentOptions: StrictDocument) is JsonObject o)
            {
                result = o;
                return true;
            }
            why = $"{what} is not a JSON object.";
        }
        catch (JsonException e)
        {
            why = $"{what} is not JSON: {e.Message}";
        }
        return false;
    }

    /// <summary>The error text as the gateway, server-list and announcement log lines show it.</summary>
    private static string ForLog(string error) => error
        .Replace("Failed to connect to ", "無法連接到地址", StringComparison.Ordinal)
        .Replace("port", "端口", StringComparison.Ordinal)
        .Replace("Timed out", "連接超時", StringComparison.Ordinal);

    private static void Start(IEnumerator routine, RequestEnd end)
    {
        var host = CoroutineController.Instance;
        if (host is null || host.AddStartCoroutine(routine) is null && !end.Done)
        {
            const string error = "The login-server client has no routine host; the request was not started.";
            Log.Error(error);
            end.Fail(error);
        }
    }

    /// <summary>Runs the request's routine so that a fault of ours still ends the request with a failure.</summary>
    private static IEnumerator Guarded(IEnumerator body, RequestEnd end, string what)
    {
        var guard = new RoutineGuard(what);
        yield return guard.Run(body);
        if (!end.Done)
            end.Fail(guard.Fault is null ? $"{what} ended without an answer." : $"{what} failed: {guard.Fault.Message}");
    }
}
