using BrennGameBasic;
using Engine;

namespace KTHostPlatformSDK;

/// <summary>
/// Text values of the host-platform client kept in files of their own under the persistent folder,
/// one file per key, per game and channel or shared by every game on the device. One reader-writer
/// lock guards them in this process. A key that would name a file outside the folder is refused.
/// </summary>
public static class KTHostPlatformFileUtil
{
    public static int switchSDKNeedSaveValue;

    public static readonly ReaderWriterLockSlim rwl = new();

    static KTHostPlatformFileUtil() => SingletonStatics.Register(static () => switchSDKNeedSaveValue = 0);

    /// <summary>Writes the value to the key's file; false (with a logged error) when the key is refused or the write failed.</summary>
    public static bool saveData(KTHostPlatformParam param, string key, string value, bool isGlobal)
    {
        if (!TryPath(param, key, isGlobal, out string path)) return false;
        Log.Info("write path:" + path);
        rwl.EnterWriteLock();
        try
        {
            File.WriteAllText(path, value ?? "");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Host-platform value '{key}' was not saved to {path}: {e.Message}");
            return false;
        }
        finally
        {
            rwl.ExitWriteLock();
        }
    }

    /// <summary>The key's saved text; empty when there is none, it cannot be read, or the key is refused.</summary>
    public static string getData(KTHostPlatformParam param, string key, bool isGlobal)
    {
        if (!TryPath(param, key, isGlobal, out string path)) return "";
        if (!File.Exists(path))
        {
            Log.Info("read file path not exist:" + path);
            return "";
        }
        Log.Info("read file path:" + path);
        rwl.EnterReadLock();
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
        finally { rwl.ExitReadLock(); }
    }

    /// <summary>The file name of a key: the prefix, the game and channel (unless shared), then the key, joined with "_".</summary>
    public static string FileName(KTHostPlatformParam param, string key, bool isGlobal)
    {
        ArgumentNullException.ThrowIfNull(param);
        return isGlobal
            ? string.Join('_', KTHostPlatformConst.VALUE_SAVEDATA_PREFIX, key ?? "")
            : string.Join('_', KTHostPlatformConst.VALUE_SAVEDATA_PREFIX, param.KTAppId ?? "", param.mainChannel ?? "", param.subChannel ?? "", key ?? "");
    }

    private static bool TryPath(KTHostPlatformParam param, string key, bool isGlobal, out string path)
    {
        string name = FileName(param, key, isGlobal);
        path = Device.PersistentDataPath + "/" + name;
        // The pieces come from callers: none may turn the name into a path.
        if (name.IndexOfAny(['/', '\\', '\0']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            Log.Error($"Host-platform save key refused: the file name '{name}' would leave the save folder.");
            return false;
        }
        return true;
    }
}
