using System.Globalization;
using System.Text;
using System.Text.Json;
using BrennGameBasic;
using Engine;

/// <summary>
/// The crash reporter: once initialised it catches exceptions that nothing handled (on any thread) and
/// task exceptions that nobody observed, and writes one JSON record per crash into "CrashReports/" under
/// the persistent data folder: the time, the exception, the user id (set at login) and the application
/// id. The records stay on the device for a later upload; nothing is sent from here. The application
/// id is the secret setting "crash.appId" (10 lower-case hexadecimal digits) and is never logged.
/// Thread-safe: crashes arrive on any thread.
/// </summary>
public static class CrashReporter
{
    /// <summary>The setting that holds the application id.</summary>
    public const string AppIdSetting = "crash.appId";

    /// <summary>The folder of the records under the persistent data folder.</summary>
    public const string FolderName = "CrashReports";

    private static readonly object Gate = new();
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static string appId = "";
    private static volatile string userId = "";
    private static bool handlersInstalled;
    private static bool initialised;
    private static int sequence;

    static CrashReporter()
    {
        Settings.RegisterSecret(AppIdSetting);
        SingletonStatics.Register(static () =>
        {
            lock (Gate)
            {
                RemoveHandlers();
                appId = "";
                userId = "";
                initialised = false;
            }
        });
    }

    /// <summary>True once <see cref="Init"/> has run.</summary>
    public static bool IsInitialised
    {
        get { lock (Gate) return initialised; }
    }

    /// <summary>The user id written into records; empty before a login.</summary>
    public static string UserId => userId;

    /// <summary>True when the text is an application id: exactly 10 lower-case hexadecimal digits.</summary>
    public static bool IsValidAppId(string? id)
    {
        if (id is null || id.Length != 10) return false;
        foreach (char c in id)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>
    /// Initialises the reporter with the application id and installs its handlers (once per process).
    /// Without an id (a development build) records carry none, which is said once as information; an id
    /// that is not 10 lower-case hexadecimal digits is a mistake in the settings and is warned about
    /// (without its value). Crashes are recorded either way. Returns whether the id was valid.
    /// </summary>
    public static bool Init(string? applicationId)
    {
        bool valid = IsValidAppId(applicationId);
        if (string.IsNullOrEmpty(applicationId))
            Log.Info($"No crash reporter application id is set ({AppIdSetting}); crash records carry none.");
        else if (!valid)
            Log.Warning($"The crash reporter's application id ({AppIdSetting}) is not 10 lower-case hexadecimal digits; records carry none.");
        lock (Gate)
        {
            appId = valid ? applicationId! : "";
            initialised = true;
            if (!handlersInstalled)
            {
                AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
                TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
                handlersInstalled = true;
            }
        }
        return valid;
    }

    /// <summary>Sets the user id written into later records (the login name, or the channel account).</summary>
    public static void SetUserId(string? id) => userId = id ?? "";

    /// <summary>Writes a record of the exception now; the record's path, or null when the reporter is not initialised or the write failed.</summary>
    public static string? RecordException(Exception exception, string kind = "handled")
    {
        ArgumentNullException.ThrowIfNull(exception);
        string folder, id, file;
        lock (Gate)
        {
            if (!initialised) return null;
            id = appId;
            folder = Path.Combine(Device.PersistentDataPath, FolderName);
            file = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture,
                $"crash-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{++sequence}.json"));
        }
        var record = new Dictionary<string, string>
        {
            ["time"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["kind"] = kind,
            ["exceptionType"] = exception.GetType().FullName ?? exception.GetType().Name,
            ["message"] = exception.Message,
            ["exception"] = exception.ToString(),
            ["userId"] = userId,
            ["appId"] = id,
        };
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(file, JsonSerializer.Serialize(record), Utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"A crash record could not be written to {folder}: {e.Message}");
            return null;
        }
        Log.Error($"Crash recorded ({kind}): {exception.GetType().Name}: {exception.Message}");
        return file;
    }

    internal static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        var exception = e.ExceptionObject as Exception ?? new InvalidOperationException("Non-exception object thrown: " + e.ExceptionObject);
        RecordException(exception, e.IsTerminating ? "unhandled-terminating" : "unhandled");
    }

    internal static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e) =>
        RecordException(e.Exception, "unobserved-task");

    private static void RemoveHandlers()
    {
        if (!handlersInstalled) return;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
        handlersInstalled = false;
    }
}
