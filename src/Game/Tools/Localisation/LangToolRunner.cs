using Engine;

namespace BrennBattle;

/// <summary>
/// Runs one localisation operation in the tool scene without anyone at the keyboard: the operation and
/// its paths come from settings ("tools.lang.operation" and the "tools.lang." path keys, see the README),
/// the tool's progress lines go to the log, and the run ends when the operation has: with exit code 0
/// when it completed and 1 when it did not. An exception out of the operation ends the run as failed,
/// logged; it never leaves the operation to start again on the next frame.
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

    private XLangFileAdaptor? _tool;

    protected override void Update()
    {
        if (finished) return;
        _tool ??= SceneObject.GetComponent<XLangFileAdaptor>() ?? Scene.FindFirst<XLangFileAdaptor>();
        if (_tool is null)
        {
            End(false, "the scene has no XLangFileAdaptor");
            return;
        }
        if (!_tool.ready) return;
        string operation = Settings.Current.GetString(OperationKey, "");
        Log.Info($"Localisation tool: {operation} started");
        bool? done = RunGuarded(operation, () => Run(_tool, operation, static key => Settings.Current.GetString(Prefix + key, "")));
        if (done is null) End(false, $"\"{operation}\" is no operation; set {OperationKey} to one of {string.Join(", ", Operations)}");
        else End(done.Value, done.Value ? $"{operation} finished" : $"{operation} failed (see the errors above)");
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

    private void End(bool ok, string message)
    {
        finished = true;
        succeeded = ok;
        if (ok) Log.Info("Localisation tool: " + message);
        else Log.Error("Localisation tool: " + message);
        Runtime.Quit(ok ? 0 : 1);
    }
}
