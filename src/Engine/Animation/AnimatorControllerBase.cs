namespace Engine;

/// <summary>
/// What an animator plays from: either a controller of its own states (<see cref="AnimatorController"/>)
/// or an override of another controller (<see cref="AnimatorOverrideController"/>).
/// </summary>
public abstract class AnimatorControllerBase : EngineObject
{
    protected AnimatorControllerBase(string name) : base(name) { }

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        IsDestroyPending = false;
    }
}
