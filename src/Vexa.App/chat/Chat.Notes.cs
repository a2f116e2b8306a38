using System.Collections;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Chat;

/// <summary>
/// What the chat says besides messages: a short note under a question that got no answer, with a
/// retry; the "transcribing" row while a recording is being turned into text; a passing toast.
/// Notes are not messages: they are not copied or counted, and a reset clears them with the rest.
/// </summary>
public partial class Chat
{
    public const string RetryName = "Retry";
    public const double ToastSeconds = 2.6;

    // Supplied by the scene.
    public UIElement? failureobject;
    public UIElement? transcribingobject;
    public UIElement? toast;

    public readonly List<UIElement> notelist = [];

    /// <summary>The bubble of the last question the user posted, so its answer's fate can be told under it.</summary>
    public UIElement? LastUserBubble { get; private set; }

    private RoutineHandle? _toast;

    /// <summary>Puts a note saying why under <paramref name="after"/> (or at the end); its retry removes it first.</summary>
    public UIElement? ShowFailure(string reason, Action? retry, UIElement? after = null)
    {
        if (container is null || failureobject is null) return null;
        var note = Host.Instantiate(failureobject, container);
        PlaceAfter(note, after);
        var text = FirstTextField(note);
        if (text is not null) text.Content = reason;
        if (note.FindDeep(RetryName) is Button button)
        {
            if (retry is null) button.SetActive(false);
            else button.OnClick.AddListener(() =>
            {
                RemoveNote(note);
                retry();
            });
        }
        notelist.Add(note);
        StartRoutine(NewMessagePosted());
        return note;
    }

    /// <summary>The row that says a recording is being transcribed, on the user's side.</summary>
    public UIElement? ShowTranscribing()
    {
        if (container is null || transcribingobject is null) return null;
        var row = Host.Instantiate(transcribingobject, container);
        notelist.Add(row);
        StartRoutine(NewMessagePosted());
        return row;
    }

    public void RemoveNote(UIElement? note)
    {
        if (note is null || !notelist.Remove(note)) return;
        Host.Destroy(note);
    }

    /// <summary>An indicator under a question being asked again.</summary>
    public void AddThinking(UIElement? after)
    {
        AddThinking();
        if (thinking is not null && after is not null) PlaceAfter(thinking, after);
    }

    /// <summary>A short message over the chat that fades by itself.</summary>
    public void ShowToast(string message)
    {
        if (toast is null) return;
        var text = FirstTextField(toast);
        if (text is not null) text.Content = message;
        StopRoutine(_toast);
        _toast = StartRoutine(FadeToast(toast));
    }

    // Right under the element, past the indicators and notes that already stand under it.
    private void PlaceAfter(UIElement e, UIElement? after)
    {
        if (after is null || after.Destroyed || !ReferenceEquals(after.Parent, container) || container is null) return;
        int i = after.SiblingIndex + 1;
        var kids = container.Children;
        while (i < kids.Count && !ReferenceEquals(kids[i], e) && (thinkinglist.Contains((UIElement)kids[i]) || notelist.Contains((UIElement)kids[i]))) i++;
        e.SetSiblingIndex(i);
    }

    private IEnumerator FadeToast(UIElement t)
    {
        t.Alpha = 1;
        t.SetActive(true);
        double start = Time.SinceStart;
        while (Time.SinceStart - start < ToastSeconds)
        {
            double k = (Time.SinceStart - start) / ToastSeconds;
            t.Alpha = k < 0.7 ? 1f : (float)(1 - (k - 0.7) / 0.3);
            yield return null;
        }
        t.SetActive(false);
    }
}
