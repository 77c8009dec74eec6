using LuaCore;
using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

// The login screen's requests over the login-server lines: login, registration, the announcements,
// the maintenance notice and the last login. The answers are Lua's business and are passed on unread.
public sealed partial class LoginServerConfigHelper
{
    private const double LoginTimeoutSeconds = 10;
    private const double AnnounceTimeoutSeconds = 5;
    private const double HorseAnnounceTimeoutSeconds = 10;
    private const double MaintainTimeoutSeconds = 5;
    private const double LastLoginTimeoutSeconds = 5;

    private static readonly JsonWriterOptions BodyWriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static bool OnPublisherPlatform => SDKHandler.platformEnum == SDKHandler.PlatformEnum.KORVATH;

    // ---- offered to Lua ----

    /// <summary>
    /// Logs in on the server: <paramref name="action"/> gets the first line's answer text; when every line
    /// fails, <paramref name="actionF"/> gets the lines' errors and "Fail_to_login" (kind 1) is reported.
    /// A server under maintenance is logged in through the white-list path.
    /// </summary>
    public void ViewServer(string usename, ServerInfo serverInfo, LuaRef? action, LuaRef? actionF) =>
        ViewServer(usename, serverInfo, LuaCallback.FromLua(action), LuaCallback.FromLua(actionF));

    /// <summary>
    /// Registers on the server, like <see cref="ViewServer(string, ServerInfo, LuaRef?, LuaRef?)"/>
    /// with "Fail_to_register". A server under maintenance refuses registration: <paramref name="actionF"/>
    /// is told so and nothing is sent.
    /// </summary>
    public void Register(string usename, ServerInfo serverInfo, LuaRef? action, LuaRef? actionF) =>
        Register(usename, serverInfo, LuaCallback.FromLua(action), LuaCallback.FromLua(actionF));

    /// <summary>The login announcement for the server; on failure <paramref name="action"/> gets (nil, error).</summary>
    public void ViewLoginAnnounce(string serverId, LuaRef? action) =>
        ViewLoginAnnounce(serverId, LuaCallback.FromLua(action), null);

    /// <summary>The login announcement for the server; on failure <paramref name="actionF"/> gets the error.</summary>
    public void ViewLoginAnnounce(string serverId, LuaRef? action, LuaRef? actionF) =>
        ViewLoginAnnounce(serverId, LuaCallback.FromLua(action), LuaCallback.FromLua(actionF));

    /// <summary>The after-login announcement; on failure <paramref name="action"/> gets (nil, error).</summary>
    public void ViewAfterLoginAnnounce(string serverId, LuaRef? action) =>
        ViewAfterLoginAnnounce(serverId, LuaCallback.FromLua(action), null);

    /// <summary>The after-login announcement; on failure <paramref name="actionF"/> gets the error.</summary>
    public void ViewAfterLoginAnnounce(string serverId, LuaRef? action, LuaRef? actionF) =>
        ViewAfterLoginAnnounce(serverId, LuaCallback.FromLua(action), LuaCallback.FromLua(actionF));

    /// <summary>The scrolling announcement; on failure <paramref name="action"/> gets (nil, error).</summary>
    public void ViewHorseAnnounce(string serverId, LuaRef? action) =>
        ViewHorseAnnounce(serverId, LuaCallback.FromLua(action), null);

    /// <summary>The scrolling announcement; on failure <paramref name="actionF"/> gets the error.</summary>
    public void ViewHorseAnnounce(string serverId, LuaRef? action, LuaRef? actionF) =>
        ViewHorseAnnounce(serverId, LuaCallback.FromLua(action), LuaCallback.FromLua(actionF));

    /// <summary>The maintenance notice; when every line fails, <paramref name="actionF"/> gets the errors and
    /// "Maintenance_bulletin_cannot_be_obtained" (kind 1) is reported.</summary>
    public void ViewMaintainAnnounce(LuaRef? action, LuaRef? actionF) =>
        ViewMaintainAnnounce(LuaCallback.FromLua(action), LuaCallback.FromLua(actionF));

    /// <summary>Which server the player used last: <paramref name="action"/> gets the answer text, or
    /// <paramref name="actionF"/> the lines' errors. Gives the user name to the crash reporter first.</summary>
    public void ViewLastLoginInfo(string usename, LuaRef? action, LuaRef? actionF) =>
        ViewLastLoginInfo(usename, LuaCallback.FromLua(action), LuaCallback.FromLua(actionF));

    // ---- the same for host code and tests ----

    internal void ViewServer(string usename, ServerInfo? serverInfo, LuaCallback? action, LuaCallback? actionF)
    {
        var end = new RequestEnd(action, actionF, ownsCallbacks: true);
        if (serverInfo is null)
        {
            Refuse(end, "ViewServer: no server was given; nothing was sent.");
            return;
        }
        Start(Guarded(CallServer(usename ?? "", serverInfo.serverId ?? "", end, serverInfo.maintain), end, "The login request"), end);
    }

    internal void Register(string usename, ServerInfo? serverInfo, LuaCallback? action, LuaCallback? actionF)
    {
        var end = new RequestEnd(action, actionF, ownsCallbacks: true);
        if (serverInfo is null)
        {
            Refuse(end, "Register: no server was given; nothing was sent.");
            return;
        }
        if (serverInfo.maintain)
        {
            Refuse(end, $"Register: server {serverInfo.serverId} is under maintenance; registration is refused and nothing was sent.");
            return;
        }
        Start(Guarded(CallServerRegister(usename ?? "", serverInfo.serverId ?? "", end), end, "The register request"), end);
    }

    internal void ViewLoginAnnounce(string serverId, LuaCallback? action, LuaCallback? actionF) =>
        StartAnnounce(GetLoginAnnounce(serverId, Announcement(action, actionF, out var end)), end, "The login announcement");

    internal void ViewAfterLoginAnnounce(string serverId, LuaCallback? action, LuaCallback? actionF) =>
        StartAnnounce(GetAfterLoginAnnounce(serverId, Announcement(action, actionF, out var end)), end, "The after-login announcement");

    internal void ViewHorseAnnounce(string serverId, LuaCallback? action, LuaCallback? actionF) =>
        StartAnnounce(GetLoginHorseAnnounce(serverId, Announcement(action, actionF, out var end)), end, "The scrolling announcement");

    internal void ViewMaintainAnnounce(LuaCallback? action, LuaCallback? actionF)
    {
        var end = new RequestEnd(action, actionF, ownsCallbacks: true);
        Start(Guarded(GetMaintainAnnounce(end), end, "The maintenance notice"), end);
    }

    internal void ViewLastLoginInfo(string usename, LuaCallback? action, LuaCallback? actionF)
    {
        var end = new RequestEnd(action, actionF, ownsCallbacks: true);
        Start(Guarded(GetLastLoginInfo(usename ?? "", end), end, "The last-login request"), end);
    }

    private static RequestEnd Announcement(LuaCallback? action, LuaCallback? actionF, out RequestEnd end) =>
        end = new RequestEnd(action, actionF, ownsCallbacks: true, failureToSuccess: true);

    private static void StartAnnounce(IEnumerator body, RequestEnd end, string what) => Start(Guarded(body, end, what), end);

    private static void Refuse(RequestEnd end, string why)
    {
        Log.Error(why);
        end.Fail(why);
    }

    // ---- the routines ----

    private IEnumerator CallServer(string username, string serverId, RequestEnd end, bool isWhite)
    {
        var line = new LineRequest(isWhite ? "loginWhiteSuffix" : "loginSuffix", LoginTimeoutSeconds)
        {
            JsonBody = LoginBody(username, serverId),
            Authorize = true,
            LinkingInEditor = true,
            CloseWaiting = true,
        };
        yield return OverLines(line, text => end.Succeed(text), errors =>
        {
            end.Fail(errors);
            LoginErrorReporter.DisplayError("Fail_to_login", LoginErrorReporter.KindError);
        });
    }

    private IEnumerator CallServerRegister(string username, string serverId, RequestEnd end)
    {
        var line = new LineRequest("registerSuffix", LoginTimeoutSeconds)
        {
            JsonBody = RegisterBody(username, serverId),
            Authorize = true,
            LinkingInEditor = true,
            CloseWaiting = true,
        };
        yield return OverLines(line, text => end.Succeed(text), errors =>
        {
            end.Fail(errors);
            LoginErrorReporter.DisplayError("Fail_to_register", LoginErrorReporter.KindError);
        });
    }

    private IEnumerator GetLoginAnnounce(string serverId, RequestEnd end) =>
        Announce("loginAnnSuffix", AnnounceTimeoutSeconds, serverId, end);

    private IEnumerator GetAfterLoginAnnounce(string serverId, RequestEnd end) =>
        Announce("afterLoginAnnSuffix", AnnounceTimeoutSeconds, serverId, end);

    private IEnumerator GetLoginHorseAnnounce(string serverId, RequestEnd end) =>
        Announce("loginHorseAnnounce", HorseAnnounceTimeoutSeconds, serverId, end);

    private IEnumerator Announce(string member, double timeout, string serverId, RequestEnd end)
    {
        var line = new LineRequest(member, timeout) { Query = "serverId=" + Uri.EscapeDataString(serverId ?? ""), ReplaceInLog = true };
        yield return OverLines(line, text => end.Succeed(text), end.Fail);
    }

    private IEnumerator GetMaintainAnnounce(RequestEnd end)
    {
        var line = new LineRequest("MaintainAnnSuffix", MaintainTimeoutSeconds) { LinkingInEditor = true, CloseWaiting = true };
        yield return OverLines(line, text => end.Succeed(text), errors =>
        {
            end.Fail(errors);
            LoginErrorReporter.DisplayError("Maintenance_bulletin_cannot_be_obtained", LoginErrorReporter.KindError);
        });
    }

    private IEnumerator GetLastLoginInfo(string username, RequestEnd end)
    {
        CrashReporterUser.SetUserId(username);
        string query = OnPublisherPlatform
            ? "authType=2&accountid=" + Uri.EscapeDataString(Korvath?.GetAccountID() ?? "")
            : "authType=0&username=" + Uri.EscapeDataString(username);
        var line = new LineRequest("lastLoginInfoSuffix", LastLoginTimeoutSeconds) { Query = query, CloseWaiting = true };
        yield return OverLines(line, text => end.Succeed(text), end.Fail);
    }

    // ---- bodies ----

    private static KorvathHandler? Korvath => SDKHandler.instance as KorvathHandler;

    /// <summary>The login body: "username", "serverId", on the publisher platform "accountid", "token" and "logintype", then "authType"; every value a string.</summary>
    internal static string LoginBody(string username, string serverId) => Json(writer =>
    {
        writer.WriteString("username", username);
        writer.WriteString("serverId", serverId);
        if (OnPublisherPlatform)
        {
            var handler = Korvath;
            writer.WriteString("accountid", handler?.GetAccountID() ?? "");
            writer.WriteString("token", handler?.GetToken() ?? "");
            writer.WriteString("logintype", handler?.GetLoginType() ?? "");
        }
        writer.WriteString("authType", OnPublisherPlatform ? "2" : "0");
    });

    /// <summary>The register body: "username" and "serverId", in that order.</summary>
    internal static string RegisterBody(string username, string serverId) => Json(writer =>
    {
        writer.WriteString("username", username);
        writer.WriteString("serverId", serverId);
    });

    private static string Json(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, BodyWriterOptions))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // ---- the line rotation ----

    /// <summary>
    /// One request over the lines: at most <see cref="lineCount"/> attempts, the first on line
    /// <see cref="tryLine"/>; each failed attempt moves <see cref="tryLine"/> to the next line (shared by
    /// every request of this object); the first answer (no network error, status below 400) ends it.
    /// <paramref name="failed"/> gets every failed line's error, one per line of text. An answer the
    /// request refuses (<see cref="LineRequest.RefuseAnswer"/>) counts as a failed line.
    /// </summary>
    private IEnumerator OverLines(LineRequest line, Action<string> answered, Action<string> failed)
    {
        var errors = new List<string>();
        string? refused = null;
        int attempts = lineCount;
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            if (line.LinkingInEditor && Device.IsEditor) LoginErrorReporter.DisplayError("Linking", LoginErrorReporter.KindInfo);
            string? url = LineUrl(line.PathMember, line.Query, out string error);
            if (url is null)
            {
                Log.Error(error);
                failed(error);
                yield break;
            }
            if (line.LogUrl) Log.Info("URL：" + url);

            using var request = line.JsonBody is null ? WebRequest.Get(url) : WebRequest.PostJson(url, line.JsonBody);
            request.TimeoutSeconds = line.TimeoutSeconds;
            if (line.Authorize) request.SetRequestHeader("Authorization", "Basic " + LoginSettings.Credential);
            yield return request.Send();
            if (line.CloseWaiting) LoginErrorReporter.DisplayError("", LoginErrorReporter.KindCloseWaiting);

            string? lineError = null;
            if (request.Succeeded)
            {
                string text = request.Text ?? "";
                lineError = line.RefuseAnswer?.Invoke(text);
                if (lineError is null)
                {
                    answered(text);
                    yield break;
                }
                refused = text;
            }
            lineError ??= request.Error ?? $"The request to line {GetAddress()} failed.";
            Log.Warning(line.ReplaceInLog ? ForLog(lineError) : lineError);
            errors.Add(lineError);
            int count = Math.Max(1, lineCount);
            tryLine = (tryLine + 1) % count;
        }
        if (refused is not null) answered(refused);
        else failed(errors.Count == 0 ? "No login-server line is known: the server list has not been read." : string.Join("\n", errors));
    }

    /// <summary>"http://" + the current line + "/" + the configuration's path (+ "?" + query); null with the reason when one is missing.</summary>
    private string? LineUrl(string member, string? query, out string error)
    {
        error = "";
        if (configData is null)
        {
            error = $"No \"{member}\": {ConfigFileName} has not been read.";
            return null;
        }
        string path = configData[member] is { } node && node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : "";
        if (path.Length == 0)
        {
            error = $"{ConfigFileName} has no \"{member}\" path.";
            return null;
        }
        string lineAddress = GetAddress();
        if (lineAddress.Length == 0)
        {
            error = "No login-server line is known: the server list has not been read.";
            return null;
        }
        return "http://" + lineAddress + "/" + path.TrimStart('/') + (query is null ? "" : "?" + query);
    }
}
