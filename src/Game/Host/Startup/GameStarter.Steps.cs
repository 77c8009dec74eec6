using System.Collections;
using System.Globalization;
using BrennBattle;
using Engine;
using FrameCore.Resource;
using LuaCore;
using LogType = Engine.LogType;

// The eight start-up steps, in the order the starter queues them. Each runs alone as an exclusive
// task. A step that can not do its work calls FailStep and ends; the starter then stops the chain
// and reports the failure (see GameStarter.StopStartup).
public partial class GameStarter
{
    /// <summary>The entry script the Lua step runs.</summary>
    public const string EntryScript = "LuaEntrance";

    /// <summary>The debug switch that creates the file logger and the debug entry.</summary>
    public const string UseLoggerSwitch = "useLogger";

    /// <summary>The debug switch that loads the temporary Lua code bundle.</summary>
    public const string UseTempLuaCodeBundleSwitch = "useTempLuaCodeBundle";

    /// <summary>Step 1: the touch-input manager on its kept object, found by its fixed name before one is made.</summary>
    private IEnumerator InitTouchInput()
    {
        var go = Scene.Find(TouchManager.ObjectName) ?? new SceneObject(TouchManager.ObjectName);
        // A manager already on the object (a scene that placed one) is used as it is: two would read the pointer twice.
        if (go.GetComponent<TouchManager>() is null) go.AddComponent<TouchManager>();
        go.KeepAcrossLoads();
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Step 2: the start-of-initialisation events, then the debug tools behind their switch.</summary>
    private IEnumerator LoadGameDebug()
    {
        if (SDKHandler.platformEnum == SDKHandler.PlatformEnum.KORVATH)
            KorvathHandler.KTStaticLogger("211000::GAME_CLIENT_INIT_START");
        TDAnalyticsHd.Instance.TrackProgress(TDAProgress.GAME_INIT_START);
        if (GameDebugEntry.IsOn(UseLoggerSwitch))
        {
            var outLog = new SceneObject("OutLog");
            outLog.AddComponent<OutLog>();
            outLog.KeepAcrossLoads();
            yield return WaitForEndOfFrame.Instance;
            GameDebugEntry.CreateInstance(true);
            yield return WaitForEndOfFrame.Instance;
        }
        else
        {
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>Step 3: the resource facade (which starts reading the path configurations) and the dynamic-quality controller.</summary>
    private IEnumerator InitResourceManager()
    {
        CachePool.CreateInstance();
        if (CachePool.Instance?.resourceManager is null)
        {
            FailStep("the resource facade could not be created");
            yield break;
        }
        DynQualityCtrl.Create();
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Step 4: sprite-atlas requests that no loaded content answers go to the resource manager.</summary>
    private IEnumerator FixSpriteAtalsBug()
    {
        // Static and subscribed once: a restarted chain must not answer each request twice.
        SpriteAtlasManager.AtlasRequested -= LocateAtlas;
        SpriteAtlasManager.AtlasRequested += LocateAtlas;
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Answers an atlas request from the resource manager, without taking a reference.</summary>
    private static void LocateAtlas(string tag, Action<SpriteAtlas?> callback)
    {
        Log.Info("Try to locate Atlas :" + tag);
        callback(CachePool.Instance?.resourceManager?.LoadAtlasIgnoreRef(tag));
    }

    /// <summary>Step 5: the network manager, waited on frame by frame until it reports itself loaded.</summary>
    private IEnumerator LoadNetworkManagers()
    {
        NetworkManager.CreateInstance();
        while (NetworkManager.Instance is not { loaded: true }) yield return null;
    }

    /// <summary>
    /// Step 6: the delegate registry and the Lua host, the optional code bundle, then — once the path
    /// configurations are in — the entry script and the battle preamble. Derived starters replace it.
    /// </summary>
    protected virtual IEnumerator EnterLuaModule()
    {
        Log.Info("ST_GameStartEnterLuaModule:" + Time.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture));
        // A derived starter (the battle client) may have made both already; a second would only be refused.
        if (TempCache.Current is null) TempCache.CreateInstance();
        LuaModule.CreateInstance();
        var lua = LuaModule.Instance;
        if (lua is null || lua.GetLuaEnv() is null)
        {
            FailStep("the Lua host has no interpreter");
            yield break;
        }

        if (GameDebugEntry.IsOn(UseTempLuaCodeBundleSwitch))
        {
            string location = Device.PersistentDataPath + "/templuacode";
            if (Device.Platform == RuntimePlatform.Android) location = "file://" + location;
            yield return lua.doTempLoadLuaCodeAssetBundle(location);
            yield return lua.doTempLoadLuaCodeAssetBundle(Device.StreamingAssetsPath);
        }

        // The entry script's path comes from the Lua path configuration: wait until it has been read.
        var pool = CachePool.Instance;
        if (pool?.resourceManager is not { } resources)
        {
            FailStep("there is no resource facade to read the path configurations");
            yield break;
        }
        while (!resources.pathConfigFinished) yield return null;
        if (!resources.pathConfigLoaded)
        {
            FailStep("the path configurations could not be loaded (" + string.Join("; ", resources.pathConfigErrors) + ")");
            yield break;
        }
        LuaModule.ScriptPaths = new ConfiguredLuaScriptPaths(pool);

        if (FindEntryScript(lua) is { } missing)
        {
            FailStep(missing);
            yield break;
        }
        if (!RunWatchingLuaErrors(EntryScript, () => lua.RunScriptLogged(EntryScript)))
        {
            FailStep($"the entry script \"{EntryScript}\" failed (see the Lua error above)");
            yield break;
        }
        if (!RunWatchingLuaErrors("chunk", () => lua.DoStringLogged(BattleBridge.BEFORE_CALL_BATTLE_LUA_IN_CLIENT_MAIN, "chunk")))
        {
            FailStep("the battle preamble failed (see the Lua error above)");
            yield break;
        }
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Step 7: the Lua memory checker, when the named toggle "MemoryLeakTool" is on. A developer tool: its absence is logged, start-up goes on.</summary>
    private IEnumerator LoadMemoryLeakTool()
    {
        if (CsSettingRegister.GetInstance().GetToggleVal(CsSettingRegister.MemoryLeakToolSetting, false))
            SimpleMemoryCheckerTool.Create(null);
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Step 8: the crash reporter with the application id setting.</summary>
    private IEnumerator InitCrashReporter()
    {
        CrashReporter.Init(Settings.Current.Get(CrashReporter.AppIdSetting));
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Null when the entry script can be had (from the code bundle or the packaged scripts); otherwise why not.</summary>
    private static string? FindEntryScript(LuaModule lua)
    {
        string name = EntryScript;
        if (lua.CustomLoaderAndroidHotFix(ref name) is not null) return null;
        string? path = LuaModule.ScriptPaths.GetLuaName(EntryScript);
        if (string.IsNullOrEmpty(path)) return $"the Lua path configuration names no path for \"{EntryScript}\"";
        string resource = string.Format(CultureInfo.InvariantCulture, LuaModule.luaPathFormat, path);
        var asset = Engine.Resources.Load<TextAsset>(resource);
        if (asset is null) return $"the entry script \"{EntryScript}\" is missing (no resource {resource})";
        try { return Deciphers(asset.Data.Span) ? null : KeyMismatch(); }
        finally { Engine.Resources.Unload(asset); }
    }

    // A wrong key is the likeliest start-up failure of a developer's own build, and the raw cipher error
    // does not say which setting to look at.
    private static bool Deciphers(ReadOnlySpan<byte> script)
    {
        if (LuaSettings.CipherKey is not { } key) return true; // its own error is logged, and the run fails on it
        try
        {
            LuaScriptCodec.DecodeNamed(script, key);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or System.Text.DecoderFallbackException)
        {
            return false;
        }
    }

    private static string KeyMismatch()
    {
        string source = Settings.Current.SourceOf(LuaSettings.CipherKeyKey) ?? "the built-in default";
        return $"the packaged scripts do not decipher with the key in '{LuaSettings.CipherKeyKey}' (set by {source}); "
            + "set the key the package was built with, or rebuild the App with this one";
    }

    /// <summary>
    /// Runs a Lua call and tells whether the host reported an error of that chunk meanwhile. The host
    /// logs its Lua failures rather than returning them; only messages of the main thread that name the
    /// chunk count, so errors of other scripts the chunk imports do not.
    /// </summary>
    private static bool RunWatchingLuaErrors(string chunkName, Action call)
    {
        int thread = Environment.CurrentManagedThreadId;
        string quoted = "'" + chunkName + "'";
        bool failed = false;
        void Watch(string message, string stackTrace, LogType type)
        {
            if (type != LogType.Error || Environment.CurrentManagedThreadId != thread) return;
            if ((message.StartsWith("Lua ", StringComparison.Ordinal) || message.StartsWith("Script ", StringComparison.Ordinal))
                && message.Contains(quoted, StringComparison.Ordinal))
                failed = true;
            else if (message == "Error Reading Config " + chunkName)
                failed = true;
        }
        Log.MessageReceived += Watch;
        try { call(); }
        finally { Log.MessageReceived -= Watch; }
        return !failed;
    }
}
