using BrennGameBasic;
using Engine;

namespace FrameCore.Base;

/// <summary>
/// The framework's own twin of <see cref="BrennGameBasic.SingletonMonoBehaviour{T}"/>: the same
/// creation rules, without a quitting state. <see cref="Instance"/> always creates when nothing is
/// registered (a read during shutdown can bring a manager back), and the end of the registered
/// manager, or the application's quit, forgets it at once. No manager of the game derives from it.
/// Main thread only.
/// </summary>
public abstract class SingletonMonoBehaviour<T> : Behaviour where T : SingletonMonoBehaviour<T>
{
    protected static T? sInstance;
    protected static bool IsCreate;

    /// <summary>While true, <see cref="Instance"/> yields nothing.</summary>
    public static bool s_debugDestroy;

    static SingletonMonoBehaviour()
    {
        SingletonStatics.Register(static () =>
        {
            sInstance = null;
            IsCreate = false;
            s_debugDestroy = false;
        });
    }

    protected SingletonMonoBehaviour() { }

    /// <summary>The registered manager, created first when needed; null while <see cref="s_debugDestroy"/> is set.</summary>
    public static T? Instance
    {
        get
        {
            if (s_debugDestroy) return null;
            CreateInstance();
            return sInstance ? sInstance : null;
        }
    }

    /// <summary>
    /// Registers the single manager exactly as <see cref="BrennGameBasic.SingletonMonoBehaviour{T}.CreateInstance"/>
    /// does: adopts the one loaded copy, or destroys several and makes a fresh one (on <paramref name="go"/>
    /// when given, otherwise on a new object named after the type); then <see cref="FirstInit"/>, and the
    /// object is kept across scene loads. Does nothing once creation has run.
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

    /// <summary>Destroys the registered manager's object (or only the component) and forgets it. Does nothing when none is registered.</summary>
    public static void ReleaseInstance(bool destroyGameObject)
    {
        if (!sInstance) return;
        if (destroyGameObject) Destroy(sInstance!.SceneObject);
        else Destroy(sInstance);
        sInstance = null;
        IsCreate = false;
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
    /// The destruction hook forgets the manager. As in the game's base, only the registered manager's end
    /// (or an end while none is registered) does so: a destroyed duplicate must not unregister the manager.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!ReferenceEquals(sInstance, this) && sInstance) return;
        sInstance = null;
        IsCreate = false;
    }

    /// <summary>Runs when the application quits, after the manager has been forgotten.</summary>
    protected virtual void Quit() { }

    protected sealed override void OnApplicationQuit()
    {
        sInstance = null;
        IsCreate = false;
        Quit();
    }
}
