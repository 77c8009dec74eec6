using System.Collections;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// A persistent component that hosts routines for code that is not a component itself. It is made
/// on first use on an object "GlobalIEnumertor" kept across scene loads; its routines end with it.
/// Main thread only.
/// </summary>
public sealed class GlobalIEnumertor : Behaviour
{
    private static GlobalIEnumertor? instance;

    static GlobalIEnumertor() => SingletonStatics.Register(static () => instance = null);

    /// <summary>The host, created when none is alive.</summary>
    public static GlobalIEnumertor Instance
    {
        get
        {
            if (!instance)
            {
                var owner = new SceneObject(nameof(GlobalIEnumertor));
                instance = owner.AddComponent<GlobalIEnumertor>();
                owner.KeepAcrossLoads();
            }
            return instance!;
        }
        private set => instance = value;
    }

    /// <summary>Starts the routine on the host, advanced once per frame; null when it could not start.</summary>
    public static Routine? RunCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Instance.StartRoutine(routine);
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        StopAllRoutines();
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
