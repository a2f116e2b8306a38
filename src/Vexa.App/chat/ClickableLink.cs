using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.Input;
using Vexa.Platform.UI;

namespace Vexa.App.Chat;

/// <summary>
/// A tap on a bubble opens a link written in it: the one under the finger, or the bubble's only
/// link when the finger missed it. Underlined addresses and plain "https://" and "www." addresses
/// are links; a link the system refuses to open is said so.
/// </summary>
public class ClickableLink : Component, IPointerClickHandler
{
    public Text? message;

    public void OnPointerClick(PointerEventData e)
    {
        // The end of a long press belongs to the copy panel, not to the link.
        if (Time.SinceStart - e.PressTime + 1e-9 >= CopyPasteTrigger.HoldSeconds) return;
        var t = message?.Content ?? "";
        Host.Log.Info("Text for Link = " + t);
        var link = LinkFor(t, e);
        if (link is null) return;
        Host.Log.Info(link);
        if (Host.UrlOpener.Open(link)) return;
        Host.Log.Info("The link could not be opened: " + link);
        Scene.FindComponent<Chat>()?.ShowToast(Texts.ChatLinkFailed.In(Host));
    }

    private string? LinkFor(string text, PointerEventData e)
    {
        if (message is RichLabel rich && rich.LinkAt(e.Position, Host.TextMeasurer) is { } under) return under;
        var links = RichText.Links(text);
        return links.Count == 1 ? links[0] : null;
    }

    /// <summary>
    /// The text between the first "&lt;" and the last "&gt;", without a three-character opening tag
    /// and a four-character closing tag (as in &lt;u&gt;…&lt;/u&gt;); null when there is none.
    /// </summary>
    public static string? ExtractLink(string t)
    {
        if (!t.Contains('<') || !t.Contains('>')) return null;
        int a = t.IndexOf('<'), b = t.LastIndexOf('>');
        int length = b - a - 6;
        if (length < 0) return null;
        return t.Substring(a + 3, length);
    }
}
