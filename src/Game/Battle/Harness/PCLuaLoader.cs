using Engine;
using LuaCore;

namespace BrennBattle;

/// <summary>
/// Serves the plain Lua sources of the project folder to a Lua environment of the tools: every ".lua"
/// file below the code folder by its bare name (exact, case-sensitive), read from disk at each request so
/// an edit is seen by the next <c>require</c>; the skill configuration modules listed apart; chunks run
/// on the same environment. Only files that physically lie inside the folder are served.
/// </summary>
public class PCLuaLoader
{
    public const string luaCodePath = "/Product/LuaScript";
    public const string luaConfigPath = "/Product/LuaScript/BattleLua/localConfig";

    /// <summary>Bare file name to file, of every source below the code folder.</summary>
    public readonly Dictionary<string, string> luaPathMap = new(StringComparer.Ordinal);

    /// <summary>Bare file name to file, of the skill configuration modules.</summary>
    public readonly List<KeyValuePair<string, string>> luaConfigMap = new();

    public LuaEnv? xbLuaEnv;

    /// <summary>The code folder: the setting when given, else the project folder and <see cref="luaCodePath"/>.</summary>
    public virtual string GetLuaCodePath() =>
        Settings.Current.Get(HarnessSettings.LuaSourceFolderKey) is { Length: > 0 } folder
            ? Path.GetFullPath(folder)
            : HarnessSettings.ProjectFolder + luaCodePath;

    /// <summary>The config folder, inside the code folder.</summary>
    public virtual string GetLuaConfigPath() =>
        Settings.Current.Get(HarnessSettings.LuaSourceFolderKey) is { Length: > 0 }
            ? GetLuaCodePath() + luaConfigPath[luaCodePath.Length..]
            : HarnessSettings.ProjectFolder + luaConfigPath;

    /// <summary>Takes <paramref name="env"/> (or a new environment), indexes the sources, installs the loader and runs the battle preamble.</summary>
    public void Init(LuaEnv? env)
    {
        xbLuaEnv = env ?? new LuaEnv();
        TAssetLoader.CreateInstance();
        luaPathMap.Clear();
        luaConfigMap.Clear();
        foreach (var (key, file) in Index(GetLuaCodePath(), required: true))
            luaPathMap[key] = file;
        LuaModuleSearcher.Install(xbLuaEnv, XCustomLoader, "plain source");
        var configs = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, file) in Index(GetLuaConfigPath(), required: false))
            if (configs.Add(key)) luaConfigMap.Add(new(key, file));
        xbLuaEnv.DoString(BattleBridge.BEFORE_CALL_BATTLE_LUA_ELSEWHERE, "chunk");
    }

    // The sources of a folder by key, the first of a duplicated key kept (the others logged). A
    // project may have no skill configurations, so only a missing code folder is an error.
    private static List<(string Key, string File)> Index(string folder, bool required)
    {
        var found = new List<(string, string)>();
        if (!Directory.Exists(folder))
        {
            if (required) Log.Error("The Lua source folder does not exist: " + folder);
            else Log.Warning("The Lua config folder does not exist: " + folder);
            return found;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The Lua source folder {folder} can not be read: {e.Message}");
            return found;
        }
        foreach (string file in files)
        {
            if (!PhysicalPath.IsInside(file, folder))
            {
                Log.Error("A Lua source leads out of its folder and is not served: " + file);
                continue;
            }
            string key = Path.GetFileName(file).Replace(".lua", "", StringComparison.Ordinal);
            if (!seen.Add(key))
            {
                Log.Error("File Duplicated :" + key);
                continue;
            }
            found.Add((key, file));
        }
        return found;
    }

    /// <summary>The source of the module named exactly so (dotted names are not folders), read now; null when there is none or it can not be read.</summary>
    public byte[]? XCustomLoader(ref string filepath)
    {
        if (!luaPathMap.TryGetValue(filepath, out string? file)) return null;
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The Lua source {file} can not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Runs <paramref name="code"/> as the chunk "chunk", with "BattleDebuggerTemp" set to the arguments when
    /// given; its results, or null without an environment. An error of the chunk is raised to the caller.
    /// </summary>
    /// <exception cref="LuaScriptException">The chunk raised an error or does not compile.</exception>
    public object?[]? RunAnyCode(string code, object?[]? tempArgs) => RunOn(xbLuaEnv, code, tempArgs);

    internal static object?[]? RunOn(LuaEnv? env, string code, object?[]? tempArgs)
    {
        if (env is null || env.IsDisposed)
        {
            Log.Error("Lua Battle Handler not exist,can not Start Battle");
            return null;
        }
        return BattleBridge.RunChunk(env, code, tempArgs);
    }
}
