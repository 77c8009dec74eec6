using Engine;

namespace BrennBattle;

/// <summary>The settings of the desktop battle harness and its tools.</summary>
public static class HarnessSettings
{
    /// <summary>
    /// Folder of the plain Lua sources the harness serves (default: the project folder, the parent of
    /// the data folder, followed by "/Product/LuaScript").
    /// </summary>
    public const string LuaSourceFolderKey = "tools.luaSourceFolder";

    /// <summary>The program of the desktop's file dialog (none: the in-window dialog of ours).</summary>
    public const string DialogProgramKey = "tools.dialogProgram";

    /// <summary>
    /// The scenes the tools live in. Outside them the harness sets nothing up: it runs plain sources and
    /// proto files from disk as code, which the game's own scenes never do.
    /// </summary>
    public static readonly IReadOnlySet<string> ToolScenes = new HashSet<string>(StringComparer.Ordinal) { "BattleHarness", "XMCTestScene", "XBSkillEditor", "XLangTool" };

    /// <summary>The project folder: the parent of the application's data folder, in full.</summary>
    public static string ProjectFolder =>
        Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(Device.DataPath))) ?? Path.GetFullPath(Device.DataPath);
}
