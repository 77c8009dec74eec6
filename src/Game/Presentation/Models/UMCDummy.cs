/*
 * Stands in for a model controller where there is just a scene object, so callers need no special
 * case for a unit without a model. Queries are answered from target on each call, and the actions
 * are empty.
 */
using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>The unit model controller of a bare object: every anchor is the object itself and every action does nothing.</summary>
public sealed class UMCDummy : IXUnitModelCtrl
{
    /// <summary>
    /// Read anew by each anchor and position, so assigning another object moves them all at once;
    /// the null check in the constructor does not cover such an assignment.
    /// </summary>
    public SceneObject target;

    public UMCDummy(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        this.target = target;
    }

    public Transform model => target.Transform;
    public Transform firePoint => target.Transform;
    public Transform modelCenter => target.Transform;
    public Transform transform => target.Transform;
    public SceneObject gameObject => target;
    /// <summary>
    /// Foot and centre are the same point here, so a height worked out from their difference is 0.
    /// </summary>
    public Vector3 GetFootPosView() => target.Transform.Position;
    public Vector3 GetCenterPosView() => target.Transform.Position;
    /// <summary>
    /// Constantly true, which fits ChangeAnimator doing nothing: no other animator can ever be in
    /// use.
    /// </summary>
    public bool UsingOriginalAnim() => true;

    /// <summary>
    /// The arguments of these calls are dropped, not stored, so nothing set here can be read back
    /// or applied later.
    /// </summary>
    public void SetFloat(string name, float para) { }
    public void SetInteger(string name, int para) { }
    public void SetBool(string name, bool para) { }
    public void SetTrigger(string name) { }
    public void ChangeModelScale(float scale) { }
    public void UnitActionAttack(int partten, float animSpeed) { }
    public void CancelAction() { }
    public void UnitActionIdle() { }
    public void UnitActionCheer(string animatorName) { }
    public void UnitActionHit() { }
    public void UnitActionDie() { }
    public void UnitActionRun() { }
    public void ChangeAnimator(string acName) { }
    public void ChangeAnimatorBack() { }
    public void SetAnimationSpeed(float speed) { }
    public void SetAnimationSpeedBack() { }
    public void SetAnimatorSpeed(float speed) { }
    public void SetAnimSpeedToDefault() { }
    public void SetViewObjectRotation(Quaternion rotation) { }
}
