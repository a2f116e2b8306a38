using Vexa.Platform.UI;

namespace Vexa.App.Chat;

/// <summary>An answer written while it is being made: one bubble that grows, then takes the final text.</summary>
public partial class Chat
{
    /// <summary>Posts the first words of an answer (its question's indicator goes, as for a whole answer); null when nothing was posted.</summary>
    public UIElement? StartAnswer(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        int before = totalMessageGO.Count;
        SendMessages(text, false);
        return totalMessageGO.Count > before ? totalMessageGO[^1] : null;
    }

    /// <summary>The answer's words so far; the list follows the end while it grows.</summary>
    public void WriteAnswer(UIElement bubble, string text)
    {
        if (!totalMessageGO.Contains(bubble) || MessageOf(bubble) is not { } message) return;
        message.text = text;
        if (message.textobject is not null) message.textobject.Content = text;
        var trigger = bubble.GetComponent<CopyPasteTrigger>();
        if (trigger is not null) trigger.messagesInGO = RichText.Strip(text);
        StartRoutine(NewMessagePosted());
    }

    /// <summary>The final text of the answer; an empty one keeps what was written.</summary>
    public void FinishAnswer(UIElement bubble, string text)
    {
        if (text != "") WriteAnswer(bubble, text);
    }

    /// <summary>Takes away a bubble whose answer never completed.</summary>
    public void RemoveAnswer(UIElement bubble)
    {
        if (!totalMessageGO.Remove(bubble)) return;
        if (MessageOf(bubble) is { } message) messagelist.Remove(message);
        Host.Destroy(bubble);
    }

    // Pictures have a bubble but no message, so the two lists do not line up by index.
    private Message? MessageOf(UIElement bubble)
    {
        var field = FirstTextField(bubble);
        return field is null ? null : messagelist.Find(m => ReferenceEquals(m.textobject, field));
    }
}
