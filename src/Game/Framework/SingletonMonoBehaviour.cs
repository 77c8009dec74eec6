using Engine;

namespace BrennGameBasic;

/// <summary>
/// Base of the manager components that exist once per process (resource facade, network and HTTP
/// managers, routine host, Lua host, remote log). State is kept per concrete manager type:
/// <see cref="CreateInstance"/> adopts the single loaded copy or makes one on a new scene object named
/// after the type and keeps it across scene loads; a copy placed in a scene registers itself when
/// it wakes. Once the application has begun to quit, <see cref="Instance"/> creates nothing.
/// Main thread only.
/// </summary>
public abstract class SingletonMonoBehaviour<T> : Behaviour where T : SingletonMonoBehaviour<T>
{
    protected static bool onApplicationQuitting;
    protected static T? sInstance;
    protected static bool IsCreate;

    /// <summary>While true, <see cref="Instance"/> yields nothing.</summary>
    public static bool s_debugDestroy;

    static SingletonMonoBehaviour()
    {
        SingletonStatics.Register(static () =>
        {
            onApplicationQuitting = false;
            sInstance = null;
            IsCreate = false;
            s_debugDestroy = false;
        });
    }

    protected SingletonMonoBehaviour() { }

    /// <summary>
    /// The registered manager, created first when needed; null while <see cref="s_debugDestroy"/> is set,
    /// and after quitting began unless one is still registered.
    /// </summary>
    public static T? Instance
    {
        get
        {
            if (s_debugDestroy) return null;
            if (!onApplicationQuitting) CreateInstance();
            return sInstance ? sInstance : null;
        }
    }

    /// <summary>
    /// Registers the single manager: adopts the one loaded, active copy; with several copies, destroys
    /// their objects (at the end of the frame) and makes a fresh one. A new manager goes on <paramref name="go"/>
    /// when given, otherwise on a new object named after the type. <see cref="FirstInit"/> then runs and
    /// the object is kept across scene loads. Does nothing once creation has run.
    /// </summary>
    public static void CreateInstance(SceneObject? go = null)
    {
        if (IsCreate) return;
        IsCreate = true;

        T? manager = null;
        var found = Scene.FindAll<T>();
        if (found.Count == 1)
        {
            manager = found[0];
        }
        else if (found.Count > 1)
        {
            foreach (var copy in found) Destroy(copy.SceneObject);
        }

        if (manager is null)
        {
            var owner = go ? go! : new SceneObject(typeof(T).Name);
            manager = (T)owner.AddComponent(typeof(T));
        }

        sInstance = manager;
        manager.FirstInit();
        manager.SceneObject.KeepAcrossLoads();
    }

    /// <summary>
    /// Destroys the registered manager's object (or only the component) at the end of the frame and forgets it,
    /// so the next <see cref="Instance"/> builds a new one. Does nothing when none is registered.
    /// </summary>
    public static void ReleaseInstance(bool destroyGameObject)
    {
        if (!sInstance) return;
        if (destroyGameObject) Destroy(sInstance!.SceneObject);
        else Destroy(sInstance);
        sInstance = null;
        IsCreate = false;
        onApplicationQuitting = false;
    }

    /// <summary>The creation hook: a manager that wakes while none is registered registers itself.</summary>
    protected override void Awake()
    {
        if (sInstance) return;
        sInstance = (T)this;
        IsCreate = true;
        AwakeInit();
    }

    /// <summary>Runs once after <see cref="CreateInstance"/> registered this manager.</summary>
    protected virtual void FirstInit() { }

    /// <summary>Runs when this component registered itself as it woke.</summary>
    protected virtual void AwakeInit() { }

    /// <summary>
    /// The destruction hook. Only the registered manager's end (or an end while none is registered)
    /// clears the creation flag: a destroyed duplicate must not make the next <see cref="Instance"/>
    /// adopt the registered manager again and run its <see cref="FirstInit"/> a second time.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(sInstance, this) || !sInstance) IsCreate = false;
    }

    /// <summary>Runs when the application quits.</summary>
    protected virtual void Quit() { }

    protected sealed override void OnApplicationQuit()
    {
        onApplicationQuitting = true;
        IsCreate = false;
        Quit();
    }
}
