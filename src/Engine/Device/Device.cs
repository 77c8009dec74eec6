namespace Engine;

/// <summary>
/// The device as the game sees it: its platform identity, its folders, its screen and its
/// power and quit services. All values come from <see cref="Settings"/> with defaults; see docs/architecture.md.
/// </summary>
public static class Device
{
    /// <summary>Folder name under the user's data and temporary folders.</summary>
    public const string ApplicationFolderName = "GameHost";

    private static string? _persistent;
    private static string? _temporary;

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor or RuntimePlatform.OSXEditor;

    /// <summary>The packaged game folder (built-in resources and streaming assets live under it).</summary>
    public static string DataPath { get; set; } = DefaultDataPath;

    /// <summary>Where built-in resources are read from.</summary>
    public static string ResourcesPath => Path.Combine(DataPath, "resources");

    /// <summary>Plain folder of the packaged assets, for tools that must write or list them.</summary>
    public static string StreamingAssetsFolder => Path.Combine(DataPath, "assets");

    /// <summary>
    /// The packaged assets as the game reads them. On Android they sit inside the package and are
    /// reached with "jar:file://PACKAGE!/assets" URLs through web requests, as on the device;
    /// elsewhere this is the plain folder.
    /// </summary>
    public static string StreamingAssetsPath =>
        StreamingAssetsOverride ?? (Platform == RuntimePlatform.Android
            ? "jar:file://" + ToUrlPath(DataPath) + "!/assets"
            : StreamingAssetsFolder.Replace('\\', '/'));

    /// <summary>Set to replace the computed streaming-assets path.</summary>
    public static string? StreamingAssetsOverride { get; set; }

    /// <summary>Writable folder that survives restarts (created on first use).</summary>
    public static string PersistentDataPath
    {
        get => EnsureFolder(_persistent ??= DefaultPersistentPath());
        set => _persistent = value;
    }

    /// <summary>Writable scratch folder (created on first use).</summary>
    public static string TemporaryCachePath
    {
        get => EnsureFolder(_temporary ??= Path.Combine(Path.GetTempPath(), ApplicationFolderName));
        set => _temporary = value;
    }

    public static int ScreenWidth { get; set; } = 1280;
    public static int ScreenHeight { get; set; } = 720;

    /// <summary>Asks the device not to dim or lock the screen while the game runs.</summary>
    public static bool KeepScreenAwake { get; set; }

    /// <summary>Asks the application to quit; the frame loop ends after this frame.</summary>
    public static void Quit() => Runtime.Quit();

    /// <summary>
    /// Takes the platform and the folders from settings: "platform", "paths.data", "paths.streamingAssets",
    /// "paths.persistent", "paths.temporary", "window.width", "window.height".
    /// </summary>
    public static void Configure(Settings settings)
    {
        string platform = settings.GetString("platform", nameof(RuntimePlatform.Android));
        if (TryParsePlatform(platform, out var p)) Platform = p;
        else Log.Error($"Unknown platform '{platform}'; staying on {Platform}.");
        if (settings.Get("paths.data") is { Length: > 0 } data) DataPath = Path.GetFullPath(data);
        if (settings.Get("paths.streamingAssets") is { Length: > 0 } sa) StreamingAssetsOverride = sa;
        if (settings.Get("paths.persistent") is { Length: > 0 } pers) _persistent = Path.GetFullPath(pers);
        if (settings.Get("paths.temporary") is { Length: > 0 } tmp) _temporary = Path.GetFullPath(tmp);
        ScreenWidth = settings.GetInt("window.width", ScreenWidth);
        ScreenHeight = settings.GetInt("window.height", ScreenHeight);
        SortingLayer.Configure(settings);
        AllowFullScreen = settings.GetBool("window.allowFullScreen", false);
    }

    private static bool _fullScreen;

    /// <summary>Whether the game may switch the window to full screen (setting <c>window.allowFullScreen</c>, default false).</summary>
    public static bool AllowFullScreen { get; set; }

    /// <summary>
    /// Whether the window fills the screen; the window follows a change at the start of the next frame.
    /// Asking for full screen while <see cref="AllowFullScreen"/> is off is refused with a warning.
    /// </summary>
    public static bool FullScreen
    {
        get => _fullScreen;
        set
        {
            if (value && !AllowFullScreen)
            {
                Log.Warning("Full screen was asked for, but the setting window.allowFullScreen is off; the window stays as it is.");
                return;
            }
            _fullScreen = value;
        }
    }

    /// <summary>The last resolution the game asked for (<see cref="SetResolution"/>), or null.</summary>
    public static (int Width, int Height)? RequestedResolution { get; private set; }

    // A request the window has not taken yet.
    private static (int Width, int Height)? _pendingResolution;

    /// <summary>
    /// Asks for a screen resolution, and for full screen or not. The desktop window takes the size at
    /// the start of the next frame (the request is recorded in <see cref="RequestedResolution"/>; headless,
    /// nothing takes it); full screen goes through <see cref="FullScreen"/>, so it is refused unless the
    /// setting allows it.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"A resolution of {width} x {height} was asked for; the request is ignored.");
            return;
        }
        RequestedResolution = _pendingResolution = (width, height);
        FullScreen = fullScreen;
    }

    /// <summary>The window's side: the resolution asked for since the last call, once; false when none was.</summary>
    internal static bool TakeResolutionRequest(out int width, out int height)
    {
        (width, height) = _pendingResolution ?? (0, 0);
        bool asked = _pendingResolution is not null;
        _pendingResolution = null;
        return asked;
    }

    private static readonly List<string> Opened = new();

    /// <summary>Every address <see cref="OpenUrl"/> accepted, in order (what a headless run "opened").</summary>
    public static IReadOnlyList<string> OpenedUrls => Opened;

    /// <summary>Hands an accepted address to the desktop (the App installs one; headless runs only record).</summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>
    /// Opens a web address in the desktop's browser: absolute http and https addresses only (anything
    /// else could start a program or open a file), recorded in <see cref="OpenedUrls"/>. False, with an
    /// error logged, for any other address or when the opener fails.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
        {
            Log.Error($"OpenUrl refused '{url}': only http and https addresses are opened.");
            return false;
        }
        string address = uri.AbsoluteUri;
        Opened.Add(address);
        if (UrlOpener is null) return true;
        try
        {
            UrlOpener(address);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"OpenUrl could not open '{address}': {e.Message}");
            return false;
        }
    }

    /// <summary>Test hook: default identity and folders.</summary>
    public static void Reset()
    {
        Platform = RuntimePlatform.Android;
        DataPath = DefaultDataPath;
        StreamingAssetsOverride = null;
        _persistent = null;
        _temporary = null;
        ScreenWidth = 1280;
        ScreenHeight = 720;
        KeepScreenAwake = false;
        SortingLayer.Reset();
        Opened.Clear();
        _fullScreen = AllowFullScreen = false;
        RequestedResolution = _pendingResolution = null;
        UrlOpener = null;
        SystemInfo.Reset();
        Profiler.Reset();
    }

    /// <summary>
    /// A platform by its name only (any case): Enum.TryParse would also take numbers and
    /// comma-joined names, which silently pick some other platform.
    /// </summary>
    public static bool TryParsePlatform(string name, out RuntimePlatform platform)
    {
        foreach (var candidate in Enum.GetValues<RuntimePlatform>())
        {
            if (string.Equals(candidate.ToString(), name.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                platform = candidate;
                return true;
            }
        }
        platform = default;
        return false;
    }

    private static string DefaultDataPath => Path.Combine(AppContext.BaseDirectory, "package");

    private static string DefaultPersistentPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseFolder = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseFolder)) baseFolder = Path.Combine(AppContext.BaseDirectory, "userdata");
        return Path.Combine(baseFolder, ApplicationFolderName);
    }

    private static string EnsureFolder(string path)
    {
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Folder '{path}' could not be created: {e.Message}");
        }
        return path;
    }

    private static string ToUrlPath(string path)
    {
        // '%' and '!' are escaped so that a folder name can not read as an escape or as the "!/" entry mark.
        string p = Path.GetFullPath(path).Replace('\\', '/').Replace("%", "%25").Replace("!", "%21");
        return p.StartsWith('/') ? p : "/" + p;
    }
}
