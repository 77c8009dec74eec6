using System.Text.Json;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// One town cell: its height, ground weights as built and as painted, and what may stand or walk on
/// it. Also the record of the packaged terrain data file, whose weight arrays are JSON integers read as bytes.
/// </summary>
public sealed class SceneDataGrid
{
    public int x;
    public int y;
    public double height;
    public byte[]? baseTerrain;
    public byte[]? modify;
    public bool other;
    public int blocked;
    public bool resOccupy;
    public bool isWater;
    public List<SceneObject> gameObjects = new();

    public float terrainHeight
    {
        get => (float)height;
        set => height = value;
    }

    /// <summary>
    /// Reads the terrain data text: a JSON array of cell records. Null, with the reason logged, when the
    /// text is not such an array or a record is malformed (a weight outside 0..255, not 8 weights): a
    /// cut-off file never yields a partial town.
    /// </summary>
    public static List<SceneDataGrid>? ParseList(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            Log.Error("Terrain data not read: the text is empty");
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Error("Terrain data not read: the text is not a JSON array");
                return null;
            }
            var list = new List<SceneDataGrid>(document.RootElement.GetArrayLength());
            int index = 0;
            foreach (var item in document.RootElement.EnumerateArray())
            {
                if (Read(item) is not { } grid)
                {
                    Log.Error($"Terrain data not read: record {index} is malformed");
                    return null;
                }
                list.Add(grid);
                index++;
            }
            return list;
        }
        catch (JsonException e)
        {
            Log.Error($"Terrain data not read: {e.Message}");
            return null;
        }
    }

    private static SceneDataGrid? Read(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) return null;
        var grid = new SceneDataGrid();
        foreach (var member in item.EnumerateObject())
        {
            var v = member.Value;
            switch (member.Name)
            {
                case "x": if (!v.TryGetInt32(out grid.x)) return null; break;
                case "y": if (!v.TryGetInt32(out grid.y)) return null; break;
                case "height": if (v.ValueKind != JsonValueKind.Number) return null; grid.height = v.GetDouble(); break;
                case "blocked": if (!v.TryGetInt32(out grid.blocked)) return null; break;
                case "other": if (!TryBool(v, out grid.other)) return null; break;
                case "resOccupy": if (!TryBool(v, out grid.resOccupy)) return null; break;
                case "isWater": if (!TryBool(v, out grid.isWater)) return null; break;
                case "baseTerrain":
                    if (v.ValueKind == JsonValueKind.Null) break;
                    if (ReadWeights(v) is not { } b) return null;
                    grid.baseTerrain = b;
                    break;
                case "modify":
                    if (v.ValueKind == JsonValueKind.Null) break;
                    if (ReadWeights(v) is not { } m) return null;
                    grid.modify = m;
                    break;
            }
        }
        return grid;
    }

    private static bool TryBool(JsonElement v, out bool value)
    {
        value = v.ValueKind == JsonValueKind.True;
        return v.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }

    private static byte[]? ReadWeights(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 8) return null;
        var bytes = new byte[8];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (!e.TryGetInt32(out int n) || n is < 0 or > 255) return null;
            bytes[i++] = (byte)n;
        }
        return bytes;
    }
}
