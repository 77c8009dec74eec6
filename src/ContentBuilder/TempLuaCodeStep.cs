using System.Text;
using System.Text.Json;
using Engine;
using LuaCore;

namespace ContentBuilder;

/// <summary>
/// With <c>--temp-lua-code DIR</c>, writes the temporary code bundle OUT/assets/templuacode from the Lua
/// sources DIR/**/*.lua, for development builds that replace packaged scripts without a new package
/// (the game loads it only where "lua.allowTempCodeBundle" and the debug switch "useTempLuaCodeBundle"
/// are both on). The bundle "templuacode" holds one template "TempLuaCodeAsset": an object with a
/// <c>LuaCodeAsset</c> whose names and texts follow the packaged scripts' rules: a source under
/// DIR/required/ is a module for <c>require</c>, named by its path without that folder, kept as plain
/// source; every other source is a script run by name, named by its path, in the enciphered text form
/// of the packaged scripts. Every source must compile. Without the option the bundle is not written
/// (and the assets mirror has removed an earlier one).
/// </summary>
internal sealed class TempLuaCodeStep : IBuildStep
{
    public const string BundleName = "templuacode";

    public const string ObjectName = "TempLuaCodeAsset";

    public string Name => "temporary lua code";

    public void Run(BuildContext context)
    {
        if (context.Options.TempLuaCodeFolder is not { } source) return;
        if (!Directory.Exists(source))
        {
            context.Errors.Add($"{Name}: folder '{source}' does not exist.");
            return;
        }
        string? key = EncipherLuaStep.ReadKey(context.Options);
        if (key is null || !LuaSettings.IsValidCipherKey(key))
        {
            context.Errors.Add($"{Name}: no valid script key (\"{LuaSettings.CipherKeyKey}\", 7 lower-case letters).");
            return;
        }

        string[] files = Directory.GetFiles(source, "*.lua", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        var names = new List<string>();
        var texts = new List<string>();
        using var checker = new KeraLua.Lua();
        foreach (string file in files)
        {
            string relative = Path.GetRelativePath(source, file).Replace('\\', '/');
            string name = EncipherLuaStep.ScriptName(relative, out bool required);
            if (names.Contains(name))
            {
                context.Errors.Add($"{Name}: two sources are named '{name}' ({relative}).");
                continue;
            }
            string text;
            try { text = File.ReadAllText(file, new UTF8Encoding(false, throwOnInvalidBytes: true)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
            {
                context.Errors.Add($"{Name}: {relative}: {e.Message}");
                continue;
            }
            if (checker.LoadBuffer(Encoding.UTF8.GetBytes(text), name) != KeraLua.LuaStatus.OK)
            {
                context.Errors.Add($"{Name}: {relative} does not compile: {checker.ToString(-1, false)}");
                checker.SetTop(0);
                continue;
            }
            checker.SetTop(0);
            names.Add(name);
            texts.Add(required ? text : Encoding.ASCII.GetString(LuaScriptCodec.EncodeNamed(text, key)));
        }

        try
        {
            string target = Path.Combine(context.Options.OutputFolder, "assets", BundleName);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            new BundleWriter(BundleName).AddTemplate(ObjectName, TemplateJson(names, texts)).Save(target);
            context.Copied++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Errors.Add($"{Name}: {e.Message}");
        }
    }

    private static string TemplateJson(List<string> names, List<string> texts)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("name", ObjectName);
            json.WriteStartArray("components");
            json.WriteStartObject();
            json.WriteString("type", "BrennGameBasic.LuaCodeAsset");
            json.WriteStartArray("fileNames");
            foreach (string n in names) json.WriteStringValue(n);
            json.WriteEndArray();
            json.WriteStartArray("fileContents");
            foreach (string t in texts) json.WriteStringValue(t);
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
