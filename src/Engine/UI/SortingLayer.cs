namespace Engine;

/// <summary>
/// The named sorting layers, drawn in the order listed ("Default" first unless the setting
/// <c>rendering.sortingLayers</c>, a comma-separated list, places it elsewhere). Renderers and canvases on a later layer draw over earlier ones, and within
/// a layer a higher sorting order draws over a lower one.
/// </summary>
public static class SortingLayer
{
    // Drawing order of the names; ids are stable: "Default" is 0 wherever it is drawn, the others
    // count from 1 in the order listed.
    private static string[] _names = ["Default"];
    private static string[] _byId = ["Default"];

    /// <summary>The layer names in drawing order.</summary>
    public static IReadOnlyList<string> Names => _names;

    /// <summary>The id of the named layer; 0 ("Default") for a name not defined.</summary>
    public static int NameToID(string? name)
    {
        int i = Array.IndexOf(_byId, name ?? "");
        return i < 0 ? 0 : i;
    }

    /// <summary>The name of a layer id; "" for an id out of range.</summary>
    public static string IDToName(int id) => id >= 0 && id < _byId.Length ? _byId[id] : "";

    /// <summary>Where a layer draws among the layers (its place in the drawing order; unknown ids as "Default").</summary>
    public static int GetLayerValueFromID(int id)
    {
        int i = Array.IndexOf(_names, IDToName(id));
        return i < 0 ? Array.IndexOf(_names, "Default") : i;
    }

    /// <summary>
    /// One number that orders drawing by layer (its place in the drawing order), then by order within the
    /// layer, over the whole range of orders; canvases and renderers sorted among them share it.
    /// </summary>
    internal static long KeyOf(int layerId, int order) =>
        ((long)GetLayerValueFromID(layerId) << 32) | (uint)(order ^ int.MinValue);

    /// <summary>Reads the layer list from the settings (blank entries dropped; "Default" added at the front when missing).</summary>
    public static void Configure(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var listed = settings.GetString("rendering.sortingLayers", "Default")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct().ToList();
        if (!listed.Contains("Default")) listed.Insert(0, "Default");
        _names = listed.ToArray();
        _byId = ["Default", .. listed.Where(n => n != "Default")];
    }

    /// <summary>Test hook: only "Default".</summary>
    public static void Reset() => _names = _byId = ["Default"];
}
