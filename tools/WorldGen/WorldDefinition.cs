using System.Text.Json;

namespace WorldGen;

/// <summary>
/// What world to make: the seed and the generator's parameters, as a world definition file
/// (JSON with these member names) gives them, and the castles (optional member "castles", an array
/// of [x, y] block positions) that the generator places and the main roads join.
/// </summary>
public sealed record WorldDefinition(int seed, int width, int height, int maxHeight, int topAmount, int maxSlope, int seaLevel)
{
    /// <summary>Castle block positions, in the definition's order (the order the main roads join them in).</summary>
    public IReadOnlyList<(int X, int Y)> castles { get; init; } = [];

    private static readonly JsonSerializerOptions Options = new() { AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>Reads a definition; null with <paramref name="error"/> set when the file is unreadable or incomplete.</summary>
    public static WorldDefinition? Load(string path, out string? error)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = $"{path}: a world definition is a JSON object."; return null; }
            int Read(string name)
            {
                if (!root.TryGetProperty(name, out JsonElement value) || !value.TryGetInt32(out int n))
                    throw new FormatException($"member \"{name}\" must be a 32-bit integer");
                return n;
            }
            var definition = new WorldDefinition(Read("seed"), Read("width"), Read("height"), Read("maxHeight"),
                Read("topAmount"), Read("maxSlope"), Read("seaLevel")) { castles = ReadCastles(root) };
            error = definition.Problem();
            return error is null ? definition : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            error = $"{path}: {e.Message}";
            return null;
        }
    }

    private static List<(int X, int Y)> ReadCastles(JsonElement root)
    {
        var list = new List<(int X, int Y)>();
        if (!root.TryGetProperty("castles", out JsonElement castles)) return list;
        if (castles.ValueKind != JsonValueKind.Array) throw new FormatException("member \"castles\" must be an array of [x, y] block positions");
        foreach (JsonElement c in castles.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() != 2 || !c[0].TryGetInt32(out int x) || !c[1].TryGetInt32(out int y))
                throw new FormatException($"castle {c.GetRawText()} is not an [x, y] pair of integers");
            list.Add((x, y));
        }
        return list;
    }

    /// <summary>Why no world can be made from this definition, or null.</summary>
    public string? Problem() =>
        width < 2 || height < 2 || width > 8193 || height > 8193 ? $"width and height must be in 2..8193 (are {width} and {height})"
        : maxHeight <= 0 || maxHeight > short.MaxValue ? $"maxHeight must be in 1..32767 (is {maxHeight})"
        : maxSlope <= 0 ? $"maxSlope must be positive (is {maxSlope})"
        : seaLevel < 0 || seaLevel >= maxHeight ? $"seaLevel must be in 0..maxHeight-1 (is {seaLevel})"
        : topAmount < 0 ? $"topAmount must not be negative (is {topAmount})"
        : castles.Any(c => c.X < 0 || c.Y < 0 || c.X >= width - 1 || c.Y >= height - 1)
            ? $"castles must lie on the blocks 0..{width - 2} x 0..{height - 2}"
        : castles.Distinct().Count() != castles.Count ? "two castles share a block"
        : null;

    /// <summary>A short text that names this world exactly: the cache key of its files.</summary>
    public string Key => $"s{seed}-{width}x{height}-h{maxHeight}-t{topAmount}-m{maxSlope}-l{seaLevel}"
        + (castles.Count == 0 ? "" : "-c" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(
            System.Text.Encoding.UTF8.GetBytes(string.Join(";", castles.Select(c => $"{c.X},{c.Y}")))))[..8]);

    public string ToJson() => JsonSerializer.Serialize(this, Options);
}
