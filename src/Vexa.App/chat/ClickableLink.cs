using Vexa.Platform;
using Vexa.Platform.Input;
using Vexa.Platform.UI;

namespace Vexa.App.Chat;

/// <summary>A tap on a text opens the web address written in it between a pair of underline tags.</summary>
public class ClickableLink : Component, IPointerClickHandler
{
    public Text? message;

    public void OnPointerClick(PointerEventData e)
    {
        var t = message?.Content ?? "";
        Host.Log.Info("Text for Link = " + t);
        var link = ExtractLink(t);
        if (link is null) return;
        Host.Log.Info(link);
        if (!link.Contains("www.") && !link.Contains("https://")) return;
        // The system opener takes absolute addresses only; a bare "www." address is a web page.
        var address = Uri.TryCreate(link, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" ? link : "https://" + link;
        if (!Host.UrlOpener.Open(address)) Host.Log.Info("The link could not be opened: " + address);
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
