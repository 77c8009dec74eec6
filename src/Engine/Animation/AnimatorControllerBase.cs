namespace Engine;

/// <summary>
/// What an animator plays from: either a controller of its own states (<see cref="AnimatorController"/>)
/// or an override of another controller (<see cref="AnimatorOverrideController"/>). Loaded as assets
/// (".controller.json") or built in code.
/// </summary>
public abstract class AnimatorControllerBase : Asset
{
    protected AnimatorControllerBase(string name) : base(name) { }

    /// <summary>The controller whose layers, states and parameters are played; null when there is none.</summary>
    internal abstract AnimatorController? Definition { get; }

    /// <summary>The clip a state plays under this controller (an override may replace it).</summary>
    internal virtual AnimationClip? ClipFor(AnimationClip? clip) => clip;

    internal override void DestroyNow()
    {
        IsDestroyPending = false;
        base.DestroyNow();
    }
}
