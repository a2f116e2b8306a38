using System.Numerics;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Assistant;

/// <summary>
/// The words beside an allowance label: what its number or countdown means. The words follow the
/// number at one space's distance and the pill fits them both, growing from its right edge; an
/// element standing left of the pill (the watch control) moves with its left edge.
/// </summary>
public class AllowanceBadge : Component
{
    public Text? label;
    public Text? caption;
    public UIElement? pill;
    public UIElement? beside;

    /// <summary>Where the number starts inside the pill, the room between number and words, and after the words.</summary>
    public float labelLeft;
    public float gap = 12;
    public float endPadding = 28;
    public float besideGap = 12;

    private string _fitted = "";
    private float _fittedFor;

    protected override void Update()
    {
        if (label is null || caption is null) return;
        var shown = label.Content;
        var phrase = shown.Contains(':') ? Texts.ChatUntilRefill : shown == "1" ? Texts.ChatQuestionLeft : Texts.ChatQuestionsLeft;
        caption.Content = phrase.In(Host);
        Fit();
    }

    private void Fit()
    {
        if (label is null || caption is null) return;
        var key = label.Content + "\n" + caption.Content;
        var measurer = Host.TextMeasurer;
        // A new scale (the window was resized) changes every measure.
        float probe = measurer.MeasureWidth("0", label.FontSize, label.Style);
        if (key == _fitted && probe == _fittedFor) return;
        _fitted = key;
        _fittedFor = probe;
        float number = measurer.MeasureWidth(label.Content, label.FontSize, label.Style) + 2;
        float words = measurer.MeasureWidth(caption.Content, caption.FontSize, caption.Style) + 2;
        label.Rect.SizeDelta = label.Rect.SizeDelta with { X = number };
        var at = caption.Rect.AnchoredPosition;
        caption.Rect.AnchoredPosition = at with { X = labelLeft + number + gap };
        caption.Rect.SizeDelta = caption.Rect.SizeDelta with { X = words };
        if (pill is null) return;
        float width = labelLeft + number + gap + words + endPadding;
        pill.Rect.SizeDelta = pill.Rect.SizeDelta with { X = width };
        if (beside is null) return;
        // The pill hangs from its right edge; whatever stands beside it keeps the same gap to its left edge.
        float left = pill.Rect.AnchoredPosition.X - width * pill.Rect.Pivot.X;
        var p = beside.Rect.AnchoredPosition;
        beside.Rect.AnchoredPosition = p with { X = left - besideGap - beside.Rect.SizeDelta.X * (1 - beside.Rect.Pivot.X) };
    }
}
