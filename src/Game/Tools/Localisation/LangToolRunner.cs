using Engine;

namespace BrennBattle;

/// <summary>
/// Runs one localisation operation in the tool scene without anyone at the keyboard: the operation and
/// its paths come from settings ("tools.lang.operation" and the "tools.lang." path keys, see the README),
/// the tool's progress lines go to the log, and the run ends when the operation has: with exit code 0
/// when it completed and 1 when it did not. An exception out of the operation ends the run as failed,
/// logged; it never leaves the operation to start again on the next frame.
///
/// The scene says what happened, on screen and in the log: the operation run and how it ended (or,
/// with none set, the setting that names one), and where its output went, in full paths. In a window
/// the screen stays until the window is closed, the run's exit code still the operation's; headless,
/// the run ends at once.
/// </summary>
public sealed class LangToolRunner : Behaviour
{
    public const string Prefix = "tools.lang.";
    public const string OperationKey = Prefix + "operation";

    /// <summary>The operations a run can name.</summary>
    public static readonly string[] Operations =
    [
        nameof(XLangFileAdaptor.GenerateTranslateIntermediateFile), nameof(XLangFileAdaptor.GenerateTranslatedConfig),
        nameof(XLangFileAdaptor.RealignXLS), nameof(XLangFileAdaptor.ExportTranslatedConfig), nameof(XLangFileAdaptor.GetNonTranslateTable),
    ];

    /// <summary>True once the run has ended; <see cref="succeeded"/> tells how.</summary>
    public bool finished;
    public bool succeeded;

    /// <summary>What the screen says: the operation and its end, then where the output went (or which setting names an operation).</summary>
    public string[] statusLines = ["Localisation tool: setting up the Lua sources..."];

    private XLangFileAdaptor? _tool;

    protected override void Update()
    {
        if (!finished) RunOnce();
        Show();
    }

    private void RunOnce()
    {
        _tool ??= SceneObject.GetComponent<XLangFileAdaptor>() ?? Scene.FindFirst<XLangFileAdaptor>();
        if (_tool is null)
        {
            End(false, "the scene has no XLangFileAdaptor", null);
            return;
        }
        if (_tool.setUpFailed)
        {
            // Without this the run would wait for the tool for ever, or end at its frame count as if done.
            End(false, "the tool's set-up failed (see the errors above); no operation ran", null);
            return;
        }
        if (!_tool.ready) return;
        string operation = Settings.Current.GetString(OperationKey, "");
        if (operation.Length == 0)
        {
            End(false, $"no operation ran: {OperationKey} is not set", "Set it to one of " + string.Join(", ", Operations));
            return;
        }
        Log.Info($"Localisation tool: {operation} started");
        Func<string, string> arg = static key => Settings.Current.GetString(Prefix + key, "");
        bool? done = RunGuarded(operation, () => Run(_tool, operation, arg));
        if (done is null) End(false, $"\"{operation}\" is no operation; set {OperationKey} to one of {string.Join(", ", Operations)}", null);
        else End(done.Value, done.Value ? $"{operation} finished" : $"{operation} failed (see the errors above)", Output(operation, arg, done.Value));
    }

    /// <summary>
    /// Where an operation's output went, in words with full paths. A failed operation replaced nothing:
    /// each output is written beside its target and moved over it only once complete.
    /// </summary>
    public static string Output(string operation, Func<string, string> arg, bool succeeded)
    {
        string Full(string key)
        {
            string path = arg(key);
            if (path.Length == 0) return $"(no {Prefix}{key} set)";
            try { return Path.GetFullPath(path); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return path; }
        }
        if (operation == nameof(XLangFileAdaptor.ExportTranslatedConfig))
            return (succeeded ? "Output: where the Lua module puts it; " : "Output: nothing new; ") + Full("exportFilePath") + " is deleted before the module runs";
        string targets = operation switch
        {
            nameof(XLangFileAdaptor.GenerateTranslateIntermediateFile) => $"{Full("interConvertPath")} and {Full("exportFilePath")}",
            nameof(XLangFileAdaptor.GenerateTranslatedConfig) => $"the language files in {Full("savePath")}",
            _ => Full("newXLSPath"),
        };
        return succeeded ? "Output: " + targets : "Output: nothing new; left as they were: " + targets;
    }

    private void Show()
    {
        const int fontSize = 18;
        float width = Math.Max(400, Device.ScreenWidth - 40);
        float y = 20;
        foreach (string line in statusLines)
        {
            var rows = Wrap(line, width - 16, fontSize);
            float height = 16 + 24 * rows.Count;
            ImmediateGui.Box(new Rect(20, y, width, height), "", fontSize);
            for (int r = 0; r < rows.Count; r++) ImmediateGui.Label(new Rect(24, y + 6 + 24 * r, width - 8, 24), rows[r], Color.White, fontSize);
            y += height + 10;
        }
    }

    // A line in rows that fit the width, broken at spaces (a word wider than the row keeps a row of its own).
    private static List<string> Wrap(string line, float width, int fontSize)
    {
        var rows = new List<string>();
        string row = "";
        foreach (string word in line.Split(' '))
        {
            string longer = row.Length == 0 ? word : row + " " + word;
            if (row.Length > 0 && ImmediateGui.MeasureWidth(longer, fontSize) > width)
            {
                rows.Add(row);
                row = word;
            }
            else row = longer;
        }
        rows.Add(row);
        return rows;
    }

    /// <summary>Runs the named operation with its arguments read by <paramref name="arg"/>; null for an unknown name.</summary>
    public static bool? Run(XLangFileAdaptor tool, string operation, Func<string, string> arg) => operation switch
    {
        nameof(XLangFileAdaptor.GenerateTranslateIntermediateFile) =>
            tool.GenerateTranslateIntermediateFile(arg("interConvertPath"), arg("exportFilePath"), arg("luaFolder"), arg("langType")),
        nameof(XLangFileAdaptor.GenerateTranslatedConfig) =>
            tool.GenerateTranslatedConfig(arg("interConvertPath"), arg("xlxPath"), arg("savePath"), arg("langType")),
        nameof(XLangFileAdaptor.RealignXLS) =>
            tool.RealignXLS(arg("interConvertPath"), arg("oldXLSPath"), arg("xlsxPathAdd"), arg("newXLSPath")),
        nameof(XLangFileAdaptor.ExportTranslatedConfig) =>
            tool.ExportTranslatedConfig(arg("luaFolder"), arg("interConvertPath"), arg("exportFilePath"), arg("langType")),
        nameof(XLangFileAdaptor.GetNonTranslateTable) => tool.GetNonTranslateTable(arg("oldXLSPath"), arg("newXLSPath")),
        _ => null,
    };

    /// <summary>
    /// Runs an operation, taking any exception out of it (an exhausted heap among them) as its failure,
    /// logged with the operation's name: false, or null when the operation is unknown.
    /// </summary>
    internal static bool? RunGuarded(string operation, Func<bool?> run)
    {
        try
        {
            return run();
        }
        catch (Exception e)
        {
            Log.Exception($"Localisation tool: {operation} ended by an exception", e);
            return false;
        }
    }

    private void End(bool ok, string message, string? output)
    {
        finished = true;
        succeeded = ok;
        statusLines = output is null ? ["Localisation tool: " + message] : ["Localisation tool: " + message, "Localisation tool: " + output];
        foreach (string line in statusLines)
            if (ok) Log.Info(line);
            else Log.Error(line);
        // In a window the result stays on screen until the window is closed.
        if (Runtime.Window is null) Runtime.Quit(ok ? 0 : 1);
    }

    protected override void OnApplicationQuit()
    {
        // A window closed after a failed operation ends the run as failed, as a headless run does.
        if (finished && !succeeded) Runtime.Quit(1);
    }
}
