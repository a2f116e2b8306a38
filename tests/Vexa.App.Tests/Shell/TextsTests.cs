using Vexa.App.Scenes;
using Vexa.App.Shell;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Shell;

/// <summary>The string table and the labels that follow the display language.</summary>
public class TextsTests
{
    [Fact]
    public void Every_phrase_has_both_wordings_and_placeholders_that_agree()
    {
        Assert.NotEmpty(Texts.All);
        foreach (var phrase in Texts.All)
        {
            Assert.False(string.IsNullOrWhiteSpace(phrase.English), phrase.Key);
            Assert.False(string.IsNullOrWhiteSpace(phrase.Turkish), phrase.Key);
            Assert.Equal(Placeholders(phrase.English), Placeholders(phrase.Turkish));
        }

        static string[] Placeholders(string s) =>
            System.Text.RegularExpressions.Regex.Matches(s, @"\{\d+\}").Select(m => m.Value).Order().ToArray();
    }

    [Theory]
    [InlineData(null, "OK")]
    [InlineData("en-US", "OK")]
    [InlineData("tr-Tr", "Tamam")]
    [InlineData("tr-TR", "OK")]
    public void Code_texts_read_the_language_preference(string? lang, string expected)
    {
        using var host = HeadlessHost.Create();
        if (lang is not null) host.Preferences.SetString(Texts.LanguageKey, lang);
        Assert.Equal(expected, Texts.Ok.In(host));
    }

    [Theory]
    [InlineData(null, "OK")]
    [InlineData("en-US", "OK")]
    [InlineData("tr-Tr", "Tamam")]
    [InlineData("tr-TR", "written by code")]
    public void A_translated_label_follows_the_preference_and_leaves_other_values_alone(string? lang, string expected)
    {
        Text? label = null;
        using var host = HeadlessHost.Create(configure: o => o.Scenes.Add((0, "Labels", scene =>
            label = UiKit.Label(scene.Canvas, "Label", Texts.Ok))));
        host.Start(0);
        host.RunFrames(2);
        Assert.Equal("OK", label!.Content);

        label.Content = "written by code";
        if (lang is not null) host.Preferences.SetString(Texts.LanguageKey, lang);
        host.RunFor(0.05);
        Assert.Equal(expected, label.Content);
    }
}
