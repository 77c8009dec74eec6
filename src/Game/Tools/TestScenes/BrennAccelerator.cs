using BrennGameBasic;
using Engine;

namespace TestScenes;

/// <summary>Fast-forward for desktop play: holding X runs the game five times as fast, unless it is paused.</summary>
public class BrennAccelerator : Behaviour
{
    public const string ObjectName = "BrennEditorAccelerator";
    public const float FastScale = 5f;

    private static BrennAccelerator? _instance;

    static BrennAccelerator() => SingletonStatics.Register(static () => _instance = null);

    /// <summary>Makes the accelerator on an object kept across scene loads; a second call warns and gives the first.</summary>
    public static BrennAccelerator CreateInstance()
    {
        if (_instance is { IsDestroyed: false, IsDestroyPending: false } live)
        {
            Log.Warning("already created");
            return live;
        }
        var holder = new SceneObject(ObjectName);
        holder.KeepAcrossLoads();
        _instance = holder.AddComponent<BrennAccelerator>();
        return _instance;
    }

    protected override void Update()
    {
        if (Time.TimeScale == 0) return;
        if (Input.GetKeyDown(KeyCode.X)) Time.TimeScale = FastScale;
        else if (Input.GetKeyUp(KeyCode.X)) Time.TimeScale = 1f;
    }
}
