using Engine;

namespace Host;

/// <summary>A state-machine behaviour that reports each exit of its state to the <see cref="AniFacade"/> on the animator's object.</summary>
public sealed class AniCtrlSTMHelp : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo)
    {
        var facade = animator.GetComponent<AniFacade>();
        if (IsAlive(facade)) facade!.OnAnimatorStateExit(stateInfo);
    }
}
