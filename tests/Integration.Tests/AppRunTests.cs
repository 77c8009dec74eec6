/*
 * Starts the built App as a separate process with many different command lines and judges it from
 * outside: by its exit code, its captured output and, for window runs, the pixels of a screenshot.
 * Arguments normally come from AppArgs, which points the writable folders at the test's own
 * folder; BuiltProgram or a RunInWindow helper then runs the App to its end and hands back the
 * result. The signal test is the exception, since it has to act while the App is still running.
 * Raylib serves here only to decode the screenshots, whose pixels go to Share, OrangeShare and
 * TopOfBlueBox.
 */
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Integration.Tests;

/// <summary>Runs the built App the way a player or a server would, and checks what it shows and how it ends.</summary>
public sealed class AppRunTests : IDisposable
{
    /// <summary>
    /// Passed to the App as its window size and also used to place the sampled rectangles, so a
    /// change moves the corners, the middle and the failure text's region together.
    /// </summary>
    private const int Width = 1280, Height = 720;
    /// <summary>
    /// Compared through Share, which allows 6 either way per channel: red 0x1E is 30, so 24 to 36
    /// still counts.
    /// </summary>
    private static readonly (byte R, byte G, byte B) ClearColor = (0x1E, 0x2A, 0x3A);
    private static readonly (byte R, byte G, byte B) FailureRed = (0xFF, 0x59, 0x4C);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and Dispose clears up after that case alone.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // Keeps the App's writable folders inside the test's own temporary folder.
    private List<string> AppArgs(params string[] extra) =>
    [
        BuiltProgram.PathOf("App"),
        "--set", "paths.persistent=" + _temp.Combine("persistent"),
        "--set", "paths.temporary=" + _temp.Combine("temporary"),
        .. extra,
    ];

    [SkippableFact]
    public void First_scene_shows_the_clear_colour_at_the_corners_and_the_orange_box_in_the_middle()
    {
        string png = _temp.Combine("shots", "out.png");
        // The scene's own colours, without the tone mapping and bloom its effects camera adds.
        var result = RunInWindow(png, "--set", "device.imageEffects=false");

        // Assert.True with a message is used in place of Assert.Equal so that a failing run also
        // shows the App's error output.
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        // Checked before loading, because LoadImage does not throw for a missing file and the test
        // would fail later with a less useful message.
        Assert.True(File.Exists(png), $"No screenshot at {png}:\n{result.StdErr}");

        var image = Raylib.LoadImage(png);
        // The image's pixels lie in native memory that the garbage collector does not free, so
        // they are unloaded even when an assertion throws.
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            // The squares are 16 pixels wide and start at Width - 16 = 1264, so they end on the
            // last column, 1279. Of a square's 256 pixels at least 244 must match to pass 0.95.
            foreach (var (x, y) in new[] { (0, 0), (Width - 16, 0), (0, Height - 16), (Width - 16, Height - 16) })
                Assert.True(Share(image, x, y, 16, 16, ClearColor) > 0.95, $"Corner at ({x}, {y}) is not the clear colour.");
            // The orange box stands in the middle of the view, shaded by the sun but still orange.
            Assert.True(OrangeShare(image, Width / 2 - 40, Height / 2 - 30, 80, 60) > 0.95, "The orange box is not in the middle.");
            // Two percent of 1280 x 720 is 18432 pixels, so a box that only just fills the small
            // middle rectangle (4800 pixels) does not pass.
            Assert.True(OrangeShare(image, 0, 0, Width, Height) > 0.02, "Too little orange: the box is missing or tiny.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void The_blue_box_rises_under_its_animator_and_the_music_source_plays()
    {
        int early = TopOfBlueBox(RunInWindow(2, "early.png", out _));
        // A second, separate run of the App, not a later moment of the first. Rows count from the
        // top, so a rising box gives a smaller number: with Height / 30 = 24, an early row of 400
        // needs a late row of 375 or less.
        int late = TopOfBlueBox(RunInWindow(180, "late.png", out string log));
        // The animator lifts the box from 0.75 to 2.5 over its first two seconds and keeps it there.
        Assert.True(late < early - Height / 30, $"The blue box's top went from row {early} to row {late}: it did not rise.");
        Assert.Contains("Audio: 'AudioManager' plays 'bgm_Main_2'", log);
    }

    // Runs the App in a window (under xvfb-run when there is no display) for some frames; returns the screenshot's path.
    private string RunInWindow(int frames, string name, out string log)
    {
        // This overload insists on exit code 0 and an existing screenshot, so it does not suit
        // runs that are meant to fail; the overload taking a path leaves those checks to its
        // caller. Names must differ within a test, or the second picture lands on the first one's
        // path.
        string png = _temp.Combine("shots", name);
        var args = AppArgs("--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png,
            "--set", $"window.width={Width}", "--set", $"window.height={Height}");
        var result = BuiltProgram.RunInWindow(args, _temp, Width, Height);
        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.True(File.Exists(png), $"No screenshot at {png}:\n{result.StdErr}");
        // Standard output comes first and error output after it, so the order of lines between the
        // two streams is lost; only search this text for content.
        log = result.StdOut + result.StdErr;
        return png;
    }

    // The first row (from the top) with a run of the blue box's shades: blue well above red and green.
    private static int TopOfBlueBox(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            for (int y = 0; y < image.Height; y++)
            {
                // Counted afresh for each row. The matching pixels may lie anywhere in the row;
                // they need not touch.
                int blue = 0;
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // The bounds leave room for shading: (60, 100, 200) counts, while the clear
                    // colour (30, 42, 58) fails on both blue and green.
                    if (c.B > 170 && c.R < 90 && c.G > 50 && c.G < 150) blue++;
                }
                // Asking for 12 pixels keeps a few stray ones from passing as the box. Rows are
                // scanned downwards, so the first that qualifies is the top edge.
                if (blue >= 12) return y;
            }
            Assert.Fail($"No blue box in {png}.");
            // Not reached, since Assert.Fail throws; the compiler still demands a return value
            // here.
            return -1;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Headless_run_of_a_few_frames_exits_cleanly()
    {
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, AppArgs("--headless", "--frames", "5"), _temp.Path);

        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        // The log is checked besides the exit code, so an error that is logged without changing
        // the exit code still fails the test.
        Assert.DoesNotContain("[ERROR]", result.StdErr);
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
    }

    [SkippableTheory]
    [InlineData(false, "No display")]
    // A stale DISPLAY (its X server gone, or two `xvfb-run -a` runs racing for one number) used to end in a
    // segmentation fault inside the window library.
    [InlineData(true, "can not be opened")]
    public void Window_run_without_a_display_fails_with_a_message_instead_of_crashing(bool staleDisplay, string message)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Display detection applies to Linux.");
        // The two cases differ here: null stands for no display at all, while something like
        // ":987" names a display that nothing serves.
        string? display = staleDisplay ? ":" + UnusedDisplayNumber() : null;
        // WAYLAND_DISPLAY is cleared too, or a developer's Wayland session could still offer the
        // App a display.
        var info = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };

        // Uses Run and not RunInWindow, which would supply a virtual display and defeat the test.
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, AppArgs("--frames", "1"), _temp.Path, info);

        Assert.True(result.ExitCode == 1, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.Contains(message, result.StdErr);
        Assert.Contains("--headless", result.StdErr);
    }

    // A display number no X server serves on this machine.
    private static int UnusedDisplayNumber()
    {
        // Either a socket or a lock file marks a number as taken: if X987 exists, 988 is tried
        // next. The loop has no upper bound and ends only by returning a free number.
        for (int n = 987; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
    }

    [Theory]
    // A developer's first stumbles: the message names what to change.
    [InlineData("paths.data=/nonexistent/package", "The packaged game folder '/nonexistent/package' does not exist", "Building the App lays it out")]
    [InlineData("lua.cipherKey=abcdefg", "the packaged scripts do not decipher with the key in 'lua.cipherKey' (set by command line)", "rebuild the App")]
    public void A_start_up_failure_says_what_to_do(string setting, string cause, string remedy)
    {
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, AppArgs("--headless", "--frames", "30", "--set", setting), _temp.Path);

        Assert.True(result.ExitCode == 1, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        // Both streams are joined, so the test does not depend on which one carries the message.
        string log = result.StdOut + result.StdErr;
        Assert.Contains(cause, log);
        Assert.Contains(remedy, log);
    }

    /// <summary>
    /// The test puts --headless in front of each row, so no row needs a display, and the last row
    /// passes that option twice.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--frames")]
    [InlineData("--platform", "Toaster")]
    [InlineData("--set", "novalue")]
    [InlineData("--set", " =value")]
    [InlineData("--unknown-option")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void Bad_command_line_fails_with_a_message(params string[] bad)
    {
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, AppArgs(["--headless", .. bad]), _temp.Path);

        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("App: ", result.StdErr);
        Assert.Contains("Usage:", result.StdErr);
    }

    [Fact]
    public void Missing_settings_file_fails_and_names_it()
    {
        // Nothing creates this file, and the test's folder is new, so the path is sure to be
        // missing.
        string missing = _temp.Combine("nowhere.json");
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, AppArgs("--headless", "--frames", "1", "--settings", missing), _temp.Path);

        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains(missing, result.StdErr);
    }

    [Fact]
    public void The_sample_logs_in_to_the_channel_SDK_as_the_stand_ins_guest_with_its_token_masked()
    {
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, AppArgs("--headless", "--frames", "120"), _temp.Path);

        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.Contains("KT Game SDK Ready", result.StdErr);
        // Single throws unless exactly one line matches, so a login that is missing or logged
        // twice fails here, before its fields are looked at.
        string login = result.StdErr.Split('\n').Single(l => l.Contains("request:1, result:0"));
        Assert.Contains("\"logintype\":\"LoginType_Quick_Visitor\"", login);
        Assert.Contains("\"token\":\"******\"", login);
        // A masked login line is not enough: the raw token text must be absent from everything the
        // App prints on either stream.
        Assert.DoesNotContain("token-0", result.StdErr + result.StdOut);
    }

    [Fact]
    public void Secret_settings_are_masked_in_the_log()
    {
        // Sets three secrets at once. For the two whose masked line is expected, the log must show
        // the name with asterisks; for lua.cipherKey only the absence of its value is checked.
        var result = BuiltProgram.Run(BuiltProgram.Dotnet,
            AppArgs("--headless", "--frames", "1", "--set", "login.credential=hunter2-secret", "--set", "lua.cipherKey=k3y-v4lue",
                "--set", "battleClient.password.inner=inner-pw-1"),
            _temp.Path);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("login.credential = ******", result.StdErr);
        Assert.Contains("battleClient.password.inner = ******", result.StdErr); // a key below a secret is a secret
        Assert.DoesNotContain("inner-pw-1", result.StdErr + result.StdOut);
        Assert.DoesNotContain("hunter2-secret", result.StdErr + result.StdOut);
        Assert.DoesNotContain("k3y-v4lue", result.StdErr + result.StdOut);
    }

    [Fact]
    public void Help_prints_the_options_and_succeeds()
    {
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, [BuiltProgram.PathOf("App"), "--help"], _temp.Path);

        Assert.Equal(0, result.ExitCode);
        // Help that was asked for goes to standard output, whereas the usage text after a bad
        // command line is expected on the error stream.
        Assert.Contains("--screenshot FILE", result.StdOut);
    }

    [Theory]
    [InlineData("--set", "platform=Toaster")]
    [InlineData("--set", "window.width=0")]
    [InlineData("--set", "window.height=tall")]
    [InlineData("--battle-client", "BC_Test=maybe")]
    [InlineData("--battle-client", "BC_ServerID=\"1\" BC_Test")]
    public void Settings_and_BC_arguments_the_run_can_not_start_with_are_refused_before_it_starts(params string[] bad)
    {
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, AppArgs(["--headless", "--frames", "1", .. bad]), _temp.Path);

        // Exit code 2 means the arguments were refused; a start-up that began and then failed
        // gives 1 in the other tests, so the exact number matters.
        Assert.True(result.ExitCode == 2, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        // Other tests take ST_GameStart as the sign that the run has started; its absence shows
        // the refusal came first.
        Assert.DoesNotContain("ST_GameStart", result.StdErr + result.StdOut);
    }

    /// <summary>
    /// The rows put a secret where parsing goes wrong: a colon for the equals sign, the wrong
    /// option, other letter case, or an option of its own. The last row holds a name and no value,
    /// so for it only the "not shown" message is a real check.
    /// </summary>
    [Theory]
    [InlineData("--set", "battleClient.password:v4lue-0f-secret")]
    [InlineData("BC_Password=\"v4lue-0f-secret\"")]
    [InlineData("--battle-client", "BC_Password=v4lue-0f-secret")]
    [InlineData("--frames", "login.credential=v4lue-0f-secret")]
    [InlineData("--platform", "LUA.CIPHERKEY v4lue-0f-secret")]
    [InlineData("--crash.appId=v4lue-0f-secret")]
    [InlineData("--set", "startup.firstRunToken")]
    public void Command_line_errors_name_a_secret_and_never_show_its_value(params string[] bad)
    {
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, AppArgs(["--headless", .. bad]), _temp.Path);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("its value is not shown", result.StdErr);
        Assert.DoesNotContain("v4lue-0f-secret", result.StdErr + result.StdOut);
    }

    [Fact]
    public void An_unknown_setting_is_warned_about_once_and_the_run_goes_on()
    {
        // The variable's name shows the mapping the warning expects: the GAMEHOST_ prefix goes,
        // the double underscore becomes a dot and the letters become lower case, which gives
        // net.maxframebytez.
        var result = BuiltProgram.Run(BuiltProgram.Dotnet,
            AppArgs("--headless", "--frames", "3", "--set", "window.widht=800"), _temp.Path, new Dictionary<string, string?> { ["GAMEHOST_NET__MAXFRAMEBYTEZ"] = "1" });

        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        // Single demands exactly one match, so a warning repeated on each of the three frames
        // would fail. The dots are escaped to match only dots.
        Assert.Single(Regex.Matches(result.StdErr, @"\[WARNING\] Unknown setting 'window\.widht' \(command line\)"));
        Assert.Single(Regex.Matches(result.StdErr, @"\[WARNING\] Unknown setting 'net\.maxframebytez' \(environment\)"));
        Assert.DoesNotContain("Unknown setting 'window.width'", result.StdErr);
    }

    [SkippableTheory]
    [InlineData("/dev/zero", "it is not a regular file")]
    [InlineData("FIFO", "it is not a regular file")]
    [InlineData("HUGE", "over the bound of 4194304")]
    [InlineData("FOLDER", "it is a folder")]
    public void An_input_script_that_is_no_regular_file_or_too_large_is_refused_and_the_run_goes_on(string input, string reason)
    {
        // && binds tighter than ||, so Linux runs all the rows and other systems skip just the
        // device and the pipe.
        Skip.IfNot(OperatingSystem.IsLinux() || input != "/dev/zero" && input != "FIFO", "Devices and pipes of Linux.");
        // Attribute arguments must be constants, so FIFO, HUGE and FOLDER are markers that become
        // paths in the test's folder here; /dev/zero is used as it is.
        string path = input switch
        {
            "FIFO" => _temp.Combine("input.fifo"),
            "HUGE" => _temp.Combine("huge.json"),
            "FOLDER" => _temp.Combine("folder"),
            _ => input,
        };
        if (input == "FIFO")
        {
            // Opening a pipe for reading blocks until something opens it for writing, and nothing
            // does here, so an App that simply opened it would hang.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!;
            mkfifo.WaitForExit();
        }
        if (input == "HUGE")
        {
            using var huge = File.Create(path);
            // Sets the length without writing any content: 5 x 1048576 = 5242880 bytes, above the
            // bound of 4194304.
            huge.SetLength(5L << 20);
        }
        if (input == "FOLDER") Directory.CreateDirectory(path);

        var result = BuiltProgram.Run(BuiltProgram.Dotnet, AppArgs("--headless", "--frames", "30", "--input", path), _temp.Path);

        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        // Returns the one matching line, so the reason is looked for in that same line and not
        // elsewhere in the log; a warning repeated over the 30 frames fails.
        string line = Assert.Single(result.StdErr.Split('\n'), l => l.Contains($"Input script '{path}' could not be read", StringComparison.Ordinal));
        Assert.Contains(reason, line);
        Assert.Contains("ST_GameStart", result.StdErr);
    }

    [Fact]
    public void Headless_run_without_the_packaged_folder_exits_1_naming_the_scene()
    {
        var result = BuiltProgram.Run(BuiltProgram.Dotnet,
            AppArgs("--headless", "--frames", "3", "--set", "paths.data=" + _temp.Combine("no-package")), _temp.Path);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("Scene 'Main' could not be loaded.", result.StdErr);
    }

    [Fact]
    public void A_first_scene_with_invalid_UTF8_in_a_member_name_is_a_start_up_failure_exit_1()
    {
        // The packaged folder, copied, with two bytes that are never UTF-8 inside "components" of the first scene.
        string package = _temp.Combine("package");
        // The package lies beside the built App and other tests use it, so the damage is done to a
        // copy.
        string source = Path.Combine(Path.GetDirectoryName(BuiltProgram.PathOf("App"))!, "package");
        foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(package, Path.GetRelativePath(source, file));
            // File.Copy does not create folders, so each file's folder is made first; for one that
            // already exists the call does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        string scene = Path.Combine(package, "resources", "Scenes", "Main.scene.json");
        byte[] bytes = File.ReadAllBytes(scene);
        int at = bytes.AsSpan().IndexOf("\"components\""u8);
        // IndexOf gives -1 when the name is absent, and slicing with that would damage the wrong
        // place or throw.
        Assert.True(at > 0, "The first scene has no components.");
        // The match starts at the opening quote, so at + 5 falls just after "comp and the name
        // becomes comp, two bytes 0x9B, onents. 0x9B can only continue a UTF-8 sequence, never
        // follow an ASCII letter.
        File.WriteAllBytes(scene, [.. bytes[..(at + 5)], 0x9B, 0x9B, .. bytes[(at + 5)..]]);

        var result = BuiltProgram.Run(BuiltProgram.Dotnet, AppArgs("--headless", "--frames", "3", "--set", "paths.data=" + package), _temp.Path);

        Assert.True(result.ExitCode == 1, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.Contains("Scene file 'Scenes/Main' is not valid JSON", result.StdErr);
        Assert.Contains("Scene 'Main' could not be loaded.", result.StdErr);
        // The bad scene must be reported as a handled failure, not surface as a logged exception.
        Assert.DoesNotContain("[EXCEPTION]", result.StdErr);
    }

    [Theory]
    [InlineData("--frames", "60")]
    [InlineData]
    public void Headless_run_with_the_wrong_script_key_exits_1_with_the_step_that_stopped(params string[] frames)
    {
        // Without a frame count the run would go on for ever; a failed start ends it.
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, AppArgs(["--headless", .. frames, "--set", "lua.cipherKey=wrongky"]), _temp.Path);

        // Holds for both rows: the failed start decides the exit code, with or without a frame
        // limit.
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("Start-up stopped at step EnterLuaModule", result.StdErr);
        Assert.DoesNotContain("wrongky", result.StdErr + result.StdOut);
    }

    [SkippableTheory]
    [InlineData("paths.data=NO-PACKAGE")]
    [InlineData("lua.cipherKey=wrongky")]
    public void A_window_run_whose_start_up_stopped_shows_the_failure_and_exits_1(string setting)
    {
        string png = _temp.Combine("shots", "failed.png");
        // The folder's path is known only at run time, so NO-PACKAGE is swapped for it here; the
        // other row lacks that text and passes unchanged.
        var result = RunInWindow(png, "--set", setting.Replace("NO-PACKAGE", _temp.Combine("no-package")));

        Assert.True(result.ExitCode == 1, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.True(File.Exists(png), $"No screenshot at {png}:\n{result.StdErr}");
        var image = Raylib.LoadImage(png);
        try
        {
            // The failure's text, in its red, at the bottom left, clear of the scene's title at the top.
            Assert.True(Share(image, 0, Height - 100, Width / 2, 100, FailureRed) > 0.01, "No failure text at the bottom left.");
            // The upper half has 1280 x 360 = 460800 pixels, so up to 460 stray ones are allowed,
            // whereas the region at the bottom left must have more than 640 of its 64000.
            Assert.True(Share(image, 0, 0, Width, Height / 2, FailureRed) < 0.001, "Failure-coloured pixels in the upper half.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void SIGTERM_ends_a_run_as_closing_the_window_does()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "POSIX signals only.");
        // Started directly because BuiltProgram.Run returns only when the App has ended, and the
        // signal must arrive before that.
        var info = new System.Diagnostics.ProcessStartInfo(BuiltProgram.Dotnet)
        {
            WorkingDirectory = _temp.Path,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // No --frames is given, so the run does not end by itself and the signal is what has to
        // stop it.
        foreach (string a in AppArgs("--headless")) info.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(info)!;
        // Both streams are drained while the App runs; a full pipe would block the App, and it
        // could then never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var started = new TaskCompletionSource();
        var stderr = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            // Null marks the end of the stream and is not a line.
            if (e.Data is null) return;
            lock (stderr) stderr.AppendLine(e.Data);
            // TrySetResult does nothing if the mark turns up again, where SetResult would throw
            // inside the handler.
            if (e.Data.Contains("ST_GameStart", StringComparison.Ordinal)) started.TrySetResult();
        };
        process.BeginErrorReadLine();
        try
        {
            // The signal waits for the game to start, so that it hits a running App and not one
            // still loading.
            Assert.True(started.Task.Wait(TimeSpan.FromMinutes(2)), "The run never started.");
            // Process.Kill would send SIGKILL on these systems, which a process cannot handle, so
            // the kill command sends SIGTERM.
            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
                kill.WaitForExit();
            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "SIGTERM did not end the run.");
            // The overload with a timeout can return before the last error lines reach the
            // handler; this one waits for them too, so the check below sees the whole log.
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // Reached with the App still running when an assertion above failed; without this the
            // process would outlive the test.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        _ = stdout.Result;
        lock (stderr) Assert.DoesNotContain("[EXCEPTION]", stderr.ToString());
    }

    // Runs the App in a window for 30 frames with a screenshot, under Xvfb when there is no display; skips when none can be had.
    private BuiltProgram.Result RunInWindow(string png, params string[] extra)
    {
        // Returns the result unchecked, because one caller expects exit code 0 and another expects
        // 1.
        var args = AppArgs(["--frames", "30", "--screenshot", png,
            "--set", $"window.width={Width}", "--set", $"window.height={Height}", .. extra]);
        return BuiltProgram.RunInWindow(args, _temp, Width, Height);
    }

    // Share of the pixels in the rectangle within a small distance of the colour.
    /// <summary>The share of pixels of an orange hue: lit or shaded, red leads, green about half of it, little blue.</summary>
    private static double OrangeShare(Image image, int x0, int y0, int w, int h)
    {
        int match = 0;
        for (int y = y0; y < y0 + h; y++)
        for (int x = x0; x < x0 + w; x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            // Green and blue are limits relative to red, so shading keeps the match: (200, 100,
            // 40) and the darker (130, 65, 30) both count, but (100, 50, 10) is below the floor
            // for red.
            if (c.R >= 120 && c.G >= c.R * 0.3 && c.G <= c.R * 0.7 && c.B <= c.R * 0.25) match++;
        }
        // The cast comes before the division, which in whole numbers would give 0 for any partial
        // match. The rectangle must not be empty and is not clipped, so callers keep it inside the
        // image.
        return (double)match / (w * h);
    }

    private static double Share(Image image, int x0, int y0, int w, int h, (byte R, byte G, byte B) color)
    {
        int match = 0;
        for (int y = y0; y < y0 + h; y++)
        for (int x = x0; x < x0 + w; x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            // Bytes are subtracted as int, so a darker pixel gives a negative difference for Abs
            // and does not wrap round. All three channels must be within 6.
            if (Math.Abs(c.R - color.R) <= 6 && Math.Abs(c.G - color.G) <= 6 && Math.Abs(c.B - color.B) <= 6) match++;
        }
        return (double)match / (w * h);
    }
}
