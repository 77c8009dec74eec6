using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// The App from process start to the end of its first frame, headless (<c>--headless --frames 1</c>),
/// against the floor of the same program started only to print its usage (<c>--help</c>: the runtime's
/// own start and the command line). Runs the App as built by <c>dotnet build src/App -c Release</c>
/// (compiled method by method as it runs), and as published ahead of time by
/// <c>dotnet publish src/App -c Release -r linux-x64 --self-contained false</c>, and as compiled to a
/// native program by <c>dotnet publish src/App -c Release -p:PublishProfile=Native</c>, each with its
/// packaged folder beside it.
/// </summary>
public class StartupBenchmarks
{
    private string _app = "";
    private string _published = "";
    private string _native = "";

    [GlobalSetup]
    public void Setup()
    {
        string content = ContentFolder.Find();
        _app = Path.Combine(Path.GetDirectoryName(content)!, "src", "App", "bin", "Release", "net10.0", "App");
        if (!File.Exists(_app)) throw new FileNotFoundException("Build the App first: dotnet build src/App -c Release", _app);
        _published = Path.Combine(Path.GetDirectoryName(_app)!, "linux-x64", "publish", "App");
        if (!File.Exists(_published))
            throw new FileNotFoundException("Publish the App first: dotnet publish src/App -c Release -r linux-x64 --self-contained false", _published);
        _native = Path.Combine(Path.GetDirectoryName(_app)!, "linux-x64", "aot", "App");
        if (!File.Exists(_native))
            throw new FileNotFoundException("Publish the native App first: dotnet publish src/App -c Release -p:PublishProfile=Native", _native);
    }

    [Benchmark(Baseline = true, Description = "App --help (runtime start and command line)")]
    public int Usage() => Run("--help");

    [Benchmark(Description = "App --headless --frames 1 (start to the first frame)")]
    public int FirstFrame() => Run("--headless --frames 1");

    [Benchmark(Description = "published App --headless --frames 1 (ahead-of-time compiled)")]
    public int FirstFramePublished() => Run("--headless --frames 1", _published);

    [Benchmark(Description = "native App --headless --frames 1 (compiled to a native program)")]
    public int FirstFrameNative() => Run("--headless --frames 1", _native);

    private int Run(string arguments) => Run(arguments, _app);

    private static int Run(string arguments, string app)
    {
        var start = new ProcessStartInfo(app, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(app)!,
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
