using Vexa.Platform;
using Vexa.Platform.Animation;

namespace Vexa.App.Character;

/// <summary>Drives the character's animator from what happens in the scene.</summary>
public class AnimationControl : Component
{
    public Animator? chatGptAnimator;

    /// <summary>Holds or releases the speaking pose.</summary>
    public void CHatGptAnimatorTransationControl(bool situtation) => chatGptAnimator?.SetBool("speaking", situtation);

    public void CustomAnimation(bool state) => chatGptAnimator?.SetBool("thinking", state);
}
