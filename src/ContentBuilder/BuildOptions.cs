/*
 * Turns the command line into the immutable set of paths that a build's steps read through the
 * context. Parse walks the arguments once, stopping at the first problem or help request, and
 * checks required options and folder rules only after the loop, so options may come in any order.
 * IsSameOrInside then guards the sources by comparing the two full paths as text. Problems come
 * back as a message, with null in place of the options.
 */
namespace ContentBuilder;

/// <summary>What one run of the builder was asked to do: the content sources and the packaged folder to lay out.</summary>
internal sealed record BuildOptions(string ContentFolder, string OutputFolder, string? SettingsFile = null, string? TempLuaCodeFolder = null)
{
    public const string Usage =
        "Usage: ContentBuilder --content DIR --out DIR [--settings FILE] [--temp-lua-code DIR]\n" +
        "  --content DIR  the content sources (DIR/resources, DIR/assets)\n" +
        "  --out DIR      the packaged folder to lay out (OUT/resources, OUT/assets)\n" +
        "  --settings FILE  settings file with the script key \"lua.cipherKey\" (GAMEHOST_LUA__CIPHERKEY overrides)\n" +
        "  --temp-lua-code DIR  also write the development code bundle OUT/assets/templuacode from DIR/**/*.lua\n" +
        "  --help         show this text";

    /// <summary>
    /// Reads the command line. Returns the options, or null with <paramref name="error"/> set
    /// (and <paramref name="help"/> when only help was asked for).
    /// </summary>
    public static BuildOptions? Parse(IReadOnlyList<string> args, out string? error, out bool help)
    {
        // Help returns null with no error text, so a caller has to look at help before treating
        // null as a failure.
        error = null;
        help = false;
        string? content = null, output = null, settingsFile = null, tempLuaCode = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    help = true;
                    return null;
                case "--settings":
                    // A following option is not taken as the value: "--settings --out x" stops
                    // here instead of reading "--out" as a file name.
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "Option '--settings' needs a file.";
                        return null;
                    }
                    // The increment consumes the value so the loop does not see it as an argument.
                    // A repeated option overwrites the earlier value.
                    settingsFile = Path.GetFullPath(args[++i]);
                    break;
                case "--temp-lua-code":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "Option '--temp-lua-code' needs a folder.";
                        return null;
                    }
                    tempLuaCode = Path.GetFullPath(args[++i]);
                    break;
                case "--content" or "--out":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = $"Option '{arg}' needs a folder.";
                        return null;
                    }
                    if (arg == "--content") content = args[++i];
                    else output = args[++i];
                    break;
                default:
                    error = $"Unknown argument '{arg}'.";
                    return null;
            }
        }
        if (content is null) { error = "Missing --content DIR."; return null; }
        if (output is null) { error = "Missing --out DIR."; return null; }
        // Full paths have "." and ".." resolved, which the prefix comparison below relies on.
        content = Path.GetFullPath(content);
        output = Path.GetFullPath(output);
        // Only the content folder must already exist; the other paths are not checked here.
        if (!Directory.Exists(content)) { error = $"Content folder '{content}' does not exist."; return null; }
        if (IsSameOrInside(output, content) || IsSameOrInside(content, output))
        {
            // Laying out a folder inside its own sources (or the reverse) would copy or delete the sources.
            error = $"Output folder '{output}' and content folder '{content}' must not contain each other.";
            return null;
        }
        return new BuildOptions(content, output, settingsFile, tempLuaCode);
    }

    /// <summary>
    /// Both sides end in a separator before the prefix test, so "/a/output" is not inside "/a/out",
    /// while equal paths do match.
    /// </summary>
    private static bool IsSameOrInside(string path, string folder)
    {
        string p = Path.TrimEndingDirectorySeparator(path) + Path.DirectorySeparatorChar;
        string f = Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
        return p.StartsWith(f, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }
}
