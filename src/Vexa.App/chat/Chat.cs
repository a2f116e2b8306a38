using System.Collections;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Chat;

/// <summary>One text bubble as it was posted.</summary>
public sealed class Message
{
    public string text = "";
    public Text? textobject;
}

/// <summary>
/// A text element that holds a value for code rather than a label for the eye (a picture's address).
/// Bubble lookups skip it, so a template can hold both kinds in any order.
/// </summary>
public class PlainText(string name, string text = "") : Text(name, text);

/// <summary>
/// The message list: user bubbles, assistant bubbles, picture messages and the thinking indicators
/// that wait under questions. Indicators are matched to answers first in, first out.
/// </summary>
public partial class Chat : Component
{
    // Supplied by the scene.
    public UIElement? container;
    public UIElement? textobjectsag;
    public UIElement? textobjectsol;
    public UIElement? imageobjectmiddle;
    public UIElement? thinkingobject;
    public Scrollbar? scrollinside;
    public InputField? chatbox;

    public readonly List<Message> messagelist = [];
    public readonly List<UIElement> totalMessageGO = [];
    public readonly List<UIElement> thinkinglist = [];
    public UIElement? thinking;

    /// <summary>Posts what the user typed; the field is left for the controller to read and clear.</summary>
    public void UserSendMessage()
    {
        if (chatbox is null) return;
        if (chatbox.Text != "") SendMessages(chatbox.Text, true);
    }

    /// <summary>Posts an answer. Nothing to say posts nothing, and the waiting indicator stays.</summary>
    public void VexaSendMessage(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        SendMessages(text, false);
    }

    /// <summary>
    /// Starts the download of a drawn picture; <paramref name="url"/> carries its download id. A
    /// picture without a caption is still a picture: only a reply with neither posts nothing.
    /// </summary>
    public void VexaSendImage(string? text, string? url, float time)
    {
        if (string.IsNullOrEmpty(text) && string.IsNullOrEmpty(url)) return;
        Host.Log.Info("Sending Image Values");
        StartRoutine(OpenAiConversationDownloadImage(text ?? "", url ?? "", time));
    }

    public void SendMessages(string text, bool User)
    {
        if (container is null) return;
        var message = new Message { text = text };
        UIElement? copy;
        if (User)
        {
            if (textobjectsag is null) return;
            copy = Host.Instantiate(textobjectsag, container);
            Fill(copy, message);
            LastUserBubble = copy;
            var indicator = thinkingobject is null ? null : Host.Instantiate(thinkingobject, container);
            if (indicator is not null)
            {
                thinking = indicator;
                thinkinglist.Add(indicator);
            }
        }
        else
        {
            RemoveOldestThinking();
            if (textobjectsol is null) return;
            copy = Host.Instantiate(textobjectsol, container);
            Fill(copy, message);
        }
        // The clipboard gets what the reader sees, without the answer's markup.
        var trigger = copy.GetComponent<CopyPasteTrigger>();
        if (trigger is not null) trigger.messagesInGO = RichText.Strip(text);
        StartRoutine(NewMessagePosted());
    }

    /// <summary>An assistant bubble that answers no question of its own, so no indicator goes with it.</summary>
    internal void PostAssistantText(string text)
    {
        if (container is null || textobjectsol is null) return;
        var copy = Host.Instantiate(textobjectsol, container);
        Fill(copy, new Message { text = text });
        var trigger = copy.GetComponent<CopyPasteTrigger>();
        if (trigger is not null) trigger.messagesInGO = RichText.Strip(text);
        StartRoutine(NewMessagePosted());
    }

    private void Fill(UIElement copy, Message message)
    {
        message.textobject = FirstTextField(copy);
        if (message.textobject is not null) message.textobject.Content = message.text;
        totalMessageGO.Add(copy);
        messagelist.Add(message);
    }

    /// <summary>The element's own text field if it is one, else the first below it in tree order.</summary>
    internal static Text? FirstTextField(UIElement root) =>
        root.SelfAndDescendants().OfType<Text>().FirstOrDefault(t => t is not PlainText);

    /// <summary>Every path that ends a pending question without its answer takes one indicator away, oldest first.</summary>
    public void RemoveOldestThinking()
    {
        if (thinkinglist.Count == 0) return;
        var oldest = thinkinglist[0];
        thinkinglist.RemoveAt(0);
        Host.Destroy(oldest);
    }

    /// <summary>Puts up an indicator for work that is under way without a new bubble of its own.</summary>
    public void AddThinking()
    {
        if (container is null || thinkingobject is null) return;
        var indicator = Host.Instantiate(thinkingobject, container);
        thinking = indicator;
        thinkinglist.Add(indicator);
        StartRoutine(NewMessagePosted());
    }

    public void DestroyMessages()
    {
        foreach (var m in totalMessageGO) Host.Destroy(m);
        foreach (var t in thinkinglist) Host.Destroy(t);
        foreach (var n in notelist) Host.Destroy(n);
        totalMessageGO.Clear();
        thinkinglist.Clear();
        notelist.Clear();
        LastUserBubble = null;
    }

    /// <summary>Waits a frame so the layout has placed the new element, then shows the newest message.</summary>
    public IEnumerator NewMessagePosted()
    {
        yield return null;
        if (scrollinside is null) yield break;
        // A bar already at 0 would not announce the change, and the list has grown under it.
        if (scrollinside.Value == 0) scrollinside.OnValueChanged.Invoke(0);
        else scrollinside.Value = 0;
    }
}
