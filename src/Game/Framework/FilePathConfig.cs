using Engine;

namespace BrennGameBasic;

/// <summary>
/// The per-platform folders of the packaged assets, their configuration folder and the local saves,
/// as plain paths or as URLs for the engine's web request (<c>isWWW</c>). On Android the packaged
/// assets sit inside the application package and are reached through "jar:file://" URLs.
/// </summary>
public static class FilePathConfig
{
    private const string FileScheme = "file://";
    private const string JarScheme = "jar:file://";

    /// <summary>The folder of the packaged, read-only assets, or its URL.</summary>
    public static string RuntimeAssetsPath(bool isWWW = false)
    {
        var (path, prefix) = Device.Platform switch
        {
            RuntimePlatform.OSXEditor or RuntimePlatform.IPhonePlayer => (Device.StreamingAssetsPath.Replace('\\', '/'), FileScheme),
            RuntimePlatform.Android => (Device.DataPath + "!/assets", JarScheme),
            _ => (Device.StreamingAssetsPath, FileScheme),
        };
        return isWWW ? prefix + path : path;
    }

    /// <summary>A path as a URL for the engine's web request, on the platforms that need the scheme.</summary>
    public static string RuntimePathToWWW(string path) => Device.Platform switch
    {
        RuntimePlatform.WindowsEditor or RuntimePlatform.IPhonePlayer or RuntimePlatform.Android => FileScheme + path,
        _ => path,
    };

    /// <summary>The packaged configuration folder: <see cref="RuntimeAssetsPath"/> followed by "/Configs".</summary>
    public static string RuntimeAssetsConfigPath(bool isWWW = false) => RuntimeAssetsPath(isWWW) + "/Configs";

    /// <summary>The folder under which the local saves live, or its URL.</summary>
    public static string RuntimeAssetsLSPath(bool isWWW = false)
    {
        var (path, prefix) = Device.Platform switch
        {
            RuntimePlatform.WindowsPlayer or RuntimePlatform.LinuxPlayer => (Device.PersistentDataPath, ""),
            RuntimePlatform.IPhonePlayer => (Device.PersistentDataPath, FileScheme),
            RuntimePlatform.Android => (Device.PersistentDataPath, JarScheme),
            _ => (Device.StreamingAssetsPath, FileScheme),
        };
        return isWWW ? prefix + path : path;
    }
}
