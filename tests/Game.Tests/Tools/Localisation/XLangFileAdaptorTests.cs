/*
 * Runs the localisation tool from C# through its Lua module to the files it writes, in a project
 * folder made for the test. The main path exports the Chinese sources to an intermediate text and
 * a workbook, fills in translations, and turns text and workbook into one Lua file per source and
 * language. Other tests cover realigning workbooks, listing untranslated rows, bad inputs, output
 * paths, the size bound on workbook parts, and the runner that starts an operation named in the
 * settings. A tool can be used only once its set-up has loaded the Lua scripts, so tests get it
 * from Tool(), which waits for that. Operations report failure by returning false and logging an
 * error, and the tests check both.
 */
using BrennBattle;
using Engine;
using LuaCore;
using MiniExcelLibs;
using LogType = Engine.LogType;

namespace Game.Tests.Tools.Localisation;

/// <summary>
/// The localisation tool in its tool scene on the real Lua runtime, with the shipped Lua module, over the
/// two-language fixture (Chinese sources, an English file holding one translation already). Workbooks
/// written by the tool are read back with a second reader (MiniExcel).
/// </summary>
public sealed class XLangFileAdaptorTests : Battle.Harness.HarnessTestBase
{
    private string Out(string name) => Path.Combine(Project, "out", name);

    /// <summary>
    /// The fixture lies beside the test program, so the path doesn't depend on the folder the tests
    /// are started from.
    /// </summary>
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Tools", "Localisation", "Fixture", "Lang");

    /// <summary>
    /// Writes the two scripts the set-up loads before any test makes a tool: a BHandler whose Init
    /// does nothing, and the module as it is shipped. If either is absent the set-up fails, as the
    /// last test shows by deleting them one at a time.
    /// </summary>
    public XLangFileAdaptorTests()
    {
        Write("BHandler.lua", "BrennBattle = BrennBattle or {} BrennBattle.BHandler = { Init = function(bridge) end }");
        Write("tools/XLangFileAdaptor.lua", File.ReadAllText(Path.Combine(RepositoryRoot(), "content", "lua", "tools", "XLangFileAdaptor.lua")));
        Directory.CreateDirectory(Path.Combine(Project, "out"));
    }

    /// <summary>
    /// Loads the tool scene, adds the component and runs until its set-up has ended.
    /// XLangFileAdaptor says so by its ready flag; another bridge counts as set up once it has its
    /// coreLuaHandler. A logged error ends the wait too, so a failed set-up shows its message at
    /// the next check instead of running into the time limit.
    /// </summary>
    private T Tool<T>() where T : BattleBridgePC, new()
    {
        Scene.Load(XLangFileAdaptor.ToolScene);
        Frames(1);
        var tool = new SceneObject("XLangTool").AddComponent<T>();
        Assert.True(RunUntil(() => (tool is XLangFileAdaptor { ready: true }) || (tool is not XLangFileAdaptor && tool.coreLuaHandler is not null)
            || Messages(LogType.Error).Count > 0), "the set-up did not end");
        Assert.Empty(Messages(LogType.Error));
        return tool;
    }

    private XLangFileAdaptor Tool() => Tool<XLangFileAdaptor>();

    // Every row of the first sheet as MiniExcel reads it: column letter to text (empty cells left out).
    private static List<Dictionary<string, string>> ReadWithMiniExcel(string path) =>
        MiniExcel.Query(path, useHeaderRow: false)
            .Select(row => ((IDictionary<string, object?>)row).Where(c => c.Value is not null)
                .ToDictionary(c => c.Key, c => Convert.ToString(c.Value, System.Globalization.CultureInfo.InvariantCulture)!))
            .ToList();

    // A translator's workbook: the exported one with column C filled from the map (file>key to text).
    private static void Translate(string exported, string translated, IReadOnlyDictionary<string, string> texts)
    {
        // Copies keys and sources under their old row numbers, so the empty first row stays empty.
        // Column C takes the map's text if the key is in the map, even an empty one, and otherwise
        // keeps what the export held.
        var sheet = new LangWorksheet();
        foreach (var row in LangWorkbook.ReadFirstSheet(exported))
        {
            sheet.SetText(row.Number, 1, row.Text(1));
            sheet.SetText(row.Number, 2, row.Text(2));
            sheet.SetText(row.Number, 3, row.Text(1) is { } a && texts.TryGetValue(a, out var text) ? text : row.Text(3));
        }
        LangWorkbook.Save(sheet, translated);
    }

    [Fact]
    public void Export_then_translated_workbooks_give_one_lua_file_per_language()
    {
        var tool = Tool();
        Assert.Contains("Done", Messages(LogType.Log));

        Assert.True(tool.GenerateTranslateIntermediateFile(Out("inter.txt"), Out("export.xlsx"), Fixture, "EN"));
        // Each file opens with an @ line, followed by key, tab and text, with files and keys in
        // order. A line break inside a text is written as a backslash and an n, which keeps every
        // entry on one line.
        Assert.Equal("#XLANG 1\n@HeroLangChinese\nDesc\t勇敢的\\n战士\nName\t英雄\nTitle\t标题\n@SkillLangChinese\nFire\t火球\nIce\t冰箭\n",
            File.ReadAllText(Out("inter.txt")));
        Assert.Contains("GenerateTranslateIntermediateFile: 2/2 SkillLangChinese", Messages(LogType.Log));

        // The second reader: one sheet "sheet", row 1 empty, the files' rows one after the other from row 2.
        Assert.Equal(["sheet"], MiniExcel.GetSheetNames(Out("export.xlsx")));
        // The empty row 1 is read as an empty dictionary, so the data starts at index 1.
        var rows = ReadWithMiniExcel(Out("export.xlsx"));
        Assert.Empty(rows[0]);
        // Name already has its C column, because the fixture's English file translates it; the
        // other rows end in an empty one.
        Assert.Equal(
            [
                "HeroLangChinese>Desc|勇敢的\n战士|", "HeroLangChinese>Name|英雄|Hero", "HeroLangChinese>Title|标题|",
                "SkillLangChinese>Fire|火球|", "SkillLangChinese>Ice|冰箭|",
            ],
            rows.Skip(1).Select(r => string.Join("|", new[] { "A", "B", "C" }.Select(c => r.GetValueOrDefault(c, "")))));

        // Name is left out and so keeps "Hero" from the export. Ice has no translation at all and
        // will come out as its Chinese source.
        Translate(Out("export.xlsx"), Out("en.xlsx"), new Dictionary<string, string>
        {
            ["HeroLangChinese>Desc"] = "A brave\nwarrior", ["HeroLangChinese>Title"] = "Title", ["SkillLangChinese>Fire"] = "Fireball",
        });
        Translate(Out("export.xlsx"), Out("tw.xlsx"), new Dictionary<string, string>
        {
            ["HeroLangChinese>Name"] = "英雄", ["HeroLangChinese>Desc"] = "勇敢的\n戰士", ["SkillLangChinese>Ice"] = "冰箭矢",
        });
        string save = Out("lang");
        // Both languages go into the same folder and differ by file name: two sources times two
        // languages make the four files below.
        Assert.True(tool.GenerateTranslatedConfig(Out("inter.txt"), Out("en.xlsx"), save, "EN"));
        Assert.True(tool.GenerateTranslatedConfig(Out("inter.txt"), Out("tw.xlsx"), save, "TW"));

        Assert.Equal(
            ["HeroLangEnglish.lua", "HeroLangTraditionalChinese.lua", "SkillLangEnglish.lua", "SkillLangTraditionalChinese.lua"],
            Directory.GetFiles(save).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // A line break inside a text becomes a backslash followed by a real line break, which Lua
        // reads back as a newline. The entries come in key order, so the same input gives the same
        // file.
        Assert.Equal(
            "-- HeroLangEnglish: made by the localisation tool from the translation workbook.\nreturn {\n"
            + "\t[\"Desc\"] = \"A brave\\\nwarrior\",\n\t[\"Name\"] = \"Hero\",\n\t[\"Title\"] = \"Title\",\n}\n",
            File.ReadAllText(Path.Combine(save, "HeroLangEnglish.lua")));
        // Read as bytes, because ReadAllText would drop a byte-order mark without a sign of it.
        var bytes = File.ReadAllBytes(Path.Combine(save, "SkillLangTraditionalChinese.lua"));
        Assert.False(bytes is [0xEF, 0xBB, 0xBF, ..], "no byte-order mark");

        // The files are what the game loads: run them on the tool's own Lua and read the texts back.
        Assert.Equal(new object?[] { "Fireball", "冰箭", "勇敢的\n戰士", "冰箭矢" }, tool.RunAnyCode(
            "local function f(n) return load(BattleDebuggerTemp[n], n, 't', {})() end "
            + "local en, tw = f(0), f(1) local twHero = f(2) return en.Fire, en.Ice, twHero.Desc, tw.Ice",
            [File.ReadAllText(Path.Combine(save, "SkillLangEnglish.lua")), File.ReadAllText(Path.Combine(save, "SkillLangTraditionalChinese.lua")),
             File.ReadAllText(Path.Combine(save, "HeroLangTraditionalChinese.lua"))]));
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void The_workbook_table_splits_keys_skips_invalid_rows_and_takes_text_cells_only()
    {
        var tool = Tool();
        string path = Out("read.xlsx");
        // Written by MiniExcel and not by the tool, so the reader is tried on a workbook from
        // another writer. The rows hold both separators, a number as text and as key, a key
        // without a separator and a key given twice.
        MiniExcel.SaveAs(path, new[]
        {
            Row("Hero>Name", "英雄", "Hero", null),
            Row("Hero__Title", "标题", 42, "x"),
            Row("HeroName", "无效", "Invalid", null),
            Row(7, "数字", "Number", null),
            Row("Skill>Fire", "火", "Fire", null),
            Row("Skill>Fire", "火球", "Fireball", null),
        }, printHeader: false, sheetName: "any");
        // The table belongs to the tool's Lua state; RunAnyCode hands it to the Lua code as
        // BattleDebuggerTemp[0].
        using var table = XLangFileAdaptor.ReadExcelFileToLuaTable(path, tool.xbLuaEnv!);
        // Columns B, C and D become items 1, 2 and 3. Hero__Title is cut at its first underscore,
        // which leaves the key _Title; the number 42 isn't a text cell, so item 2 is nil while "x"
        // stays at 3. For Skill>Fire the later row wins.
        Assert.Equal(new object?[] { "英雄", "Hero", "标题", null, "x", "火球", "Fireball", false, false }, tool.RunAnyCode(
            "local t = BattleDebuggerTemp[0] "
            + "return t.Hero.Name[1], t.Hero.Name[2], t.Hero._Title[1], t.Hero._Title[2], t.Hero._Title[3], t.Skill.Fire[1], t.Skill.Fire[2], "
            + "t.HeroName ~= nil, t['7'] ~= nil",
            [table]));
        // Only the text key without a separator is reported; the row whose key is the number 7 is
        // skipped silently.
        Assert.Equal(["Translate key invalid :HeroName"], Messages(LogType.Error));
    }

    /// <summary>
    /// One row by column letter. The letters serve as keys alone, since the workbook is saved
    /// without a header, and null leaves a cell empty.
    /// </summary>
    private static Dictionary<string, object?> Row(object a, object? b, object? c, object? d) => new() { ["A"] = a, ["B"] = b, ["C"] = c, ["D"] = d };

    [Fact]
    public void Realignment_and_the_untranslated_rows_follow_their_column_tables()
    {
        var tool = Tool();
        Assert.True(tool.GenerateTranslateIntermediateFile(Out("inter.txt"), Out("export.xlsx"), Fixture, "EN"));
        Translate(Out("export.xlsx"), Out("old.xlsx"), new Dictionary<string, string> { ["HeroLangChinese>Title"] = "Old title" });
        // The empty text clears the "Hero" that the export brought along; without it, Name would
        // count as translated in this workbook.
        Translate(Out("export.xlsx"), Out("added.xlsx"), new Dictionary<string, string> { ["SkillLangChinese>Ice"] = "Ice arrow", ["HeroLangChinese>Name"] = "" });

        // The sources come from the intermediate text, column C from the old workbook and column D
        // from the added one. So "Old title" lands in C and "Ice arrow" in D.
        Assert.True(tool.RealignXLS(Out("inter.txt"), Out("old.xlsx"), Out("added.xlsx"), Out("new.xlsx")));
        var rows = ReadWithMiniExcel(Out("new.xlsx"));
        Assert.Empty(rows[0]);
        Assert.Equal(
            [
                "HeroLangChinese>Desc|勇敢的\n战士||", "HeroLangChinese>Name|英雄|Hero|", "HeroLangChinese>Title|标题|Old title|",
                "SkillLangChinese>Fire|火球||", "SkillLangChinese>Ice|冰箭||Ice arrow",
            ],
            rows.Skip(1).Select(r => string.Join("|", new[] { "A", "B", "C", "D" }.Select(c => r.GetValueOrDefault(c, "")))));

        // Rows whose D holds no text, copied from row 1 of a new sheet.
        Assert.True(tool.GetNonTranslateTable(Out("new.xlsx"), Out("todo.xlsx")));
        // Four of the five rows are left: Ice has a text in D and drops out, while Name stays
        // although its C holds "Hero".
        var todo = ReadWithMiniExcel(Out("todo.xlsx"));
        Assert.Equal(["HeroLangChinese>Desc", "HeroLangChinese>Name", "HeroLangChinese>Title", "SkillLangChinese>Fire"], todo.Select(r => r["A"]));
        Assert.Equal("Hero", todo[1]["C"]);
        Assert.DoesNotContain(todo, r => r.ContainsKey("D"));
    }

    [Fact]
    public void A_failing_Lua_step_keeps_the_previous_export_and_missing_inputs_are_errors()
    {
        var tool = Tool();
        Assert.True(tool.GenerateTranslateIntermediateFile(Out("inter.txt"), Out("export.xlsx"), Fixture, "EN"));
        // Both outputs of a good run are kept to compare with after the failing one.
        string text = File.ReadAllText(Out("inter.txt"));
        byte[] workbook = File.ReadAllBytes(Out("export.xlsx"));

        string broken = Path.Combine(Project, "broken");
        Directory.CreateDirectory(broken);
        // A table that is never closed doesn't compile, so the failure arises in the Lua step,
        // after the sources have been read.
        File.WriteAllText(Path.Combine(broken, "BadLangChinese.lua"), "return {");
        Assert.False(tool.GenerateTranslateIntermediateFile(Out("inter.txt"), Out("export.xlsx"), broken, "EN"));
        Assert.Contains(Messages(LogType.Error), m => m.Contains("BadLangChinese does not compile", StringComparison.Ordinal));
        Assert.Equal(text, File.ReadAllText(Out("inter.txt")));
        Assert.Equal(workbook, File.ReadAllBytes(Out("export.xlsx")));

        // Four inputs fail for different reasons: a missing text, a missing folder, a file that
        // isn't a workbook, and a valid workbook with no cells. Each returns false and logs a
        // message of its own.
        Assert.False(tool.GenerateTranslatedConfig(Out("missing.txt"), Out("export.xlsx"), Out("lang"), "EN"));
        Assert.False(tool.GenerateTranslateIntermediateFile(Out("i2.txt"), Out("e2.xlsx"), Path.Combine(Project, "no-folder"), "EN"));
        File.WriteAllText(Out("not-a-workbook.xlsx"), "plain text");
        Assert.False(tool.GetNonTranslateTable(Out("not-a-workbook.xlsx"), Out("todo.xlsx")));
        LangWorkbook.Save(new LangWorksheet(), Out("empty.xlsx"));
        Assert.False(tool.GetNonTranslateTable(Out("empty.xlsx"), Out("todo.xlsx")));
        var errors = Messages(LogType.Error);
        Assert.Contains(errors, m => m.Contains("missing.txt does not exist", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("no-folder does not exist", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("can not be read as a workbook", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("has no used range", StringComparison.Ordinal));
        // Neither of the two calls that named this output may leave a file behind.
        Assert.False(File.Exists(Out("todo.xlsx")));
    }

    [Fact]
    public void File_names_from_Lua_stay_in_the_save_folder()
    {
        var tool = Tool();
        Assert.True(tool.GenerateTranslateIntermediateFile(Out("inter.txt"), Out("export.xlsx"), Fixture, "EN"));
        // Swaps the module's generator for one that returns a name with a parent step, a rooted
        // name and a plain one.
        tool.RunAnyCode("BrennBattle.XLangFileAdaptor.GenLangFiles = function() return { ['../EvilChinese'] = 'x', ['/tmp/AbsChinese'] = 'y', OkChinese = 'ok' } end", null);
        // Names are judged one by one: the plain one is still written, but the two refused ones
        // make the whole call fail, with one error each.
        Assert.False(tool.GenerateTranslatedConfig(Out("inter.txt"), Out("export.xlsx"), Out("lang"), "EN"));
        Assert.Equal(["OkEnglish.lua"], Directory.GetFiles(Out("lang")).Select(Path.GetFileName));
        // "../EvilChinese" seen from out/lang would end up here, in out, with Chinese already
        // replaced by English.
        Assert.False(File.Exists(Out("EvilEnglish.lua")));
        Assert.Equal(2, Messages(LogType.Error).Count(m => m.Contains("leads outside the save folder", StringComparison.Ordinal)));

    }

    [Fact]
    public void The_export_deletes_the_old_file_first_and_writes_nothing_of_what_the_module_gives_back()
    {
        var tool = Tool();
        Assert.True(tool.GenerateTranslateIntermediateFile(Out("inter.txt"), Out("export.xlsx"), Fixture, "EN"));
        // Wraps the module's function to note the types of its arguments in a global, then calls
        // through to it, so the export itself runs as usual.
        tool.RunAnyCode("""
            local original = BrennBattle.XLangFileAdaptor.ExportTranslatedConfig
            BrennBattle.XLangFileAdaptor.ExportTranslatedConfig = function(text, sources, langType)
                ExportSeen = { type(text), type(sources), langType }
                return original(text, sources, langType)
            end
            """, null);
        File.WriteAllText(Out("config.lua"), "old");

        Assert.True(tool.ExportTranslatedConfig(Fixture, Out("inter.txt"), Out("config.lua"), "EN"));

        // The call succeeds, yet the old file is gone and no new one took its place: whatever the
        // module returns isn't written here.
        Assert.False(File.Exists(Out("config.lua")));
        Assert.Equal(new object?[] { "string", "table", "EN" }, tool.RunAnyCode("return ExportSeen[1], ExportSeen[2], ExportSeen[3]", null));
        // With no old file there is nothing to delete, and that is no failure.
        Assert.True(tool.ExportTranslatedConfig(Fixture, Out("inter.txt"), Out("absent.lua"), "EN"));
        Assert.False(File.Exists(Out("absent.lua")));
    }

    /// <summary>
    /// An empty language type gives the same word as TW. The replacement goes over the name once:
    /// TraditionalChinese contains Chinese itself and isn't replaced again. A name without Chinese
    /// just gets its extension.
    /// </summary>
    [Theory]
    [InlineData("EN", "LangChinese", "LangEnglish.lua")]
    [InlineData("TW", "LangChinese", "LangTraditionalChinese.lua")]
    [InlineData("", "ChineseLangChinese", "TraditionalChineseLangTraditionalChinese.lua")]
    [InlineData("en", "Hero", "Hero.lua")]
    public void Language_file_names_replace_every_Chinese_by_the_target_word(string langType, string name, string expected) =>
        Assert.Equal(expected, XLangFileAdaptor.LanguageFileName(name, langType));

    [Fact]
    public void The_source_table_takes_exactly_dot_lua_files_keyed_without_any_dot_lua()
    {
        string folder = Path.Combine(Project, "src");
        // The names try the edges of the rule: an upper-case extension, a doubled one, the same
        // name in a subfolder, and another file type.
        foreach (var (file, text) in new[] { ("Skill.LUA", "upper"), ("a/Skill.lua.lua", "double"), ("Hero.lua", "hero"), ("b/Hero.lua", "later"), ("Notes.txt", "x") })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, file))!);
            File.WriteAllText(Path.Combine(folder, file), text);
        }
        var sources = XLangFileAdaptor.BuildSourceTable(folder);
        Assert.Equal(["Hero", "Skill"], sources.Keys.Order(StringComparer.Ordinal));
        // Two rules show here: Skill.LUA isn't taken, and Skill.lua.lua loses both endings to
        // become Skill.
        Assert.Equal("double", sources["Skill"]);
        // The file in the subfolder is read after the one above it and replaces its entry under
        // the same key.
        Assert.Equal("later", sources["Hero"]);
    }

    [Fact]
    public void Lua_reaches_the_tool_and_its_sheet()
    {
        var tool = Tool();
        // A backslash starts an escape in a Lua string, so the paths put into the code use forward
        // slashes.
        string path = Out("from-lua.xlsx").Replace("\\", "/", StringComparison.Ordinal);
        // The row's fourth item is the key and goes into column A as File>K; the first three move
        // to B, C and D. The sheet's row 1 stays empty, so the last used row is 2, a long because
        // Lua integers arrive as such.
        Assert.Equal(new object?[] { true, 2L }, tool.RunAnyCode(
            "local tool = CS.BrennBattle.BattleBridge.instance "
            + "local sheet = CS.BrennBattle.LangWorksheet('sheet') "
            + "CS.BrennBattle.XLangFileAdaptor.InsertExcelSheetRescue({ { 'a', 'b', 'c', 'K' } }, sheet, 'File') "
            + "return sheet:GetText(2, 1) == 'File>K' and sheet:GetText(2, 4) == 'c', sheet.LastUsedRow", null));
        Assert.Equal(new object?[] { true }, tool.RunAnyCode(
            $"return CS.BrennBattle.BattleBridge.instance:GenerateTranslateIntermediateFile('{Out("i.txt").Replace("\\", "/", StringComparison.Ordinal)}', '{path}', '{Fixture.Replace("\\", "/", StringComparison.Ordinal)}', 'TW')", null));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void The_folder_walk_hands_one_source_table_a_folder_and_stops_at_a_repeated_name()
    {
        // This tool isn't an XLangFileAdaptor, so its set-up counts as done without the module,
        // and the test requires the module itself before changing it.
        var tool = Tool<MultiLanguageConversion>();
        string root = Path.Combine(Project, "root");
        foreach (string file in new[] { "top.lua", "UI/A.lua", "UI/Deep/B.lua", "Battle/C.lua", "Battle/D.txt" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
            File.WriteAllText(Path.Combine(root, file), "return {}");
        }
        // Replaces the workbook step by one that sums up its argument as "folder=files". Both
        // levels are sorted, because pairs gives no fixed order.
        tool.RunAnyCode("require('XLangFileAdaptor') BrennBattle.XLangFileAdaptor.GenerateTranslateExcelFile = function(map) "
            + "local names = {} for k, v in pairs(map) do local files = {} for f in pairs(v) do files[#files + 1] = f end table.sort(files) "
            + "names[#names + 1] = k .. '=' .. table.concat(files, ',') end table.sort(names) Walked = table.concat(names, ';') end", null);
        Assert.True(tool.GenerateTranslateIntermediateFile(root, "unused.xlsx"));
        // Four Lua files, with D.txt left out and top.lua counted.
        Assert.Equal(4, tool.totalFiles);
        Assert.Equal(0, tool.processedFiles);
        // A folder's table also takes in the files below it: B is listed under Deep and again
        // under UI. The file top.lua lies in the root itself and so belongs to no named folder.
        Assert.Equal("Battle=C;Deep=B;UI=A,B", tool.xbLuaEnv!.GetGlobal("Walked"));

        // Tables are keyed by the bare folder name, so a second Battle, even an empty one
        // elsewhere in the tree, would clash with the first; the walk fails instead of merging
        // them.
        Directory.CreateDirectory(Path.Combine(root, "UI", "Battle"));
        Assert.False(tool.GenerateTranslateIntermediateFile(root, "unused.xlsx"));
        Assert.Contains(Messages(LogType.Error), m => m.StartsWith("Two folders are named Battle", StringComparison.Ordinal));
    }

    // A workbook zip bomb: a valid workbook whose shared strings part holds one text of the given
    // length; it compresses to a few hundred kilobytes.
    private static void WriteBomb(string path, long textLength)
    {
        var sheet = new LangWorksheet();
        sheet.SetText(2, 1, "Hero>Name");
        sheet.SetText(2, 2, "X");
        LangWorkbook.Save(sheet, path);
        using var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Update);
        // The saved part is deleted and made anew under the same name, so the rest of the workbook
        // stays as LangWorkbook wrote it.
        zip.GetEntry("xl/sharedStrings.xml")!.Delete();
        using var part = zip.CreateEntry("xl/sharedStrings.xml", System.IO.Compression.CompressionLevel.Fastest).Open();
        void Put(string text) => part.Write(System.Text.Encoding.ASCII.GetBytes(text));
        Put("<?xml version=\"1.0\" encoding=\"utf-8\"?><x:sst xmlns:x=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\"><x:si><x:t>");
        // One block of 1 MiB is written again and again, so a long text never has to be in memory
        // whole. The last write is cut to what is left: a length of 1000 is one write of 1000
        // bytes.
        byte[] block = new byte[1 << 20];
        Array.Fill(block, (byte)'a');
        for (long left = textLength; left > 0; left -= block.Length) part.Write(block, 0, (int)Math.Min(block.Length, left));
        Put("</x:t></x:si></x:sst>");
    }

    [Fact]
    public void A_workbook_part_that_inflates_past_the_bound_fails_the_operation_before_it_is_read()
    {
        var tool = Tool();
        Assert.True(tool.GenerateTranslateIntermediateFile(Out("inter.txt"), Out("export.xlsx"), Fixture, "EN"));
        WriteBomb(Out("bomb.xlsx"), LangWorkbook.DefaultMaxPartBytes + (8 << 20));
        // The file on disk is under 2 MiB although its part is 8 MiB over the bound, so the file's
        // size alone wouldn't give it away.
        Assert.True(new FileInfo(Out("bomb.xlsx")).Length < 2 << 20);

        Assert.False(tool.GetNonTranslateTable(Out("bomb.xlsx"), Out("todo.xlsx")));
        Assert.False(tool.GenerateTranslatedConfig(Out("inter.txt"), Out("bomb.xlsx"), Out("lang"), "EN"));
        var refusals = Messages(LogType.Error).Where(m => m.Contains("bomb.xlsx is refused: its part xl/sharedStrings.xml inflates to ", StringComparison.Ordinal)).ToList();
        // One refusal for each of the two calls above.
        Assert.Equal(2, refusals.Count);
        Assert.Contains($"over the bound of {LangWorkbook.DefaultMaxPartBytes} bytes ({LangWorkbook.MaxPartBytesSetting})", refusals[0]);
        Assert.False(File.Exists(Out("todo.xlsx")));
    }

    [Fact]
    public void The_part_bound_is_a_setting_and_a_workbook_under_it_is_read()
    {
        var tool = Tool();
        WriteBomb(Out("small.xlsx"), 1000);
        Assert.True(tool.GetNonTranslateTable(Out("small.xlsx"), Out("todo.xlsx")));
        // The part's 1000 letters plus its markup come to more than 1000 bytes, so the workbook
        // that was just read is now over the bound. The same tool sees the change, with no new
        // set-up.
        Settings.Current.Set(LangWorkbook.MaxPartBytesSetting, "1000");
        Assert.False(tool.GetNonTranslateTable(Out("small.xlsx"), Out("todo.xlsx")));
        Assert.Contains(Messages(LogType.Error), m => m.Contains("over the bound of 1000 bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void An_exception_out_of_an_operation_is_its_logged_failure_and_ends_the_tool_run()
    {
        // The exception is caught and logged, and the caller gets false, as from an operation that
        // failed in the ordinary way.
        Assert.Equal(false, LangToolRunner.RunGuarded("RealignXLS", () => throw new OutOfMemoryException("heap exhausted")));
        Assert.Contains(Messages(LogType.Exception), m => m.StartsWith("Localisation tool: RealignXLS ended by an exception: OutOfMemoryException: heap exhausted", StringComparison.Ordinal));
        // A null result is passed on as it is and not turned into false.
        Assert.Null(LangToolRunner.RunGuarded("Translate", () => null));

        // A run whose operation fails ends once, with exit code 1, and does not start the operation again.
        Settings.Current.Set(LangToolRunner.OperationKey, nameof(XLangFileAdaptor.GetNonTranslateTable));
        // An operation's arguments are settings too, each named by the prefix and the parameter's
        // name.
        Settings.Current.Set(LangToolRunner.Prefix + "oldXLSPath", Out("missing.xlsx"));
        Settings.Current.Set(LangToolRunner.Prefix + "newXLSPath", Out("todo.xlsx"));
        var tool = Tool();
        var runner = tool.SceneObject.AddComponent<LangToolRunner>();
        // More frames than the run needs, so that a second start would show up in the count of
        // "started" lines below.
        Frames(5);
        Assert.True(runner.finished);
        Assert.False(runner.succeeded);
        // With no window there is nobody to read the result, so the runner asks to quit by itself.
        Assert.Equal((true, 1), (Runtime.QuitRequested, Runtime.ExitCode));
        Assert.Single(Messages(LogType.Log), m => m == "Localisation tool: GetNonTranslateTable started");
    }

    /// <summary>
    /// A window that is focused and not paused. It only has to exist: with one set, the runner
    /// leaves the result on screen instead of quitting.
    /// </summary>
    private sealed class Window : IWindowState
    {
        public bool HasFocus => true;
        public bool IsPaused => false;
    }

    [Fact]
    public void In_a_window_the_result_stays_on_screen_and_closing_the_window_ends_a_failed_run_with_exit_code_1()
    {
        Settings.Current.Set(LangToolRunner.OperationKey, nameof(XLangFileAdaptor.GetNonTranslateTable));
        Settings.Current.Set(LangToolRunner.Prefix + "oldXLSPath", Out("missing.xlsx"));
        Settings.Current.Set(LangToolRunner.Prefix + "newXLSPath", Out("todo.xlsx"));
        var tool = Tool();
        // Set before the runner is added, so the runner finds a window from its first frame on.
        Runtime.Window = new Window();
        var runner = tool.SceneObject.AddComponent<LangToolRunner>();
        Frames(5);
        Assert.True(runner.finished);
        Assert.False(Runtime.QuitRequested);
        Assert.Equal(
            ["Localisation tool: GetNonTranslateTable failed (see the errors above)",
             "Localisation tool: Output: nothing new; left as they were: " + Path.GetFullPath(Out("todo.xlsx"))],
            runner.statusLines);
        // Stands for the user closing the window; the exit code still tells of the failed run.
        Runtime.Quit();
        Assert.Equal(1, Runtime.ExitCode);
    }

    [Theory]
    [InlineData("BHandler.lua")]
    [InlineData("tools/XLangFileAdaptor.lua")]
    public void A_set_up_that_can_not_load_its_scripts_ends_the_tool_run_as_failed_instead_of_waiting_for_ever(string missing)
    {
        // Undoes part of the constructor's work before the scene is loaded, so the set-up meets
        // the gap.
        File.Delete(Path.Combine(Sources, missing));
        Settings.Current.Set(LangToolRunner.OperationKey, nameof(XLangFileAdaptor.GetNonTranslateTable));
        Scene.Load(XLangFileAdaptor.ToolScene);
        Frames(1);
        // Made by hand, because Tool() demands a set-up without errors and would fail before the
        // runner could be watched.
        var tool = new SceneObject("XLangTool").AddComponent<XLangFileAdaptor>();
        var runner = tool.SceneObject.AddComponent<LangToolRunner>();
        Assert.True(RunUntil(() => runner.finished), "the run never ended");
        Assert.False(runner.succeeded);
        Assert.Equal((true, 1), (Runtime.QuitRequested, Runtime.ExitCode));
        Assert.Equal(["Localisation tool: the tool's set-up failed (see the errors above); no operation ran"], runner.statusLines);
        // The operation was named in the settings, but it never got as far as its "started" line.
        Assert.DoesNotContain(Messages(LogType.Log), m => m.EndsWith(" started", StringComparison.Ordinal));
    }
}
