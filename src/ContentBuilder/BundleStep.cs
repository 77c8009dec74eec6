using System.Text.Json;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Writes the asset bundles and their manifest from the definitions in CONTENT/bundles/*.bundle.json
/// into OUT/assets/AssetBundles/Android, the manifest bundle named "Android". A definition names the
/// bundle, the bundles it depends on and its entries; sources are paths relative to CONTENT/bundles:
/// <code>
/// { "name": "crate", "dependencies": ["materials"],
///   "entries": [ { "name": "Crate", "type": "Template", "source": "crate/Crate.template.json" },
///                { "name": "CrateMat", "type": "Material", "color": "#8B5A2B", "texture": "CrateTex" },
///                { "name": "CrateTex", "type": "Texture", "source": "crate/crate.png" },
///                { "name": "Icons", "type": "Atlas", "source": "ui/icons.png",
///                  "sprites": [ { "name": "Sword", "rect": [0, 0, 8, 8] } ] },
///                { "name": "Readme", "type": "Text", "source": "texts/readme.txt" },
///                { "name": "Hit", "type": "AudioClip", "source": "sounds/hit.wav" },
///                { "name": "Walk", "type": "AnimationClip", "source": "anim/Walk.anim.json" },
///                { "name": "Water", "type": "Shader", "source": "fx/Water.shader" },
///                { "name": "Rock", "type": "Mesh", "source": "fx/Rock.mesh.json" } ] }
/// </code>
/// Audio clips decode WAV or OGG; "AnimationClip", "AnimatorController", "Cubemap" and "VideoClip" take
/// the JSON description their resource files hold. Bundle files are rewritten only when their bytes change; bundles no longer defined are deleted.
/// Content without a bundles folder gets no bundle folder at all.
/// </summary>
internal sealed class BundleStep : IBuildStep
{
    public const string ManifestBundle = "Android";

    /// <summary>The folder under OUT/assets this step owns.</summary>
    public const string OutputFolderName = "AssetBundles";

    public string Name => "bundles";

    private sealed record EntryDefinition(string? name, string? type, string? source, string? color, string? texture, List<SpriteDefinition>? sprites);
    private sealed record SpriteDefinition(string? name, float[]? rect);
    private sealed record Definition(string? name, List<string>? dependencies, List<EntryDefinition>? entries);

    public void Run(BuildContext context)
    {
        string sources = Path.Combine(context.Options.ContentFolder, "bundles");
        string target = Path.Combine(context.Options.OutputFolder, "assets", OutputFolderName, ManifestBundle);
        if (!Directory.Exists(sources)) return; // content without bundles packages none, not even a manifest
        var writers = new List<BundleWriter>();
        var definitions = new List<BundleDefinition>();
        foreach (string file in Directory.EnumerateFiles(sources, "*.bundle.json").Order(StringComparer.Ordinal))
        {
            var writer = Read(context, sources, file, out var deps);
            if (writer is null) continue;
            writers.Add(writer);
            definitions.Add(new BundleDefinition(writer.BundleName, deps));
        }
        var manifest = new BundleWriter(ManifestBundle);
        if (!manifest.AddManifest(definitions, out string error))
        {
            context.Errors.Add($"{Name}: {error}");
            return;
        }
        try
        {
            Directory.CreateDirectory(target);
            var written = new HashSet<string>(StringComparer.Ordinal);
            foreach (var w in writers.Append(manifest))
            {
                context.WriteIfChanged(Path.Combine(target, w.BundleName), w.ToBytes());
                written.Add(w.BundleName);
            }
            foreach (string stale in Directory.EnumerateFiles(target))
            {
                if (written.Contains(Path.GetFileName(stale))) continue;
                File.Delete(stale);
                context.Deleted++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Errors.Add($"{Name}: {e.Message}");
        }
    }

    private BundleWriter? Read(BuildContext context, string sources, string file, out List<string> dependencies)
    {
        dependencies = new List<string>();
        string where = Path.GetFileName(file);
        Definition? definition;
        try
        {
            definition = JsonSerializer.Deserialize<Definition>(File.ReadAllText(file),
                new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            context.Errors.Add($"{Name}: {where}: {e.Message}");
            return null;
        }
        if (string.IsNullOrEmpty(definition?.name) || definition.name.Contains('/') || definition.name.Contains('\\') || definition.name == ManifestBundle)
        {
            context.Errors.Add($"{Name}: {where}: the bundle needs a plain \"name\" other than \"{ManifestBundle}\".");
            return null;
        }
        dependencies = definition.dependencies ?? new List<string>();
        var writer = new BundleWriter(definition.name);
        foreach (var entry in definition.entries ?? [])
        {
            string? problem = Add(writer, sources, entry);
            if (problem is not null) context.Errors.Add($"{Name}: {where}: entry '{entry.name}': {problem}");
        }
        return writer;
    }

    private static string? Add(BundleWriter writer, string sources, EntryDefinition e)
    {
        if (string.IsNullOrEmpty(e.name)) return "it has no name";
        byte[]? bytes = null;
        if (e.type != "Material")
        {
            if (string.IsNullOrEmpty(e.source)) return "it has no source";
            string full = Path.GetFullPath(Path.Combine(sources, e.source));
            if (!full.StartsWith(Path.GetFullPath(sources) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return "its source lies outside the bundles folder";
            if (!File.Exists(full)) return $"source '{e.source}' does not exist";
            bytes = File.ReadAllBytes(full);
        }
        try
        {
            switch (e.type)
            {
                case "Text": writer.AddText(e.name, bytes!); return null;
                case "AudioClip":
                    if (AudioDecoder.Decode(e.source!, bytes!, out string audioError) is not { } sound) return $"source '{e.source}' could not be decoded: {audioError}";
                    writer.AddAudioClip(e.name, sound.Frequency, sound.Channels, sound.Samples);
                    return null;
                case "AnimationClip" or "AnimatorController" or "Cubemap" or "VideoClip":
                    writer.AddDescribed(e.name, e.type, bytes!);
                    return null;
                case "Template": writer.AddTemplate(e.name, System.Text.Encoding.UTF8.GetString(bytes!)); return null;
                case "Shader": writer.AddShader(e.name, System.Text.Encoding.UTF8.GetString(bytes!)); return null;
                case "Mesh": writer.AddMesh(e.name, System.Text.Encoding.UTF8.GetString(bytes!)); return null;
                case "Material":
                    if (!Color.TryParseHex(e.color ?? "#FFFFFF", out var color)) return $"colour '{e.color}' is not #RRGGBB or #RRGGBBAA";
                    writer.AddMaterial(e.name, color, e.texture);
                    return null;
                case "Texture" or "Sprite" or "Atlas":
                    if (BundleWriter.DecodePng(bytes!, out string error) is not { } image) return $"source '{e.source}': {error}";
                    if (e.type == "Texture") writer.AddTexture(e.name, image.Width, image.Height, image.Rgba);
                    else if (e.type == "Sprite") writer.AddSprite(e.name, image.Width, image.Height, image.Rgba);
                    else
                    {
                        var sprites = new List<(string, Rect)>();
                        foreach (var s in e.sprites ?? [])
                        {
                            if (string.IsNullOrEmpty(s.name) || s.rect is not { Length: 4 } r) return "each sprite needs a name and a rect [x, y, width, height]";
                            sprites.Add((s.name, new Rect(r[0], r[1], r[2], r[3])));
                        }
                        writer.AddAtlas(e.name, image.Width, image.Height, image.Rgba, sprites);
                    }
                    return null;
                default:
                    return $"type '{e.type}' is not one of Text, Template, Material, Texture, Sprite, Atlas, AudioClip, AnimationClip, AnimatorController, Cubemap, VideoClip, Shader, Mesh";
            }
        }
        catch (ArgumentException ex)
        {
            return ex.Message;
        }
    }
}
