/*
 * Lets callers pose, animate and locate a unit without knowing what model stands behind it.
 * UMCDummy implements it with a bare object, where the actions have no effect, so a caller cannot
 * take a returned call as proof that anything played.
 */
using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>What the framework asks of a unit's model controller: its anchor transforms, animator parameters and actions.</summary>
public interface IXUnitModelCtrl
{
    /// <summary>
    /// The anchors are not nullable, so an implementation without separate nodes has to return some
    /// other transform; UMCDummy gives its target's transform for each.
    /// </summary>
    Transform model { get; }
    Transform firePoint { get; }
    Transform modelCenter { get; }
    Transform transform { get; }
    SceneObject gameObject { get; }
    void SetFloat(string name, float para);
    void SetInteger(string name, int para);
    void SetBool(string name, bool para);
    void SetTrigger(string name);
    void ChangeModelScale(float scale);
    void UnitActionAttack(int partten, float animSpeed);
    void CancelAction();
    void UnitActionIdle();
    void UnitActionCheer(string animatorName);
    void UnitActionHit();
    void UnitActionDie();
    void UnitActionRun();
    void ChangeAnimator(string acName);
    void ChangeAnimatorBack();
    bool UsingOriginalAnim();
    void SetAnimationSpeed(float speed);
    void SetAnimationSpeedBack();
    void SetAnimatorSpeed(float speed);
    void SetAnimSpeedToDefault();
    void SetViewObjectRotation(Quaternion rotation);
    Vector3 GetFootPosView();
    Vector3 GetCenterPosView();
}
