using System.Globalization;
using System.Numerics;
using Engine;
using Color = Engine.Color;
using LogType = Engine.LogType;

/// <summary>One collected log message of the debug window.</summary>
public readonly record struct LogData(string time, string type, string message, string stackTrace);

/// <summary>The pages of the debug window.</summary>
public enum DebugType
{
    Console = 0,
    Memory = 1,
    System = 2,
    Screen = 3,
    Quality = 4,
    Environment = 5,
}

/// <summary>
/// The in-game debug window, drawn with the immediate-mode GUI over the game. Collapsed, it is a small
/// frame-rate button whose text turns yellow after a warning and red after an error; pressed, the window
/// fills the screen with six pages: the collected log with filters and a detail view, memory actions,
/// system, screen, quality and environment information. It collects every log message from its start;
/// the list keeps the newest <see cref="maxLogEntries"/> (the counters keep their totals). Its text and
/// controls are sized for a screen <see cref="LayoutHeight"/> pixels high and scaled down on a lower one,
/// and its views share out the height the window has left, so every page fits the screen. Placed in
/// scenes and templates. Messages arrive from any thread (the list is locked); drawing is on the main thread.
/// </summary>
public sealed class ConsoleDebugger : Behaviour
{
    private static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>When false the window collects nothing and draws nothing.</summary>
    public bool AllowDebugging = true;

    /// <summary>Most entries the list keeps; the oldest go first.</summary>
    public int maxLogEntries = 2000;

    /// <summary>The screen height the window's sizes (text 25, buttons 50, the views below) are made for.</summary>
    public const float LayoutHeight = 1000;

    /// <summary>
    /// Greatest heights of the log list and the detail view at full scale: the two share what the window
    /// has left below the page's buttons in this proportion, never taller than these (scaled).
    /// </summary>
    public float logViewHeight = 1000, detailViewHeight = 500;

    internal DebugType _debugType = DebugType.Console;
    private readonly object gate = new();
    private readonly List<LogData> _logInformations = new();
    // The row text of each entry, made once as it arrives, and the drawing pass's copy of both lists,
    // taken again only after a change: the pass walks every entry every frame.
    private readonly List<string> rowTexts = new();
    private LogData[] shownEntries = [];
    private string[] shownRows = [];
    private int version, shownVersion = -1;
    internal int _currentLogIndex = -1;
    internal int _infoLogCount, _warningLogCount, _errorLogCount, _fatalLogCount;
    internal bool _showInfoLog = true, _showWarningLog, _showErrorLog = true, _showFatalLog = true;
    private Vector2 _scrollLogView, _scrollCurrentLogView, _scrollSystemView;
    internal bool _expansion;
    internal Rect _windowRect = new(0, 0, 140, 70);
    internal int _fps;
    internal Color _fpsColor = Color.White;
    private int _frameNumber;
    private float _lastShowFPSTime;
    private float guiBtnHeight, guiToggleHeight, guiToggleWidth;
    // This GUI pass's scale, from the screen's height.
    private float scale = 1;
    private bool hooked;
    private Rect? resized;
    // The window's two contents, made once rather than as a new delegate every frame.
    private Action<int>? expansionWindow, shrinkWindow;

    /// <summary>The collected entries, oldest first (a copy).</summary>
    internal IReadOnlyList<LogData> Entries
    {
        get { lock (gate) return _logInformations.ToArray(); }
    }

    protected override void Start()
    {
        guiBtnHeight = 50;
        guiToggleHeight = 50;
        guiToggleWidth = 50;
        _lastShowFPSTime = Time.RealtimeSinceStartup;
        if (!AllowDebugging) return;
        Log.MessageReceived += LogHandler;
        hooked = true;
    }

    protected override void OnDestroy()
    {
        if (hooked) Log.MessageReceived -= LogHandler;
        hooked = false;
    }

    // Any thread; called with the engine log's lock held.
    private void LogHandler(string condition, string stackTrace, LogType type)
    {
        string time = DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        lock (gate)
        {
            string shown;
            switch (type)
            {
                case LogType.Log: shown = "Info"; _infoLogCount++; break;
                case LogType.Warning: shown = "Warning"; _warningLogCount++; break;
                case LogType.Assert: shown = "Fatal"; _fatalLogCount++; break;
                default: shown = "Error"; _errorLogCount++; break;
            }
            _logInformations.Add(new LogData(time, shown, condition ?? "", stackTrace ?? ""));
            rowTexts.Add(string.Format(CultureInfo.InvariantCulture, "[{0}] [{1}] {2}", shown, time, condition ?? ""));
            version++;
            int over = _logInformations.Count - Math.Max(1, maxLogEntries);
            if (over > 0)
            {
                _logInformations.RemoveRange(0, over);
                rowTexts.RemoveRange(0, over);
                _currentLogIndex = _currentLogIndex >= over ? _currentLogIndex - over : -1;
            }
            if (_warningLogCount > 0) _fpsColor = Yellow;
            if (_errorLogCount > 0) _fpsColor = Red;
        }
    }

    protected override void Update()
    {
        if (!AllowDebugging) return;
        _frameNumber++;
        float time = Time.RealtimeSinceStartup;
        float elapsed = time - _lastShowFPSTime;
        if (elapsed < 1f) return;
        _fps = (int)(_frameNumber / elapsed);
        _frameNumber = 0;
        _lastShowFPSTime = time;
    }

    // The engine has no GUI pass of its own: the window is asked for once a frame, after every update.
    protected override void LateUpdate() => OnGUI();

    /// <summary>
    /// The window's scale on a screen <paramref name="screenHeight"/> pixels high: 1 from
    /// <see cref="LayoutHeight"/> up, in proportion below it, never under a half (text stays readable).
    /// </summary>
    public static float LayoutScale(int screenHeight) => Math.Clamp(screenHeight / LayoutHeight, 0.5f, 1f);

    private float Scaled(float size) => MathF.Round(size * scale);

    /// <summary>Draws the window for this frame.</summary>
    public void OnGUI()
    {
        scale = LayoutScale(Device.ScreenHeight);
        ImmediateGui.FontSize = (int)Scaled(25);
        if (!AllowDebugging) return;
        // Collapsed, the window is as small as its button, on any screen.
        if (!_expansion) _windowRect = _windowRect with { Width = Scaled(140), Height = Scaled(70) };
        var shown = ImmediateGui.Window(0, _windowRect, _expansion ? expansionWindow ??= ExpansionGUIWindow : shrinkWindow ??= ShrinkGUIWindow, "DEBUGGER");
        // A press inside the window resizes it; that size wins over the rectangle the window drew with.
        _windowRect = resized ?? shown;
        resized = null;
        ImmediateGui.Color = Color.White;
    }

    // The frame rate's and the counters' captions, made again only when their number changes: the
    // open window is drawn every frame and must not allocate while nothing changes.
    private string FpsText => Caption(ref fpsCaption, "FPS:", "", _fps);

    // The detail view's text, for the entry (index, list version) it was made for.
    private string detailText = "";
    private (int Index, int Version) detailFor = (-1, -1);

    private (int Count, string Text)? fpsCaption, infoCaption, warningCaption, errorCaption, fatalCaption;

    private static string Caption(ref (int Count, string Text)? cached, string before, string after, int count)
    {
        if (cached is not { } c || c.Count != count)
        {
            c = (count, before + count.ToString(CultureInfo.InvariantCulture) + after);
            cached = c;
        }
        return c.Text;
    }

    private void ShrinkGUIWindow(int windowId)
    {
        ImmediateGui.DragWindow(new Rect(0, 0, 10000, 20));
        ImmediateGui.Color = _fpsColor;
        if (ImmediateGui.LayoutButton(FpsText, Scaled(120), Scaled(40)))
        {
            _expansion = true;
            resized = _windowRect with { Width = Device.ScreenWidth, Height = Device.ScreenHeight };
        }
        ImmediateGui.Color = Color.White;
    }

    private void ExpansionGUIWindow(int windowId)
    {
        ImmediateGui.DragWindow(new Rect(0, 0, 10000, 20));
        ImmediateGui.Color = _fpsColor;
        if (ImmediateGui.LayoutButton(FpsText, 0, Scaled(guiBtnHeight)))
        {
            _expansion = false;
            resized = _windowRect with { Width = Scaled(140), Height = Scaled(70) };
        }
        float pageWidth = (_windowRect.Width - 2 * ImmediateGui.Spacing) / 3 - ImmediateGui.Spacing;
        ImmediateGui.BeginHorizontal();
        PageButton("Console", DebugType.Console, pageWidth);
        PageButton("Memory", DebugType.Memory, pageWidth);
        PageButton("System", DebugType.System, pageWidth);
        ImmediateGui.EndHorizontal();
        ImmediateGui.BeginHorizontal();
        PageButton("Screen", DebugType.Screen, pageWidth);
        PageButton("Quality", DebugType.Quality, pageWidth);
        PageButton("Environment", DebugType.Environment, pageWidth);
        ImmediateGui.EndHorizontal();
        ImmediateGui.Color = Color.White;

        switch (_debugType)
        {
            case DebugType.Console: ConsolePage(); break;
            case DebugType.Memory: MemoryPage(); break;
            case DebugType.System: SystemPage(); break;
            case DebugType.Screen: ScreenPage(); break;
            case DebugType.Quality: QualityPage(); break;
            case DebugType.Environment: EnvironmentPage(); break;
        }
        ImmediateGui.Color = Color.White;
    }

    private void PageButton(string text, DebugType page, float width)
    {
        ImmediateGui.Color = _debugType == page ? Color.White : Grey;
        if (ImmediateGui.LayoutButton(text, width, Scaled(guiBtnHeight))) _debugType = page;
    }

    private static Color OnOff(bool on) => on ? Color.White : Grey;

    private void ConsolePage()
    {
        int info, warning, error, fatal;
        lock (gate)
        {
            if (shownVersion != version)
            {
                shownEntries = _logInformations.ToArray();
                shownRows = rowTexts.ToArray();
                shownVersion = version;
            }
            (info, warning, error, fatal) = (_infoLogCount, _warningLogCount, _errorLogCount, _fatalLogCount);
        }
        var entries = shownEntries;
        ImmediateGui.BeginHorizontal();
        ImmediateGui.Color = Color.White;
        if (ImmediateGui.LayoutButton("Clear", 0, Scaled(guiBtnHeight))) Clear();
        ImmediateGui.Color = OnOff(_showInfoLog);
        _showInfoLog = ImmediateGui.LayoutToggle(_showInfoLog, Caption(ref infoCaption, "Info [", "]", info), 0, Scaled(guiToggleHeight));
        ImmediateGui.Color = OnOff(_showWarningLog);
        _showWarningLog = ImmediateGui.LayoutToggle(_showWarningLog, Caption(ref warningCaption, "Warning [", "]", warning), 0, Scaled(guiToggleHeight));
        ImmediateGui.Color = OnOff(_showErrorLog);
        _showErrorLog = ImmediateGui.LayoutToggle(_showErrorLog, Caption(ref errorCaption, "Error [", "]", error), 0, Scaled(guiToggleHeight));
        ImmediateGui.Color = OnOff(_showFatalLog);
        _showFatalLog = ImmediateGui.LayoutToggle(_showFatalLog, Caption(ref fatalCaption, "Fatal [", "]", fatal), 0, Scaled(guiToggleHeight));
        ImmediateGui.EndHorizontal();

        // The list and the detail view share what is left of the window (less the space between them),
        // the list taking its proportion first.
        float left = Math.Max(0, ImmediateGui.RemainingHeight - ImmediateGui.Spacing);
        float share = logViewHeight + detailViewHeight > 0 ? logViewHeight / (logViewHeight + detailViewHeight) : 0.5f;
        float listHeight = Math.Min(Scaled(logViewHeight), MathF.Floor(left * share));
        float detailHeight = Math.Min(Scaled(detailViewHeight), left - listHeight);
        _scrollLogView = ImmediateGui.BeginScrollView(_scrollLogView, listHeight, boxed: true);
        for (int i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            if (!Shown(entry.type)) continue;
            ImmediateGui.BeginHorizontal();
            ImmediateGui.Color = Color.White;
            if (ImmediateGui.LayoutToggle(_currentLogIndex == i, "", Scaled(guiToggleWidth), Scaled(guiToggleHeight)) && _currentLogIndex != i)
            {
                lock (gate) _currentLogIndex = i;
            }
            ImmediateGui.Color = entry.type switch
            {
                "Error" or "Fatal" => Red,
                "Warning" => Yellow,
                _ => Color.White,
            };
            ImmediateGui.LayoutLabel(shownRows[i]);
            ImmediateGui.EndHorizontal();
        }
        ImmediateGui.EndScrollView();

        ImmediateGui.Color = Color.White;
        _scrollCurrentLogView = ImmediateGui.BeginScrollView(_scrollCurrentLogView, detailHeight, boxed: true);
        int selected = _currentLogIndex;
        if (selected >= 0 && selected < entries.Length)
        {
            if (detailFor != (selected, shownVersion))
            {
                detailText = entries[selected].message + "\r\n\r\n" + entries[selected].stackTrace;
                detailFor = (selected, shownVersion);
            }
            ImmediateGui.LayoutLabel(detailText);
        }
        ImmediateGui.EndScrollView();
    }

    private bool Shown(string type) => type switch
    {
        "Info" => _showInfoLog,
        "Warning" => _showWarningLog,
        "Error" => _showErrorLog,
        _ => _showFatalLog,
    };

    /// <summary>Empties the list, the counters and the selection; the frame-rate text turns white.</summary>
    internal void Clear()
    {
        lock (gate)
        {
            _logInformations.Clear();
            rowTexts.Clear();
            version++;
            _infoLogCount = _warningLogCount = _errorLogCount = _fatalLogCount = 0;
            _currentLogIndex = -1;
            _fpsColor = Color.White;
        }
    }

    private void MemoryPage()
    {
        ImmediateGui.LayoutLabel("Memory Information");
        ImmediateGui.BeginVertical(boxed: true);
        ImmediateGui.EndVertical();
        if (ImmediateGui.LayoutButton("卸载未使用的资源", 0, Scaled(guiBtnHeight))) Engine.Resources.UnloadUnusedAssets();
        if (ImmediateGui.LayoutButton("使用GC垃圾回收", 0, Scaled(guiBtnHeight))) GC.Collect();
    }

    private void SystemPage()
    {
        ImmediateGui.LayoutLabel("System Information");
        // The view takes the rest of the window: at every scale its lines fit a screen of 720 pixels and more.
        _scrollSystemView = ImmediateGui.BeginScrollView(_scrollSystemView, ImmediateGui.RemainingHeight, boxed: true);
        ImmediateGui.LayoutLabel("操作系统：" + SystemInfo.OperatingSystem);
        ImmediateGui.LayoutLabel("系统内存：" + DeviceInfo.SystemMemorySize + "MB");
        ImmediateGui.LayoutLabel("处理器：" + DeviceInfo.ProcessorType);
        ImmediateGui.LayoutLabel("处理器数量：" + DeviceInfo.ProcessorCount);
        ImmediateGui.LayoutLabel("显卡：" + DeviceInfo.GraphicsDeviceName);
        // The driver's version goes with the kind of device: "OpenGLCore 4.5 (Core Profile) Mesa ...".
        ImmediateGui.LayoutLabel("显卡类型：" + DeviceInfo.GraphicsDeviceType + " " + DeviceInfo.GraphicsDeviceVersion);
        ImmediateGui.LayoutLabel("显存：" + DeviceInfo.GraphicsMemorySize + "MB");
        ImmediateGui.LayoutLabel("显卡标识：" + DeviceInfo.GraphicsDeviceID);
        ImmediateGui.LayoutLabel("显卡供应商：" + DeviceInfo.GraphicsDeviceVendor);
        ImmediateGui.LayoutLabel("显卡供应商标识码：" + DeviceInfo.GraphicsDeviceVendorID);
        ImmediateGui.LayoutLabel("设备模式：" + SystemInfo.DeviceModel);
        ImmediateGui.LayoutLabel("设备名称：" + DeviceInfo.DeviceName);
        ImmediateGui.LayoutLabel("设备类型：" + DeviceInfo.DeviceType);
        ImmediateGui.LayoutLabel("设备标识：" + SystemInfo.DeviceUniqueIdentifier);
        ImmediateGui.EndScrollView();
    }

    private void ScreenPage()
    {
        ImmediateGui.LayoutLabel("Screen Information");
        ImmediateGui.BeginVertical(boxed: true);
        ImmediateGui.LayoutLabel("DPI：" + DeviceInfo.Dpi.ToString(CultureInfo.InvariantCulture));
        ImmediateGui.LayoutLabel("分辨率：" + DeviceInfo.CurrentResolution);
        ImmediateGui.EndVertical();
        if (ImmediateGui.LayoutButton("全屏", 0, Scaled(guiBtnHeight)))
        {
            var resolution = DeviceInfo.CurrentResolution;
            DeviceInfo.SetResolution(resolution.width, resolution.height, !Device.FullScreen);
        }
    }

    /// <summary>The quality line: the current level's name, marked when it is the lowest or the highest.</summary>
    internal static string QualityText()
    {
        int level = QualitySettings.GetQualityLevel();
        var names = QualitySettings.Names;
        string mark = level == 0 ? " [最低]" : level == names.Count - 1 ? " [最高]" : "";
        return "图形质量：" + names[level] + mark;
    }

    private void QualityPage()
    {
        ImmediateGui.LayoutLabel("Quality Information");
        ImmediateGui.BeginVertical(boxed: true);
        ImmediateGui.LayoutLabel(QualityText());
        ImmediateGui.EndVertical();
        if (ImmediateGui.LayoutButton("降低一级图形质量", 0, Scaled(guiBtnHeight))) QualitySettings.DecreaseLevel();
        if (ImmediateGui.LayoutButton("提升一级图形质量", 0, Scaled(guiBtnHeight))) QualitySettings.IncreaseLevel();
    }

    private void EnvironmentPage()
    {
        ImmediateGui.LayoutLabel("Environment Information");
        ImmediateGui.BeginVertical(boxed: true);
        ImmediateGui.LayoutLabel("项目名称：" + DeviceInfo.ProductName);
        ImmediateGui.LayoutLabel("项目版本：" + DeviceInfo.ApplicationVersion);
        ImmediateGui.LayoutLabel("Stage版本：" + DeviceInfo.EngineVersion);
        ImmediateGui.LayoutLabel("公司名称：" + DeviceInfo.CompanyName);
        ImmediateGui.EndVertical();
        if (ImmediateGui.LayoutButton("退出程序", 0, Scaled(guiBtnHeight))) Device.Quit();
    }
}
