using Engine;

namespace LuaCore;

/// <summary>File helpers offered to Lua.</summary>
public static class ResourceModule
{
    /// <summary>
    /// The file's bytes, read while others may read and write it. Only files of the game's own folders
    /// are read (the package, the persistent and the temporary folder, links followed): any other path
    /// is refused with a logged error and gives an empty array. A missing file logs "file not exists!! "
    /// and gives an empty array; an empty file logs a warning. A read error reaches the caller.
    /// </summary>
    public static byte[] ReadAllBytes(string resPath)
    {
        if (string.IsNullOrEmpty(resPath) || resPath.Contains('\0') || !InGameFolders(resPath))
        {
            Log.Error($"ResourceModule.ReadAllBytes: '{resPath}' refused: it lies outside the game's folders (package, persistent, temporary); nothing was read.");
            return [];
        }
        if (!File.Exists(resPath))
        {
            Log.Error("file not exists!! " + resPath);
            return [];
        }
        byte[] bytes;
        using (var stream = new FileStream(resPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        if (bytes.Length == 0) Log.Warning("无法加载此资源!!! path:" + resPath);
        return bytes;
    }

    private static bool InGameFolders(string path)
    {
        if (PhysicalPath.IsInside(path, Device.DataPath) || PhysicalPath.IsInside(path, Device.PersistentDataPath)
            || PhysicalPath.IsInside(path, Device.TemporaryCachePath)) return true;
        // A streaming-assets folder configured apart from the package is the game's too.
        string assets = Device.StreamingAssetsPath;
        return !assets.Contains("://", StringComparison.Ordinal) && PhysicalPath.IsInside(path, assets);
    }

    /// <summary>True when the file exists under exactly this spelling, case included ('\' read as '/').</summary>
    private static bool FileExistsWithDifferentCase(string filePath)
    {
        if (!File.Exists(filePath)) return false;
        string folder = Path.GetDirectoryName(filePath) is { Length: > 0 } d ? d : ".";
        string? first = Directory.GetFiles(folder, Path.GetFileName(filePath)).FirstOrDefault();
        if (first is null) return false;
        return string.Equals(first.Replace('\\', '/'), filePath.Replace('\\', '/'), StringComparison.Ordinal);
    }
}
