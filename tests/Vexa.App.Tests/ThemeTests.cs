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
}
