using Vexa.App.Shell;

namespace Vexa.App.Tests.Shell;

public class VersionNumberTests
{
    [Theory]
    [InlineData("1.0.12", "1.0.9", 1)]
    [InlineData("1.1", "1.0.9", 1)]
    [InlineData("1.0.9", "1.0.9", 0)]
    [InlineData("1.0.8", "1.0.9", -1)]
    [InlineData("1.1", "1.1.0", 0)]           // a missing part is 0
    [InlineData("1.01", "1.1", 0)]            // leading zeros carry no value
    [InlineData("1.0.40000", "1.0.32767", 1)] // past what a 16-bit number holds
    [InlineData("1.0.99999999999999999999", "1.0.99999999999999999998", 1)]
    [InlineData("v2.0", "1.9", 1)]
    [InlineData(" 1.0.9 ", "1.0.9-beta", 0)]  // blanks and a pre-release tail are ignored
    [InlineData("1.0.9+abc123", "1.0.10", -1)]
    public void Versions_compare_part_by_part(string a, string b, int expected)
    {
        Assert.True(VersionNumber.TryParse(a, out var va));
        Assert.True(VersionNumber.TryParse(b, out var vb));
        Assert.Equal(expected, va.CompareTo(vb));
        Assert.Equal(-expected, vb.CompareTo(va));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("latest")]
    [InlineData("1..2")]
    [InlineData("1.0.")]
    [InlineData(".1")]
    [InlineData("1.x.3")]
    [InlineData("-1.0")]
    public void Texts_that_are_not_versions_are_refused(string? text) =>
        Assert.False(VersionNumber.TryParse(text, out _));
}
