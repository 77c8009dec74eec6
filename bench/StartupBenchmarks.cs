using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// The App from process start to the end of its first frame, headless (<c>--headless --frames 1</c>),
/// against the floor of the same program started only to print its usage (<c>--help</c>: the runtime's
/// own start and the command line). Runs the App as built by <c>dotnet build src/App -c Release</c>,
/// with its packaged folder beside it.
/// </summary>
public class StartupBenchmarks
{
    private string _app = "";

    [GlobalSetup]
    public void Setup()
    {
        string content = ContentFolder.Find();
        _app = Path.Combine(Path.GetDirectoryName(content)!, "src", "App", "bin", "Release", "net10.0", "App");
        if (!File.Exists(_app)) throw new FileNotFoundException("Build the App first: dotnet build src/App -c Release", _app);
    }

    [Benchmark(Baseline = true, Description = "App --help (runtime start and command line)")]
    public int Usage() => Run("--help");

    [Benchmark(Description = "App --headless --frames 1 (start to the first frame)")]
    public int FirstFrame() => Run("--headless --frames 1");

    private int Run(string arguments)
    {
        var start = new ProcessStartInfo(_app, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(_app)!,
        };
        using var process = Process.Start(start)!;
        // Drained as they come, so a full pipe never holds the program back.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        return process.ExitCode;
    }
}
