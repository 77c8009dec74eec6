namespace Engine;

/// <summary>
/// Layer names and masks. Layers 0 to 5 are the engine's ("Default", "TransparentFX", "Ignore Raycast",
/// 3 unnamed, "Water", "UI"); the game names its own (6 to 31) with the setting "physics.layers",
/// "8=Terrain,9=Unit". Names are read from the settings on first use and again after <see cref="Reload"/>.
/// </summary>
public static class LayerMask
{
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but "Ignore Raycast": what queries look at unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = -1;

    private static string[]? _names;

    private static string[] Names => _names ??= Read();

    /// <summary>The layer of a name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        ArgumentNullException.ThrowIfNull(layerName);
        var names = Names;
        for (int i = 0; i < names.Length; i++) if (names[i].Length > 0 && names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The name of a layer; empty for one without a name or outside 0 to 31.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
            if (n is not null && NameToLayer(n) is var l and >= 0) mask |= 1 << l;
        return mask;
    }

    /// <summary>Reads the game's layer names from the settings again.</summary>
    public static void Reload() => _names = null;

    private static string[] Read()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
        string named = Settings.Current.GetString("physics.layers", "");
        foreach (var part in named.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            if (eq > 0 && int.TryParse(part[..eq], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int layer)
                && layer is >= 6 and < 32 && part[(eq + 1)..].Trim() is { Length: > 0 } name)
                names[layer] = name;
            else
                Log.Warning($"Setting physics.layers: '{part}' is not LAYER=NAME with a layer from 6 to 31.");
        }
        return names;
    }
}
