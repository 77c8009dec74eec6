using Engine;

/// <summary>
/// The static facade over the hot-update SDK, an outside Android component that checks for resource
/// updates, downloads them in the background and can restart or quit the game. Each operation calls
/// one static method of the SDK's Java facade class, as a rule with the current activity first, and
/// turns every failure into a log line and its default result. Not reachable from Lua; the one user is
/// <see cref="SDKHandler.doCheckHotFix"/>. Any thread (the bridge is thread-safe).
/// </summary>
public static class LebianHandler
{
    /// <summary>The SDK's static Java facade class.</summary>
    public static readonly string JAVA_CLASS_PATH = "com.fennick.quenvel.hotupdate.HotUpdateSDK";

    public const string QueryUpdateInterface = "com.fennick.quenvel.hotupdate.IQueryUpdateCallback";
    public const string DownloadFullResInterface = "com.fennick.quenvel.hotupdate.IDownloadFullResCallback";
    public const string DownloadProportionInterface = "com.fennick.quenvel.hotupdate.IDownloadProportionCallback";

    /// <summary>Receives the SDK's answer to <see cref="queryUpdate"/>.</summary>
    public class IQueryUpdateCallback(string interfaceName) : JavaProxy(interfaceName)
    {
        public virtual void onUpdateResult(int result) => Log.Info("onUpdateResult:" + result);
    }

    /// <summary>Receives the end of a full download.</summary>
    public class IDownloadFullResCallback(string interfaceName) : JavaProxy(interfaceName)
    {
        public virtual void onDownloadResult(int result) => Log.Info("onDownloadResult:" + result);
    }

    /// <summary>Receives the download's progress.</summary>
    public class IDownloadProportionCallback(string interfaceName) : JavaProxy(interfaceName)
    {
        public virtual void onDownloadProportion(int proportion) => Log.Info("onDownloadProportion:" + proportion);
    }

    /// <summary>Like <see cref="setResExtracting"/>, but a failure is not even logged.</summary>
    public static void SetResExtracting(bool bOpen)
    {
        if (!JavaBridge.IsRegistered(JAVA_CLASS_PATH) || CurrentActivity(quiet: true) is not { } activity) return;
        new JavaClass(JAVA_CLASS_PATH).CallStatic("setResExtracting", activity, bOpen);
    }

    public static void setResExtracting(bool isExtracting) => Call("setResExtracting", isExtracting);

    public static void queryUpdate(string tag, IQueryUpdateCallback callback)
    {
        Log.Info("queryUpdate:" + tag);
        Call("queryUpdate", callback, tag);
    }

    /// <summary>Whether the update was applied; logs "afterUpdate res:True" or "False" (also after a failure).</summary>
    public static bool afterUpdate()
    {
        bool result = Result(new JavaClass(JAVA_CLASS_PATH).CallStatic("afterUpdate"), false, "afterUpdate");
        Log.Info("afterUpdate res:" + (result ? "True" : "False"));
        return result;
    }

    public static void downloadFullRes()
    {
        Log.Info("downloadFullRes");
        Call("downloadFullRes");
    }

    public static void downloadFullRes(bool noPrompt) => Call("downloadFullRes", noPrompt);

    public static void downloadFullRes(IDownloadFullResCallback callback) => downloadFullRes(false, callback);

    public static void downloadFullRes(bool noPrompt, IDownloadFullResCallback callback) => Call("downloadFullRes", noPrompt, callback);

    public static void openDownload() => Call("openDownload");

    public static void closeDownload() => Call("closeDownload");

    public static bool isDownloadFinished() => Ask("isDownloadFinished", false);

    public static bool isTwloadFinished() => Ask("isTwloadFinished", false);

    public static void getDownloadProportion(IDownloadProportionCallback callback) => Call("getDownloadProportion", callback);

    public static void showDownloadRemainingRes() => Call("showDownloadRemainingRes");

    /// <summary>The SDK's result code; -6 when the SDK could not be asked.</summary>
    public static int singleFileDownload(string filename) => Ask("singleFileDownload", -6, filename);

    public static void openShowLoadAnimImmediately() => Call("openShowLoadAnimImmediately");

    public static void closeShowLoadAnimImmediately() => Call("closeShowLoadAnimImmediately");

    public static long getCurrentDlSize() => Ask("getCurrentDlSize", 0L);

    public static long getTotalSize() => Ask("getTotalSize", 0L);

    public static long getTotalSize(bool compress) => Ask("getTotalSize", 0L, compress);

    public static bool isSmallPkg() => Ask("isSmallPkg", false);

    public static void twiceLoad() => Call("twiceLoad");

    public static string? getResCachePath() => Ask<string?>("getResCachePath", null);

    public static void allowPermission() => Call("allowPermission");

    public static void setGlobalSettingsInt(string key, int value) => Call("setGlobalSettingsInt", key, value);

    public static void setGlobalSettingsBoolean(string key, bool value) => Call("setGlobalSettingsBoolean", key, value);

    /// <summary>Tells the SDK the player accepted the privacy terms: the application object first, then the activity.</summary>
    public static bool setPrivacyChecked()
    {
        if (CurrentActivity() is not { } activity) return false;
        if (activity.Call("getApplication") is not JavaObject application)
        {
            Log.Error("LebianHandler.setPrivacyChecked: the activity has no application object.");
            return false;
        }
        return Result(new JavaClass(JAVA_CLASS_PATH).CallStatic("setPrivacyChecked", application, activity), false, "setPrivacyChecked");
    }

    /// <summary>Asks the SDK to restart the game; only the activity is passed.</summary>
    public static void restartGame() => Call("restartGame");

    public static void quitGame() => Call("quitGame");

    public static void cancelHotUpdateDownload() => Call("cancelHotUpdateDownload");

    // ---- the calls ----

    private static void Call(string method, params object?[] args) => Invoke(method, args);

    // Named apart from Call, so that no argument is ever taken for the fallback.
    private static T Ask<T>(string method, T fallback, params object?[] args) => Result(Invoke(method, args), fallback, method);

    private static object? Invoke(string method, object?[] args)
    {
        if (CurrentActivity() is not { } activity) return null;
        var withActivity = new object?[args.Length + 1];
        withActivity[0] = activity;
        args.CopyTo(withActivity, 1);
        return new JavaClass(JAVA_CLASS_PATH).CallStatic(method, withActivity);
    }

    private static T Result<T>(object? answer, T fallback, string method)
    {
        if (answer is T value) return value;
        if (answer is not null) Log.Error($"LebianHandler.{method}: the SDK answered {answer.GetType().Name}, not {typeof(T).Name}.");
        return fallback;
    }

    private static JavaObject? CurrentActivity(bool quiet = false)
    {
        if (JavaBridge.IsRegistered(AndroidPlayerStandIn.JavaClassName)
            && JavaBridge.GetStatic(AndroidPlayerStandIn.JavaClassName, "currentActivity") is JavaObject activity) return activity;
        if (!quiet) Log.Error("LebianHandler: there is no current activity; the hot-update SDK is not called.");
        return null;
    }
}
