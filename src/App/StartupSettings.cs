using Engine;
using LuaCore;

namespace App;

/// <summary>
/// Gathers the settings the App starts with, later sources winning: the settings file (settings.json
/// beside the executable, or the one --settings names), GAMEHOST_* environment variables, then
/// --platform and --set from the command line. Registers the secret keys first so nothing can show them.
/// </summary>
internal static class StartupSettings
{
    /// <summary>Keys whose values are never logged or shown.</summary>
    public static readonly string[] SecretKeys =
    [
        LuaSettings.CipherKeyKey, LoginSettings.CredentialKey, CrashReporter.AppIdSetting, GameStarter.FirstRunTokenSetting,
        BattleClientStarter.PasswordSetting,
        KTHostPlatformSDK.HostPlatformSettings.FallbackKeyIdKey, KTHostPlatformSDK.HostPlatformSettings.FallbackSecretKey,
        KTHostPlatformSDK.HostPlatformSettings.FallbackAccountKey, SdkTestPanel.SmsCodeKey,
        // Not a setting but the battle client's Lua global of the same password: arguments naming it are not echoed either.
        BattleClientStarter.PasswordGlobal,
    ];

    /// <summary>
    /// Every key the host reads. Any other key is a typo or a left-over, warned about once at start-up,
    /// since a setting that nothing reads would otherwise be ignored without a word.
    /// </summary>
    public static readonly string[] KnownKeys =
    [
        "window.title", "window.width", "window.height", "window.targetFps", "scene.first", "platform",
        "paths.data", "paths.streamingAssets", "paths.persistent", "paths.temporary", "app.packageName",
        LuaSettings.CipherKeyKey, LuaSettings.MaxUnzipBytesKey, LuaSettings.AllowTempCodeBundleKey,
        LuaSettings.CallBudgetSecondsKey, LuaSettings.MaxMemoryBytesKey,
        LoginSettings.GatewayUrlKey, LoginSettings.CredentialKey, HttpSettings.TimeoutKey,
        ClientSocketConnect.MaxFrameBytesSetting, ClientSocketConnect.ConnectTimeOutSetting,
        XNHotFixMain.EnabledSetting, CrashReporter.AppIdSetting, GameStarter.FirstRunTokenSetting,
        BrennGameBasic.GameParameter.ProfileHostSetting,
        NetworkManager.ReceivePayloadsPerFrameSetting, NetworkManager.ReceiveBytesPerFrameSetting, NetworkManager.ReceiveQueueMaxBytesSetting,
        ClientSocketConnect.SendQueueMaxBytesSetting, ClientSocketConnect.SendTimeOutSetting,
        AnalyticsSdk.RecordFileKey, TDAnalyticsHd.NtpHostKey, BrennBattle.BattleOutcome.QuitAfterOutcomeKey, "physics.layers", "window.refreshRate", "web.trustedRootCertificates", "rendering.sortingLayers", "window.allowFullScreen",
        KTHostPlatformSDK.HostPlatformSettings.ResolverBaseUrlKey,
        KTHostPlatformSDK.HostPlatformSettings.FallbackKeyIdKey, KTHostPlatformSDK.HostPlatformSettings.FallbackSecretKey,
        KTHostPlatformSDK.HostPlatformSettings.FallbackAccountKey,
        BrennBattle.HarnessSettings.LuaSourceFolderKey, BrennBattle.HarnessSettings.DialogProgramKey, LuaCore.LuaDebugger.EnabledKey, LuaCore.LuaDebugger.PortKey,
        TestScenes.Screenshot.PathKey,
        .. KTHostPlatformSDK.HostViewSettings.Keys, SdkTestPanel.MobileKey, SdkTestPanel.SmsCodeKey,
        BrennGameBasic.XPathingViewer.ShowCellsKey,
        LogReport.BaseUrlSetting, LogReport.MaxUploadsSetting,
        "app.productName", "app.companyName", "app.version", App.SampleServers.SampleServers.EnabledKey,
    ];

    /// <summary>Prefixes of key families read by name (the battle client's fields, the host-platform URLs, the stand-ins' answers).</summary>
    public static readonly string[] KnownPrefixes =
    [
        BattleClientStarter.SettingPrefix, BrennBattle.LangToolRunner.Prefix, KTHostPlatformSDK.HostPlatformSettings.UrlKeyPrefix, "publisher.standIn.", "device.", "quality.",
        "im.standIn.", "hotUpdate.standIn.",
    ];

    public const string DefaultFileName = "settings.json";

    /// <summary>Registers <see cref="SecretKeys"/>; done before the command line is read, so that its errors can hide them.</summary>
    public static void RegisterSecrets()
    {
        foreach (string key in SecretKeys) Settings.RegisterSecret(key);
    }

    /// <summary>
    /// The settings, or null (with a logged error) when a settings file named on the command line can not
    /// be used or a setting the App can not start with is wrong (an unknown platform, a window size below 1).
    /// </summary>
    public static Settings? Load(CommandLine line)
    {
        RegisterSecrets();

        var settings = new Settings();
        if (line.SettingsFile is not null)
        {
            if (!settings.LoadFile(line.SettingsFile)) return null;
        }
        else
        {
            string beside = Path.Combine(AppContext.BaseDirectory, DefaultFileName);
            if (File.Exists(beside)) settings.LoadFile(beside);
            else Log.Warning($"No {DefaultFileName} beside the executable; using built-in defaults.");
        }
        settings.LoadEnvironment(Environment.GetEnvironmentVariables());
        foreach (var (key, value) in line.Overrides) settings.Set(key, value, "command line");
        WarnUnknownKeys(settings);
        return Check(settings) ? settings : null;
    }

    /// <summary>One warning for each key the host does not read.</summary>
    internal static void WarnUnknownKeys(Settings settings)
    {
        foreach (string key in settings.Keys.Order(StringComparer.OrdinalIgnoreCase))
        {
            if (IsKnown(key)) continue;
            Log.Warning($"Unknown setting '{key}' ({settings.SourceOf(key)}): nothing reads it.");
        }
    }

    internal static bool IsKnown(string key) =>
        KnownKeys.Contains(key, StringComparer.OrdinalIgnoreCase)
        || KnownPrefixes.Any(prefix => key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && key.Length > prefix.Length);

    /// <summary>
    /// The settings a run can not start without, checked as --platform is: the platform must be one the
    /// device knows and the window at least one pixel each way. Errors are logged with the source.
    /// </summary>
    private static bool Check(Settings settings)
    {
        bool good = true;
        if (settings.Get("platform") is { } platform && !Device.TryParsePlatform(platform, out _))
        {
            Log.Error($"Setting 'platform' ({settings.SourceOf("platform")}) is '{platform}', not a platform. "
                + $"Known: {string.Join(", ", Enum.GetNames<RuntimePlatform>())}.");
            good = false;
        }
        foreach (string key in new[] { "window.width", "window.height" })
        {
            if (settings.Get(key) is not { } text) continue;
            if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int pixels)
                && pixels >= 1) continue;
            Log.Error($"Setting '{key}' ({settings.SourceOf(key)}) is '{text}'; it needs a whole number of pixels, 1 or more.");
            good = false;
        }
        return good;
    }
}
