using BrennGameBasic;
using Engine;

namespace KTHostPlatformSDK;

/// <summary>
/// Hands the host-platform client's results to the main thread: any thread queues an action with its
/// parameters, and each frame the component on "KTPSLoom" runs what was queued, in queue order.
/// Results queued before the component exists wait for it, so none is lost to the order of start-up.
/// </summary>
public class KTHostPlatformStub : Behaviour
{
    /// <summary>One queued call: the action and the parameters it is given.</summary>
    public readonly struct NoDelayedQueueItem
    {
        public NoDelayedQueueItem(Action<object?[]> action, object?[] param)
        {
            this.action = action;
            this.param = param;
        }

        public readonly Action<object?[]> action;
        public readonly object?[] param;
    }

    public static bool isInitialized;
    public static KTHostPlatformStub? mInstance;

    // The pending list is the process's, not the component's, so that a result queued before the
    // component exists, or while a new one replaces it, reaches the one that runs next.
    private static readonly List<NoDelayedQueueItem> Pending = new();

    /// <summary>The batch being run this frame.</summary>
    public readonly List<NoDelayedQueueItem> currentActions = new();

    /// <summary>The items waiting for the main thread.</summary>
    public List<NoDelayedQueueItem> listNoDelayActions => Pending;

    static KTHostPlatformStub() => SingletonStatics.Register(static () =>
    {
        isInitialized = false;
        mInstance = null;
        lock (Pending) Pending.Clear();
    });

    /// <summary>The component, made on first use.</summary>
    public static KTHostPlatformStub? getInstance
    {
        get
        {
            Initialize();
            return mInstance;
        }
    }

    /// <summary>Makes the kept object "KTPSLoom" with the component, once, while the engine runs.</summary>
    public static void Initialize()
    {
        if (isInitialized && mInstance) return;
        if (Runtime.QuitRequested) return;
        isInitialized = true;
        var owner = new SceneObject("KTPSLoom");
        mInstance = owner.AddComponent<KTHostPlatformStub>();
        owner.KeepAcrossLoads();
    }

    /// <summary>Queues an action for the main thread. Any thread.</summary>
    public static void QueueOnMainThread(Action<object?[]> action, object?[] param)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Pending) Pending.Add(new NoDelayedQueueItem(action, param ?? []));
    }

    protected override void Awake()
    {
        mInstance = this;
        isInitialized = true;
    }

    protected override void Start() => SceneObject.KeepAcrossLoads();

    protected override void Update()
    {
        lock (Pending)
        {
            if (Pending.Count == 0) return;
            currentActions.Clear();
            currentActions.AddRange(Pending);
            Pending.Clear();
        }
        // Outside the lock: an action may queue more, which run next frame.
        foreach (var item in currentActions)
        {
            try { item.action(item.param); }
            catch (Exception e) { Log.Exception("A host-platform result failed on the main thread", e); }
        }
        currentActions.Clear();
    }

    protected override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }
}
