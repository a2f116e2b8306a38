using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Chat;

/// <summary>
/// Between the reset control and the reset: a chat of a few messages starts over at once, a longer
/// one asks first, so a stray tap never throws a conversation away.
/// </summary>
public class ResetConfirm : Component
{
    /// <summary>Up to this many messages (the greeting and a question or so) a reset needs no question.</summary>
    public const int AskAbove = 3;

    public Chat? chat;
    public UIElement? dialog;
    public Text? body;

    /// <summary>What a confirmed reset does (the controller's reset).</summary>
    public Action? reset;

    public bool Asking => dialog is { Active: true };

    /// <summary>The reset control's tap.</summary>
    public void Request()
    {
        int messages = chat?.totalMessageGO.Count ?? 0;
        if (messages <= AskAbove)
        {
            reset?.Invoke();
            return;
        }
        if (body is not null) body.Content = Texts.ChatResetBody.Format(Host, messages);
        dialog?.SetActive(true);
    }

    public void Confirm()
    {
        dialog?.SetActive(false);
        reset?.Invoke();
    }

    public void Cancel() => dialog?.SetActive(false);
}
