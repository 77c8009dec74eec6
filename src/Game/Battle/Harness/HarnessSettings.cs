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
    /// Refuses a tool file operation called by the game's own scripts: the tools read and write any file
    /// their user or their scripts name, which the game's scripts must never reach.
    /// </summary>
    /// <exception cref="InvalidOperationException">The caller is the game's interpreter.</exception>
    internal static void RefuseGameScripts(string operation)
    {
        var game = LuaCore.LuaModule.Instance?.GetLuaEnv();
        if (game is not null && ReferenceEquals(LuaCore.LuaEnv.CallerOnThisThread, game))
            throw new InvalidOperationException($"{operation} is a tool operation; the game's scripts can not call it.");
    }

    /// <summary>The project folder: the parent of the application's data folder, in full.</summary>
    public static string ProjectFolder =>
        Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(Device.DataPath))) ?? Path.GetFullPath(Device.DataPath);
}
