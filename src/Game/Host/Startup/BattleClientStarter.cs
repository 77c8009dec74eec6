using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using BrennGameBasic;
using Engine;
using LuaCore;

/// <summary>
/// The starter of the battle-verification client: the game's start-up chain at 30 frames a second with
/// time-stamped log lines (<see cref="DeduceLogger"/>), whose Lua step first tells the scripts that this
/// is a deducing or a verifying client and hands them the login, server and debug settings as Lua
/// globals named "BC_...", which command-line assignments may override. The scripts decide from these
/// globals what the client does.
/// <para>
/// Values reach Lua as globals set through the interpreter's API, never as chunk text built from them,
/// so a quote or a line break in a setting or an argument is data and can not change what runs. A
/// command-line argument that names "BC_" but is not one assignment of a quoted text, a number or a
/// boolean is refused with a logged error. The password is never logged; it is best given through the
/// secret setting <see cref="PasswordSetting"/>. Main thread only.
/// </para>
/// </summary>
public class BattleClientStarter : GameStarter
{
    /// <summary>The login area the client plays in.</summary>
    public enum Platform
    {
        LOCAL = 1,
        HMT = 2,
        EU = 3,
        USA = 4,
        ASIA = 5,
    }

    /// <summary>Which battle the debug mode replays.</summary>
    public enum EDebugMode
    {
        LATEST = 1,
        DESIGNATED = 2,
    }

    /// <summary>The frame rate the client runs at.</summary>
    public const int FrameRate = 30;

    /// <summary>The test server the client logs in to unless told otherwise.</summary>
    public const string DefaultServerId = "1001";

    /// <summary>Prefix of the settings that override the component's fields ("battleClient.serverId", ...).</summary>
    public const string SettingPrefix = "battleClient.";

    /// <summary>The login password; a secret setting, never logged or shown.</summary>
    public const string PasswordSetting = SettingPrefix + "password";

    /// <summary>Seconds the Lua step waits after creating the Lua host (default 10).</summary>
    public const string LuaDelaySetting = SettingPrefix + "luaDelaySeconds";

    public const float DefaultLuaDelaySeconds = 10f;

    /// <summary>What the log shows in place of the password.</summary>
    public const string HiddenValue = "******";

    /// <summary>Area label of each login area, the value of the global "BC_Platform".</summary>
    public static readonly IReadOnlyDictionary<Platform, string> PlatformLabel = new Dictionary<Platform, string>
    {
        [Platform.LOCAL] = "area_1",
        [Platform.HMT] = "area_3",
        [Platform.EU] = "area_4",
        [Platform.USA] = "area_5",
        [Platform.ASIA] = "area_6",
    };

    /// <summary>Tells the scripts that this client deduces battles.</summary>
    public static readonly string BATTLE_CLIENT_STARTER = "Deduce = true \n";

    /// <summary>Tells the scripts that this client verifies battles.</summary>
    public static readonly string BATTLE_CLIENT_STARTER_V = "Verify = true \n";

    /// <summary>The Lua global that carries the password: a secret like the setting it comes from.</summary>
    public const string PasswordGlobal = "BC_Password";

    // One assignment: a Lua name that begins with "BC_", "=", a value; blanks around "=" allowed.
    private static readonly Regex Assignment = new(@"\A\s*(BC_[A-Za-z0-9_]*)\s*=\s*(.*?)\s*\z",
        RegexOptions.Singleline | RegexOptions.CultureInvariant);

    private static readonly Regex Number = new(@"\A[+-]?(\d+(\.\d*)?|\.\d+)([eE][+-]?\d+)?\z", RegexOptions.CultureInvariant);

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private static IReadOnlyList<string> commandLineArgs = Array.Empty<string>();

    public bool isVerify;
    public Platform m_platform = Platform.LOCAL;
    public string m_serverID = DefaultServerId;
    public string m_userName = "aaa001";
    public string m_password = "";
    public string m_pver = "100006.0.0";
    public string m_pattern = "";
    public bool m_test;
    public bool saveMSOnly;
    public bool m_isDebug;
    public EDebugMode m_debugMode = EDebugMode.LATEST;
    public string m_debugPlayer = "";
    public string m_debugMs = "";
    public bool m_debugReport;

    static BattleClientStarter()
    {
        Settings.RegisterSecret(PasswordSetting);
        SingletonStatics.Register(static () => commandLineArgs = Array.Empty<string>());
    }

    /// <summary>
    /// The arguments the client reads "BC_" assignments from, in order. The App hands over the
    /// arguments that are not its own options; none by default.
    /// </summary>
    public static IReadOnlyList<string> CommandLineArgs
    {
        get => commandLineArgs;
        set => commandLineArgs = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>When the component is created: 30 frames a second and the time-stamping log handler.</summary>
    protected override void Awake()
    {
        base.Awake();
        Time.TargetFrameRate = FrameRate;
        DeduceLogger.getInstance();
    }

    /// <summary>
    /// The client's Lua step: the registry and the Lua host, a wait, the client kind and the "BC_"
    /// globals from the settings and then from the command line, the game's own Lua step (the entry
    /// script and the battle preamble), and the entry script once more.
    /// </summary>
    protected override IEnumerator EnterLuaModule()
    {
        TempCache.CreateInstance();
        LuaModule.CreateInstance();
        yield return new WaitForSeconds(Math.Max(0f, Settings.Current.GetFloat(LuaDelaySetting, DefaultLuaDelaySeconds)));

        var module = LuaModule.Instance;
        var env = module ? module!.GetLuaEnv() : null;
        if (env is null || env.IsDisposed)
        {
            Log.Error("Battle client: there is no Lua interpreter; its globals are not set.");
        }
        else
        {
            ApplySettings(Settings.Current);
            module!.DoStringLogged(isVerify ? BATTLE_CLIENT_STARTER_V : BATTLE_CLIENT_STARTER, "chunk");
            if (saveMSOnly) module.DoStringLogged("SAVE_MS_ONLY = true", "chunk");
            SetSettingGlobals(env);
            ApplyCommandLine(env, CommandLineArgs);
        }

        yield return GameLuaStep();
        LuaModule.Instance?.RunScriptLogged("LuaEntrance");
        yield return WaitForEndOfFrame.Instance;
    }

    // The game's own Lua step, run as a nested routine.
    private IEnumerator GameLuaStep() => base.EnterLuaModule();

    /// <summary>
    /// Overrides the component's fields with the "battleClient.*" settings that are present
    /// (serverId, userName, password, pver, pattern, platform, isVerify, test, saveMSOnly, isDebug,
    /// debugMode, debugPlayer, debugMs, debugReport). An enumeration setting that names no value is
    /// logged and ignored.
    /// </summary>
    public void ApplySettings(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        m_serverID = settings.GetString(SettingPrefix + "serverId", m_serverID);
        m_userName = settings.GetString(SettingPrefix + "userName", m_userName);
        m_password = settings.GetString(PasswordSetting, m_password);
        m_pver = settings.GetString(SettingPrefix + "pver", m_pver);
        m_pattern = settings.GetString(SettingPrefix + "pattern", m_pattern);
        m_debugPlayer = settings.GetString(SettingPrefix + "debugPlayer", m_debugPlayer);
        m_debugMs = settings.GetString(SettingPrefix + "debugMs", m_debugMs);
        isVerify = settings.GetBool(SettingPrefix + "isVerify", isVerify);
        m_test = settings.GetBool(SettingPrefix + "test", m_test);
        saveMSOnly = settings.GetBool(SettingPrefix + "saveMSOnly", saveMSOnly);
        m_isDebug = settings.GetBool(SettingPrefix + "isDebug", m_isDebug);
        m_debugReport = settings.GetBool(SettingPrefix + "debugReport", m_debugReport);
        m_platform = EnumSetting(settings, SettingPrefix + "platform", m_platform);
        m_debugMode = EnumSetting(settings, SettingPrefix + "debugMode", m_debugMode);
    }

    /// <summary>
    /// The settings globals in their order, with their values: the texts "BC_ServerID", "BC_UserName",
    /// "BC_Password", "BC_Pver", "BC_Platform" (the area label), "BC_Pattern"; "BC_Test" 1 or 0; and only
    /// in debug mode "BC_DebugMode" (the mode's number), "BC_DebugPlayer", "BC_DebugMs", "BC_DebugReport" 1 or 0.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, object>> SettingGlobals()
    {
        var globals = new List<KeyValuePair<string, object>>
        {
            new("BC_ServerID", m_serverID ?? ""),
            new("BC_UserName", m_userName ?? ""),
            new(PasswordGlobal, m_password ?? ""),
            new("BC_Pver", m_pver ?? ""),
            new("BC_Platform", PlatformLabel.TryGetValue(m_platform, out string? label) ? label : PlatformLabel[Platform.LOCAL]),
            new("BC_Pattern", m_pattern ?? ""),
            new("BC_Test", m_test ? 1L : 0L),
        };
        if (m_isDebug)
        {
            globals.Add(new("BC_DebugMode", (long)m_debugMode));
            globals.Add(new("BC_DebugPlayer", m_debugPlayer ?? ""));
            globals.Add(new("BC_DebugMs", m_debugMs ?? ""));
            globals.Add(new("BC_DebugReport", m_debugReport ? 1L : 0L));
        }
        return globals;
    }

    private void SetSettingGlobals(LuaEnv env)
    {
        var shown = new StringBuilder();
        foreach (var (name, value) in SettingGlobals())
        {
            env.SetGlobal(name, value);
            shown.Append(name).Append(" = ").Append(name == PasswordGlobal ? HiddenValue : Display(value)).Append('\n');
        }
        Log.Info("Command Line Args:" + shown);
    }

    /// <summary>
    /// Logs every argument (a password left out) and sets the global of each that is a "BC_"
    /// assignment; one that names "BC_" but is not such an assignment is refused with an error.
    /// Returns how many globals were set.
    /// </summary>
    internal static int ApplyCommandLine(LuaEnv env, IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(args);
        int set = 0;
        foreach (string arg in args)
        {
            if (arg is null) continue;
            string shown = Redact(arg);
            Log.Info("Command Line Args:" + shown);
            if (arg.Length == 0 || !arg.Contains("BC_", StringComparison.Ordinal)) continue;
            if (!TryParseAssignment(arg, out string name, out object value))
            {
                Log.Error("Command line argument refused: it is not one assignment of a quoted text, a number, true or false"
                    + " to a name beginning with \"BC_\": " + shown);
                continue;
            }
            env.SetGlobal(name, value);
            set++;
        }
        return set;
    }

    /// <summary>
    /// Reads one assignment "BC_name = value" (blanks around "=" allowed): the value a double-quoted
    /// text (everything between the outer quotes, as it is), a number (a whole number fitting 64 bits
    /// stays whole) or true or false. False for everything else.
    /// </summary>
    public static bool TryParseAssignment(string text, out string name, out object value)
    {
        name = "";
        value = "";
        if (text is null) return false;
        var match = Assignment.Match(text);
        if (!match.Success) return false;
        string raw = match.Groups[2].Value;
        if (raw.Length >= 2 && raw[0] == '"' && raw[^1] == '"')
            value = raw[1..^1];
        else if (raw == "true")
            value = true;
        else if (raw == "false")
            value = false;
        else if (!Number.IsMatch(raw))
            return false;
        else if (long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long whole))
            value = whole;
        else if (double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out double real) && double.IsFinite(real))
            value = real;
        else
            return false;
        name = match.Groups[1].Value;
        return true;
    }

    /// <summary>The argument as the log may show it: anything that names the password shows only the name.</summary>
    internal static string Redact(string arg) =>
        arg.Contains(PasswordGlobal, StringComparison.OrdinalIgnoreCase) ? PasswordGlobal + " = " + HiddenValue : arg;

    /// <summary>
    /// Puts a <see cref="BattleClientStarter"/> in place of the game starter of the loaded scene, on the
    /// same object and with the same base settings. Returns the new starter, or null (logged) when the
    /// scene has no game starter. A battle-client starter already in place is returned as it is.
    /// </summary>
    public static BattleClientStarter? ReplaceGameStarter()
    {
        var existing = Scene.FindFirst<GameStarter>();
        if (existing is BattleClientStarter already) return already;
        if (existing is null)
        {
            Log.Error("Battle client: the scene has no GameStarter to replace.");
            return null;
        }
        var owner = existing.SceneObject;
        var (platform, link, printLog, deduce, debugMode, localVerify, gameVersion, updateVersion, platformSuf) =
            (existing.platform, existing.Link, existing.printLog, existing.Deduce, existing.DebugMode, existing.LocalVerify,
             existing.GAME_VERSION, existing.UPDATE_VERSION, existing.PLATFORM_SUF);
        DestroyImmediate(existing);
        var starter = owner.AddComponent<BattleClientStarter>();
        starter.platform = platform;
        starter.Link = link;
        starter.printLog = printLog;
        starter.Deduce = deduce;
        starter.DebugMode = debugMode;
        starter.LocalVerify = localVerify;
        starter.GAME_VERSION = gameVersion;
        starter.UPDATE_VERSION = updateVersion;
        starter.PLATFORM_SUF = platformSuf;
        return starter;
    }

    private static TEnum EnumSetting<TEnum>(Settings settings, string key, TEnum fallback) where TEnum : struct, Enum
    {
        string? text = settings.Get(key);
        if (text is null) return fallback;
        if (Enum.TryParse(text, ignoreCase: true, out TEnum parsed) && Enum.IsDefined(parsed)) return parsed;
        Log.Warning($"Setting '{key}' names no {typeof(TEnum).Name} value ('{text}'); keeping {fallback}.");
        return fallback;
    }

    // How a value shows in the log: texts as Lua string literals, so a line break shows as "\n".
    private static string Display(object value) => value switch
    {
        string text => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\r", "\\r").Replace("\n", "\\n") + "\"",
        bool flag => flag ? "true" : "false",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
