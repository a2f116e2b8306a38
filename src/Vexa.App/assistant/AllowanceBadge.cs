using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Assistant;

/// <summary>The words beside an allowance label: what its number or countdown means.</summary>
public class AllowanceBadge : Component
{
    public Text? label;
    public Text? caption;

    protected override void Update()
    {
        if (label is null || caption is null) return;
        var shown = label.Content;
        var phrase = shown.Contains(':') ? Texts.ChatUntilRefill : shown == "1" ? Texts.ChatQuestionLeft : Texts.ChatQuestionsLeft;
        caption.Content = phrase.In(Host);
    }
}
