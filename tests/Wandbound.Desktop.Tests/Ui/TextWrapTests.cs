/*
 * Checks that CanvasPainter breaks text into lines of a given width, with a fixed ten units per
 * character so that the breaks can be counted by hand, and that its font covers the letters
 * listed.
 */
using Wandbound.Desktop.Ui;

namespace Wandbound.Desktop.Tests.Ui;

public sealed class TextWrapTests
{
    // Every letter is 10 units wide, blanks included.
    private static float Measure(string s) => s.Length * 10;

    /// <summary>
    /// At 120 units twelve characters fit, so "till slottet", exactly twelve long, stays whole.
    /// "Sumumetsä" exceeds 40 units but has no blank, so it remains one overlong line.
    /// </summary>
    [Theory]
    [InlineData("Tervetuloa linnaan", 1000, new[] { "Tervetuloa linnaan" })]
    [InlineData("Tervetuloa linnaan", 120, new[] { "Tervetuloa", "linnaan" })]
    [InlineData("Välkommen till slottet", 120, new[] { "Välkommen", "till slottet" })]
    [InlineData("Sumumetsä", 40, new[] { "Sumumetsä" })]
    [InlineData("Rivi yksi\nRivi kaksi", 1000, new[] { "Rivi yksi", "Rivi kaksi" })]
    [InlineData("", 100, new[] { "" })]
    public void Lines_break_at_blanks_to_fit_the_width(string text, float width, string[] expected)
    {
        Assert.Equal(expected, CanvasPainter.Wrap(text, width, Measure));
    }

    [Fact]
    public void Font_letters_include_the_finnish_and_swedish_ones()
    {
        foreach (var letter in "äöåÄÖÅ–…")
        {
            Assert.Contains(letter, CanvasPainter.Codepoints);
        }
    }
}
