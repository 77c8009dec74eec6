using System.Text.Json;

namespace Engine;

/// <summary>
/// The list of every bundle of a build with its variant and dependencies: the direct ones its
/// definition names, and all of them (the direct ones and theirs, each once). Stored as the object
/// "AssetBundleManifest" of the manifest bundle, which is named after the platform.
/// </summary>
public sealed class BundleManifest : Asset
{
    /// <summary>The object name under which a manifest bundle holds its manifest.</summary>
    public const string ObjectName = "AssetBundleManifest";

    private sealed record Item(string Name, string Variant, string[] Direct, string[] All);

    private readonly List<Item> _items;
    private readonly Dictionary<string, Item> _byName;

    private BundleManifest(string path, List<Item> items) : base(path)
    {
        _items = items;
        _byName = items.ToDictionary(i => i.Name, StringComparer.Ordinal);
    }

    /// <summary>Every bundle's full name ("base" or "base.variant"), in build order.</summary>
    public string[] GetAllAssetBundles() => _items.Select(i => i.Name).ToArray();

    /// <summary>The bundles that are one variant of a base name, in build order.</summary>
    public string[] GetAllAssetBundlesWithVariant() => _items.Where(i => i.Variant.Length > 0).Select(i => i.Name).ToArray();

    /// <summary>Every bundle the named one needs, also indirectly, each once; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string bundle) =>
        _byName.TryGetValue(bundle ?? "", out var i) ? (string[])i.All.Clone() : Array.Empty<string>();

    /// <summary>The bundles the named one's definition names itself; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundle) =>
        _byName.TryGetValue(bundle ?? "", out var i) ? (string[])i.Direct.Clone() : Array.Empty<string>();

    /// <summary>The JSON the writer stores.</summary>
    internal static byte[] Serialize(IEnumerable<(string Name, string Variant, string[] Direct, string[] All)> bundles) =>
        JsonSerializer.SerializeToUtf8Bytes(new
        {
            bundles = bundles.Select(b => new { name = b.Name, variant = b.Variant, direct = b.Direct, all = b.All }),
        });

    /// <summary>A manifest from its stored JSON; null, with the reason, when it is malformed.</summary>
    internal static BundleManifest? Parse(string path, ReadOnlySpan<byte> json, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            if (!doc.RootElement.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                error = "it has no \"bundles\" array";
                return null;
            }
            var items = new List<Item>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var b in list.EnumerateArray())
            {
                string name = b.GetProperty("name").GetString() ?? "";
                if (name.Length == 0 || !names.Add(name)) { error = $"bundle name '{name}' is empty or repeated"; return null; }
                items.Add(new Item(name, b.GetProperty("variant").GetString() ?? "", Strings(b.GetProperty("direct")), Strings(b.GetProperty("all"))));
            }
            return new BundleManifest(path, items);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    private static string[] Strings(JsonElement array) => array.EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
}
