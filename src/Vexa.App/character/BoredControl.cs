using Vexa.Platform.Animation;

namespace Vexa.App.Character;

/// <summary>Sits on the bored state and lets go of boredom late in each loop, so the character drifts back to idle.</summary>
public sealed class BoredControl : StateMachineBehaviour
{
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (animator.GetCurrentAnimatorStateInfo(0).normalizedTime % 1 > 0.92f) animator.SetBool("boring", false);
    }
}
