using System.Collections;
using BrennGameBasic;
using Engine;
using LuaCore;

/// <summary>
/// Tears the running game down to a clean state and loads the first scene again, so that its game
/// starter runs the whole start-up anew: fresh managers, a fresh Lua runtime, the scripts started from
/// "LuaEntrance". The game's scripts start a restart by adding this component to a root object named
/// "GameReStarter"; the host never creates one. Its three clean-up steps run as exclusive tasks one
/// after the other with frame gaps between them, so that what one step destroys is gone before the next
/// runs: the game manager object; every other root object but the survivors ("GameReStarter",
/// "BottomCamera", "LuaModule"), while the Lua runtime still lives so that scripts see their objects'
/// destruction; then the Lua delegate registry, the Lua runtime and the Lua host's object. One restart
/// per component. Main thread only.
/// </summary>
public sealed class GameReStarter : Behaviour
{
    /// <summary>The restarter's own object: kept while it works, destroyed at the finish.</summary>
    public const string RestarterObjectName = "GameReStarter";

    /// <summary>Destroyed first, at once.</summary>
    public const string GameManagerObjectName = "GameManager";

    /// <summary>Kept across the restart with its state.</summary>
    public const string BottomCameraObjectName = "BottomCamera";

    /// <summary>The Lua host's object: kept until its runtime is disposed, then destroyed.</summary>
    public const string LuaModuleObjectName = "LuaModule";

    /// <summary>The scene loaded at the finish.</summary>
    public const string FirstSceneName = "Main";

    private IEnumTaskWorker? taskWorker;

    /// <summary>The restart's task runner, once started.</summary>
    internal IEnumTaskWorker? TaskWorker => taskWorker;

    protected override void Start()
    {
        // Routines of the plain managers (bundle loads, configuration reads, login requests) end with their host.
        CoroutineController.ReleaseInstance(true);

        taskWorker = SceneObject.AddComponent<IEnumTaskWorker>();
        taskWorker.AddTask(new IEnumTask(ClearGameManager(), exclusive: true) { name = "Restart " + nameof(ClearGameManager) });
        taskWorker.AddTask(new IEnumTask(ClearExist(), exclusive: true) { name = "Restart " + nameof(ClearExist) });
        taskWorker.AddTask(new IEnumTask(ClearLua(), exclusive: true) { name = "Restart " + nameof(ClearLua) });
        taskWorker.AddFinishAction(ExitGameScene);
    }

    private static IEnumerator ClearGameManager()
    {
        var gameManager = Scene.Find(GameManagerObjectName);
        if (gameManager) DestroyImmediate(gameManager);
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>
    /// Destroys every active root but the survivors, at the end of the frame. The restarter's own root
    /// is spared by identity as well as by name: destroying it would end the restart half done.
    /// Running tweens end first without completing, so no completion callback reaches a dying scene
    /// (the tween manager has no object of its own to destroy; it stays for the next run).
    /// </summary>
    private IEnumerator ClearExist()
    {
        TweenManager.KillAll(complete: false);
        var own = Transform.Root.SceneObject;
        foreach (var root in GameUtils.GetMainGameObjects())
        {
            if (ReferenceEquals(root, own)) continue;
            if (root.Name is RestarterObjectName or BottomCameraObjectName or LuaModuleObjectName) continue;
            Destroy(root);
        }
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>
    /// Every holder of Lua references drops them, then the interpreter is disposed of and the Lua
    /// host's object destroyed at once. Calls through references held after this are no-ops.
    /// </summary>
    private static IEnumerator ClearLua()
    {
        TempCache.Current?.Clear();
        TempCache.ReleaseInstance();
        // Only hosts that exist are disposed of: asking for the instance would build a new one to dispose.
        foreach (var host in Scene.FindAll<LuaModule>()) host.Dispose();
        var luaObject = Scene.Find(LuaModuleObjectName);
        if (luaObject) DestroyImmediate(luaObject);
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>The finish: the restarter's object goes, unreferenced assets and garbage are collected, "Main" loads.</summary>
    private void ExitGameScene()
    {
        Destroy(Transform.Root.SceneObject);
        Collect();
        Scene.Load(FirstSceneName);
    }

    private static void Collect()
    {
        Engine.Resources.UnloadUnusedAssets();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
