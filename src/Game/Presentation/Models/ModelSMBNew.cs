using Engine;

namespace BrennGameBasic;

/// <summary>
/// Ends a one-shot action shortly before its clip does: once per entry of its state, when less than
/// 0.15 s of the state remain and the action does not cycle, it sets "ActionFinished" and clears
/// "ActionID". It stands down when another action has been requested meanwhile.
/// </summary>
public class ModelSMBNew : StateMachineBehaviour
{
    private const float FinishAhead = 0.15f;

    public string statePrefix = "Action";
    public bool frameProtect;
    public int selfID = -1;
    public bool isLoop;
    public string paramNameID;
    public string paramNameCycle;

    public ModelSMBNew()
    {
        paramNameID = statePrefix + "ID";
        paramNameCycle = statePrefix + "Cycle";
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        frameProtect = false;
        selfID = animator.GetInteger(paramNameID);
        isLoop = animator.GetBool(paramNameCycle);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (frameProtect || selfID != animator.GetInteger(paramNameID)) return;
        isLoop = animator.GetBool(paramNameCycle);
        float remaining = (1 - stateInfo.NormalizedTime) * stateInfo.Length;
        if (remaining < FinishAhead && !isLoop)
        {
            animator.SetTrigger("ActionFinished");
            animator.SetInteger(paramNameID, 0);
            frameProtect = true;
        }
    }
}
