using Engine;
using FrameCore.Resource;

/// <summary>
/// An effect that gives itself back once its particles are done: the length is the longest delay plus
/// lifetime of its emitting systems, or −1 when one of them loops.
/// </summary>
public sealed class ParticleSelfControl : Behaviour
{
    public bool unSelfDestroy;
    public bool loop;
    public float destroytime;

    private bool released;

    protected override void Start()
    {
        released = false;
        destroytime = EffectLength(SceneObject);
        if (unSelfDestroy && !loop) Invoke(nameof(DestroySelf), destroytime);
    }

    /// <summary>The effect's length in seconds: −1 when an emitting system loops, 0 without any.</summary>
    internal static float EffectLength(SceneObject root)
    {
        float length = 0;
        foreach (var system in root.GetComponentsInChildren<ParticleSystem>())
        {
            if (!system.EmissionEnabled) continue;
            if (system.Loop) return -1;
            float span = system.RateOverDistance > 0 ? Math.Max(system.Duration, system.StartLifetime) : system.StartLifetime;
            length = Math.Max(length, system.StartDelay + span);
        }
        return length;
    }

    public void DestroySelf()
    {
        if (released) return;
        released = true;
        CachePool.Instance?.ReleaseGameObject(SceneObject, false);
    }
}
