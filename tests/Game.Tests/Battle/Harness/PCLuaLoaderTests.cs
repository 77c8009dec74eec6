/*
 * Checks how the plain-source loader maps a folder to module names and serves them to a Lua
 * interpreter. The constructor creates the folder, points the settings at it and writes the basic
 * module; a test then adds its files, creates a loader and calls Init, which fills the maps and
 * hooks the loader into the environment. Files must exist before Init to be mapped, while their
 * text is read when a module is required. Results are seen through Eval, the loader's maps and the
 * logged errors.
 */
using BrennBattle;
using Engine;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Battle.Harness;

/// <summary>The plain-source loader on a real interpreter over a scratch source folder.</summary>
public sealed class PCLuaLoaderTests : GameTestBase
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pcloader-" + Guid.NewGuid().ToString("N"));
    private readonly LuaEnv _env = new();

    public PCLuaLoaderTests()
    {
        Directory.CreateDirectory(_root);
        Settings.Current = new Settings();
        Settings.Current.Set(HarnessSettings.LuaSourceFolderKey, _root);
        // Assigns a global instead of returning a table, so a test can see that Init ran it.
        Write("BrennGameBasic.lua", "BasicLoaded = true");
    }

    public override void Dispose()
    {
        _env.Dispose();
        Settings.Current = new Settings();
        // A folder that can not be removed is left behind rather than failing the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
        base.Dispose();
    }

    private string Write(string relative, string text)
    {
        string file = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// Gives the first result, or null when the chunk returned nothing; a Lua nil looks the same.
    /// </summary>
    private object? Eval(string code) => _env.DoStringResults(code, "test") is [var first, ..] ? first : null;

    /// <summary>
    /// Copies under the lock on Logged, so the list is not read while a writer holding that lock
    /// adds to it.
    /// </summary>
    private List<string> Errors() { lock (Logged) return Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList(); }

    [Fact]
    public void Modules_are_served_by_bare_name_read_at_each_require_and_the_preamble_ran()
    {
        // The key is the bare file name: Battle/Skill.lua becomes Skill, a/b.lua becomes b, and
        // Test.lua.lua loses both endings. Folders are not part of the name, so "a.b" is not
        // found, and case matters, so "skill" is not either.
        Write("Battle/Skill.lua", "return { v = 1 }");
        Write("Test.lua.lua", "return 'double'");
        Write("a/b.lua", "return 'dotted'");
        var loader = new PCLuaLoader();
        loader.Init(_env);

        Assert.Equal(true, _env.GetGlobal("BasicLoaded"));
        Assert.Equal(1L, Eval("return require('Skill').v"));
        Assert.Equal("double", Eval("return require('Test')"));
        // The parentheses keep pcall's success flag alone, and "or nil" turns false into nil, so
        // null means that require failed.
        Assert.Null(Eval("return (pcall(require, 'a.b')) or nil"));
        Assert.Null(Eval("return (pcall(require, 'skill')) or nil"));
        Assert.Equal(new[] { "BrennGameBasic", "Skill", "Test", "b" }, loader.luaPathMap.Keys.Order(StringComparer.Ordinal));

        // Init is not called again: the map keeps the path, and the new text is read once the
        // cached module is cleared.
        Write("Battle/Skill.lua", "return { v = 2 }");
        Assert.Equal(2L, Eval("package.loaded.Skill = nil return require('Skill').v"));
    }

    [Fact]
    public void A_duplicated_name_is_logged_and_the_first_enumerated_file_is_served()
    {
        Write("one/Unit.lua", "return 1");
        Write("two/Unit.lua", "return 2");
        var loader = new PCLuaLoader();
        loader.Init(_env);
        // The order of enumeration depends on the file system, so the expected file is found with
        // the same enumeration instead of assuming folder one.
        string first = Directory.EnumerateFiles(_root, "*.lua", SearchOption.AllDirectories).First(f => f.EndsWith("Unit.lua", StringComparison.Ordinal));
        Assert.Equal(first, loader.luaPathMap["Unit"]);
        Assert.Single(Errors(), "File Duplicated :Unit");
    }

    [Fact]
    public void Config_modules_are_listed_apart_and_are_loadable_too()
    {
        Write("BattleLua/localConfig/SkillA.lua", "return 'A'");
        var loader = new PCLuaLoader();
        loader.Init(_env);
        // The file under localConfig is in the configuration map, and require still finds it by
        // its bare name.
        Assert.Equal("SkillA", Assert.Single(loader.luaConfigMap).Key);
        Assert.Equal("A", Eval("return require('SkillA')"));
    }

    [Fact]
    public void A_missing_folder_is_logged_and_gives_empty_maps()
    {
        // Replaces the folder set in the constructor before Init reads it; Init then logs the
        // problem and does not throw.
        Settings.Current.Set(HarnessSettings.LuaSourceFolderKey, Path.Combine(_root, "absent"));
        var loader = new PCLuaLoader();
        loader.Init(_env);
        Assert.Empty(loader.luaPathMap);
        Assert.Contains(Errors(), m => m.StartsWith("The Lua source folder does not exist", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_leading_out_of_the_folder_is_not_served()
    {
        string outside = Path.Combine(Path.GetTempPath(), "pcloader-out-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(outside, "return 'secret'");
        try
        {
            // The link itself lies in the source folder and has a .lua name, so it would be mapped
            // if its target were not taken into account.
            File.CreateSymbolicLink(Path.Combine(_root, "Leak.lua"), outside);
            var loader = new PCLuaLoader();
            loader.Init(_env);
            Assert.False(loader.luaPathMap.ContainsKey("Leak"));
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void RunAnyCode_sets_the_arguments_only_when_given_and_refuses_without_an_environment()
    {
        var loader = new PCLuaLoader();
        Assert.Null(loader.RunAnyCode("return 1", null));
        Assert.Contains("Lua Battle Handler not exist,can not Start Battle", Errors());
        loader.Init(_env);
        Assert.Equal(new object?[] { 7L, "x" }, loader.RunAnyCode("return BattleDebuggerTemp[0], BattleDebuggerTemp[1]", [7, "x"]));
        // Null arguments leave BattleDebuggerTemp as it was, so the 7 from the call before is
        // still there.
        Assert.Equal(new object?[] { 7L }, loader.RunAnyCode("return BattleDebuggerTemp[0]", null));
        // An error in the chunk reaches the C# caller as an exception, unlike the missing
        // environment above, which is logged and gives null.
        Assert.Contains("tool chunk broke", Assert.Throws<LuaScriptException>(() => loader.RunAnyCode("error('tool chunk broke')", null)).Message);
    }
}
