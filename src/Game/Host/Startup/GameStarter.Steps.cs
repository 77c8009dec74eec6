using System.Collections;
using Engine;

// The eight start-up steps, in the order the starter queues them. Each runs alone as an exclusive
// task and ends by waiting for the end of the frame once. Steps whose managers do not exist yet
// are placeholders that only keep that pace.
public partial class GameStarter
{
    /// <summary>Step 1: the touch-input manager on its kept object.</summary>
    private IEnumerator InitTouchInput()
    {
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Step 2: the start-of-initialisation events, then the debug tools behind their switch.</summary>
    private IEnumerator LoadGameDebug()
    {
        if (SDKHandler.platformEnum == SDKHandler.PlatformEnum.KORVATH)
            KorvathHandler.KTStaticLogger("211000::GAME_CLIENT_INIT_START");
        TDAnalyticsHd.Instance.TrackProgress(TDAProgress.GAME_INIT_START);
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Step 3: the resource facade and the dynamic-quality controller.</summary>
    private IEnumerator InitResourceManager()
    {
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Step 4: sprite-atlas requests routed to the resource manager.</summary>
    private IEnumerator FixSpriteAtalsBug()
    {
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Step 5: the network manager, waited on until it reports itself loaded.</summary>
    private IEnumerator LoadNetworkManagers()
    {
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Step 6: the Lua host and the entry script. Derived starters replace it.</summary>
    protected virtual IEnumerator EnterLuaModule()
    {
        Log.Info("ST_GameStartEnterLuaModule:" + Time.RealtimeSinceStartup);
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Step 7: the Lua memory checker behind its named setting.</summary>
    private IEnumerator LoadMemoryLeakTool()
    {
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Step 8: the crash reporter.</summary>
    private IEnumerator InitCrashReporter()
    {
        yield return WaitForEndOfFrame.Instance;
    }
}
