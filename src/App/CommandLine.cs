using System.Globalization;
using Engine;

namespace App;

/// <summary>The App's command line, read once at start-up.</summary>
internal sealed class CommandLine
{
    public const string Usage =
        "Usage: App [options]\n" +
        "  --frames N         run N frames, then quit (with --input: N frames of the script; frames it waits do not count)\n" +
        "  --screenshot FILE  save the last frame drawn as a PNG at FILE\n" +
        "  --input FILE       replay pointer, wheel, keys and text by frame from FILE (JSON); an entry with\n" +
        "                     \"waitFor\": TEXT holds the script until a log line containing TEXT was written\n" +
        "  --platform NAME    platform identity (Android, IPhonePlayer, LinuxPlayer, WindowsPlayer, ...)\n" +
        "  --settings FILE    read settings from FILE instead of settings.json beside the executable\n" +
        "  --set KEY=VALUE    override one setting (repeatable)\n" +
        "  --headless         run the frame loop without a window\n" +
        "  --battle-client    start as the battle-verification client; BC_NAME=VALUE arguments set its Lua globals\n" +
        "  --help             show this text";

    /// <summary>
    /// Frames to run before quitting; 0 runs until the window closes or the game quits. With an input
    /// script, the frames the script spends waiting for the game are not counted.
    /// </summary>
    public int Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public string? InputScript { get; private set; }

    public string? SettingsFile { get; private set; }

    public bool Headless { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Start as the battle-verification client (<c>--battle-client</c>).</summary>
    public bool BattleClient { get; private set; }

    /// <summary>The arguments that are not options, in order: the battle client's "BC_" assignments.</summary>
    public List<string> BattleClientArgs { get; } = new();

    /// <summary>Settings given on the command line, in order (later ones win).</summary>
    public List<KeyValuePair<string, string>> Overrides { get; } = new();

    /// <summary>Reads the arguments; returns null with <paramref name="error"/> set when they are not valid.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var line = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    line.Help = true;
                    break;
                case "--headless":
                    line.Headless = true;
                    break;
                case "--battle-client":
                    line.BattleClient = true;
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, out string? n, out error)) return null;
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    {
                        error = $"--frames needs a positive whole number, not {Shown(n!)}.";
                        return null;
                    }
                    line.Frames = frames;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, out string? shot, out error)) return null;
                    line.ScreenshotPath = Path.GetFullPath(shot!);
                    break;
                case "--input":
                    if (!TakeValue(args, ref i, out string? script, out error)) return null;
                    line.InputScript = Path.GetFullPath(script!);
                    break;
                case "--settings":
                    if (!TakeValue(args, ref i, out string? file, out error)) return null;
                    line.SettingsFile = Path.GetFullPath(file!);
                    break;
                case "--platform":
                    if (!TakeValue(args, ref i, out string? platform, out error)) return null;
                    if (!Enum.TryParse<RuntimePlatform>(platform, ignoreCase: true, out var p) || !Enum.IsDefined(p)
                        || int.TryParse(platform, out _))
                    {
                        error = $"Unknown platform {Shown(platform!)}. Known: {string.Join(", ", Enum.GetNames<RuntimePlatform>())}.";
                        return null;
                    }
                    line.Overrides.Add(new("platform", p.ToString()));
                    break;
                case "--set":
                    if (!TakeValue(args, ref i, out string? pair, out error)) return null;
                    int eq = pair!.IndexOf('=');
                    if (eq <= 0 || pair[..eq].Trim().Length == 0)
                    {
                        error = $"--set needs KEY=VALUE, not {Shown(pair)}.";
                        return null;
                    }
                    line.Overrides.Add(new(pair[..eq].Trim(), pair[(eq + 1)..]));
                    break;
                default:
                    // The battle client reads every argument that is not an option; one naming "BC_" must be
                    // an assignment it can read, refused here so that a typo stops the run before it starts.
                    if (!arg.StartsWith('-'))
                    {
                        if (arg.Contains("BC_", StringComparison.Ordinal) && !BattleClientStarter.TryParseAssignment(arg, out _, out _))
                        {
                            error = $"Argument {Shown(arg)} is not one assignment BC_NAME=VALUE of a quoted text, a number, true or false.";
                            return null;
                        }
                        line.BattleClientArgs.Add(arg);
                        break;
                    }
                    error = $"Unknown argument {Shown(arg)}.";
                    return null;
            }
        }
        if (line.BattleClientArgs.Count > 0 && !line.BattleClient)
        {
            error = $"Unknown argument {Shown(line.BattleClientArgs[0])} (BC_ assignments need --battle-client).";
            return null;
        }
        if (line.Headless && line.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window; it can not be used with --headless.";
            return null;
        }
        return line;
    }

    /// <summary>
    /// An argument as an error may quote it: one that names a registered secret (anywhere, in any case)
    /// shows only that name, since its value may stand beside it in any form.
    /// </summary>
    internal static string Shown(string arg) =>
        Settings.SecretNamedIn(arg) is { } secret ? $"'{secret}' (a secret: its value is not shown)" : $"'{arg}'";

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, out string? value, out string? error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = null;
            error = $"Option '{args[i]}' needs a value.";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }
}
