using Vexa.Platform;
using Vexa.Platform.Input;
using Vexa.Platform.UI;

namespace Vexa.App.Assistant;

/// <summary>
/// Space works as the microphone button while the chat field is empty: held, it records until it
/// is let go; tapped, it starts, and the next tap sends. With words in the field it types a space.
/// </summary>
public sealed class SpaceToTalk : Component
{
    public ChatGPT? controller;
    public InputField? field;

    /// <summary>The microphone button: Space records only where a finger could reach it (no menu or card over it).</summary>
    public Button? mic;

    private bool _down;

    protected override void Update()
    {
        if (controller is null) return;
        var input = Host.Input;
        if (!_down && input.GetKeyDown(Key.Space) && Listens())
        {
            _down = true;
            // The window also typed the space into the field: it was no word.
            if (field is not null && field.Text != "" && field.Text.Trim() == "") field.Text = "";
            controller.MicrophonePressed();
        }
        if (controller.microphoneRecording && field is not null && field.Text != "" && field.Text.Trim() == "")
            field.Text = ""; // a held key repeats its space
        if (_down && !input.GetKey(Key.Space))
        {
            _down = false;
            controller.MicrophoneReleased();
        }
    }

    private bool Reachable(UIElement bar)
    {
        if (!bar.ActiveInHierarchy) return false;
        for (var hit = Host.Input.HitTest(bar.VisibleRect().Center); hit is not null; hit = hit.ParentElement)
            if (ReferenceEquals(hit, bar)) return true;
        return false;
    }

    // Only for the chat: another field with the keyboard (a menu form) keeps its spaces.
    private bool Listens()
    {
        var focused = Host.Input.FocusedElement;
        if (focused is not null && !ReferenceEquals(focused, field)) return false;
        if (field is not null && !field.ActiveInHierarchy) return false;
        if (mic?.ParentElement is { } bar && !Reachable(bar)) return false;
        return controller!.microphoneRecording || field is null || field.Text.Trim() == "";
    }
}
