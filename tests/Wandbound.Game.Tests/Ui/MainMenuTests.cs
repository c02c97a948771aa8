/*
 * Checks what the main menu canvas shows for each caller tag, and how markers, dialogs, cutscenes
 * and the debug menu change it. A tag passed to showMainmenu picks a set of buttons and is kept in
 * lastCaller, so that later calls such as hideAllUI can lay the same menu out again. The tests
 * mostly read an object's own flag, because the buttons can be laid out correctly while the canvas
 * above them is hidden.
 */
namespace Wandbound.Game.Tests.Ui;

public sealed class MainMenuTests
{
    /// <summary>
    /// The order matters: the visible names are joined in this order and compared with the expected
    /// string, so a new button needs its place both here and in the cases.
    /// </summary>
    private static readonly string[] LayoutButtons =
    [
        "Uusi", "Uusi_alt", "Uusi_alt2", "Jatka", "Lukuvalinta", "Lukuvalinta_alt", "Kieli", "Kieli_alt",
        "Mukautus", "SuljeMenu", "SuljeMenu_alt", "Quitbutton", "Quitbutton_alt",
    ];

    /// <summary>
    /// Tags are matched by case, so "MenuButton" gets the title layout and not that of
    /// "menubutton", and null gets the title layout too. A finished game swaps the title buttons
    /// for the _alt2 and _alt ones but leaves singlechapter as it was.
    /// </summary>
    [Theory]
    [InlineData("menubutton", false, "Uusi Lukuvalinta Kieli Mukautus SuljeMenu Quitbutton")]
    [InlineData("blockchapter", false, "Uusi_alt Kieli Mukautus SuljeMenu_alt Quitbutton")]
    [InlineData("singlechapter", false, "Uusi_alt2 Lukuvalinta_alt Kieli Mukautus Quitbutton")]
    [InlineData("singlechapter", true, "Uusi_alt2 Lukuvalinta_alt Kieli Mukautus Quitbutton")]
    [InlineData("gamestart", false, "Uusi Jatka Lukuvalinta Kieli_alt Quitbutton_alt")]
    [InlineData("gamestart", true, "Uusi_alt2 Lukuvalinta_alt Kieli_alt Quitbutton_alt")]
    [InlineData("MenuButton", false, "Uusi Jatka Lukuvalinta Kieli_alt Quitbutton_alt")]
    [InlineData(null, true, "Uusi_alt2 Lukuvalinta_alt Kieli_alt Quitbutton_alt")]
    public void Each_caller_tag_shows_its_layout_from_any_earlier_one(string? caller, bool playedThrough, string shown)
    {
        using var world = new MenuWorld();
        GameVariables.set("Peli_pelattu", playedThrough);
        foreach (var earlier in new[] { "menubutton", "blockchapter", "singlechapter", "gamestart" })
        {
            // Four earlier tags with two values of gamefinished give eight transitions per case.
            // Each starts from another layout, so a button left on by the earlier one shows up in
            // the joined names.
            foreach (var gamefinished in new[] { false, true })
            {
                UIManager.showMainmenu(earlier, false);
                UIManager.showMainmenu(caller, gamefinished);
                // The second identical call must change nothing, which would catch a layout that
                // toggles its buttons instead of setting them.
                UIManager.showMainmenu(caller, gamefinished);

                Assert.Equal(caller, UIManager.lastCaller);
                Assert.True(world.Shown(MenuWorld.Menu));
                Assert.Equal(shown, string.Join(' ', LayoutButtons.Where(b => world.Flag(MenuWorld.Menu + "/" + b))));
            }
        }
    }

    [Fact]
    public void Markers_follow_their_variables_and_a_new_game_takes_them_down()
    {
        using var world = new MenuWorld();
        UIManager.showMainmenu("gamestart", false);
        Assert.False(world.Flag(MenuWorld.Menu + "/Chapter2Clear"));

        GameVariables.set("Chapter2_cleared", true);
        // The menu is shown again because the markers are brought up to date when it is laid out.
        UIManager.showMainmenu("gamestart", false);
        Assert.True(world.Flag(MenuWorld.Menu + "/Chapter2Clear"));
        Assert.False(world.Flag(MenuWorld.Menu + "/Chapter1Clear"));
        Assert.False(world.Flag(MenuWorld.Menu + "/GameFinished"));

        GameVariables.set("Peli_pelattu", true);
        UIManager.showMainmenu("blockchapter", true);
        Assert.True(world.Flag(MenuWorld.Menu + "/GameFinished"));

        // A new game resets the chapter variables: the in-game menu shows no chapter done.
        world.Dialogue.ResetDatabase();
        UIManager.hideMainmenu();
        UIManager.showMainmenu("menubutton", false);
        Assert.False(world.Flag(MenuWorld.Menu + "/Chapter2Clear"));
        Assert.False(world.Flag(MenuWorld.Menu + "/GameFinished"));
    }

    [Fact]
    public void Closing_a_dialog_before_any_menu_lays_out_the_title_menu_and_enables_the_listener()
    {
        using var world = new MenuWorld();
        // The listener is turned off first, so the last check can only pass if closing the dialog
        // turned it on.
        ToggleAudioListener.disableAudioListener();

        UIManager.hideConfirmationDialog();

        // No menu has been shown yet, so there is no tag to return to and the title layout, with
        // its Continue button, is used.
        Assert.Null(UIManager.lastCaller);
        Assert.True(world.Shown(MenuWorld.Menu));
        Assert.True(world.Flag(MenuWorld.Menu + "/Jatka"));
        Assert.True(MenuWorld.ListenerEnabled);
    }

    [Fact]
    public void The_debug_menu_keeps_its_state_until_a_dialog_hides_the_menu_buttons()
    {
        using var world = new MenuWorld();
        world.Object(MenuWorld.Menu + "/DebugMenu").SetActive(true);
        UIManager.showMainmenu("menubutton", false);
        Assert.True(world.Flag(MenuWorld.Menu + "/DebugMenu"));

        UIManager.showChapterSelect();

        Assert.False(world.Flag(MenuWorld.Menu + "/DebugMenu"));
        Assert.True(world.Shown(MenuWorld.Menu));
        // The canvas itself stays up because only its buttons give way to the chapter selector.
        Assert.DoesNotContain(LayoutButtons, b => world.Flag(MenuWorld.Menu + "/" + b));
    }

    [Fact]
    public void Clear_screen_and_cutscene_lay_the_menu_out_and_leave_it_hidden()
    {
        using var world = new MenuWorld();
        UIManager.showMainmenu("blockchapter", false);
        // The panel turns the menu's buttons off, so Uusi_alt can be on below only if hideAllUI
        // laid out the blockchapter menu again before hiding it.
        UIManager.showLanguageSelection(["fi"]);
        UIManager.showGameUI();

        UIManager.hideAllUI();

        Assert.False(world.Shown(MenuWorld.Menu));
        Assert.False(world.Flag(MenuWorld.Root + "/GameUICanvas"));
        Assert.False(world.Flag(MenuWorld.Root + "/MobileSingleStickControl"));
        Assert.False(world.Flag(MenuWorld.Root + "/GameButtons"));
        // hideAllUI leaves the language panel's own flag alone.
        Assert.True(world.Flag(MenuWorld.Root + "/LanguageSelection"));
        Assert.True(world.Flag(MenuWorld.Menu + "/Uusi_alt"));
        Assert.True(MenuWorld.ListenerEnabled);

        UIManager.enableCutscene();
        Assert.True(world.Shown(MenuWorld.Root + "/CutsceneCanvas"));
        Assert.False(world.Shown(MenuWorld.Menu));
        UIManager.disableCutscene();
        Assert.False(world.Shown(MenuWorld.Root + "/CutsceneCanvas"));
    }

    [Fact]
    public void The_corner_names_the_build_and_stays_clear_of_every_button_and_badge()
    {
        using var world = new MenuWorld();
        UIManager.showMainmenu("gamestart", false);
        var corner = world.Object(MenuWorld.Menu + "/VersionText");

        Assert.True(corner.ActiveInHierarchy);
        Assert.Equal(Wandbound.Runtime.BuildInfo.Text, corner.GetComponent<Wandbound.Runtime.UiText>()!.DisplayText);
        var text = Wandbound.Runtime.UiSystem.RectOf(corner);
        // Buttons that the title layout keeps off are measured too, since another layout may turn
        // them on beside the same version text.
        foreach (var name in LayoutButtons.Concat(["Chapter1Clear", "Chapter2Clear", "Chapter3Clear", "GameFinished", "DebugMenu"]))
        {
            var other = Wandbound.Runtime.UiSystem.RectOf(world.Object(MenuWorld.Menu + "/" + name));
            // Two rectangles overlap when their spans cross on both axes. The comparisons are
            // strict, so touching edges pass: a text from 0 to 10 and a button starting at 10 do
            // not overlap.
            var overlaps = text.X < other.X + other.Width && other.X < text.X + text.Width
                && text.Y < other.Y + other.Height && other.Y < text.Y + text.Height;
            Assert.False(overlaps, $"the version text {text} overlaps {name} {other}");
        }
    }
}
