using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads an atlas description among the built-in resources: the texture it cuts (a resource path) and
/// its named rectangles, in pixels from the texture's top-left corner, as bundles hold them:
/// <c>{ "texture": "Textures/UI", "sprites": [ { "name": "Sword", "rect": [0, 0, 8, 8] } ] }</c>.
/// </summary>
internal static class SpriteAtlasFile
{
    private sealed record SpriteEntry(string? name, float[]? rect);
    private sealed record AtlasEntry(string? texture, List<SpriteEntry>? sprites);

    internal static Asset? FromJson(string path, byte[] json)
    {
        AtlasEntry? atlas;
        try
        {
            atlas = JsonSerializer.Deserialize<AtlasEntry>(json, new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error($"Atlas '{path}' is not valid JSON: {e.Message}");
            return null;
        }
        if (atlas?.texture is not { Length: > 0 } texturePath) { Log.Error($"Atlas '{path}' names no texture."); return null; }
        if (Resources.Find(texturePath, typeof(Texture)) is not Texture texture)
        {
            Log.Error($"Atlas '{path}' refers to texture '{texturePath}', which no open bundle or built-in resource has.");
            return null;
        }
        var sprites = new List<(string, Rect)>();
        foreach (var s in atlas.sprites ?? [])
        {
            if (string.IsNullOrEmpty(s.name) || s.rect is not { Length: 4 } r)
            {
                Log.Warning($"Atlas '{path}': each sprite needs a name and a rect [x, y, width, height]; one is skipped.");
                continue;
            }
            sprites.Add((s.name, new Rect(r[0], r[1], r[2], r[3])));
        }
        return new SpriteAtlas(path, texture, sprites);
    }
}
