using BrennGameBasic;
using Engine;

namespace BrennBattle;

/// <summary>
/// Drives a battle unit's animator from the actions the battle scripts ask for: idle, move, attack,
/// charge, release, hit and die, with their speeds. When an attack state (index 11 or 12) ends, the
/// animator's speed returns to the base speed. Without an animator every action does nothing. Main thread only.
/// </summary>
public sealed class XBModelCtrlLua : Behaviour
{
    /// <summary>The indices the battle model's animator states carry on their <see cref="XModelSMB"/>.</summary>
    public enum DremmelStateIndex
    {
        IDLE = 1,
        WALK = 2,
        RUN = 3,
        HIT = 6,
        DIE = 7,
        ACTION_1 = 11,
        ACTION_2 = 12,
    }

    private const string IdleState = "Idle State Blend Tree";
    private const string RunState = "Run State Blend Tree";
    private const string WalkState = "Walk State Blend Tree";
    private const string AttackState = "Atk Blend Tree";
    private const string PrepareState = "Prepare Blend Tree";
    private const string HitState = "Hit";

    public float modelRunSpeed = 2.5f, modelWalkSpeed = 1.8f, modelScale = 0.6f, baseSpeed = 1;
    public Animator? modelAnimator;

    /// <summary>Kept for the scripts; the driver does not read it.</summary>
    public bool hitEnable = true;

    /// <summary>Adds a driver to the object; null, with an error, for no object.</summary>
    public static XBModelCtrlLua? AddToGameObject(SceneObject go)
    {
        if (go) return go.AddComponent<XBModelCtrlLua>();
        Log.Error("XBModelCtrlLua.AddToGameObject: there is no object.");
        return null;
    }

    private Animator? Live => modelAnimator ? modelAnimator : null;

    /// <summary>"AtkModeBlend" = group − 1.</summary>
    public void SetAnimationGroup(int animGroup) => Live?.SetFloat("AtkModeBlend", animGroup - 1);

    public void ActionIdle(bool noBlend)
    {
        if (Live is not { } a) return;
        if (noBlend) a.Play(IdleState);
        a.Speed = 1;
        a.SetBool("Idle", true);
        a.SetBool("Run", false);
        a.SetBool("Walk", false);
    }

    /// <summary>Runs when the speed at the model's scale is above its run speed, else walks, at the matching animator speed.</summary>
    public void ActionMove(float moveSpeed, bool noBlend)
    {
        if (Live is not { } a) return;
        a.SetBool("Idle", false);
        float v = ModelSpeeds.Scaled(moveSpeed, modelScale);
        bool run = v > modelRunSpeed;
        if (noBlend) a.Play(run ? RunState : WalkState);
        a.Speed = ModelSpeeds.Rate(v, run ? modelRunSpeed : modelWalkSpeed);
        a.SetBool("Run", run);
        a.SetBool("Walk", !run);
    }

    public void ActionAttack(int attackPartern, bool noBlend, float actionSpeed)
    {
        if (Live is not { } a) return;
        a.Speed = baseSpeed * actionSpeed;
        a.SetInteger("AtkVariant", 1);
        a.SetFloat("AtkVariantBlend", attackPartern - 1);
        if (noBlend) a.Play(AttackState);
        else
        {
            a.ResetTrigger("Atk");
            a.SetTrigger("Atk");
        }
    }

    public void ActionCharge(int attackPartern, bool noBlend, float actionSpeed)
    {
        if (Live is not { } a) return;
        a.Speed = baseSpeed * actionSpeed;
        a.SetInteger("AtkVariant", 2);
        a.SetFloat("AtkVariantBlend", attackPartern - 1);
        if (noBlend) a.Play(PrepareState);
        else a.SetTrigger("Atk");
    }

    public void ActionRelease(int attackPartern, bool noBlend, float actionSpeed)
    {
        if (Live is not { } a) return;
        a.Speed = baseSpeed * actionSpeed;
        a.SetFloat("AtkVariantBlend", attackPartern - 1);
        a.SetInteger("AtkVariant", 1);
        if (noBlend) a.Play(AttackState);
    }

    public void StopAttack(bool breakAction)
    {
        if (Live is not { } a) return;
        a.SetInteger("AtkVariant", 0);
        if (breakAction) a.Play(IdleState);
    }

    /// <summary>Hit when no attack is under way; during one, only with breakAction (straight into "Hit").</summary>
    public void ActionHit(bool breakAction)
    {
        if (Live is not { } a) return;
        if (a.GetInteger("AtkVariant") <= 0) a.SetTrigger("Hit");
        else if (breakAction) a.Play(HitState);
    }

    public void ActionDie()
    {
        if (Live is not { } a) return;
        a.Speed = baseSpeed;
        a.SetTrigger("Die");
    }

    public void OnActionStart(int stateIndex) { }

    /// <summary>The end of an attack state gives the animator its base speed back.</summary>
    public void OnActionEnd(int stateIndex)
    {
        if (Live is not { } a) return;
        if (stateIndex is (int)DremmelStateIndex.ACTION_1 or (int)DremmelStateIndex.ACTION_2) a.Speed = baseSpeed;
    }

    protected override void Awake()
    {
        modelAnimator = GetComponentInChildren<Animator>();
        if (modelAnimator is not null)
            foreach (var report in modelAnimator.GetBehaviours<XModelSMB>()) report.OnActionEnd = OnActionEnd;
        modelRunSpeed = 2.5f;
        modelWalkSpeed = 1.8f;
        modelScale = 0.6f;
        baseSpeed = 1;
    }
}
