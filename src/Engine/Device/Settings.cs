using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The host's settings: flat keys such as "window.width" with text values, layered so that later
/// sources win: built-in defaults, the settings file (a JSON object; nested objects become dotted keys),
/// environment variables (GAMEHOST_ + the key in upper case with '.' as "__"), then the command line.
/// Keys registered as secret, and every key below one, are never shown: <see cref="Describe"/> masks them.
/// </summary>
public sealed class Settings
{
    /// <summary>Prefix of the environment variables that override settings.</summary>
    public const string EnvironmentPrefix = "GAMEHOST_";

    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _sources = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<string> SecretKeys = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The settings in force; the app loads them at start-up, tests may replace them.</summary>
    public static Settings Current { get; set; } = new();

    /// <summary>Registers a key whose value must never be logged or shown.</summary>
    public static void RegisterSecret(string key)
    {
        lock (SecretKeys) SecretKeys.Add(key);
    }

    /// <summary>
    /// True for a registered secret key and for every key below one (any case): a secret given in a
    /// settings file as a JSON object ({"password": {"inner": "PW"}}) becomes the key "password.inner",
    /// whose value is just as secret.
    /// </summary>
    public static bool IsSecret(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (SecretKeys)
        {
            if (SecretKeys.Contains(key)) return true;
            for (int dot = key.LastIndexOf('.'); dot > 0; dot = key.LastIndexOf('.', dot - 1))
                if (SecretKeys.Contains(key[..dot])) return true;
        }
        return false;
    }

    /// <summary>
    /// The registered secret key that <paramref name="text"/> names anywhere (any case), or null: text
    /// that names a secret may carry its value in any form, so errors show the name in its place.
    /// </summary>
    public static string? SecretNamedIn(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (SecretKeys)
        {
            foreach (string key in SecretKeys)
                if (text.Contains(key, StringComparison.OrdinalIgnoreCase)) return key;
        }
        return null;
    }

    public IEnumerable<string> Keys => _values.Keys;

    public bool Has(string key) => _values.ContainsKey(key);

    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;

    /// <summary>Where the value of <paramref name="key"/> came from ("command line", a file's path, ...), or null when it is not set.</summary>
    public string? SourceOf(string key) => _sources.TryGetValue(key, out var s) ? s : null;

    public void Set(string key, string? value, string source = "code")
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (value is null) { _values.Remove(key); _sources.Remove(key); return; }
        _values[key] = value;
        _sources[key] = source;
    }

    public string GetString(string key, string fallback) => Get(key) ?? fallback;

    public int GetInt(string key, int fallback)
    {
        var v = Get(key);
        if (v is null) return fallback;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return i;
        Log.Warning($"Setting '{key}' is not an integer; using {fallback}.");
        return fallback;
    }

    public float GetFloat(string key, float fallback)
    {
        var v = Get(key);
        if (v is null) return fallback;
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return f;
        Log.Warning($"Setting '{key}' is not a number; using {fallback.ToString(CultureInfo.InvariantCulture)}.");
        return fallback;
    }

    public bool GetBool(string key, bool fallback)
    {
        var v = Get(key);
        if (v is null) return fallback;
        switch (v.Trim().ToLowerInvariant())
        {
            case "1": case "true": case "yes": case "on": return true;
            case "0": case "false": case "no": case "off": return false;
            default:
                Log.Warning($"Setting '{key}' is not a boolean; using {fallback}.");
                return fallback;
        }
    }

    /// <summary>Reads a settings file (a JSON object); returns false with a logged error when it can not.</summary>
    public bool LoadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file '{path}' could not be read: {e.Message}");
            return false;
        }
        return LoadJson(text, path);
    }

    /// <summary>Reads settings from JSON text; returns false with a logged error when it is not a JSON object.</summary>
    public bool LoadJson(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Settings in '{source}' must be a JSON object.");
                return false;
            }
            Flatten(doc.RootElement, "", source);
            return true;
        }
        catch (JsonException e)
        {
            Log.Error($"Settings in '{source}' are not valid JSON: {e.Message}");
            return false;
        }
    }

    private void Flatten(JsonElement element, string prefix, string source)
    {
        foreach (var p in element.EnumerateObject())
        {
            string key = prefix.Length == 0 ? p.Name : prefix + "." + p.Name;
            if (key.Length == 0)
            {
                Log.Warning($"Settings in '{source}': a member with an empty name is ignored.");
                continue;
            }
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.Object: Flatten(p.Value, key, source); break;
                case JsonValueKind.String: Set(key, p.Value.GetString(), source); break;
                case JsonValueKind.Null: Set(key, null, source); break;
                case JsonValueKind.True: Set(key, "true", source); break;
                case JsonValueKind.False: Set(key, "false", source); break;
                default: Set(key, p.Value.GetRawText(), source); break;
            }
        }
    }

    /// <summary>Applies GAMEHOST_* environment variables.</summary>
    public void LoadEnvironment(System.Collections.IDictionary variables)
    {
        foreach (System.Collections.DictionaryEntry e in variables)
        {
            if (e.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            string key = name[EnvironmentPrefix.Length..].Replace("__", ".").ToLowerInvariant();
            if (key.Length > 0) Set(key, e.Value as string ?? "", "environment");
        }
    }

    /// <summary>Every setting as "key = value (source)", secrets masked.</summary>
    public IEnumerable<string> Describe()
    {
        foreach (var key in _values.Keys.Order(StringComparer.OrdinalIgnoreCase))
        {
            string value = IsSecret(key) ? "******" : _values[key];
            yield return $"{key} = {value} ({_sources[key]})";
        }
    }
}
