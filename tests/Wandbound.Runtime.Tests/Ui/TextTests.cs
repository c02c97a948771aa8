/*
 * Checks which string a UiText displays: the translation of its key, else its own text, else the
 * key itself when the text is empty.
 */
namespace Wandbound.Runtime.Tests.Ui;

public sealed class TextTests
{
    [Theory]
    [InlineData("", "Start", true, "Start")]
    [InlineData("Menu/Start", "Start", true, "Aloita")]
    [InlineData("Menu/Start", "Start", false, "Start")]
    [InlineData("Menu/Missing", "Start", true, "Start")]
    [InlineData("Menu/Missing", "", true, "Menu/Missing")]
    public void Text_shows_the_localised_key_else_its_own_text(string key, string text, bool withLocalizer, string expected)
    {
        using var f = new UiFixture();
        var label = UiFixture.Child(f.Canvas("UI"), "Label").AddComponent(new UiText { Key = key, Text = text });
        // The localizer is set after the label exists, so DisplayText has to reflect the current
        // one.
        f.Ui.Localizer = withLocalizer ? new Finnish() : null;

        Assert.Equal(expected, label.DisplayText);
    }

    private sealed class Finnish : ILocalizer
    {
        /// <summary>
        /// Null signals an unknown key, which triggers the fallback.
        /// </summary>
        public string? Localize(string key) => key == "Menu/Start" ? "Aloita" : null;
    }
}
