using System.Text.Json;

namespace WorldGen;

/// <summary>
/// What world to make: the seed and the generator's parameters, as a world definition file
/// (JSON with these member names) gives them.
/// </summary>
public sealed record WorldDefinition(int seed, int width, int height, int maxHeight, int topAmount, int maxSlope, int seaLevel)
{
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
                Read("topAmount"), Read("maxSlope"), Read("seaLevel"));
            error = definition.Problem();
            return error is null ? definition : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            error = $"{path}: {e.Message}";
            return null;
        }
    }

    /// <summary>Why no world can be made from this definition, or null.</summary>
    public string? Problem() =>
        width < 2 || height < 2 || width > 8193 || height > 8193 ? $"width and height must be in 2..8193 (are {width} and {height})"
        : maxHeight <= 0 || maxHeight > short.MaxValue ? $"maxHeight must be in 1..32767 (is {maxHeight})"
        : maxSlope <= 0 ? $"maxSlope must be positive (is {maxSlope})"
        : seaLevel < 0 || seaLevel >= maxHeight ? $"seaLevel must be in 0..maxHeight-1 (is {seaLevel})"
        : topAmount < 0 ? $"topAmount must not be negative (is {topAmount})"
        : null;

    /// <summary>A short text that names this world exactly: the cache key of its files.</summary>
    public string Key => $"s{seed}-{width}x{height}-h{maxHeight}-t{topAmount}-m{maxSlope}-l{seaLevel}";

    public string ToJson() => JsonSerializer.Serialize(this, Options);
}
