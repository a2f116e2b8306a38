using Vexa.Desktop.Rendering;
using Vexa.Platform.Input;
using Vexa.Platform.UI;

namespace Vexa.EndToEnd.Tests;

/// <summary>A button under the pointer changes its face, but never so that its label reads worse.</summary>
public class ButtonFaceTests
{
    public static TheoryData<string, Color, Color> Buttons => new()
    {
        { "white on the brand violet", Color.FromRgb(108, 92, 231), Color.White },
        { "white on the danger red", Color.FromRgb(192, 57, 43), Color.White },
        { "dark on the wheel's yellow", Color.FromRgb(253, 203, 110), Color.FromRgb(30, 27, 58) },
        { "violet on a muted tile", Color.FromRgb(240, 238, 252), Color.FromRgb(98, 80, 224) },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_hovered_face_keeps_its_label_at_least_as_readable(string why, Color face, Color ink)
    {
        var button = new Button("B") { Color = face };
        button.Add(new Text("Label", "Go") { Color = ink });
        double resting = Contrast.Ratio(ink, UiRenderer.Face(button));
        button.OnPointerEnter(new PointerEventData());
        var hovered = UiRenderer.Face(button);
        Assert.NotEqual(face, hovered);
        Assert.True(Contrast.Ratio(ink, hovered) >= resting, $"{why}: {Contrast.Ratio(ink, hovered):0.00}:1 hovered, {resting:0.00}:1 at rest");
    }
}
