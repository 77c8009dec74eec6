using System.Collections;
using Engine;
using LuaCore;

namespace FrameCore.Resource;

/// <summary>
/// Loads the temporary code bundle for the Lua host: opens the bundle at a location in the background,
/// waits for it (looking again every 0.5 s), and hands over an instance of its object
/// "TempLuaCodeAsset". A location whose last segment is not the bundle's file name "templuacode" is the
/// folder that file lies in (the streaming-assets fallback passes the folder itself). A location that
/// is a plain path or a "file://" URL of a file that does not exist is passed over without a message,
/// as is usual for the first place looked at; a bundle that opens but lacks the object is closed again.
/// The bundle of a successful load stays open for the life of the host. Main thread only.
/// </summary>
public sealed class LuaCodeBundleLoader : ILuaCodeBundleLoader
{
    /// <summary>The bundle's file name.</summary>
    public const string BundleFileName = "templuacode";

    /// <summary>The object in the bundle that carries the scripts.</summary>
    public const string ObjectName = "TempLuaCodeAsset";

    public IEnumerator Load(string location, Action<SceneObject?> loaded)
    {
        ArgumentNullException.ThrowIfNull(location);
        ArgumentNullException.ThrowIfNull(loaded);
        string file = BundleLocationOf(location);
        if (LocalPathOf(file) is { } local && !File.Exists(local))
        {
            loaded(null);
            yield break;
        }
        var request = AssetBundle.LoadFromFileAsync(file);
        yield return request;
        while (!request.IsDone) yield return new WaitForSeconds(0.5f);
        var bundle = request.AssetBundle;
        if (bundle is null)
        {
            loaded(null);
            yield break;
        }
        var template = bundle.LoadAsset<Template>(ObjectName);
        if (template is null)
        {
            Log.Warning($"The code bundle '{file}' has no object \"{ObjectName}\"; the packaged scripts are used.");
            bundle.Unload(true);
            loaded(null);
            yield break;
        }
        loaded(template.Instantiate());
    }

    /// <summary>Where the bundle file is for a location: the location itself, or the file "templuacode" in that folder.</summary>
    public static string BundleLocationOf(string location)
    {
        string trimmed = location.TrimEnd('/', '\\');
        int slash = Math.Max(trimmed.LastIndexOf('/'), trimmed.LastIndexOf('\\'));
        string last = slash < 0 ? trimmed : trimmed[(slash + 1)..];
        return last == BundleFileName ? trimmed : trimmed + "/" + BundleFileName;
    }

    private static string? LocalPathOf(string file)
    {
        if (file.StartsWith("file://", StringComparison.Ordinal)) return Uri.UnescapeDataString(file["file://".Length..]);
        return file.Contains("://", StringComparison.Ordinal) ? null : file;
    }
}
