namespace Vexa.Platform.UI;

/// <summary>
/// Marks an element as a layer over the screen (a dialog, a panel, a card): while it is shown,
/// Escape closes it, Return presses its default button and Tab stays inside it. The topmost shown
/// layer (the last in drawing order) is the one the keys reach. A layer that leaves the screen
/// around it usable (a notice, a small picker) lets Tab go on through the rest.
/// </summary>
public sealed class KeyLayer : Component
{
    /// <summary>What Escape does; null for a layer that cannot be dismissed.</summary>
    public Action? Dismiss { get; set; }

    /// <summary>Tab stays inside while it is shown; false for a layer that does not block the screen.</summary>
    public bool HoldsTab { get; set; } = true;

    /// <summary>The button Return presses when no text field has the keyboard.</summary>
    public Func<Button?>? DefaultButton { get; set; }

    /// <summary>Presses the default button when it can be pressed; true if it did.</summary>
    public bool Confirm()
    {
        if (DefaultButton?.Invoke() is not { Interactable: true, ActiveInHierarchy: true } b) return false;
        b.Click();
        return true;
    }
}
