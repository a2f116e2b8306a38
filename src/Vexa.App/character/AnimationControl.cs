using System.Collections;
using Vexa.Platform;
using Vexa.Platform.Animation;
using Vexa.Platform.UI;

namespace Vexa.App.Character;

/// <summary>
/// Drives the character's animator from what happens in the scene: reading along while the user
/// types, boredom after a long idle spell, the speaking pose, and every minute a slow swap between
/// the two idle (and bored) variants.
/// </summary>
public class AnimationControl : Component
{
    public Animator? chatGptAnimator;
    public InputField? inputfield;

    public float timer;
    public float animationTimer;
    public float lerpDuration = 2f;
    public float startValue;
    public float endValue = 1f;
    public float valueToLerp;

    protected override void Awake()
    {
        chatGptAnimator ??= Node.GetComponent<PoseBlender>()?.Animator;
    }

    protected override void Update()
    {
        animationTimer += Time.DeltaTime;
        if (animationTimer > 60)
        {
            StartRoutine(AnimationLerp());
            animationTimer = 0;
        }

        if (chatGptAnimator is null) return;
        if (chatGptAnimator.GetCurrentAnimatorStateInfo(0).IsName("Base idle")) timer += Time.DeltaTime;
        else timer = 0;
    }

    protected override void FixedUpdate()
    {
        ReadingAnimationControl();
        BoringAnimationControl();
    }

    public void ReadingAnimationControl()
    {
        if (chatGptAnimator is null) return;
        bool hasText = !string.IsNullOrEmpty(inputfield?.Text);
        bool reading = chatGptAnimator.GetBool("reading");
        if (hasText && !reading)
        {
            chatGptAnimator.SetBool("boring", false);
            chatGptAnimator.SetBool("reading", true);
            return;
        }
        if (!hasText && reading) chatGptAnimator.SetBool("reading", false);
    }

    public void BoringAnimationControl()
    {
        if (timer > 30)
        {
            chatGptAnimator?.SetBool("boring", true);
            timer = 0;
        }
    }

    /// <summary>Cancels boredom and restarts the idle count (a recording has started).</summary>
    public void BoringAnimationControl2()
    {
        chatGptAnimator?.SetBool("boring", false);
        timer = 0;
    }

    /// <summary>Holds or releases the speaking pose.</summary>
    public void CHatGptAnimatorTransationControl(bool situtation) => chatGptAnimator?.SetBool("speaking", situtation);

    public void CustomAnimation(bool state) => chatGptAnimator?.SetBool("thinking", state);

    /// <summary>One swap of the idle blend from <see cref="startValue"/> to <see cref="endValue"/>.</summary>
    public IEnumerator AnimationLerp()
    {
        float elapsed = 0;
        while (elapsed < lerpDuration)
        {
            float t = Math.Clamp(elapsed / lerpDuration, 0f, 1f);
            valueToLerp = startValue + (endValue - startValue) * t;
            chatGptAnimator?.SetFloat("idleThreshold", valueToLerp);
            chatGptAnimator?.SetFloat("boringThreshold", valueToLerp);
            elapsed += Time.DeltaTime;
            // One frame: a routine that yields null is resumed again in the frame that started it.
            yield return Wait.Frames(1);
        }
        valueToLerp = endValue;
        startValue = endValue;
        endValue = (endValue + 1) % 2;
    }
}
