namespace Vexa.Platform.Animation;

/// <summary>
/// Code attached to a state. On a blended transition the destination is entered when the blend
/// starts, both states are updated while it runs, and the source is exited when it ends.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>Once per animator update while the state is current or being blended in.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}
