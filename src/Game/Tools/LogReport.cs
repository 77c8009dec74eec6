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
/// The service's base URL is the setting "logReport.baseUrl" (empty: no reporting), used as given: the
/// service speaks plain http, so http is taken for any host, with one warning when the ids would cross
/// the network unencrypted. Uploads in flight are bounded ("logReport.maxUploadsInFlight"); messages past
/// the bound are dropped and counted. Main thread only: messages logged on other threads are handed to
/// the next frame.
/// </para>
/// <para>
/// The log feeds the upload, so nothing the upload itself causes may feed it back: lines about the log
/// service (this type's own "LOGREPORT" lines and every line naming the service's address, such as a
/// failed request's warning) are never reported, and after a failed upload the next waits a back-off
/// that doubles with each failure in a row (messages meanwhile are dropped and counted).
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

    /// <summary>
    /// The setting giving the IP address the service's host is reached at in place of its name's
    /// lookup (empty: looked up as usual); the host name stays the request's.
    /// </summary>
    public const string ConnectAddressSetting = "logReport.connectAddress";

    /// <summary>Seconds an init query or an upload may take.</summary>
    public const int TimeoutSeconds = 10;

    /// <summary>The back-off after the first failed upload in a row, in seconds; it doubles with each further failure.</summary>
    public const float FirstBackOffSeconds = 1f;

    /// <summary>The longest back-off between failed uploads, in seconds.</summary>
    public const float MaxBackOffSeconds = 300f;

    // Every line this type logs starts so; none of them is ever reported.
    private const string OwnPrefix = "LOGREPORT";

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
    private string serviceOrigin = "";
    private System.Net.IPAddress? connectAddress;
    private int failuresInRow;
    private float backOffUntil;
    private int backedOffSinceReport;

    /// <summary>Messages dropped because the uploads in flight were at the bound, since creation.</summary>
    public int DroppedUploads { get; private set; }

    /// <summary>Messages dropped while uploads backed off after a failure, since creation.</summary>
    public int BackedOffUploads { get; private set; }

    /// <summary>Failed uploads in a row; 0 after a success.</summary>
    public int FailuresInRow => failuresInRow;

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
            // Whoever takes a finished request out of the list notes its outcome: here, or its routine.
            NoteOutcome(uploads[i].Succeeded);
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
        if (!CheckUrl(baseUrl, out serviceOrigin)) return;
        connectAddress = ReadConnectAddress();
        CoroutineController.Instance?.AddStartCoroutine(Init());
    }

    private static System.Net.IPAddress? ReadConnectAddress()
    {
        string text = Settings.Current.GetString(ConnectAddressSetting, "").Trim();
        if (text.Length == 0) return null;
        if (System.Net.IPAddress.TryParse(text, out var address)) return address;
        Log.Warning($"{OwnPrefix} , the setting {ConnectAddressSetting} '{text}' is not an IP address; the service's host is looked up as usual.");
        return null;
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

    // The URL is used as given, plain http included (the service speaks it); since the ids go out in
    // the query and the form, plain http to another machine is said once. The origin names the
    // service in log lines: the web requests' own messages show it in this form.
    private static bool CheckUrl(string url, out string origin)
    {
        origin = "";
        if (url.Length == 0)
        {
            Log.Warning($"{OwnPrefix} , the remote log is off: the setting {BaseUrlSetting} is empty.");
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http") || uri.Host.Length == 0)
        {
            Log.Error($"{OwnPrefix} , the remote log is off: {BaseUrlSetting} '{url}' is not an http or https address.");
            return false;
        }
        origin = uri.Scheme + "://" + uri.Authority;
        if (uri.Scheme == "http" && !uri.IsLoopback)
            Log.Warning($"{OwnPrefix} , the service {origin} is plain http to a host that is not this machine: the device and player ids are sent unencrypted.");
        return true;
    }

    // A line about the log service: reporting it would make a failing service feed on its own failures.
    private bool IsAboutTheService(string message) =>
        message.StartsWith(OwnPrefix, StringComparison.Ordinal) ||
        (serviceOrigin.Length > 0 && message.Contains(serviceOrigin, StringComparison.OrdinalIgnoreCase));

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
        request.ConnectAddress = connectAddress;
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
            Log.Warning($"{OwnPrefix} , {dropped} log messages were not sent: {maxInFlight} uploads were in flight.");
        }
        if (backedOffSinceReport > 0 && Time.RealtimeSinceStartup >= backOffUntil)
        {
            int dropped = backedOffSinceReport;
            backedOffSinceReport = 0;
            Log.Warning($"{OwnPrefix} , {dropped} log messages were not sent while uploads backed off after {failuresInRow} failures in a row.");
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
        if (IsAboutTheService(logString ?? "")) return;
        // After a failure one upload at a time tries the service again, once its back-off is over.
        if (failuresInRow > 0 && (Time.RealtimeSinceStartup < backOffUntil || UploadsInFlight > 0))
        {
            BackedOffUploads++;
            backedOffSinceReport++;
            return;
        }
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

    /// <summary>
    /// The routine of one upload of <paramref name="file"/>. The answer is ignored; a failure only sets
    /// the back-off (the request's own warning names the service, so it is never reported).
    /// </summary>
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
            request.ConnectAddress = connectAddress;
            uploads.Add(request);
            request.Send();
            yield return request;
            if (uploads.Remove(request)) NoteOutcome(request.Succeeded);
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

    private void NoteOutcome(bool succeeded)
    {
        if (succeeded)
        {
            failuresInRow = 0;
            return;
        }
        failuresInRow++;
        float wait = Math.Min(MaxBackOffSeconds, FirstBackOffSeconds * MathF.Pow(2, Math.Min(failuresInRow - 1, 30)));
        backOffUntil = Math.Max(backOffUntil, Time.RealtimeSinceStartup + wait);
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
