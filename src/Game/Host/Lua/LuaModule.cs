using System.Collections;
using System.Text;
using BrennGameBasic;
using Engine;

namespace LuaCore;

/// <summary>
/// The Lua host: owns the game's one interpreter, finds, deciphers and runs named scripts
/// (<see cref="CallScript"/>, <see cref="Import"/> with its cache), installs the module searcher behind
/// <c>require</c>, runs text chunks, ticks the interpreter every frame and disposes of it on a restart.
/// A manager singleton on its own kept object "LuaModule". A Lua error raised while a script or chunk
/// runs reaches the caller: as a Lua error for a Lua caller (through the binding), as a
/// <see cref="LuaScriptException"/> for the host's own callers, which use the logging forms
/// (<see cref="RunScriptLogged"/>, <see cref="DoStringLogged"/>). A script that can not be found or
/// deciphered is logged and gives nil. Main thread only.
/// </summary>
public sealed class LuaModule : SingletonMonoBehaviour<LuaModule>
{
    /// <summary>Built-in resource path of a script; {0} is the script's path.</summary>
    public const string luaPathFormat = "LScript/{0}";

    /// <summary>Project folder of the plain sources (tools only; the player never reads it).</summary>
    public const string editorLuaPath = "Product/LuaScript";

    public const string editorLuaPathFormat = "Product/LuaScript/{0}.lua";

    private const string BEFORE_CALL_LUA_IN_CLIENT_MAIN =
        "function import(moduleName) return CS.LuaCore.LuaModule.Instance:Import(moduleName) end";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private LuaEnv? _luaEnv;
    private LuaCodeAsset? codeAsset;
    private readonly Dictionary<string, object?> _importCache = new(StringComparer.Ordinal);

    static LuaModule() => SingletonStatics.Register(static () =>
    {
        ScriptPaths = new PackagedLuaScriptPaths();
        CodeBundleLoader = new FrameCore.Resource.LuaCodeBundleLoader();
    });

    /// <summary>Where script names are looked up; the resource facade takes over once it stands.</summary>
    public static ILuaScriptPaths ScriptPaths { get; set; } = new PackagedLuaScriptPaths();

    /// <summary>The loader of the temporary code bundle: the asset-bundle layer's, unless a test replaces it.</summary>
    public static ILuaCodeBundleLoader? CodeBundleLoader { get; set; } = new FrameCore.Resource.LuaCodeBundleLoader();

    /// <summary>Creates the interpreter, runs the import preamble, installs the searcher and, on a phone, the platform globals.</summary>
    protected override void Awake()
    {
        base.Awake();
        try
        {
            _luaEnv = new LuaEnv();
            // Listener tables that scripts bind to the network manager are adapted by this interpreter.
            NetworkManager.LuaListenerFactory = LuaNetworkListener.Create;
            _luaEnv.DoString(BEFORE_CALL_LUA_IN_CLIENT_MAIN, "chunk");
            InstallSearcher(_luaEnv);
            if (Device.IsMobilePlatform && !Device.IsEditor)
            {
                _luaEnv.DoString(SDKHandler.SDK_DEFINE_SYMBOL, "chunk");
                _luaEnv.DoString(SDKHandler.DEVICE_DEFINE_SYMBOL, "chunk");
            }
        }
        catch (Exception e)
        {
            Log.Exception("LuaModule", e);
        }
    }

    /// <summary>The interpreter, or null before creation or after <see cref="Dispose"/>.</summary>
    public LuaEnv? GetLuaEnv() => _luaEnv;

    public void OnInit() { }

    /// <summary>
    /// The cached result of the script, running it the first time; a script that can not be read is
    /// cached as nil. A Lua error of the script reaches the caller and nothing is cached, so the next
    /// import runs it again.
    /// </summary>
    /// <exception cref="LuaScriptException">The script raised an error or does not compile.</exception>
    public object? Import(string fileName)
    {
        if (_importCache.TryGetValue(fileName, out object? cached)) return cached;
        object? result = CallScript(fileName);
        _importCache[fileName] = result;
        return result;
    }

    /// <summary>The cached result, or nil, without running anything.</summary>
    public object? LoadFromCache(string fileName) => _importCache.GetValueOrDefault(fileName);

    /// <summary>
    /// Finds, deciphers and runs the script; its single result, an array of several, or nil for none.
    /// A script that can not be found or deciphered is logged ("invalid script path :", "Error Reading
    /// Config ") and gives nil; a Lua error raised while it runs reaches the caller.
    /// </summary>
    /// <exception cref="LuaScriptException">The script raised an error or does not compile.</exception>
    public object? CallScript(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        string? path = GetScriptPath(ScriptPaths.GetLuaName(fileName));
        string name = fileName;
        byte[]? bundled = CustomLoaderAndroidHotFix(ref name);
        if (bundled is not null)
        {
            ExecuteScript(bundled, fileName, out object? fromBundle);
            return fromBundle;
        }
        if (path is null) return null;
        var asset = Resources.Load<TextAsset>(path);
        if (asset is null || asset.Data.Length < 2)
        {
            Log.Error("invalid script path :" + path);
            return null;
        }
        ExecuteScript(asset.Data.Span, fileName, out object? ret);
        Resources.Unload(asset);
        return ret;
    }

    /// <summary>
    /// What <c>require(filepath)</c> finds: the code bundle's text for that name as it is (logged
    /// "load luaCode from assetBundle"), else the deciphered packaged module, else null.
    /// </summary>
    public byte[]? CustomLoader(ref string filepath)
    {
        if (codeAsset && codeAsset!.codeMap.TryGetValue(filepath, out string? text))
        {
            Log.Info("load luaCode from assetBundle");
            return Utf8.GetBytes(text);
        }
        string? path = GetScriptPath(ScriptPaths.GetLuaName(filepath));
        if (path is null) return null;
        var asset = Resources.Load<TextAsset>(path);
        if (asset is null) return null;
        byte[] bytes = asset.Bytes;
        Resources.Unload(asset);
        if (LuaSettings.CipherKey is not { } key) return null;
        // Found but not readable: an error of require, not "not found".
        return LuaScriptCodec.DecodeRequired(bytes, key)
            ?? throw new LuaModuleLoadException($"Module '{filepath}' at {path} could not be deciphered.");
    }

    /// <summary>The UTF-8 bytes of the code bundle's text for exactly this name; null without a bundle or such a name.</summary>
    public byte[]? CustomLoaderAndroidHotFix(ref string filepath)
    {
        if (!codeAsset || !codeAsset!.codeMap.TryGetValue(filepath, out string? text)) return null;
        return Utf8.GetBytes(text);
    }

    /// <summary>
    /// Loads the temporary code bundle from location (a routine). Runs only where the setting
    /// "lua.allowTempCodeBundle" is on (default off): the bundle's code comes from a writable folder.
    /// Does nothing when a bundle is loaded already or no loader is installed.
    /// </summary>
    public IEnumerator doTempLoadLuaCodeAssetBundle(string location)
    {
        if (codeAsset) yield break;
        if (!LuaSettings.AllowTempCodeBundle)
        {
            Log.Warning($"The temporary Lua code bundle is switched off ({LuaSettings.AllowTempCodeBundleKey}); the packaged scripts are used.");
            yield break;
        }
        yield return null;
        if (CodeBundleLoader is not { } loader) yield break;
        SceneObject? loaded = null;
        yield return loader.Load(location, o => loaded = o);
        if (!loaded) yield break;
        loaded!.Transform.SetParent(Transform, worldPositionStays: false);
        codeAsset = loaded.GetComponent<LuaCodeAsset>();
        codeAsset?.BuildCodeMap();
    }

    /// <summary>Runs a chunk under the chunk name codePath in the global environment; results are dropped.</summary>
    /// <exception cref="LuaScriptException">The chunk raised an error or does not compile.</exception>
    public void DoString(string str, string codePath)
    {
        if (_luaEnv is null)
        {
            Log.Error($"Lua chunk '{codePath}' not run: there is no interpreter.");
            return;
        }
        if (!_luaEnv.Run(Utf8.GetBytes(str ?? ""), codePath, out _, out string? error)) throw new LuaScriptException(error!);
    }

    /// <summary><see cref="CallScript"/> for the host's own callers: a Lua error is logged and gives nil.</summary>
    internal object? RunScriptLogged(string fileName)
    {
        try { return CallScript(fileName); }
        catch (LuaScriptException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary><see cref="DoString"/> for the host's own callers: a Lua error is logged; false then.</summary>
    internal bool DoStringLogged(string str, string codePath)
    {
        try
        {
            DoString(str, codePath);
            return true;
        }
        catch (LuaScriptException e)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    public void ClearAllCache() => _importCache.Clear();

    /// <summary>Forgets one imported result; true when it was cached.</summary>
    public bool ClearCache(string uiLuaPath) => _importCache.Remove(uiLuaPath);

    /// <summary>Empties the import cache and disposes of the interpreter; later frames tick nothing.</summary>
    public void Dispose()
    {
        _importCache.Clear();
        if (_luaEnv is null) return;
        try { _luaEnv.Dispose(); }
        catch (Exception e) { Log.Error("LuaModule.Dispose: " + e.Message); }
        _luaEnv = null;
    }

    /// <summary>Waits one frame; kept for scripts that still yield it.</summary>
    public IEnumerator LoadLuaCodeBundle()
    {
        yield return null;
    }

    protected override void Update() => _luaEnv?.Tick();

    private static string? GetScriptPath(string? scriptRelativePath) =>
        string.IsNullOrEmpty(scriptRelativePath) ? null : string.Format(System.Globalization.CultureInfo.InvariantCulture, luaPathFormat, scriptRelativePath);

    private void ExecuteScript(ReadOnlySpan<byte> scriptCode, string fileName, out object? ret)
    {
        ret = null;
        if (_luaEnv is null)
        {
            Log.Error($"Script '{fileName}' not run: there is no interpreter.");
            return;
        }
        string source;
        try
        {
            string key = LuaSettings.CipherKey ?? throw new InvalidDataException("No valid script key is configured.");
            source = LuaScriptCodec.DecodeNamed(scriptCode, key);
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException or InvalidDataException)
        {
            Log.Error("Error Reading Config " + fileName);
            Log.Exception(e);
            return;
        }
        if (!_luaEnv.Run(Utf8.GetBytes(source), fileName, out ret, out string? error)) throw new LuaScriptException(error!);
    }

    // require's searcher, second after the preload table; a missing module adds its line to require's "not found" error.
    private void InstallSearcher(LuaEnv env) =>
        LuaModuleSearcher.Install(env, (ref string name) => this ? CustomLoader(ref name) : null, "packaged module (or it could not be deciphered)");
}
