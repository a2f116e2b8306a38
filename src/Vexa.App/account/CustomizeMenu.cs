using Vexa.Platform;
using Vexa.Platform.Input;
using Vexa.Platform.UI;

namespace Vexa.App.Account;

/// <summary>The sign-in buttons' texts grow and turn bold while the pointer rests on them.</summary>
public class CustomizeMenu : Component
{
    /// <summary>Sizes on our 1080-wide canvas, where a button label's resting size is 40.</summary>
    public const float HoverSize = 50;
    public const float RestSize = 40;

    public Text Logintext = null!;
    public Text getstartedtext = null!;

    public void HoverLogin() => Style(Logintext, HoverSize, FontStyle.Bold);

    public void DeHoverLogin() => Style(Logintext, RestSize, FontStyle.Normal);

    public void HoverStarted() => Style(getstartedtext, HoverSize, FontStyle.Bold);

    public void DeHoverStarted() => Style(getstartedtext, RestSize, FontStyle.Normal);

    private static void Style(Text text, float size, FontStyle style)
    {
        text.FontSize = size;
        text.Style = style;
    }
}

/// <summary>Hands pointer-enter and pointer-exit of the element it sits on to two actions.</summary>
public sealed class PointerHover : Component, IPointerEnterHandler, IPointerExitHandler
{
    public Action? Enter;
    public Action? Exit;

    public void OnPointerEnter(PointerEventData e) => Enter?.Invoke();

    public void OnPointerExit(PointerEventData e) => Exit?.Invoke();
}
