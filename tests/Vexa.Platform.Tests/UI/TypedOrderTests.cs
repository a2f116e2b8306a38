using Vexa.Platform.Hosting;
using Vexa.Platform.Input;
using Vexa.Platform.UI;

namespace Vexa.Platform.Tests.UI;

public class TypedOrderTests
{
    private static KeyPress Char() => new(Key.None, KeyModifiers.None, true);
    private static KeyPress K(Key k, KeyModifiers m = KeyModifiers.None) => new(k, m, false);

    private static string Show(IEnumerable<TypedEvent> events) =>
        string.Join(" ", events.Select(e => e.IsText ? "'" + e.Text + "'" : e.Key.ToString()));

    [Theory]
    // A fast "hi⏎" in one frame: the letters reach the field before Return.
    [InlineData("hi", "CCE", "'hi' Enter")]
    [InlineData("ab", "CBC", "'a' Backspace 'b'")]
    // A dead key types nothing itself; its character comes with the next press.
    [InlineData("é", "CCE", "'é' Enter")]
    // Characters no press typed (an input method) come after the keys.
    [InlineData("漢字", "E", "Enter '漢字'")]
    [InlineData("", "EB", "Enter Backspace")]
    public void Keys_and_characters_are_replayed_in_the_order_typed(string characters, string presses, string expected)
    {
        var keys = presses.Select(p => p switch { 'C' => Char(), 'E' => K(Key.Enter), _ => K(Key.Backspace) }).ToList();
        var chars = System.Globalization.StringInfo.GetTextElementEnumerator(characters);
        var list = new List<string>();
        while (chars.MoveNext()) list.Add((string)chars.Current);
        Assert.Equal(expected, Show(TypedOrder.Merge(keys, list)));
    }

    [Fact]
    public void A_field_submits_every_letter_typed_before_return_in_the_same_frame()
    {
        string? submitted = null;
        InputField field = null!;
        using var host = HeadlessHost.Create(null, o => o.Scene(0, "Form", scene =>
        {
            field = scene.Canvas.Add(new InputField("Field") { RaycastTarget = true });
            field.OnSubmit.AddListener(t => submitted = t);
        }));
        host.Start(0);
        host.RunFrames(1);
        field.Select();
        foreach (var e in TypedOrder.Merge([Char(), Char(), Char(), K(Key.Enter)], ["c", "a", "t"]))
        {
            if (e.IsText) host.Input.QueueText(e.Text!);
            else host.Input.QueueKeyDown(e.Key, e.Modifiers);
        }
        host.RunFrames(1);
        Assert.Equal("cat", submitted);
    }
}
