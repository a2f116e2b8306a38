using System.Reflection;
using Vexa.App.Scenes;
using Vexa.Platform.UI;

namespace Vexa.App.Tests;

public class ThemeTests
{
    public static TheoryData<string> Colours()
    {
        var data = new TheoryData<string>();
        foreach (var m in typeof(Theme).GetMembers(BindingFlags.Public | BindingFlags.Static))
            if (m is FieldInfo { FieldType: var ft } && ft == typeof(Color) || m is PropertyInfo { PropertyType: var pt } && pt == typeof(Color))
                data.Add(m.Name);
        return data;
    }

    // The theme is split over several files whose static fields start in no fixed order; a colour
    // copied from another file's field before that one was set comes out fully transparent.
    [Theory]
    [MemberData(nameof(Colours))]
    public void Every_theme_colour_is_visible(string name)
    {
        var m = typeof(Theme).GetMember(name, BindingFlags.Public | BindingFlags.Static)[0];
        var c = m is FieldInfo f ? (Color)f.GetValue(null)! : (Color)((PropertyInfo)m).GetValue(null)!;
        Assert.True(c.A > 0, $"{name} is transparent");
    }

    /// <summary>Each text colour over the surface it is drawn on, as the screens use them.</summary>
    public static TheoryData<string, Color, Color> TextPairs()
    {
        var white = Color.White;
        var data = new TheoryData<string, Color, Color>
        {
            { "body text on a card", Theme.TextPrimary, Theme.Surface },
            { "secondary text on a card", Theme.TextSecondary, Theme.Surface },
            { "secondary text on a muted tile", Theme.TextSecondary, Theme.SurfaceMuted },
            { "secondary text on the page", Theme.TextSecondary, Theme.Background },
            { "white on a primary button (busy ones too)", Theme.TextOnPrimary, Theme.Primary },
            { "a link on a card", Theme.Primary, Theme.Surface },
            { "the footer links on the page", Theme.PrimaryDark, Theme.BackgroundDeep },
            { "the footer links over the glow", Theme.PrimaryDark, Contrast.Over(Theme.SignIn.GlowBottom, Theme.BackgroundDeep) },
            { "the version line", Theme.TextSecondary, Theme.BackgroundDeep },
            { "a cancel label on a muted button", Theme.Primary, Theme.SurfaceMuted },
            { "the sign-in error", Theme.SignIn.Message, Theme.Surface },
            { "the sign-in notice", Theme.SignIn.Notice, Theme.Surface },
            { "the chat error on its note", Theme.FailureText, Theme.FailureNote },
            { "Sign out and the recording timer", Theme.Danger, Theme.Surface },
            { "Delete account on its tile", Theme.Danger, Contrast.Over(Theme.Menu.DangerTile, Theme.Surface) },
            { "white on Delete and Clear chat", Theme.TextOnPrimary, Theme.Danger },
            { "New questions in", Theme.Danger, Theme.OutCardFill },
            { "the out-of-questions footer", Theme.TextSecondary, Theme.OutCardFill },
            { "the +3 pill", Theme.TextOnPrimary, Theme.AccentDeep },
            { "the tier on the account panel", Theme.Primary, Contrast.Over(Theme.Menu.ChipBackground, Theme.Surface) },
            { "the tier on the menu's profile", Theme.TextOnPrimary, Contrast.Over(Theme.Menu.ProfileChip, Theme.Secondary) },
            { "a user bubble", Theme.UserBubbleText, Theme.UserBubble },
            { "an assistant bubble", Theme.AssistantBubbleText, Theme.AssistantBubble },
            { "a link in a chat bubble", Theme.Link, Theme.AssistantBubble },
            { "a link in the user's bubble", Theme.LinkOnPrimary, Theme.UserBubble },
            { "the advertisement chip", Theme.AdChipText, Theme.AdChip },
            { "the wheel's SPIN label", Theme.AdChipText, Theme.WheelSectorColours[6] },
            { "a toast", white, Contrast.Over(Theme.Toast, Theme.Background) },
        };
        for (int k = 0; k < Theme.WheelSectorColours.Length; k++)
            data.Add($"the wheel's number on sector {k}", Theme.WheelLabelOn(Theme.WheelSectorColours[k]), Theme.WheelSectorColours[k]);
        return data;
    }

    [Theory]
    [MemberData(nameof(TextPairs))]
    public void Every_text_reads_at_4_5_to_1_or_more(string where, Color text, Color background)
    {
        double ratio = Contrast.Ratio(text, background);
        Assert.True(ratio >= 4.5, $"{where}: {ratio:0.00}:1");
    }

    [Theory]
    [InlineData(0, 0, 0, 255, 255, 255, 21.0)]
    [InlineData(119, 119, 119, 255, 255, 255, 4.48)] // the grey that just misses
    [InlineData(255, 255, 255, 255, 255, 255, 1.0)]
    public void Ratios_are_the_ones_WCAG_gives(byte r1, byte g1, byte b1, byte r2, byte g2, byte b2, double expected)
    {
        Assert.Equal(expected, Contrast.Ratio(Color.FromRgb(r1, g1, b1), Color.FromRgb(r2, g2, b2)), 2);
    }
}
