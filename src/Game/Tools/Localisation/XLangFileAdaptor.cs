using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using LuaCore;

namespace BrennBattle;

/// <summary>
/// The localisation tool: moves the game's Lua language texts between the source tree and translation
/// workbooks, and turns translated workbooks into one Lua file per language. It is a harness bridge, so
/// it runs in a tool scene on the harness's own environment over the plain sources; which strings are
/// translated, the intermediate text and the content of the language files are the Lua module
/// <c>BrennBattle.XLangFileAdaptor</c>'s. This side gathers sources, reads and writes workbooks and text
/// files, and hands tables back and forth.
///
/// Every output is written beside its target and then moved over it, so an operation that fails (a Lua
/// error, a bad workbook) leaves the previous export in place. Each operation returns false, with the
/// reason logged, when it did not complete.
/// </summary>
public class XLangFileAdaptor : BattleBridgePC
{
    /// <summary>The tool scene the localisation tools run in.</summary>
    public const string ToolScene = "XLangTool";

    /// <summary>The Lua module, by its bare name in the source index.</summary>
    public const string ModuleName = "XLangFileAdaptor";

    /// <summary>The language word of the source files, replaced by the target word in the per-language file names.</summary>
    public const string SourceWord = "Chinese";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>True once the set-up ran to its end and the Lua module has its bridge.</summary>
    public bool ready;

    /// <summary>
    /// True once the set-up has ended without the Lua module (the battle handler or the module could not
    /// be loaded, logged): <see cref="ready"/> never comes, and a run waiting for it must end.
    /// </summary>
    public bool setUpFailed;

    protected override IEnumerator customInit()
    {
        yield return base.customInit();
        if (coreLuaHandler is null || xbLuaEnv is null)
        {
            setUpFailed = true;
            yield break;
        }
        using (var module = Module())
        {
            if (module is null)
            {
                setUpFailed = true;
                yield break;
            }
            module.CallFunction("Init", this);
        }
        Log.Info("Done");
        yield return null;
        ready = true;
    }

    /// <summary>The target word of a language type: "English" for "EN", "TraditionalChinese" for any other.</summary>
    public static string TargetWord(string? langType) => langType == "EN" ? "English" : "TraditionalChinese";

    /// <summary>The per-language file name: every "Chinese" of the given name replaced by the target word, then ".lua".</summary>
    public static string LanguageFileName(string fileName, string langType) => fileName.Replace(SourceWord, TargetWord(langType), StringComparison.Ordinal) + ".lua";

    // ---- the operations ----

    /// <summary>Source tree to the intermediate text (at <paramref name="interConvertPath"/>) and the translators' workbook.</summary>
    public bool GenerateTranslateIntermediateFile(string interConvertPath, string exportFilePath, string luaFolder, string langType) =>
        Operation(nameof(GenerateTranslateIntermediateFile), () =>
        {
            var env = Env();
            using var sources = env.NewTable(BuildSourceTable(luaFolder));
            var results = CallModule(nameof(GenerateTranslateIntermediateFile), sources, null, langType ?? "");
            if (results is not [string text, LuaRef entries, LuaRef names, ..])
                return Fail(nameof(GenerateTranslateIntermediateFile), "the Lua module gave no (text, entries, file names)");
            var sheet = Sheet(nameof(GenerateTranslateIntermediateFile), entries, names, InsertExcelSheet);
            WriteText(interConvertPath, text);
            LangWorkbook.Save(sheet, exportFilePath);
            return true;
        });

    /// <summary>Translated workbook to one Lua file per source file in <paramref name="savePath"/>, named for the language.</summary>
    public bool GenerateTranslatedConfig(string itiPath, string xlxPath, string savePath, string langType) =>
        Operation(nameof(GenerateTranslatedConfig), () =>
        {
            var env = Env();
            using var table = ReadExcelFileToLuaTable(xlxPath, env);
            string text = ReadText(itiPath);
            var results = CallModule("GenLangFiles", text, table, SourceWord, TargetWord(langType));
            if (results is not [LuaRef files, ..]) return Fail(nameof(GenerateTranslatedConfig), "the Lua module gave no file table");
            using (files)
            {
                bool complete = true;
                var names = files.Keys.OfType<string>().OrderBy(static n => n, StringComparer.Ordinal).ToList();
                string folder = Path.GetFullPath(savePath);
                Directory.CreateDirectory(folder);
                for (int i = 0; i < names.Count; i++)
                {
                    string target = LanguageFileName(names[i], langType ?? "");
                    string path = Path.Combine(folder, target);
                    if (!IsPlainNameInside(target, path, folder))
                    {
                        Log.Error($"{nameof(GenerateTranslatedConfig)}: the file name \"{names[i]}\" from Lua leads outside the save folder {folder}; it is not written.");
                        complete = false;
                        continue;
                    }
                    WriteText(path, files[names[i]] is string content ? content : "");
                    Progress(nameof(GenerateTranslatedConfig), i + 1, names.Count, target);
                }
                return complete;
            }
        });

    /// <summary>An old and an added workbook realigned against the intermediate text into a new workbook.</summary>
    public bool RealignXLS(string itiPath, string oldXLSPath, string xlsxPathAdd, string newXLSPath) =>
        Operation(nameof(RealignXLS), () =>
        {
            var env = Env();
            using var old = ReadExcelFileToLuaTable(oldXLSPath, env);
            using var added = ReadExcelFileToLuaTable(xlsxPathAdd, env);
            string text = ReadText(itiPath);
            var results = CallModule("GenXLSFilesRescue", text, old, added);
            if (results is not [LuaRef entries, LuaRef names, ..]) return Fail(nameof(RealignXLS), "the Lua module gave no (entries, file names)");
            LangWorkbook.Save(Sheet(nameof(RealignXLS), entries, names, InsertExcelSheetRescue), newXLSPath);
            return true;
        });

    /// <summary>
    /// The translated configuration of a language: the file at <paramref name="exportFilePath"/> is deleted
    /// first, then the module is given the intermediate text, the sources and the language type. What it
    /// gives back is not read: where the export goes is the module's own business, as the localisation
    /// scripts were written.
    /// </summary>
    public bool ExportTranslatedConfig(string luaFolder, string interConvertPath, string exportFilePath, string langType) =>
        Operation(nameof(ExportTranslatedConfig), () =>
        {
            var env = Env();
            if (!string.IsNullOrEmpty(exportFilePath) && File.Exists(exportFilePath)) File.Delete(exportFilePath);
            string text = ReadText(interConvertPath);
            using var sources = env.NewTable(BuildSourceTable(luaFolder));
            return CallModule(nameof(ExportTranslatedConfig), text, sources, langType ?? "") is not null;
        });

    /// <summary>The rows of the old workbook whose column D holds no text (A, B, C), from row 1 of a new workbook.</summary>
    public bool GetNonTranslateTable(string oldXLSPath, string newXLSPath) =>
        Operation(nameof(GetNonTranslateTable), () =>
        {
            var sheet = new LangWorksheet();
            int next = 1;
            foreach (var row in LangWorkbook.ReadFirstSheet(oldXLSPath, LangWorkbook.MaxPartBytes()))
            {
                if (row.Text(4) is not null) continue;
                for (int column = 1; column <= 3; column++) sheet.SetText(next, column, row.Text(column));
                next++;
            }
            LangWorkbook.Save(sheet, newXLSPath);
            Progress(nameof(GetNonTranslateTable), next - 1, next - 1, "rows without a translation");
            return true;
        });

    // ---- worksheet rows ----

    // A new sheet with each file's entries, in the order of the file names, inserted by the given columns;
    // releases the two tables.
    private static LangWorksheet Sheet(string operation, LuaRef entries, LuaRef names, Action<LuaRef, LangWorksheet, string> insert)
    {
        using (entries)
        using (names)
        {
            var sheet = new LangWorksheet();
            var order = ListOf(names);
            for (int i = 0; i < order.Count; i++)
            {
                using var list = entries[order[i]] as LuaRef;
                if (list is not null) insert(list, sheet, order[i]);
                Progress(operation, i + 1, order.Count, order[i]);
            }
            return sheet;
        }
    }

    /// <summary>Appends the entries {text 1, text 2, key} of a file: A = file name ">" key, B = text 1, C = text 2.</summary>
    public static void InsertExcelSheet(LuaRef luaSource, LangWorksheet worksheet, string fileName) =>
        Insert(luaSource, worksheet, fileName, keyIndex: 3);

    /// <summary>Appends the entries {text 1, text 2, text 3, key} of a file: A = file name ">" key, B to D = the texts.</summary>
    public static void InsertExcelSheetRescue(LuaRef luaSource, LangWorksheet worksheet, string fileName) =>
        Insert(luaSource, worksheet, fileName, keyIndex: 4);

    private static void Insert(LuaRef luaSource, LangWorksheet worksheet, string fileName, int keyIndex)
    {
        ArgumentNullException.ThrowIfNull(luaSource);
        ArgumentNullException.ThrowIfNull(worksheet);
        for (long i = 1; luaSource[i] is LuaRef entry; i++)
        {
            using (entry)
            {
                int row = worksheet.LastUsedRow + 1;
                worksheet.SetText(row, 1, fileName + ">" + TextOf(entry[(long)keyIndex]));
                for (int k = 1; k < keyIndex; k++) worksheet.SetText(row, k + 1, TextOf(entry[(long)k]));
            }
        }
    }

    private static string? TextOf(object? value) => value switch
    {
        null => null,
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => value.ToString(),
    };

    /// <summary>
    /// The workbook table of a file's first sheet: result[file][key] = {B, C, D, E} (cells without text
    /// give no value). Column A is split at its first "&gt;", else at its first "__"; the key starts one
    /// character after the separator, so "Hero__Name" gives the key "_Name". Rows whose A holds no text
    /// are skipped; an A with neither separator is logged and skipped. A later row replaces an earlier one.
    /// </summary>
    public static LuaRef ReadExcelFileToLuaTable(string filePath, LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var result = new Dictionary<string, Dictionary<string, Dictionary<long, object?>>>(StringComparer.Ordinal);
        foreach (var row in LangWorkbook.ReadFirstSheet(filePath, LangWorkbook.MaxPartBytes()))
        {
            if (row.Text(1) is not { } a) continue;
            int at = a.IndexOf('>', StringComparison.Ordinal);
            if (at < 0) at = a.IndexOf("__", StringComparison.Ordinal);
            if (at < 0)
            {
                Log.Error("Translate key invalid :" + a);
                continue;
            }
            string file = a[..at];
            string key = a[(at + 1)..];
            var values = new Dictionary<long, object?>();
            for (int column = 2; column <= 5; column++) values[column - 1] = row.Text(column);
            if (!result.TryGetValue(file, out var keys)) result[file] = keys = new Dictionary<string, Dictionary<long, object?>>(StringComparer.Ordinal);
            keys[key] = values;
        }
        return env.NewTable(result) ?? throw new InvalidOperationException("The Lua environment is disposed.");
    }

    // ---- sources and files ----

    /// <summary>
    /// Every file below <paramref name="folder"/> (subfolders included) whose extension is exactly ".lua",
    /// keyed by its file name with every ".lua" removed; of files with the same key the one enumerated
    /// last wins (paths are taken in ordinal order, so the choice is the same on every machine).
    /// </summary>
    public static Dictionary<string, string> BuildSourceTable(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"The Lua folder {folder} does not exist.");
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (!string.Equals(Path.GetExtension(file), ".lua", StringComparison.Ordinal)) continue;
            string key = Path.GetFileName(file).Replace(".lua", "", StringComparison.Ordinal);
            if (sources.ContainsKey(key)) Log.Warning($"Two Lua files share the key {key}; {file} is taken.");
            sources[key] = File.ReadAllText(file);
        }
        return sources;
    }

    /// <summary>Writes UTF-8 text without a byte-order mark, beside the target first and then over it.</summary>
    public static void WriteText(string path, string text)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temporary = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllText(temporary, text ?? "", Utf8NoBom);
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    private static string ReadText(string path) =>
        File.Exists(path) ? File.ReadAllText(path) : throw new FileNotFoundException($"The file {path} does not exist.", path);

    // A name from Lua is one file name: no folder part, nothing rooted, and its full path in the folder.
    private static bool IsPlainNameInside(string name, string path, string folder) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\']) < 0 && !Path.IsPathRooted(name) && name != "." && name != ".."
        && string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);

    /// <summary>The strings of a Lua list, from index 1 to its first gap.</summary>
    internal static List<string> ListOf(LuaRef list)
    {
        var items = new List<string>();
        for (long i = 1; list[i] is { } item; i++) items.Add(TextOf(item) ?? "");
        return items;
    }

    // ---- Lua and error plumbing ----

    internal LuaEnv Env() => xbLuaEnv is { IsDisposed: false } env ? env
        : throw new InvalidOperationException("the tool's Lua environment is not set up (the tool scene's set-up has not run)");

    internal LuaRef? Module() => LoadModule(Env());

    /// <summary>The module's table on <paramref name="env"/>, loaded on first use; null when it can not be loaded (logged).</summary>
    internal static LuaRef? LoadModule(LuaEnv env)
    {
        var results = env.DoStringResults(
            "if not (BrennBattle and BrennBattle.XLangFileAdaptor) then require('" + ModuleName + "') end return BrennBattle and BrennBattle.XLangFileAdaptor",
            "chunk");
        if (results is [LuaRef { IsTable: true } module, ..]) return module;
        Log.Error($"The Lua module {ModuleName} did not define BrennBattle.XLangFileAdaptor.");
        return null;
    }

    private object?[]? CallModule(string function, params object?[] args)
    {
        using var module = Module();
        if (module is null) return null;
        if (module[function] is not LuaRef { IsFunction: true } fn)
        {
            Log.Error($"BrennBattle.XLangFileAdaptor has no function {function}.");
            return null;
        }
        using (fn) return module.CallFunction(function, args);
    }

    private static bool Operation(string name, Func<bool> body)
    {
        try
        {
            bool done = body();
            if (done) Log.Info($"{name}: done");
            else Log.Error($"{name}: did not complete");
            return done;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException
            or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"{name} failed: {e.Message}");
            return false;
        }
    }

    private static bool Fail(string name, string why)
    {
        Log.Error($"{name}: {why}");
        return false;
    }

    private static void Progress(string name, int done, int total, string what) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}: {1}/{2} {3}", name, done, total, what));
}
