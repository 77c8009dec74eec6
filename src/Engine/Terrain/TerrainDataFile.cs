/*
 * Turns the JSON bytes of a terrain resource into a TerrainData. FromJson reads the size, then the
 * prototypes, then the trees; that order matters because ReadTree checks each tree's prototype
 * index against the number already read. Only a document that does not parse, or whose top is not
 * an object, gives null. A bad size, prototype or tree is logged as a warning and reading goes on.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a terrain's data from a ".terrain.json" resource:
/// <code>{ "size": [w, h, l], "prototypes": [ { "prefab": "Templates/Tree", "bendFactor": 0 } ],
///   "trees": [ { "position": [0.5, 0, 0.5], "widthScale": 1, "heightScale": 1, "rotation": 0,
///                "color": "#FFFFFF", "prototype": 0 } ] }</code>
/// A tree's position is a fraction of the size on each axis and its rotation is in radians about the
/// vertical; everything but a tree's position is optional. A tree of a prototype the file does not
/// have, or a prototype whose template is not found, is a warning; the rest loads.
/// </summary>
internal static class TerrainDataFile
{
    internal static TerrainData? FromJson(string path, byte[] bytes)
    {
        string description = $"Terrain data '{path}'";
        // The JSON elements below are views into this document, so all that is kept must be copied
        // into plain values before it is disposed on return.
        using var document = TemplateParser.ParseDocument(bytes, description);
        if (document is null) return null;
        var top = document.RootElement;
        if (top.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"{description} must be a JSON object.");
            return null;
        }
        var data = new TerrainData(path);
        if (top.TryGetProperty("size", out var size))
        {
            // The height is taken as read; only width and length must be above zero. A rejected
            // size leaves TerrainData's default of 1000 by 600 by 1000.
            if (TemplateValues.TryReadVector3(size, out var s, out _) && s.X > 0 && s.Z > 0) data.size = s;
            else Log.Warning($"{description}: \"size\" must be [width, height, length] with a positive width and length.");
        }
        var prototypes = new List<TreePrototype>();
        if (top.TryGetProperty("prototypes", out var protos) && protos.ValueKind == JsonValueKind.Array)
        {
            int index = 0;
            foreach (var p in protos.EnumerateArray())
            {
                var prototype = new TreePrototype();
                if (p.ValueKind == JsonValueKind.Object && p.TryGetProperty("prefab", out var prefab) && prefab.ValueKind == JsonValueKind.String)
                {
                    string prefabPath = prefab.GetString()!;
                    // The path is checked first, and only one without a problem reaches the
                    // loader.
                    prototype.prefab = ResourcePath.Problem(prefabPath) is null ? Resources.Load<Template>(prefabPath) : null;
                    if (prototype.prefab is null) Log.Warning($"{description}: prototype {index}'s template '{prefabPath}' was not found; its trees are not drawn.");
                }
                else Log.Warning($"{description}: prototype {index} has no \"prefab\" template path.");
                if (p.ValueKind == JsonValueKind.Object && p.TryGetProperty("bendFactor", out var bend) && bend.TryGetSingle(out float b)) prototype.bendFactor = b;
                // Added even without a template, so that later prototypes keep their file index:
                // if prototype 0 fails, a tree with "prototype": 1 still gets the second entry.
                // TerrainTrees finds no pieces for the empty one.
                prototypes.Add(prototype);
                index++;
            }
        }
        data.treePrototypes = prototypes.ToArray();
        var trees = new List<TreeInstance>();
        if (top.TryGetProperty("trees", out var treeArray) && treeArray.ValueKind == JsonValueKind.Array)
        {
            int index = 0;
            foreach (var t in treeArray.EnumerateArray())
            {
                if (ReadTree(t, prototypes.Count, out var tree, out string problem)) trees.Add(tree);
                else Log.Warning($"{description}: tree {index} is left out: {problem}.");
                // Counts rejected trees too, so a warning gives the place in the file, which can
                // differ from the index in treeInstances.
                index++;
            }
        }
        data.treeInstances = trees.ToArray();
        return data;
    }

    /// <summary>
    /// On failure, problem holds a phrase without a full stop, since the caller sets it inside its
    /// own warning.
    /// </summary>
    private static bool ReadTree(JsonElement json, int prototypeCount, out TreeInstance tree, out string problem)
    {
        tree = default;
        problem = "";
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("position", out var positionJson) ||
            !TemplateValues.TryReadVector3(positionJson, out Vector3 position, out _))
        {
            problem = "it needs a \"position\" [x, y, z] (fractions of the size)";
            return false;
        }
        float width = Number(json, "widthScale", 1), height = Number(json, "heightScale", 1), rotation = Number(json, "rotation", 0);
        var color = Color.White;
        // A missing colour leaves white, but one that is present and unreadable rejects the whole
        // tree.
        if (json.TryGetProperty("color", out var c) && !(c.ValueKind == JsonValueKind.String && Color.TryParseHex(c.GetString(), out color)))
        {
            problem = "\"color\" must be \"#RRGGBB\"";
            return false;
        }
        int prototype = json.TryGetProperty("prototype", out var p) && p.TryGetInt32(out int i) ? i : 0;
        // The unsigned cast catches negatives in the same test, as -1 becomes 4294967295. With no
        // prototypes even the default index 0 is refused, so every tree is left out.
        if ((uint)prototype >= (uint)prototypeCount)
        {
            problem = $"prototype {prototype} is not one of the file's {prototypeCount}";
            return false;
        }
        tree = new TreeInstance(position, width, height, rotation, color, Color.White, prototype);
        return true;
    }

    /// <summary>
    /// The kind is tested first because TryGetSingle throws on a non-number. A number too large for
    /// a float can come back as infinity, which IsFinite turns into the fallback.
    /// </summary>
    private static float Number(JsonElement json, string name, float fallback) =>
        json.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f) ? f : fallback;
}
