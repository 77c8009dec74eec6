using Engine;

namespace BrennBattle;

/// <summary>
/// Drives the animator of a worker or unit in the city view from the actions the scripts ask for. Work,
/// farm and rest (and a move asked for while working or resting) begin on the 60th frame after the
/// request, with the model idle in between, so a figure settles before it changes what it does; a later
/// request replaces an earlier one. Without an animator every action does nothing. Main thread only.
/// </summary>
public sealed class XCityModelCtrl : Behaviour
{
    private const int ChangeDelayFrames = 60;

    public const string ParamCarry = "Carry";
    public const string ParamRun = "Run";
    public const string ParamWalk = "Walk";
    public const string ParamIdle = "Idle";
    public const string ParamWork = "Work";
    public const string ParamFarm = "Farm";
    public const string ParamRest = "Rest";
    public const string ParamAtk = "Atk";
    public const string ParamDie = "Die";
    public const string ParamHit = "Hit";
    public const string ParamCarryBlend = "CarryBlend";
    public const string ParamWorkBlend = "Work_Blend";
    public const string ParamStateBlend = "State_Blend";
    private const string ParamAtkVariant = "AtkVariant";

    /// <summary>The model's own run and walk speeds at scale 1, and its scale.</summary>
    public float modelRunSpeed, modelWalkSpeed, modelScale;
    public Animator? modelAnimator;

    /// <summary>Kept for the scripts; the driver does not read it.</summary>
    public bool carring;

    // Kept for the scripts and templates that set them; the driver does not read them.
    public bool savedRestVal, savedWorkVal, savedIdleVal = true, savedRunVal, savedWalkVal;
    public float savedRestBlend = 1, savedworkBlend = 1;

    /// <summary>Frames counted towards the pending change.</summary>
    public int frameCnt;
    public bool neadToWork;
    public float workBlendVal = 1;
    public bool neadToFarm, neadToRest;
    public float restBlendVal;
    public bool neadToMove;
    public float moveSpeedVal = 1, moveBlendVal = 1;

    /// <summary>
    /// Adds a driver to the object of the first animator on the object or below it, with run speed 6,
    /// walk speed 3 and scale 1; without an animator, to the object itself with speeds and scale 0.
    /// </summary>
    public static XCityModelCtrl? AddToGameObject(SceneObject go)
    {
        if (!go)
        {
            Log.Error("XCityModelCtrl.AddToGameObject: there is no object.");
            return null;
        }
        var animator = go.GetComponentInChildren<Animator>();
        if (animator is null) return go.AddComponent<XCityModelCtrl>();
        var driver = animator.SceneObject.AddComponent<XCityModelCtrl>();
        driver.modelAnimator = animator;
        driver.modelRunSpeed = 6;
        driver.modelWalkSpeed = 3;
        driver.modelScale = 1;
        return driver;
    }

    private Animator? Live => modelAnimator ? modelAnimator : null;

    public void SetAnimatorBool(string name, bool val) => Live?.SetBool(name, val);
    public bool GetAnimatorBool(string name) => Live?.GetBool(name) ?? false;
    public void SetAnimatorFloat(string name, float val) => Live?.SetFloat(name, val);
    public float GetAnimatorFloat(string name) => Live?.GetFloat(name) ?? 0;

    public void SetCarryState(bool isCarry, float carryBlend)
    {
        if (Live is not { } a) return;
        a.SetBool(ParamCarry, isCarry);
        a.SetFloat(ParamCarryBlend, carryBlend);
    }

    /// <summary>Drops any pending change and idles now.</summary>
    public void ActionIdle()
    {
        if (Live is null) return;
        DropPending();
        Idle();
    }

    /// <summary>Idles now and works on the 60th frame.</summary>
    public void ActionWork(float workBlend)
    {
        if (Live is null) return;
        workBlendVal = workBlend;
        Pend(ref neadToWork);
    }

    /// <summary>Idles now and farms on the 60th frame.</summary>
    public void ActionFarm(float workBlend)
    {
        if (Live is null) return;
        workBlendVal = workBlend;
        Pend(ref neadToFarm);
    }

    /// <summary>Idles now and rests on the 60th frame.</summary>
    public void ActionRest(float restBlend)
    {
        if (Live is null) return;
        restBlendVal = restBlend;
        Pend(ref neadToRest);
    }

    /// <summary>Moves now, or, while working or resting, idles now and moves on the 60th frame.</summary>
    public void ActionMove(float moveSpeed, float stateBlend)
    {
        if (Live is not { } a) return;
        moveSpeedVal = moveSpeed;
        moveBlendVal = stateBlend;
        if (!a.GetBool(ParamWork) && !a.GetBool(ParamRest)) Move();
        else Pend(ref neadToMove);
    }

    /// <summary>Attacks with the pattern; the speed is not used.</summary>
    public void ActionAttack(int attackPartern, float speed)
    {
        if (Live is not { } a) return;
        a.SetInteger(ParamAtkVariant, attackPartern);
        a.SetTrigger(ParamAtk);
    }

    public void ActionHit()
    {
        if (Live is not { } a) return;
        a.Speed = 1;
        a.SetTrigger(ParamHit);
    }

    public void ActionDie()
    {
        if (Live is not { } a) return;
        a.Speed = 1;
        a.SetTrigger(ParamDie);
    }

    protected override void Update()
    {
        if (neadToWork)
        {
            if (!Counted()) return;
            neadToWork = false;
            Work();
        }
        else if (neadToRest)
        {
            if (!Counted()) return;
            neadToRest = false;
            Rest();
        }
        else if (neadToMove || neadToFarm)
        {
            if (!Counted()) return;
            if (neadToMove)
            {
                neadToMove = false;
                Move();
            }
            else
            {
                neadToFarm = false;
                Farm();
            }
        }
    }

    private bool Counted()
    {
        if (++frameCnt < ChangeDelayFrames) return false;
        frameCnt = 0;
        return true;
    }

    private void DropPending() => neadToWork = neadToFarm = neadToRest = neadToMove = false;

    private void Pend(ref bool flag)
    {
        DropPending();
        flag = true;
        frameCnt = 0;
        Idle();
    }

    // The bools each state clears, made once: actions come every few frames from many workers.
    private static readonly string[] IdleOff = [ParamRun, ParamWalk, ParamWork, ParamRest, ParamFarm];
    private static readonly string[] WorkOff = [ParamIdle, ParamRun, ParamWalk, ParamRest, ParamFarm];
    private static readonly string[] FarmOff = [ParamIdle, ParamRun, ParamWalk, ParamRest, ParamWork];
    private static readonly string[] RestOff = [ParamWork, ParamIdle, ParamRun, ParamWalk, ParamFarm];
    private static readonly string[] MoveOff = [ParamIdle, ParamWork, ParamFarm, ParamRest];

    private void Set(float speed, string on, string[] off)
    {
        if (Live is not { } a) return;
        a.Speed = speed;
        a.SetBool(on, true);
        foreach (string name in off) a.SetBool(name, false);
    }

    private void Idle() => Set(1, ParamIdle, IdleOff);

    private void Work()
    {
        Set(1, ParamWork, WorkOff);
        Live?.SetFloat(ParamWorkBlend, workBlendVal);
    }

    private void Farm()
    {
        Set(1, ParamFarm, FarmOff);
        Live?.SetFloat(ParamWorkBlend, workBlendVal);
    }

    private void Rest()
    {
        Set(1, ParamRest, RestOff);
        Live?.SetFloat(ParamStateBlend, restBlendVal);
    }

    private void Move()
    {
        if (Live is not { } a) return;
        foreach (string name in MoveOff) a.SetBool(name, false);
        float v = ModelSpeeds.Scaled(moveSpeedVal, modelScale);
        bool run = v > modelRunSpeed;
        a.Speed = ModelSpeeds.Rate(v, run ? modelRunSpeed : modelWalkSpeed);
        a.SetBool(ParamRun, run);
        a.SetBool(ParamWalk, !run);
        a.SetFloat(ParamStateBlend, moveBlendVal);
    }
}
