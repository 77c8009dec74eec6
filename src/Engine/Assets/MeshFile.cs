using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads our mesh files (".mesh.json" in the resources, "Mesh" entries in bundles):
/// <code>
/// { "vertices": [[x, y, z], ...], "uv": [[u, v], ...], "uv2": [...], "normals": [[x, y, z], ...],
///   "colors": ["#RRGGBB", ...], "triangles": [0, 1, 2, ...], "subMeshes": [[...], [...]] }
/// </code>
/// "subMeshes" replaces "triangles" when given. Triangles wind clockwise seen from their front; without
/// normals they are worked out from the triangles. Anything malformed is refused with the reason.
/// </summary>
public static class MeshFile
{
    /// <summary>The mesh the JSON describes; null, with the reason logged, when it is malformed.</summary>
    public static Mesh? FromJson(string path, byte[] json)
    {
        var mesh = Parse(path, json, out string? error);
        if (error is not null) Log.Error(error);
        return mesh;
    }

    /// <summary>The mesh the JSON describes; null, with the reason in <paramref name="error"/>, when it is malformed.</summary>
    public static Mesh? Parse(string path, byte[] json, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var mesh = new Mesh(path) { Vertices = Vectors3(root, "vertices") };
            if (root.TryGetProperty("uv", out _)) mesh.Uv = Vectors2(root, "uv");
            if (root.TryGetProperty("uv2", out _)) mesh.Uv2 = Vectors2(root, "uv2");
            if (root.TryGetProperty("colors", out var colors))
                mesh.Colors = Colors(colors);
            if (root.TryGetProperty("subMeshes", out var subs))
            {
                var lists = IntLists(subs);
                mesh.SubMeshCount = Math.Max(1, lists.Length);
                for (int i = 0; i < lists.Length; i++) mesh.SetTriangles(lists[i], i);
            }
            else if (root.TryGetProperty("triangles", out var triangles)) mesh.Triangles = Ints(triangles);
            if (root.TryGetProperty("normals", out _)) mesh.Normals = Vectors3(root, "normals");
            else mesh.RecalculateNormals();
            return mesh;
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException or KeyNotFoundException)
        {
            error = $"Mesh '{path}' could not be read: {e.Message}";
            return null;
        }
    }

    // The readers below are plain loops: they run for every mesh of the first scene, and query operators
    // over the document's elements were compiled afresh at start-up for each element type they made.

    private static Color[] Colors(JsonElement list)
    {
        var colors = new Color[list.GetArrayLength()];
        int i = 0;
        foreach (var c in list.EnumerateArray())
            colors[i++] = Color.TryParseHex(c.GetString(), out var v) ? v : throw new FormatException($"colour '{c}' is not #RRGGBB");
        return colors;
    }

    private static int[][] IntLists(JsonElement list)
    {
        var lists = new int[list.GetArrayLength()][];
        int i = 0;
        foreach (var e in list.EnumerateArray()) lists[i++] = Ints(e);
        return lists;
    }

    private static int[] Ints(JsonElement e)
    {
        var v = new int[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray()) v[i++] = x.GetInt32();
        return v;
    }

    private static float[] Floats(JsonElement e, int n)
    {
        var v = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray()) v[i++] = x.GetSingle();
        if (v.Length != n) throw new FormatException($"[{string.Join(", ", v)}] does not have {n} numbers");
        return v;
    }

    private static JsonElement Required(JsonElement root, string key) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out var v) ? v : throw new FormatException($"it has no \"{key}\"");

    private static Vector3[] Vectors3(JsonElement root, string key)
    {
        var list = Required(root, key);
        var vectors = new Vector3[list.GetArrayLength()];
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var f = Floats(e, 3);
            vectors[i++] = new Vector3(f[0], f[1], f[2]);
        }
        return vectors;
    }

    private static Vector2[] Vectors2(JsonElement root, string key)
    {
        var list = Required(root, key);
        var vectors = new Vector2[list.GetArrayLength()];
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var f = Floats(e, 2);
            vectors[i++] = new Vector2(f[0], f[1]);
        }
        return vectors;
    }
}
