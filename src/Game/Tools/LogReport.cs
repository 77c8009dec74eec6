using System.Collections;
using System.Text;
using System.Text.Json;
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;

/// <summary>
/// Remote log upload. The log service decides per device, and later per player, whether the device
/// reports and which log types: the client asks once at creation ("init", with the device fields) and
/// once more when Lua has set the player's server and user ids, then posts every matching log message
/// as one multipart form ("report"). Created by Lua through <see cref="SingletonMonoBehaviour{T}.Instance"/>;
/// the requests run as routines on the shared <see cref="CoroutineController"/>.
/// <para>
/// The service's base URL is the setting "logReport.baseUrl" (empty: no reporting). Because the query and
/// the form carry the device and player ids, the URL must be https; plain http is taken only for a
/// loopback host. Uploads in flight are bounded ("logReport.maxUploadsInFlight"); messages past the bound
/// are dropped and counted. Main thread only: messages logged on other threads are handed to the next frame.
/// </para>
/// </summary>
public sealed class LogReport : SingletonMonoBehaviour<LogReport>
{
    /// <summary>The setting holding the service's base URL (ending in "/", the init and report paths follow it).</summary>
    public const string BaseUrlSetting = "logReport.baseUrl";

    /// <summary>The setting bounding the uploads in flight at one time.</summary>
    public const string MaxUploadsSetting = "logReport.maxUploadsInFlight";

    /// <summary>Uploads in flight when the setting gives none.</summary>
    public const int DefaultMaxUploads = 16;

    /// <summary>Seconds an init query or an upload may take.</summary>
    public const int TimeoutSeconds = 10;

    /// <summary>The report type of the last init answer: 0 or less none, 1 every matching message, 2 only while <see cref="GameParameter.logTag"/> is 0 or less.</summary>
    public int reoprtType;

    /// <summary>Set-up state: 0 not hooked, 1 hooked and waiting for the player's ids, 2 second init sent.</summary>
    public int loaded;

    public string? serverid;
    public string uuid = "";
    public string? userid;
    public string platform = "";

    /// <summary>The level chosen by the last init answer, an index into the level table (0 to 5).</summary>
    public int curlevel;

    private List<LogType>[] logLevel = [];
    private bool hooked;
    private int mainThread;
    private readonly List<WebRequest> uploads = new();
    private int maxInFlight = DefaultMaxUploads;
    private int droppedSinceReport;
    private bool handling;

    /// <summary>Messages dropped because the uploads in flight were at the bound, since creation.</summary>
    public int DroppedUploads { get; private set; }

    /// <summary>Uploads started and not yet ended.</summary>
    public int UploadsInFlight
    {
        get
        {
            PruneUploads();
            return uploads.Count;
        }
    }

    // A routine stopped from outside never reaches its end, so a finished request is also let go here.
    private void PruneUploads()
    {
        for (int i = uploads.Count - 1; i >= 0; i--)
        {
            if (!uploads[i].IsDone) continue;
            uploads[i].Dispose();
            uploads.RemoveAt(i);
        }
    }

    private string? baseUrl;

    /// <summary>The base URL of the log service: the setting as it was checked at creation.</summary>
    public string GetUrl() => baseUrl ?? Settings.Current.GetString(BaseUrlSetting, "");

    protected override void FirstInit()
    {
        mainThread = Environment.CurrentManagedThreadId;
        InitLog();
        uuid = SystemInfo.DeviceUniqueIdentifier;
        platform = GameParameter.Platform.ToString();
        maxInFlight = Math.Max(1, Settings.Current.GetInt(MaxUploadsSetting, DefaultMaxUploads));
        // Taken once: every request goes to the address that passed the check.
        baseUrl = Settings.Current.GetString(BaseUrlSetting, "");
        if (CheckUrl(baseUrl)) CoroutineController.Instance?.AddStartCoroutine(Init());
    }

    private void InitLog()
    {
        logLevel =
        [
            [LogType.Error, LogType.Exception, LogType.Log, LogType.Warning],
            [LogType.Error, LogType.Exception, LogType.Log],
            [LogType.Error, LogType.Exception],
            [LogType.Log],
            [LogType.Error],
            [LogType.Exception],
        ];
    }

    // The ids go out in the query and the form: only over https, or plain http to this machine.
    private static bool CheckUrl(string url)
    {
        if (url.Length == 0)
        {
            Log.Warning($"The remote log is off: the setting {BaseUrlSetting} is empty.");
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http") || uri.Host.Length == 0)
        {
            Log.Error($"The remote log is off: {BaseUrlSetting} '{url}' is not an http or https address.");
            return false;
        }
        if (uri.Scheme == "http" && !uri.IsLoopback)
        {
            Log.Error($"The remote log is off: {BaseUrlSetting} must be https (device and player ids are sent), or http only to a loopback host.");
            return false;
        }
        return true;
    }

    /// <summary>The query string: the device fields, or with the server and user ids once both are set. Values are escaped.</summary>
    public string GetParam()
    {
        string Esc(string? value) => Uri.EscapeDataString(value ?? "");
        return string.IsNullOrEmpty(serverid) || string.IsNullOrEmpty(userid)
            ? "uuid=" + Esc(uuid) + "&platform=" + Esc(platform)
            : "serverid=" + Esc(serverid) + "&uuid=" + Esc(uuid) + "&userid=" + Esc(userid) + "&platform=" + Esc(platform);
    }

    /// <summary>The routine of the init query; the caller starts it on the shared routine host.</summary>
    public IEnumerator Init()
    {
        string url = GetUrl() + "init?" + GetParam();
        using var request = WebRequest.Get(url);
        request.TimeoutSeconds = TimeoutSeconds;
        request.Send();
        yield return request;
        if (!request.Succeeded)
        {
            Log.Error("LOGREPORT , ERROR: " + request.Error + ", URL: " + url);
            yield break;
        }
        ReadInitAnswer(request.Text ?? "");
    }

    // {"data": "{\"result\": 1, \"logLevel\": 4}"}: what is read before a malformed part stays.
    private void ReadInitAnswer(string body)
    {
        try
        {
            using var outer = JsonDocument.Parse(body);
            if (outer.RootElement.ValueKind != JsonValueKind.Object || !outer.RootElement.TryGetProperty("data", out var data) ||
                data.ValueKind != JsonValueKind.String)
            {
                Log.Warning("LOGREPORT , the init answer has no \"data\" text; nothing changes.");
                return;
            }
            using var inner = JsonDocument.Parse(data.GetString()!);
            if (inner.RootElement.ValueKind != JsonValueKind.Object || !inner.RootElement.TryGetProperty("result", out var result) ||
                !result.TryGetInt32(out int type))
            {
                Log.Warning("LOGREPORT , the init answer has no whole \"result\"; nothing changes.");
                return;
            }
            reoprtType = type;
            if (type <= 0 && hooked)
            {
                // A service that says stop is obeyed: the hook goes, and the state stays where it was.
                Engine.Log.MessageReceived -= HandleLog;
                hooked = false;
            }
            if (!inner.RootElement.TryGetProperty("logLevel", out var levelElement) || !levelElement.TryGetInt32(out int level))
            {
                Log.Warning("LOGREPORT , the init answer has no whole \"logLevel\"; the level stays " + curlevel + ".");
                return;
            }
            if (level is < 0 or > 5)
            {
                Log.Warning("LOGREPORT , the init answer's logLevel " + level + " is not 0 to 5; the level stays " + curlevel + ".");
                return;
            }
            curlevel = level;
        }
        catch (JsonException e)
        {
            Log.Warning("LOGREPORT , the init answer is not JSON: " + e.Message);
        }
    }

    protected override void Update()
    {
        if (droppedSinceReport > 0 && UploadsInFlight < maxInFlight)
        {
            int dropped = droppedSinceReport;
            droppedSinceReport = 0;
            Log.Warning($"LOGREPORT , {dropped} log messages were not sent: {maxInFlight} uploads were in flight.");
        }
        if (reoprtType <= 0) return;
        switch (loaded)
        {
            case 0:
                Engine.Log.MessageReceived += HandleLog;
                hooked = true;
                loaded = 1;
                break;
            case 1:
                if (string.IsNullOrEmpty(serverid) || string.IsNullOrEmpty(userid))
                {
                    serverid = GameParameter.curServerId;
                    userid = GameParameter.curUserId;
                    break;
                }
                loaded = 2;
                CoroutineController.Instance?.AddStartCoroutine(Init());
                break;
        }
    }

    /// <summary>The log-message handler: starts one upload for a message of the chosen level (see the type's summary).</summary>
    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        if (Environment.CurrentManagedThreadId != mainThread)
        {
            Runtime.Post(() => { if (this && hooked) HandleLog(logString, stackTrace, type); });
            return;
        }
        // The upload's own start can log; that line must not start another upload inside this one.
        if (handling || curlevel < 0 || curlevel >= logLevel.Length) return;
        if (!logLevel[curlevel].Contains(type)) return;
        if (reoprtType == 2 && GameParameter.logTag > 0) return;
        if (UploadsInFlight >= maxInFlight)
        {
            DroppedUploads++;
            droppedSinceReport++;
            return;
        }
        handling = true;
        try
        {
            byte[] payload = Encoding.UTF8.GetBytes((logString ?? "") + "\n" + (stackTrace ?? "") + "\n");
            CoroutineController.Instance?.AddStartCoroutine(Report(payload));
        }
        finally { handling = false; }
    }

    /// <summary>The routine of one upload of <paramref name="file"/>; answers and failures are ignored.</summary>
    public IEnumerator Report(byte[] file)
    {
        WebRequest? request = null;
        try
        {
            var parts = new List<MultipartFormPart>();
            if (!string.IsNullOrEmpty(serverid) && !string.IsNullOrEmpty(userid))
            {
                parts.Add(MultipartFormPart.Field("serverid", serverid));
                parts.Add(MultipartFormPart.Field("userid", userid));
            }
            parts.Add(MultipartFormPart.Field("uuid", uuid));
            parts.Add(MultipartFormPart.File("file", "file", file ?? [], "multipart/form-data"));
            request = WebRequest.PostMultipart(GetUrl() + "report", parts);
            request.TimeoutSeconds = TimeoutSeconds;
            uploads.Add(request);
            request.Send();
            yield return request;
        }
        finally
        {
            if (request is not null)
            {
                uploads.Remove(request);
                request.Dispose();
            }
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        GameParameter.curServerId = null;
        GameParameter.curUserId = null;
        if (hooked) Engine.Log.MessageReceived -= HandleLog;
        hooked = false;
    }
}
