namespace Vexa.Platform.Input;

/// <summary>One key press as a window reports it, and whether the press typed a character.</summary>
public readonly record struct KeyPress(Key Key, KeyModifiers Modifiers, bool Types);

/// <summary>A key for the focused field, or text typed into it.</summary>
public readonly record struct TypedEvent(Key Key, KeyModifiers Modifiers, string? Text)
{
    public bool IsText => Text is not null;
}

/// <summary>
/// A window hands over a frame's key presses and its typed characters in two separate queues.
/// Typed in one frame, "hi⏎" must reach the field as h, i, Return, not Return, h, i: each press that
/// types takes the next character from the character queue, so both queues are replayed as typed.
/// </summary>
public static class TypedOrder
{
    public static List<TypedEvent> Merge(IReadOnlyList<KeyPress> presses, IReadOnlyList<string> characters)
    {
        var events = new List<TypedEvent>(presses.Count + 1);
        var text = new System.Text.StringBuilder();
        int next = 0;

        void FlushText()
        {
            if (text.Length == 0) return;
            events.Add(new TypedEvent(Key.None, KeyModifiers.None, text.ToString()));
            text.Clear();
        }

        foreach (var press in presses)
        {
            if (press.Types)
            {
                // A dead key types nothing yet: the character comes with a later press, or at the end.
                if (next < characters.Count) text.Append(characters[next++]);
                continue;
            }
            if (press.Key == Key.None) continue;
            FlushText();
            events.Add(new TypedEvent(press.Key, press.Modifiers, null));
        }
        // Characters no press accounts for (an input method, a paste by the system) come last.
        while (next < characters.Count) text.Append(characters[next++]);
        FlushText();
        return events;
    }
}
