/*
 * Runs the built WorldGen program as a child process and checks its exit code, console text and
 * output files. ToolPath finds the DLL from the test's own output folder and Run starts it and
 * collects the results, so the solution has to be built first. One test compares two child runs
 * with each other and with a world generated in this process; the other feeds in bad definitions.
 * Each test works in its own temporary folder and deletes it in a finally block.
 */
using System.Diagnostics;
using System.Reflection;
using System.Security.Cryptography;

namespace Game.Tests.World.Generation;

public class WorldGenToolTests : GameTestBase
{
    private static string ToolPath()
    {
        // The tool is taken from the same configuration as this test assembly, so a Release test
        // run looks for the Release tool; without the attribute it falls back to Debug.
        string configuration = typeof(WorldGenToolTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        // tests/Game.Tests/bin/<Configuration>/net10.0/ -> repository root.
        string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        string dll = Path.Combine(root, "tools", "WorldGen", "bin", configuration, "net10.0", "WorldGen.dll");
        Assert.True(File.Exists(dll), $"Built WorldGen not found at {dll}; build the solution first.");
        return dll;
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        // An unset or empty DOTNET_HOST_PATH falls back to whichever dotnet the PATH finds.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ToolPath());
        foreach (string a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both reads start before the wait. A child that fills a pipe nobody reads would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A guard against a hung child, not a performance limit.
        if (!process.WaitForExit(TimeSpan.FromMinutes(3))) { process.Kill(true); Assert.Fail("WorldGen did not finish"); }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Two_runs_of_the_tool_write_the_same_files_as_a_generation_in_this_process()
    {
        string folder = Directory.CreateTempSubdirectory("worldgen").FullName;
        try
        {
            var p = TestWorlds.Small;
            string definition = Path.Combine(folder, "world.json");
            File.WriteAllText(definition,
                $"{{ \"seed\": {p.Seed}, \"width\": {p.Width}, \"height\": {p.Height}, \"maxHeight\": {p.MaxHeight}, " +
                $"\"topAmount\": {p.Tops}, \"maxSlope\": {p.MaxSlope}, \"seaLevel\": {p.SeaLevel} }}");
            var files = new List<byte[]>();
            for (int run = 0; run < 2; run++)
            {
                string client = Path.Combine(folder, $"client{run}.bytes"), server = Path.Combine(folder, $"server{run}.bytes");
                var (code, output, errors) = Run("--definition", definition, "--client", client, "--server", server);
                Assert.True(code == 0, errors);
                Assert.Contains("WorldGen: peaks", errors, StringComparison.Ordinal);   // the progress line
                Assert.Contains("client bytes", output, StringComparison.Ordinal);
                files.Add([.. File.ReadAllBytes(client), .. File.ReadAllBytes(server)]);
            }
            Assert.Equal(files[0], files[1]);
            // The in-process checksum must equal the lower-case SHA-256 of the client bytes
            // followed by the server bytes, so the order in which the two were joined above
            // matters.
            Assert.Equal(TestWorlds.Checksum(TestWorlds.Generate(p)), Convert.ToHexStringLower(SHA256.HashData(files[0])));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The cases are a missing field, a size out of range and text that is not JSON. The second
    /// string is what the error output must contain, which for broken JSON is the definition's file
    /// name.
    /// </summary>
    [Theory]
    [InlineData("{ \"seed\": 1 }", "width")]
    [InlineData("{ \"seed\": 1, \"width\": 1, \"height\": 9, \"maxHeight\": 10, \"topAmount\": 1, \"maxSlope\": 1, \"seaLevel\": 1 }", "width and height")]
    [InlineData("not json", "world.json")]
    public void Bad_definition_is_refused_with_a_reason(string text, string reason)
    {
        string folder = Directory.CreateTempSubdirectory("worldgen").FullName;
        try
        {
            string definition = Path.Combine(folder, "world.json");
            File.WriteAllText(definition, text);
            var (code, _, errors) = Run("--definition", definition, "--client", Path.Combine(folder, "c.bytes"));
            Assert.Equal(2, code);
            Assert.Contains(reason, errors, StringComparison.Ordinal);
            // A refused definition must leave no client file behind.
            Assert.False(File.Exists(Path.Combine(folder, "c.bytes")));
        }
        finally { Directory.Delete(folder, true); }
    }
}
