using Engine;

namespace BrennGameBasic;

/// <summary>
/// Where world files named by scripts may be: read from the persistent or the packaged folder, written
/// to the persistent folder only. A relative name is taken inside the persistent folder.
/// </summary>
internal static class WorldPaths
{
    public static string? Readable(string? name) =>
        Resolve(name, "read", Device.PersistentDataPath, Device.StreamingAssetsPath);

    public static string? Writable(string? name) =>
        Resolve(name, "written", Device.PersistentDataPath);

    private static string? Resolve(string? name, string use, params string[] folders)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Error($"World file not {use}: no path given");
            return null;
        }
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(Device.PersistentDataPath, name));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"World file not {use}: {e.Message}");
            return null;
        }
        foreach (string folder in folders)
        {
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            if (full.StartsWith(root, StringComparison.Ordinal)) return full;
        }
        Log.Error($"World file not {use}: {name} lies outside the game's folders");
        return null;
    }
}
