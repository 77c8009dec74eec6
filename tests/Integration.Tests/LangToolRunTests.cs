/*
 * Starts the built App on the XLangTool scene and judges the run from outside, by its exit code,
 * its log and the files it writes. The operation and its paths are passed as settings below
 * "tools.lang.", and each test case works in its own temporary folder. Most cases run headless;
 * the windowed ones also count light pixels in the last frame to see that the result is on the
 * screen.
 */
namespace Integration.Tests;

/// <summary>The packaged localisation tool scene, run by the App headless with its operation and paths as settings.</summary>
public sealed class LangToolRunTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Returns the result without checking the exit code, because several tests expect the run to
    /// end with 1. Settings are given without their "tools.lang." prefix, which is added here.
    /// </summary>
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

        // Both output streams are joined, so the checks hold whichever of them a line was written
        // to.
        string log = result.StdOut + result.StdErr;
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{log}");
        Assert.Contains("GenerateTranslateIntermediateFile: 1/1 UILangChinese", log);
        Assert.Contains("Localisation tool: GenerateTranslateIntermediateFile finished", log);
        Assert.Contains($"Localisation tool: Output: {_temp.Combine("out", "inter.txt")} and {_temp.Combine("out", "export.xlsx")}", log);
        // The whole text is compared, so header, table name, tab separators and the last line
        // break all count. Cancel comes before Ok although the source has them the other way
        // round: the export does not keep the source's order.
        Assert.Equal("#XLANG 1\n@UILangChinese\nCancel\t取消\nOk\t确定\n", File.ReadAllText(_temp.Combine("out", "inter.txt")));
        Assert.True(new FileInfo(_temp.Combine("out", "export.xlsx")).Length > 0);
    }

    [Fact]
    public void A_run_without_an_operation_names_the_setting_and_the_operations_and_ends_with_exit_code_1()
    {
        // With no settings the scene starts without an operation, which must end the run with an
        // error instead of leaving it waiting.
        var result = Run();
        string log = result.StdOut + result.StdErr;
        Assert.True(result.ExitCode == 1, $"App exited with {result.ExitCode}:\n{log}");
        Assert.Contains("Localisation tool: no operation ran: tools.lang.operation is not set", log);
        Assert.Contains("Localisation tool: Set it to one of GenerateTranslateIntermediateFile, GenerateTranslatedConfig, RealignXLS, ExportTranslatedConfig, GetNonTranslateTable", log);
    }

    /// <summary>
    /// Each row holds the settings separated by spaces, the expected exit code and the expected log
    /// lines. No setting may contain a space, and {0} stands for the run's folder with its closing
    /// separator.
    /// </summary>
    public static TheoryData<string, int, string[]> WindowRuns => new()
    {
        // Relative paths: the screen names them in full, below the run's folder.
        {
            "operation=GenerateTranslateIntermediateFile interConvertPath=out/inter.txt exportFilePath=out/export.xlsx luaFolder=lang langType=EN", 0,
            ["GenerateTranslateIntermediateFile finished", "Output: {0}out/inter.txt and {0}out/export.xlsx"]
        },
        { "", 1, ["no operation ran: tools.lang.operation is not set", "Set it to one of GenerateTranslateIntermediateFile, "] },
    };

    [SkippableTheory]
    [MemberData(nameof(WindowRuns))]
    public void In_a_window_the_scene_shows_what_ran_and_where_its_output_went_until_the_run_ends(string settings, int exitCode, string[] lines)
    {
        // The folder and its table are made for both rows; only the row with an operation refers
        // to them, by the relative path "lang".
        Directory.CreateDirectory(_temp.Combine("lang"));
        File.WriteAllText(_temp.Combine("lang", "UILangChinese.lua"), "return { Ok = \"确定\" }");
        const int width = 1280, height = 720;
        string png = _temp.Combine("lang.png");
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", "90", "--screenshot", png, "--set", "scene.first=XLangTool",
            "--set", "sampleServers.enabled=false", "--set", $"window.width={width}", "--set", $"window.height={height}",
            "--set", "paths.persistent=" + _temp.Combine("persistent"), "--set", "paths.temporary=" + _temp.Combine("temporary"),
        };
        // Removing empty entries makes the empty string give no settings at all; otherwise it
        // would add one consisting of the bare prefix.
        foreach (string s in settings.Split(' ', StringSplitOptions.RemoveEmptyEntries)) args.AddRange(["--set", "tools.lang." + s]);
        var result = BuiltProgram.RunInWindow(args, _temp, width, height);
        string log = result.StdOut + result.StdErr;
        Assert.True(result.ExitCode == exitCode, $"App exited with {result.ExitCode}:\n{log}");
        // The same lines are looked for in the log first, so a failure there points to the
        // operation and a failure in the pixel checks below to the screen.
        foreach (string line in lines)
            Assert.Contains("Localisation tool: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, line, _temp.Path + Path.DirectorySeparatorChar), log);

        // The screen still shows both lines at the run's last frame: light text in the two boxes at the
        // top, none below them.
        var pixels = ScreenPixels.Read(png, width, height);
        // Counts pixels with red and green above 180 in a band 40 high and 580 wide that starts at
        // the given row; blue is not looked at.
        int Light(int top) { int n = 0; for (int y = top; y < top + 40; y++) for (int x = 20; x < 600; x++) if (pixels[x, y].R > 180 && pixels[x, y].G > 180) n++; return n; }
        Assert.True(Light(20) > 200, $"{Light(20)} light pixels in the first line");
        Assert.True(Light(70) > 200, $"{Light(70)} light pixels in the second line");
        // An exact 0 also shows that the background isn't counted as light, without which the two
        // counts above would prove nothing.
        Assert.Equal(0, Light(200));
    }

    [Fact]
    public void An_unknown_operation_is_an_error_that_names_the_operations_and_ends_the_run_with_exit_code_1()
    {
        // The name is set but unknown, so the message has to quote it, unlike the message for a
        // setting that is missing.
        var result = Run("operation=Translate");
        string log = result.StdOut + result.StdErr;
        Assert.True(result.ExitCode == 1, $"App exited with {result.ExitCode}:\n{log}");
        Assert.Contains("\"Translate\" is no operation; set tools.lang.operation to one of GenerateTranslateIntermediateFile, ", log);
    }

    [Fact]
    public void A_damaged_workbook_fails_the_operation_once_with_exit_code_1()
    {
        string damaged = _temp.Combine("damaged.xlsx");
        // The file exists but holds only twelve bytes, so the failure comes from reading it and
        // not from a wrong path.
        File.WriteAllBytes(damaged, [0x50, 0x4B, 0x03, 0x04, 0x14, 0x00, 0x00, 0x00, 0x08, 0x00, 0xFF, 0xFF]);
        var result = Run("operation=GetNonTranslateTable", "oldXLSPath=" + damaged, "newXLSPath=" + _temp.Combine("todo.xlsx"));
        string log = result.StdOut + result.StdErr;
        Assert.True(result.ExitCode == 1, $"App exited with {result.ExitCode}:\n{log}");
        Assert.Contains("damaged.xlsx can not be read as a workbook", log);
        Assert.Contains("Localisation tool: GetNonTranslateTable failed", log);
        // The start line may appear only once: a failed operation must not be started again while
        // the App is still running.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(log, "GetNonTranslateTable started"));
        // A failed operation must leave no output that could be taken for a finished table.
        Assert.False(File.Exists(_temp.Combine("todo.xlsx")));
    }
}
