using System.Collections;
using System.Globalization;
using Vexa.Platform;
using Vexa.Platform.Input;
using Vexa.Platform.UI;
using Vexa.Platform.Web;

namespace Vexa.App.Chat;

/// <summary>What one picture message is made of while it is being placed.</summary>
public sealed class DrawingImage
{
    public string text = "";
    public string url = "";
    public Text? textobject;
    public PlainText? link;
    public RawImage? rawimage;
}

public partial class Chat
{
    /// <summary>Fetches a drawn picture and, once it is here, puts it in the list in place of the oldest indicator.</summary>
    public IEnumerator OpenAiConversationDownloadImage(string text, string download_id, float time)
    {
        Host.Log.Info("Download Image");
        using var request = ServiceRequest.Image(Host, Host.Settings.PictureServiceAddress, "download/", download_id);
        string address = request.Address.AbsoluteUri;
        Host.Log.Info("URL = " + address + "\nTime = " + time.ToString(CultureInfo.InvariantCulture));
        yield return request.Send();

        if (!request.Succeeded)
        {
            Host.Log.Info("AI Draw Download Error = " + request.Error);
            // The picture's indicator goes; its caption stays readable, and the note offers the download again.
            RemoveOldestThinking();
            if (text.Length > 0) PostAssistantText(text);
            ShowFailure(Shell.Texts.ChatPictureFailed.In(Host), () =>
            {
                AddThinking();
                StartRoutine(OpenAiConversationDownloadImage("", download_id, time));
            });
            yield break;
        }

        var drawing = new DrawingImage { text = text, url = address };
        RemoveOldestThinking();
        if (container is null || imageobjectmiddle is null) yield break;
        var copy = Host.Instantiate(imageobjectmiddle, container);
        drawing.textobject = FirstTextField(copy);
        if (drawing.textobject is not null)
        {
            drawing.textobject.Content = text;
            // A picture without a caption shows no empty line under it.
            drawing.textobject.SetActive(text.Length > 0);
        }
        totalMessageGO.Add(copy);
        drawing.rawimage = copy.SelfAndDescendants().OfType<RawImage>().FirstOrDefault();
        if (drawing.rawimage is not null) drawing.rawimage.Texture = request.TakeTexture();
        drawing.link = copy.SelfAndDescendants().OfType<PlainText>().FirstOrDefault();
        if (drawing.link is not null) drawing.link.Content = address;
        StartRoutine(NewMessagePosted());
    }
}

/// <summary>Opens the full picture in the browser when the picture is tapped.</summary>
public class ClickableImage : Component, IPointerClickHandler
{
    public PlainText? link;

    public void OnPointerClick(PointerEventData e)
    {
        var address = link?.Content;
        if (string.IsNullOrEmpty(address)) return;
        if (!Host.UrlOpener.Open(address)) Host.Log.Info("The picture's address could not be opened: " + address);
    }
}
