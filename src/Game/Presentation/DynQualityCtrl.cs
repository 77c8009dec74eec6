using BrennGameBasic;
using Engine;

/// <summary>
/// Folds the world map's graphics-quality setting into two levels (0 for settings up to 1, 1 above)
/// and, when the level changes, re-applies it to every registered quality switch. One controller lives
/// on its kept object "XCMCtrl"; the registry and the level are static, so a second controller made
/// while one lives removes itself and leaves them alone. Per frame it reads one static integer; work
/// happens only on a change. Main thread only.
/// </summary>
public sealed class DynQualityCtrl : Behaviour
{
    /// <summary>Name of the debug settings panel's graphics-effect slider (1 to 3); the controller does not read it.</summary>
    public const string key = "画面效果";

    /// <summary>The registered switches, oldest first; null while no controller lives.</summary>
    public static List<XDynQualityComponent>? ctrlList;

    /// <summary>The level last applied, 0 or 1.</summary>
    public static int qLevel;

    private static DynQualityCtrl? instance;

    static DynQualityCtrl() => SingletonStatics.Register(static () =>
    {
        instance = null;
        ctrlList = null;
        qLevel = 0;
    });

    /// <summary>The controller that owns the registry, when one lives.</summary>
    public static DynQualityCtrl? Instance => instance ? instance : null;

    /// <summary>Creates the controller on a new kept object "XCMCtrl".</summary>
    public static void Create()
    {
        var go = new SceneObject("XCMCtrl");
        go.KeepAcrossLoads();
        go.AddComponent<DynQualityCtrl>();
    }

    /// <summary>1 when the map's graphics quality is above 1, else 0.</summary>
    public static int getQualityLevel() => WorldTerrainMain.graphicsQuality > 1 ? 1 : 0;

    /// <summary>
    /// The spawn-time adjustment of pooled map objects: material id 0 and no registration, which leaves
    /// the object as it is. Nothing happens for no object.
    /// </summary>
    public static void ModifyObjectOnSpawn(SceneObject? target)
    {
        if (!target) return;
        XDynQualityComponent.Excute(target!, 0, false);
    }

    /// <summary>Re-applies the current level to the whole registry.</summary>
    public static void RefreshQuality() => onQualityChange(qLevel);

    /// <summary>The target of the "RegisterItem" message: appends a live switch and applies the current level to it.</summary>
    public void RegisterItem(XDynQualityComponent item)
    {
        if (!item || ctrlList is null) return;
        ctrlList.Add(item);
        item.ChangeActive(qLevel);
    }

    // Newest first, so removing a destroyed switch keeps the indices still to visit valid.
    private static void onQualityChange(int quality)
    {
        var list = ctrlList;
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var item = list[i];
            if (!item) list.RemoveAt(i);
            else item.ChangeActive(quality);
        }
    }

    protected override void Awake()
    {
        if (ctrlList is not null)
        {
            Log.Info("already exist in scene");
            Destroy(SceneObject);
            return;
        }
        instance = this;
        ctrlList = new List<XDynQualityComponent>();
        qLevel = getQualityLevel();
    }

    protected override void Update()
    {
        if (!ReferenceEquals(instance, this)) return;
        int level = getQualityLevel();
        if (level == qLevel) return;
        qLevel = level;
        onQualityChange(level);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        ctrlList = null;
    }
}
