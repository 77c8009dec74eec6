using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Integration.Tests;

/// <summary>
/// The skill editor scene in a real window under Xvfb, over a copy of the plain sources the App build
/// lays out (its sample configuration included): scripted input drives the editor's screen and the
/// in-window file dialog alike, and an outside request to end the run ends it while the dialog is open.
/// </summary>
public sealed class SkillEditorWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;

    // The editor's buttons and field, from the top of a 1280 x 720 window; the dialog's rows are 24
    // pixels high from y 68: "..", then the folders, then the files.
    private static readonly (int X, int Y) OpenButton = (160, 639), SaveButton = (380, 639), Field = (600, 500), FirstFileRow = (200, 104);

    private readonly TempFolder _temp = new();
    private readonly string _sources;

    public SkillEditorWindowTests()
    {
        // The build's own layout, copied so that a save does not change the build output.
        string built = Path.Combine(Path.GetDirectoryName(BuiltProgram.PathOf("App"))!, "Product", "LuaScript");
        _sources = _temp.Combine("LuaScript");
        foreach (string file in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(_sources, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => _temp.Dispose();

    private string ConfigFolder => Path.Combine(_sources, "BattleLua", "localConfig");

    private List<string> Args(int frames, string script, string? png = null)
    {
        var args = new List<string>
        {
            BuiltProgram.PathOf("App"), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input", script,
            "--set", "scene.first=XBSkillEditor", "--set", "sampleServers.enabled=false",
            "--set", "tools.luaSourceFolder=" + _sources,
            "--set", "paths.persistent=" + _temp.Combine("persistent"), "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--set", $"window.width={Width}", "--set", $"window.height={Height}",
        };
        if (png is not null) args.AddRange(["--screenshot", png]);
        return args;
    }

    // Script steps; y is turned from the top of the window into the script's count from the bottom.
    private static string Point(int frame, (int X, int Y) at) => $"{{ \"frame\": {frame}, \"pointer\": [{at.X}, {Height - at.Y}] }}";

    private static string Click(int frame, (int X, int Y) at) =>
        $"{Point(frame, at)}, {{ \"frame\": {frame + 1}, \"buttons\": 1 }}, {{ \"frame\": {frame + 3}, \"buttons\": 0 }}";

    private static string Key(int frame, string key) => $"{{ \"frame\": {frame}, \"keys\": [\"{key}\"] }}, {{ \"frame\": {frame + 2}, \"keys\": [] }}";

    private static string Text(int frame, string text) => $"{{ \"frame\": {frame}, \"text\": \"{text}\" }}";

    private string Script(params string[] steps)
    {
        string file = _temp.Combine("input-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{ \"frames\": [ " + string.Join(", ", steps) + " ] }");
        return file;
    }

    [SkippableFact]
    public void Open_loads_the_sample_configuration_and_Save_writes_the_edited_text_under_the_typed_name()
    {
        string sample = File.ReadAllText(Path.Combine(ConfigFolder, "SampleSkillConfig.lua"));
        // Frames of the dialog are frames of the script: Open is released at 103, the dialog polls from
        // 104 until Return (115); the game goes on from 118. Save is released at 163; its dialog starts
        // with "newConfig", gets "Copy" typed, and is answered with Return.
        string script = Script(
            Click(100, OpenButton), Click(110, FirstFileRow), Key(115, "Return"),
            Click(130, Field), Text(140, "-- edited"),
            Click(160, SaveButton), Text(170, "Copy"), Key(175, "Return"));
        string png = _temp.Combine("editor.png");

        var result = BuiltProgram.RunInWindow(Args(260, script, png), _temp, Width, Height);
        string log = result.StdOut + result.StdErr;
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{log}");
        Assert.Contains($"File dialog \"Open File\" chose {Path.Combine(ConfigFolder, "SampleSkillConfig.lua")}", log);
        Assert.Contains("Load Complete", log);
        Assert.Contains("Save Complete", log);
        Assert.DoesNotContain("[ERROR]", log);

        string saved = Path.Combine(ConfigFolder, "newConfigCopy.lua");
        Assert.True(File.Exists(saved), "the typed name was saved:\n" + log);
        Assert.Equal(sample + "-- edited", File.ReadAllText(saved));

        // The field shows the loaded text: light lines over its dark ground, below its top edge.
        var pixels = ScreenPixels.Read(png, Width, Height);
        int light = 0;
        for (int y = 140; y < 200; y++)
            for (int x = 70; x < 500; x++)
                if (pixels[x, y].R > 180 && pixels[x, y].G > 180) light++;
        Assert.True(light > 300, $"{light} light pixels of text in the field");
    }

    [SkippableTheory]
    [InlineData("escape")]
    [InlineData("cancel button")]
    public void A_cancelled_open_dialog_loads_nothing_and_the_editor_goes_on(string how)
    {
        // Cancel sits at the lower right of the dialog, 100 pixels wide.
        string cancel = how == "escape" ? Key(112, "Escape") : Click(112, (Width - 70, Height - 32));
        string script = Script(Click(100, OpenButton), cancel, Click(140, OpenButton), Key(150, "Escape"));

        var result = BuiltProgram.RunInWindow(Args(220, script), _temp, Width, Height);
        string log = result.StdOut + result.StdErr;
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{log}");
        // Both opens were shown and cancelled: the game's frames went on after the first.
        Assert.Equal(2, log.Split("File dialog \"Open File\" cancelled.").Length - 1);
        Assert.DoesNotContain("Load Complete", log);
        Assert.Contains("Load Failed", log);
    }

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_while_the_dialog_is_open_ends_the_run_with_exit_code_0(string signal)
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        string script = Script(Click(100, OpenButton));
        using var run = WindowRun.Start(Args(100000, script), _temp);
        run.WaitFor("File dialog \"Open File\" open in");
        var kill = BuiltProgram.Run("kill", ["-" + signal, run.AppProcessId().ToString(CultureInfo.InvariantCulture)], _temp.Path);
        Assert.Equal(0, kill.ExitCode);

        int code = run.WaitForExit();
        string log = run.Log;
        Assert.True(code == 0, $"App exited with {code}:\n{log}");
        Assert.Contains("File dialog \"Open File\" cancelled: the run was asked to end.", log);
        Assert.DoesNotContain("ending the process", log);
    }

    [SkippableFact]
    public void Closing_the_window_while_the_dialog_is_open_ends_the_run_with_exit_code_0()
    {
        Skip.If(!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "a server of the test's own under xvfb-run");
        Skip.If(BuiltProgram.FindOnPath("xwininfo") is null, "xwininfo is not installed");
        string script = Script(Click(100, OpenButton));
        using var run = WindowRun.Start(Args(100000, script), _temp);
        run.WaitFor("File dialog \"Open File\" open in");
        WindowCloser.Close(run.AppDisplay(), "GameHost", _temp);

        int code = run.WaitForExit();
        string log = run.Log;
        Assert.True(code == 0, $"App exited with {code}:\n{log}");
        Assert.Contains("File dialog \"Open File\" cancelled: the window was closed.", log);
    }

    /// <summary>
    /// Asks a window to close as a window manager's close button does: the client message
    /// WM_PROTOCOLS / WM_DELETE_WINDOW, sent through Xlib to the window found by its title.
    /// </summary>
    private static class WindowCloser
    {
        private const int ClientMessageType = 33;

        [StructLayout(LayoutKind.Sequential)]
        private struct ClientMessageEvent
        {
            public int Type;
            public IntPtr Serial;
            public int SendEvent;
            public IntPtr Display;
            public IntPtr Window;
            public IntPtr MessageType;
            public int Format;
            public IntPtr L0, L1, L2, L3, L4;
            // An XEvent is 24 longs; XSendEvent reads all of them.
            public IntPtr P0, P1, P2, P3, P4, P5, P6, P7, P8, P9, P10, P11;
        }

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(string name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

        [DllImport("libX11.so.6")]
        private static extern int XSendEvent(IntPtr display, IntPtr window, int propagate, IntPtr mask, ref ClientMessageEvent e);

        [DllImport("libX11.so.6")]
        private static extern int XFlush(IntPtr display);

        public static void Close(string display, string title, TempFolder temp)
        {
            var tree = BuiltProgram.Run("xwininfo", ["-root", "-children", "-display", display], temp.Path);
            var match = Regex.Match(tree.StdOut, "(0x[0-9a-f]+) \"" + Regex.Escape(title) + "\"");
            Assert.True(match.Success, $"no window \"{title}\" on {display}:\n{tree.StdOut}{tree.StdErr}");
            long window = Convert.ToInt64(match.Groups[1].Value[2..], 16);
            IntPtr connection = XOpenDisplay(display);
            Assert.True(connection != IntPtr.Zero, "the display " + display + " could not be opened");
            try
            {
                var e = new ClientMessageEvent
                {
                    Type = ClientMessageType, SendEvent = 1, Display = connection, Window = (IntPtr)window,
                    MessageType = XInternAtom(connection, "WM_PROTOCOLS", 0), Format = 32,
                    L0 = XInternAtom(connection, "WM_DELETE_WINDOW", 0),
                };
                Assert.NotEqual(0, XSendEvent(connection, (IntPtr)window, 0, IntPtr.Zero, ref e));
                XFlush(connection);
            }
            finally
            {
                XCloseDisplay(connection);
            }
        }
    }

    /// <summary>The App in a window (under xvfb-run without a display), its output read while it runs.</summary>
    private sealed class WindowRun : IDisposable
    {
        private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(3);
        private readonly Process _process;
        private readonly ConcurrentQueue<string> _lines = new();
        private readonly bool _underXvfb;

        private WindowRun(Process process, bool underXvfb)
        {
            _process = process;
            _underXvfb = underXvfb;
        }

        public string Log => string.Join("\n", _lines);

        public static WindowRun Start(IReadOnlyList<string> args, TempFolder temp)
        {
            bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            string? xvfb = display ? null : BuiltProgram.FindOnPath("xvfb-run");
            Skip.If(!display && xvfb is null, "No display: DISPLAY is not set and xvfb-run is not installed.");
            var info = new ProcessStartInfo(display ? BuiltProgram.Dotnet : xvfb!)
            {
                WorkingDirectory = temp.Path, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            if (!display)
                foreach (string a in (string[])["-a", "-f", temp.Combine("xauth-" + Guid.NewGuid().ToString("N")), "-s", $"-screen 0 {Width}x{Height}x24 -ac", BuiltProgram.Dotnet])
                    info.ArgumentList.Add(a);
            foreach (string a in args) info.ArgumentList.Add(a);
            var process = Process.Start(info) ?? throw new InvalidOperationException("The App could not be started.");
            var run = new WindowRun(process, !display);
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) run._lines.Enqueue(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) run._lines.Enqueue(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return run;
        }

        /// <summary>Waits until a line holding <paramref name="text"/> was written.</summary>
        public void WaitFor(string text)
        {
            var clock = Stopwatch.StartNew();
            while (!_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                if (_process.HasExited) throw new InvalidOperationException($"The App ended before writing \"{text}\":\n{Log}");
                if (clock.Elapsed > HangGuard) throw new TimeoutException($"The App never wrote \"{text}\":\n{Log}");
                Thread.Sleep(50);
            }
        }

        /// <summary>The App's own process: under xvfb-run, the child of the wrapper that runs App.dll.</summary>
        public int AppProcessId()
        {
            if (!_underXvfb) return _process.Id;
            foreach (string dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
                try
                {
                    // "pid (name) state ppid ..."; the name may hold spaces, so the fields are read after its ')'.
                    string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    if (int.Parse(fields[1], CultureInfo.InvariantCulture) != _process.Id) continue;
                    if (File.ReadAllText(Path.Combine(dir, "cmdline")).Contains("App.dll", StringComparison.Ordinal)) return pid;
                }
                catch (IOException) { /* the process ended meanwhile */ }
            }
            throw new InvalidOperationException("The App's process was not found under xvfb-run.");
        }

        /// <summary>The display the App draws on (under xvfb-run, the server it started), from the App's environment.</summary>
        public string AppDisplay()
        {
            string environment = File.ReadAllText($"/proc/{AppProcessId()}/environ");
            return environment.Split('\0').First(v => v.StartsWith("DISPLAY=", StringComparison.Ordinal))["DISPLAY=".Length..];
        }

        public int WaitForExit()
        {
            if (!_process.WaitForExit(HangGuard))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException("The App did not end:\n" + Log);
            }
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}
