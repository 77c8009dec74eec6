using System.Text;
using Engine;
using KeraLua;
using LuaCore;

namespace ContentBuilder;

/// <summary>
/// Enciphers the Lua sources CONTENT/lua/**/*.lua into the packaged resources OUT/resources/LScript/,
/// each in the encoding it is loaded with: sources under CONTENT/lua/required/ are modules for
/// <c>require</c> (raw XXTEA ciphertext of the source, the "required/" folder dropped from the path);
/// every other source is a script run by name (Base64 text of the ciphertext of a gzip stream).
/// Script "a/b/Name" is written as LScript/a/b/Name.bytes. Every source must compile (checked by the
/// Lua runtime itself), two sources must not land on one path, and a key must be configured.
/// The key is never printed.
/// </summary>
internal sealed class EncipherLuaStep : IBuildStep
{
    /// <summary>Folder under CONTENT/lua whose sources are loaded by require.</summary>
    public const string RequiredFolder = "required";

    /// <summary>The folder under OUT/resources this step owns.</summary>
    public const string OutputFolderName = "LScript";

    public string Name => "encipher lua";

    /// <summary>
    /// The script name of a source at a '/'-separated path relative to the Lua folder: the path without
    /// ".lua", and without the "required/" folder for modules loaded by require (<paramref name="required"/>).
    /// </summary>
    internal static string ScriptName(string relative, out bool required)
    {
        required = relative.StartsWith(RequiredFolder + "/", StringComparison.Ordinal);
        return (required ? relative[(RequiredFolder.Length + 1)..] : relative)[..^".lua".Length];
    }

    public void Run(BuildContext context)
    {
        string source = Path.Combine(context.Options.ContentFolder, "lua");
        if (!Directory.Exists(source)) return;
        string[] files = Directory.GetFiles(source, "*.lua", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) return;

        string? key = ReadKey(context.Options);
        if (key is null)
        {
            context.Errors.Add($"{Name}: no script key. Set \"{LuaSettings.CipherKeyKey}\" in the settings file given with --settings, " +
                               $"or the environment variable {Settings.EnvironmentPrefix}LUA__CIPHERKEY.");
            return;
        }
        if (!LuaSettings.IsValidCipherKey(key))
        {
            context.Errors.Add($"{Name}: the script key must be 7 lower-case letters.");
            return;
        }

        string target = Path.Combine(context.Options.OutputFolder, "resources", OutputFolderName);
        var written = new Dictionary<string, string>(StringComparer.Ordinal);
        using var checker = new KeraLua.Lua();
        foreach (string file in files)
        {
            string relative = Path.GetRelativePath(source, file).Replace('\\', '/');
            string scriptPath = ScriptName(relative, out bool required);
            if (written.TryGetValue(scriptPath, out string? other))
            {
                context.Errors.Add($"{Name}: lua/{relative} and lua/{other} would both be LScript/{scriptPath}.");
                continue;
            }
            written[scriptPath] = relative;
            try
            {
                string text = File.ReadAllText(file, new UTF8Encoding(false, throwOnInvalidBytes: true));
                if (checker.LoadBuffer(Encoding.UTF8.GetBytes(text), scriptPath) != LuaStatus.OK)
                {
                    context.Errors.Add($"{Name}: lua/{relative} does not compile: {checker.ToString(-1, false)}");
                    checker.SetTop(0);
                    continue;
                }
                checker.SetTop(0);
                byte[] encoded = required ? LuaScriptCodec.EncodeRequired(text, key) : LuaScriptCodec.EncodeNamed(text, key);
                string output = Path.Combine(target, scriptPath + ".bytes");
                Directory.CreateDirectory(Path.GetDirectoryName(output)!);
                // The encodings are deterministic (gzip without a time stamp, then the cipher), so an unchanged script gives the same bytes.
                context.WriteIfChanged(output, encoded);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
            {
                context.Errors.Add($"{Name}: lua/{relative}: {e.Message}");
            }
        }
    }

    /// <summary>The key as the App reads it: the settings file, overridden by the environment.</summary>
    internal static string? ReadKey(BuildOptions options)
    {
        var settings = new Settings();
        if (options.SettingsFile is { } file && File.Exists(file)) settings.LoadFile(file);
        settings.LoadEnvironment(Environment.GetEnvironmentVariables());
        return settings.Get(LuaSettings.CipherKeyKey) is { Length: > 0 } key ? key : null;
    }
}
