using System.Diagnostics;
using System.Reflection;

namespace Integration.Tests;

/// <summary>Runs one of the solution's built programs (App, ContentBuilder) as a child process and collects what it wrote.</summary>
internal static class BuiltProgram
{
    /// <summary>
    /// A guard against a hung child, not a performance limit: far above any normal run. The longest
    /// window runs (1900 frames of a software-drawn window) took over two minutes on a busy machine.
    /// </summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(10);

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>The built dll of a project under src/, in the configuration these tests were built in.</summary>
    public static string PathOf(string project)
    {
        string configuration = typeof(BuiltProgram).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        // tests/Integration.Tests/bin/<Configuration>/net10.0/ -> repository root.
        string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        string dll = Path.Combine(root, "src", project, "bin", configuration, "net10.0", project + ".dll");
        if (!File.Exists(dll)) throw new FileNotFoundException($"Built {project} not found; build the solution first.", dll);
        return dll;
    }

    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>Runs a command with arguments passed one by one (no shell), in the given folder, with environment changes.</summary>
    public static Result Run(string fileName, IEnumerable<string> args, string workingFolder,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo(fileName)
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) info.ArgumentList.Add(a);
        // A null value removes the variable from the child's environment.
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"Could not start '{fileName}'.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(HangGuard))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"'{fileName} {string.Join(' ', info.ArgumentList)}' did not finish.");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Runs the App (the arguments after the dotnet host) in a real window: on the display when DISPLAY is
    /// set, otherwise under xvfb-run with a screen of the size and an authority file of its own in the
    /// test's folder (xvfb-run's own temporary folder sometimes fails to clean up when several runs share
    /// the machine, and it then exits 5 whatever the App did); the test is skipped when there is neither.
    /// </summary>
    public static Result RunInWindow(IReadOnlyList<string> args, TempFolder temp, int screenWidth, int screenHeight)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return Run(Dotnet, args, temp.Path);
        string? xvfb = FindOnPath("xvfb-run");
        Skip.If(xvfb is null, "No display: DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb xauth).");
        return Run(xvfb!, ["-a", "-f", temp.Combine("xauth-" + Guid.NewGuid().ToString("N")), "-s", $"-screen 0 {screenWidth}x{screenHeight}x24", Dotnet, .. args], temp.Path);
    }

    /// <summary>Finds an executable on PATH; null when there is none.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
