using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Small typed values the game keeps between runs (int, float and text by key), stored as one
/// JSON file in the persistent folder. Changes are written at the end of the frame in which they
/// were made, on <see cref="Save"/> and at shutdown; the file is replaced atomically so a crash
/// mid-write never loses the previous values. A key holds one type: reading it as another gives the default.
/// Main thread only.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private enum Kind { Int, Float, Text }

    private static Dictionary<string, (Kind Kind, string Value)>? _values;
    private static string? _loadedFrom;
    private static bool _dirty;
    private static bool _saveFailing;

    // A key written twice is a format error like any other: the file is refused whole (kept as the
    // ".bad" copy), since neither value can be trusted to be the one last saved.
    private static readonly JsonDocumentOptions StrictDocument = new() { AllowDuplicateProperties = false };

    private static string FilePath => Path.Combine(Device.PersistentDataPath, FileName);

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var e) && e.Kind == Kind.Int && int.TryParse(e.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var e) && e.Kind == Kind.Float && float.TryParse(e.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Value : defaultValue;

    public static void SetInt(string key, int value) => Put(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));

    public static void SetFloat(string key, float value) => Put(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public static void SetString(string key, string value) => Put(key, Kind.Text, value ?? "");

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        Values.Clear();
        _dirty = true;
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save()
    {
        if (!_dirty || _values is null) return;
        var root = new JsonObject();
        foreach (var (key, (kind, value)) in _values)
        {
            root[key] = new JsonObject
            {
                ["type"] = kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" },
                ["value"] = value,
            };
        }
        string path = _loadedFrom ?? FilePath;
        string temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
                stream.Flush(flushToDisk: true); // the rename must never publish a file whose bytes are not on disk
            }
            File.Move(temp, path, overwrite: true);
            _dirty = false;
            _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            // Changes stay pending and are tried again; the failure is reported once, not every frame.
            if (!_saveFailing) Log.Error($"Preferences could not be saved to '{path}': {e.Message}");
            _saveFailing = true;
        }
    }

    /// <summary>Called by the frame loop at the end of every frame.</summary>
    internal static void FlushIfChanged()
    {
        if (_dirty) Save();
    }

    /// <summary>Forgets the values in memory so the next read loads the file again (as a new process would).</summary>
    public static void Unload()
    {
        _values = null;
        _loadedFrom = null;
        _dirty = false;
        _saveFailing = false;
    }

    private static void Put(string key, Kind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = (kind, value);
        _dirty = true;
    }

    private static Dictionary<string, (Kind Kind, string Value)> Values => _values ??= Load();

    private static Dictionary<string, (Kind, string)> Load()
    {
        var values = new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
        string path = FilePath;
        _loadedFrom = path;
        if (!File.Exists(path)) return values;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: StrictDocument) as JsonObject;
            if (root is null) throw new JsonException("not a JSON object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry) continue;
                string? type = entry["type"]?.GetValue<string>();
                // Values are written as text; a hand-edited number is read the same way.
                string? value = entry["value"] is JsonValue v && v.GetValueKind() is JsonValueKind.Number
                    ? v.ToJsonString()
                    : entry["value"]?.GetValue<string>();
                if (value is null) continue;
                Kind? kind = type switch { "int" => Kind.Int, "float" => Kind.Float, "string" => Kind.Text, _ => null };
                if (kind is not null) values[key] = (kind.Value, value);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            // Keep the unreadable file aside rather than overwrite it blindly.
            Log.Error($"Preferences file '{path}' is unreadable ({e.Message}); starting empty and keeping it as '{path}.bad'.");
            try { File.Copy(path, path + ".bad", overwrite: true); }
            catch (Exception c) when (c is IOException or UnauthorizedAccessException) { }
        }
        return values;
    }
}
