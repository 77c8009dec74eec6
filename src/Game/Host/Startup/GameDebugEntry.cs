using System.Globalization;
using System.Text;
using BrennGameBasic;
using Engine;

/// <summary>
/// Developer switches and the debug object. The switches come from "debugParam.txt" in the persistent
/// data folder (a file a developer places there), one "name=value" per line, read once per process;
/// Lua and the start-up chain read them by name. The debug object "GameDebugEntry", kept across scene
/// loads, measures the frame rate, draws it in a box at the top right and, when asked, carries the
/// in-game log console. Main thread only.
/// </summary>
public sealed class GameDebugEntry : Behaviour
{
    /// <summary>The switch file's name in the persistent data folder.</summary>
    public const string DebugParamFileName = "debugParam.txt";

    /// <summary>The built-in template of the in-game log console.</summary>
    public const string DebugConsoleTemplate = "Templates/InGameDebugConsole";

    public float f_UpdateInterval = 1;
    public float f_LastInterval;
    public int i_Frames;
    public float width = 90;
    public float yPos = 10;

    /// <summary>Kept for the Lua scripts; the host does not use it.</summary>
    public int pressTimer;

    public SceneObject? inGameDebuggerObj;

    /// <summary>The last measured frame rate.</summary>
    public static float f_Fps;

    /// <summary>The debug entry, or null.</summary>
    public static GameDebugEntry? instance;

    private static Dictionary<string, string>? debugParams;

    static GameDebugEntry() => SingletonStatics.Register(static () =>
    {
        f_Fps = 0;
        instance = null;
        debugParams = null;
    });

    /// <summary>The switches by name, loaded from the file on first use.</summary>
    public static Dictionary<string, string> gameDebugParam
    {
        get => debugParams ??= LoadDebugParam();
        set => debugParams = value;
    }

    /// <summary>The switch's text, or null when it is absent.</summary>
    public static string? GetDebugPram(string paramName) =>
        paramName is not null && gameDebugParam.TryGetValue(paramName, out string? value) ? value : null;

    /// <summary>Sets or adds a switch in memory; the file is not written.</summary>
    public static void SetDebugPram(string paramName, string paramValue)
    {
        ArgumentNullException.ThrowIfNull(paramName);
        gameDebugParam[paramName] = paramValue ?? "";
    }

    /// <summary>True when the switch reads "true" in any letter case; absent or anything else is off.</summary>
    public static bool IsOn(string paramName) =>
        string.Equals(GetDebugPram(paramName), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The debug entry: the existing one, or a new kept object "GameDebugEntry" with the component and,
    /// when <paramref name="withReporter"/>, the in-game log console below it.
    /// </summary>
    public static GameDebugEntry CreateInstance(bool withReporter)
    {
        if (instance) return instance!;
        var go = new SceneObject("GameDebugEntry");
        var entry = go.AddComponent<GameDebugEntry>();
        go.KeepAcrossLoads();
        if (withReporter) entry.InitDebuggerNew();
        instance = entry;
        return entry;
    }

    /// <summary>Destroys the entry's object, when there is one, and forgets the entry.</summary>
    public static void DestroyInstance()
    {
        if (instance) Destroy(instance!.SceneObject);
        instance = null;
    }

    private void InitDebuggerNew()
    {
        var template = Engine.Resources.Load<Template>(DebugConsoleTemplate);
        if (template is null)
        {
            Log.Error($"The in-game log console template '{DebugConsoleTemplate}' is missing; the debug entry runs without it.");
            return;
        }
        inGameDebuggerObj = template.Instantiate(Transform);
    }

    protected override void Update()
    {
        i_Frames++;
        float now = Time.RealtimeSinceStartup;
        if (now > f_LastInterval + f_UpdateInterval)
        {
            f_Fps = i_Frames / (now - f_LastInterval);
            i_Frames = 0;
            f_LastInterval = now;
        }
    }

    // The engine has no GUI pass of its own: the box is asked for once a frame, after every update.
    protected override void LateUpdate() => OnGUI();

    /// <summary>Draws the frame-rate box: "FPS:" and the rate with two decimals, at the top right.</summary>
    public void OnGUI() =>
        ImmediateGui.Box(new Rect(Device.ScreenWidth - width, yPos, width, 30), "FPS:" + f_Fps.ToString("F2", CultureInfo.InvariantCulture));

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Reads the switch file: nothing on the editor and the iPhone player, nothing without the file;
    /// otherwise "debugMode" = "true" and every line that splits at "=" into exactly two parts, the
    /// first line of a name winning. A file that can not be read is logged and gives what was read.
    /// </summary>
    private static Dictionary<string, string> LoadDebugParam()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Device.IsEditor || Device.Platform == RuntimePlatform.IPhonePlayer) return map;
        string path = Device.PersistentDataPath + "/" + DebugParamFileName;
        if (!File.Exists(path)) return map;
        map["debugMode"] = "true";
        try
        {
            using var reader = new StreamReader(path, Encoding.UTF8);
            while (reader.ReadLine() is { } line)
            {
                string[] parts = line.Split('=');
                if (parts.Length != 2) continue;
                map.TryAdd(parts[0], parts[1]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{DebugParamFileName} could not be read to its end: {e.Message}");
        }
        return map;
    }
}
