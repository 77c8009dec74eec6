using Engine;

namespace BrennGameBasic;

/// <summary>
/// Reports the entry and exit of its animator state as action events carrying the state's index (set
/// on the state in the controller). Leaving the state also clears the action request "ActionID".
/// </summary>
public class XModelSMB : StateMachineBehaviour
{
    public int m_stateIndex;
    public Action<int>? OnActionStart;
    public Action<int>? OnActionEnd;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => OnActionStart?.Invoke(m_stateIndex);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.SetInteger("ActionID", 0);
        OnActionEnd?.Invoke(m_stateIndex);
    }
}
