using BrennGameBasic;
using Engine;

/// <summary>
/// The current quality level (0 or 1), re-applied to the registered quality components on a change.
/// One controller lives on its kept object "XCMCtrl". Only what start-up and the pools need is here:
/// creation and the spawn-time adjustment of pooled objects.
/// </summary>
public sealed class DynQualityCtrl : Behaviour
{
    private static DynQualityCtrl? instance;
    private readonly List<XDynQualityComponent> registered = new();

    static DynQualityCtrl() => SingletonStatics.Register(static () => instance = null);

    /// <summary>The controller, when one exists.</summary>
    public static DynQualityCtrl? Instance => instance ? instance : null;

    /// <summary>The quality level, 0 (low) or 1 (high).</summary>
    public int QualityLevel { get; private set; }

    /// <summary>Creates the controller on a new kept object "XCMCtrl".</summary>
    public static void Create()
    {
        var go = new SceneObject("XCMCtrl");
        go.KeepAcrossLoads();
        go.AddComponent<DynQualityCtrl>();
    }

    /// <summary>
    /// Applies the spawn-time adjustment to every active quality component under the object, with
    /// material choice 0 (no material change) and without registering them. Nothing happens for an
    /// object without quality components.
    /// </summary>
    public static void ModifyObjectOnSpawn(SceneObject? target)
    {
        if (!target) return;
        int level = Instance?.QualityLevel ?? 0;
        foreach (var component in target!.GetComponentsInChildren<XDynQualityComponent>())
            component.ApplyQuality(level, materialChoice: 0);
    }

    /// <summary>Sets the level and re-applies it to the registered components.</summary>
    public void SetQualityLevel(int level)
    {
        level = Math.Clamp(level, 0, 1);
        if (level == QualityLevel) return;
        QualityLevel = level;
        registered.RemoveAll(c => !c);
        foreach (var c in registered) c.ApplyQuality(level, materialChoice: level);
    }

    internal void Register(XDynQualityComponent component)
    {
        if (!registered.Contains(component)) registered.Add(component);
    }

    protected override void Awake()
    {
        if (instance && !ReferenceEquals(instance, this))
        {
            Log.Info("already exist in scene");
            Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
