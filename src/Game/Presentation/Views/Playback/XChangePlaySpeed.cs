using Engine;

namespace BrennGameBasic;

/// <summary>
/// Scales the playback of one object: its particle systems, animators and spring bones. A registry
/// (<see cref="XCPSMain"/>) hands it the system speed; <see cref="animatorSpeed"/> is this object's own
/// factor on top of it. The child searches run once (at creation, or on the first speed change while
/// <see cref="lazy"/>); speed changes only walk the stored arrays. Main thread only.
/// </summary>
public sealed class XChangePlaySpeed : Behaviour
{
    public ParticleSystem[]? m_parArray;
    public Animator[]? m_animArray;
    public SpringBone[]? m_boneArray;

    /// <summary>The last speed applied, for display.</summary>
    public float currentSpeedDisplay { get; private set; }

    /// <summary>This object's own factor on the system speed (spring bones ignore it).</summary>
    public float animatorSpeed { get; set; }

    /// <summary>The key under which its registry keeps it.</summary>
    public int key;

    /// <summary>Called with this component when it is destroyed (its registry's removal).</summary>
    public Action<XChangePlaySpeed>? onDestroyed;

    /// <summary>Collect the arrays on the first speed change rather than at creation.</summary>
    public static bool lazy;

    private bool ready;

    static XChangePlaySpeed() => lazy = true;

    protected override void Awake()
    {
        animatorSpeed = 1;
        if (!lazy) init();
    }

    private void init()
    {
        m_parArray ??= SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray();
        m_animArray ??= SceneObject.GetComponentsInChildren<Animator>().ToArray();
        ready = true;
    }

    /// <summary>Finds every spring bone of the object and its descendants, inactive ones included.</summary>
    public void SearchDynamicBone() =>
        m_boneArray = SceneObject.GetComponentsInChildren<SpringBone>(includeInactive: true).ToArray();

    /// <summary>Plays particles and animators at the local factor times <paramref name="speed"/>, spring bones at <paramref name="speed"/>.</summary>
    internal void changeSpeed(float speed)
    {
        if (!ready) init();
        float scaled = animatorSpeed * speed;
        foreach (var system in m_parArray ?? [])
            if (system) system.SimulationSpeed = scaled;
        foreach (var animator in m_animArray ?? [])
            if (animator) animator.Speed = scaled;
        foreach (var bone in m_boneArray ?? [])
            if (bone) bone.manualSpeed = speed;
        currentSpeedDisplay = speed;
    }

    protected override void OnDestroy() => onDestroyed?.Invoke(this);
}
