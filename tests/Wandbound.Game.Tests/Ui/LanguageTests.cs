/*
 * Checks which languages the game offers, how the selection panel shows them and what a choice
 * changes. The variables sv_enabled and en_enabled decide the offered codes, the panel turns on a
 * button for each code it is given, and a click on one switches the dialogue language and the menu
 * texts. A language given at start takes the same effect on the texts but does not count as the
 * player's choice.
 */
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Ui;

public sealed class LanguageTests
{
    /// <summary>
    /// Only menu.newgame has texts here. Any other menu key is missing on purpose of the last check
    /// on the settings label, which then shows its bare key.
    /// </summary>
    private const string Texts = """
        variables:
          sv_enabled: true
          en_enabled: true
        texts:
          menu.newgame: {fi: Uusi peli, sv: Nytt spel, en: New game}
        """;

    private const string Panel = MenuWorld.Root + "/LanguageSelection";

    [Theory]
    [InlineData(false, false, "fi")]
    [InlineData(true, false, "fi,sv")]
    [InlineData(false, true, "fi,en")]
    [InlineData(true, true, "fi,sv,en")]
    public void The_offered_languages_follow_the_database_and_are_logged(bool sv, bool en, string expected)
    {
        using var world = new MenuWorld();
        GameVariables.set("sv_enabled", sv);
        GameVariables.set("en_enabled", en);

        var codes = Manager(world).languagesActivated();

        Assert.Equal(expected, string.Join(',', codes));
        // The list of codes must be the last line logged, so nothing may be logged after it.
        Assert.Equal(expected, world.Lines[^1]);
    }

    [Fact]
    public void The_selector_shows_a_button_per_offered_code_over_the_menu()
    {
        using var world = new MenuWorld();
        UIManager.showMainmenu("menubutton", false);

        UIManager.showLanguageSelection(["fi"]);
        Assert.Equal((true, false, false), (world.Flag(Panel + "/fi"), world.Flag(Panel + "/sv"), world.Flag(Panel + "/en")));
        // Codes are matched by case: "SV" does not light the sv button, while "en" does light its
        // own.
        UIManager.showLanguageSelection(["fi", "en", "SV"]);
        Assert.Equal((true, false, true), (world.Flag(Panel + "/fi"), world.Flag(Panel + "/sv"), world.Flag(Panel + "/en")));

        Assert.True(world.Shown(MenuWorld.Menu));
        // The menu canvas stays active under the panel and only its buttons are turned off, so
        // hiding the panel has to turn them on again.
        Assert.False(world.Flag(MenuWorld.Menu + "/Kieli"));
        UIManager.hideLanguageSelection();
        Assert.False(world.Flag(Panel));
        Assert.True(world.Flag(MenuWorld.Menu + "/Kieli"));
    }

    [Fact]
    public void Choosing_a_language_switches_the_menu_texts_and_brings_the_menu_back()
    {
        using var world = new MenuWorld(Texts);
        var label = world.Object(MenuWorld.Menu + "/Uusi").GetComponent<UiText>()!;
        UIManager.showMainmenu("blockchapter", false);
        world.Click(MenuWorld.Menu + "/Kieli");
        Assert.True(world.Shown(Panel + "/sv"));
        Assert.Equal("Uusi peli", label.DisplayText);
        Assert.False(Manager(world).isLanguageSelected());

        world.Click(Panel + "/sv");

        Assert.Equal("sv", world.Dialogue.Language);
        Assert.True(Manager(world).isLanguageSelected());
        Assert.False(world.Flag(Panel));
        Assert.True(world.Shown(MenuWorld.Menu + "/Uusi_alt"));
        Assert.Equal("Nytt spel", label.DisplayText);
        Assert.Equal("menu.settings", world.Object(MenuWorld.Menu + "/Mukautus").GetComponent<UiText>()!.DisplayText);
    }

    [Fact]
    public void A_start_language_applies_when_the_persistent_root_is_created()
    {
        // MenuWorld puts the start language into the game state before it loads the root scene,
        // which is when it is picked up.
        using var world = new MenuWorld(Texts, startupLanguage: "en");

        Assert.Equal("en", world.Dialogue.Language);
        Assert.Equal("New game", world.Object(MenuWorld.Menu + "/Uusi").GetComponent<UiText>()!.DisplayText);
        Assert.False(Manager(world).isLanguageSelected());
    }

    private static LanguageManager Manager(MenuWorld world) => world.Object(MenuWorld.Root).GetComponent<LanguageManager>()!;
}
