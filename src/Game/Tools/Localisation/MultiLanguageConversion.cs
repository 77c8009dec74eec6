using Engine;
using LuaCore;

namespace BrennBattle;

/// <summary>
/// The folder-by-folder form of the localisation export: every folder below a root becomes one source
/// table (its subfolders included), and the map of them goes to the Lua module's
/// <c>GenerateTranslateExcelFile</c>. A harness bridge with the harness's set-up unchanged; nothing in the
/// system calls it and Lua is not offered it.
/// </summary>
public class MultiLanguageConversion : BattleBridgePC
{
    /// <summary>The "*.lua" files below the root of the last run.</summary>
    public int totalFiles;

    /// <summary>Never advanced.</summary>
    public int processedFiles;

    /// <summary>
    /// Counts the files, gathers one source table a folder (depth first, the root itself not taken) and hands
    /// the map to the Lua module. <paramref name="exportFilePath"/> is not used: where the workbook goes is
    /// the module's. False, logged, when a folder name repeats, a folder is missing or the module fails.
    /// </summary>
    public bool GenerateTranslateIntermediateFile(string rootPath, string exportFilePath)
    {
        try
        {
            totalFiles = CountFiles(rootPath, "*.lua");
            var map = new Dictionary<string, object?>(StringComparer.Ordinal);
            if (!TraverseDirectories(rootPath, map)) return false;
            return GenerateExccel(map);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"{nameof(MultiLanguageConversion)} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>The number of files matching the pattern in the folder and every folder below it.</summary>
    public static int CountFiles(string path, string searchPattern)
    {
        if (!Directory.Exists(path)) throw new DirectoryNotFoundException($"The folder {path} does not exist.");
        int count = Directory.GetFiles(path, searchPattern, SearchOption.TopDirectoryOnly).Length;
        foreach (string folder in Directory.GetDirectories(path).Order(StringComparer.Ordinal)) count += CountFiles(folder, searchPattern);
        return count;
    }

    /// <summary>Adds a source table for every folder below <paramref name="path"/>, depth first; false (logged) at a second folder of one name.</summary>
    public bool TraverseDirectories(string path, Dictionary<string, object?> map)
    {
        foreach (string folder in Directory.GetDirectories(path).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(folder);
            if (map.ContainsKey(name))
            {
                Log.Error($"Two folders are named {name}; the second is {folder}. The walk stops.");
                return false;
            }
            map[name] = TraverseLuaFiles(folder);
            if (!TraverseDirectories(folder, map)) return false;
        }
        return true;
    }

    /// <summary>The source table of one folder, subfolders included.</summary>
    public static Dictionary<string, string> TraverseLuaFiles(string folder) => XLangFileAdaptor.BuildSourceTable(folder);

    /// <summary>Hands the folder map to <c>BrennBattle.XLangFileAdaptor.GenerateTranslateExcelFile(map, nil)</c>.</summary>
    public bool GenerateExccel(Dictionary<string, object?> map)
    {
        if (xbLuaEnv is not { IsDisposed: false } env) throw new InvalidOperationException("the tool's Lua environment is not set up");
        using var table = env.NewTable(map);
        using var module = XLangFileAdaptor.LoadModule(env);
        return module?.CallFunction("GenerateTranslateExcelFile", table, null) is not null;
    }

    /// <summary>As <see cref="XLangFileAdaptor.InsertExcelSheet"/>.</summary>
    public static void InsertExcelSheet(LuaRef luaSource, LangWorksheet worksheet, string fileName) =>
        XLangFileAdaptor.InsertExcelSheet(luaSource, worksheet, fileName);
}
