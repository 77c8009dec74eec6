namespace Integration.Tests;

/// <summary>The packaged localisation tool scene, run by the App headless with its operation and paths as settings.</summary>
public sealed class LangToolRunTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private BuiltProgram.Result Run(params string[] settings)
    {
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--headless",
            "--set", "paths.persistent=" + _temp.Combine("persistent"),
            "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--set", "scene.first=XLangTool",
        };
        foreach (string s in settings) args.AddRange(["--set", "tools.lang." + s]);
        return BuiltProgram.Run(BuiltProgram.Dotnet, args, _temp.Path);
    }

    [Fact]
    public void A_headless_run_exports_the_sources_with_progress_lines_and_ends()
    {
        string sources = _temp.Combine("lang");
        Directory.CreateDirectory(sources);
        File.WriteAllText(Path.Combine(sources, "UILangChinese.lua"), "return { Ok = \"确定\", Cancel = \"取消\" }");

        var result = Run("operation=GenerateTranslateIntermediateFile", "interConvertPath=" + _temp.Combine("out", "inter.txt"),
            "exportFilePath=" + _temp.Combine("out", "export.xlsx"), "luaFolder=" + sources, "langType=EN");

        string log = result.StdOut + result.StdErr;
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{log}");
        Assert.Contains("GenerateTranslateIntermediateFile: 1/1 UILangChinese", log);
        Assert.Contains("Localisation tool: GenerateTranslateIntermediateFile finished", log);
        Assert.Equal("#XLANG 1\n@UILangChinese\nCancel\t取消\nOk\t确定\n", File.ReadAllText(_temp.Combine("out", "inter.txt")));
        Assert.True(new FileInfo(_temp.Combine("out", "export.xlsx")).Length > 0);
    }

    [Fact]
    public void An_unknown_operation_is_an_error_that_names_the_operations_and_ends_the_run_with_exit_code_1()
    {
        var result = Run("operation=Translate");
        string log = result.StdOut + result.StdErr;
        Assert.True(result.ExitCode == 1, $"App exited with {result.ExitCode}:\n{log}");
        Assert.Contains("\"Translate\" is no operation; set tools.lang.operation to one of GenerateTranslateIntermediateFile, ", log);
    }

    [Fact]
    public void A_damaged_workbook_fails_the_operation_once_with_exit_code_1()
    {
        string damaged = _temp.Combine("damaged.xlsx");
        File.WriteAllBytes(damaged, [0x50, 0x4B, 0x03, 0x04, 0x14, 0x00, 0x00, 0x00, 0x08, 0x00, 0xFF, 0xFF]);
        var result = Run("operation=GetNonTranslateTable", "oldXLSPath=" + damaged, "newXLSPath=" + _temp.Combine("todo.xlsx"));
        string log = result.StdOut + result.StdErr;
        Assert.True(result.ExitCode == 1, $"App exited with {result.ExitCode}:\n{log}");
        Assert.Contains("damaged.xlsx can not be read as a workbook", log);
        Assert.Contains("Localisation tool: GetNonTranslateTable failed", log);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(log, "GetNonTranslateTable started"));
        Assert.False(File.Exists(_temp.Combine("todo.xlsx")));
    }
}
