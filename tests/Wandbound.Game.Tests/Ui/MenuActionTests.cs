/*
 * Follows the menu's actions from a click or key press to their effect on the game: starting anew,
 * saving, picking a chapter and going back to play. Input goes through the engine's UI, and the
 * outcome is read from object flags, game variables and log lines. The logged texts are therefore
 * part of what is tested, and rewording one in the game breaks the test that looks for it.
 */
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Ui;

public sealed class MenuActionTests
{
    [Theory]
    [InlineData("", "<color=cyan>Music theme: 'intro'</color>", false)]
    [InlineData("{\"version\":1}", null, true)]
    public void New_game_asks_first_only_when_a_game_is_saved(string saved, string? flow, bool confirmation)
    {
        using var world = new MenuWorld();
        SaveRecorder.Create();
        world.Engine.Preferences.SetString("game_save", saved);
        UIManager.showMainmenu("gamestart", false);

        world.Click(MenuWorld.Menu + "/Uusi");

        Assert.Equal(flow != null, world.Lines.Any(l => l.StartsWith(flow ?? "-", StringComparison.Ordinal)));
        // The question must be turned on inside a dialog that is itself visible, because either
        // one alone would show the player nothing.
        Assert.Equal(confirmation, world.Flag(MenuWorld.Background + "/ConfirmNewGame") && world.Shown(MenuWorld.Root + "/ConfirmationDialog"));
        if (confirmation)
        {
            // The intro music line marks the start of a new game, which here comes only after the
            // answer Yes.
            world.Click(MenuWorld.Background + "/ConfirmNewGame/Yes");
            Assert.Contains("<color=cyan>Music theme: 'intro'</color>", world.Lines);
        }
    }

    [Theory]
    [InlineData("42")]
    [InlineData("{\"version\":1}")]
    [InlineData("[]")]
    public void An_entry_that_is_no_text_is_a_broken_save_not_none_so_new_game_asks_first(string json)
    {
        using var world = new MenuWorld();
        SaveRecorder.Create();
        // SetNode stores the JSON value itself, not a string holding it. So the object case here
        // differs from the saved text of the same look in the test above.
        world.Engine.Preferences.SetNode("game_save", System.Text.Json.Nodes.JsonNode.Parse(json)!);
        UIManager.showMainmenu("gamestart", false);

        world.Click(MenuWorld.Menu + "/Uusi");

        // The entry comes back as its JSON text, so New game sees that something is stored and
        // asks before replacing it.
        Assert.Equal(json, GameSaver.savedEntry(world.Engine));
        Assert.True(world.Flag(MenuWorld.Background + "/ConfirmNewGame") && world.Shown(MenuWorld.Root + "/ConfirmationDialog"));
    }

    [Theory]
    [InlineData(true, "menubutton")]
    [InlineData(false, "blockchapter")]
    public void The_in_game_menu_saves_before_it_shows_in_the_layout_of_the_mode(bool singleChapter, string caller)
    {
        using var world = new MenuWorld();
        var saver = SaveRecorder.Create();
        GameVariables.set("singlechaptermode", singleChapter);
        UIManager.showGameUI();

        world.Click(MenuWorld.Root + "/GameUICanvas/MenuButton");

        // One save was recorded, and the menu was not yet up at that moment. Saving after the menu
        // has opened would record true and fail here.
        Assert.Equal([false], saver.MenuShown);
        Assert.Equal(caller, UIManager.lastCaller);
        Assert.False(world.Flag(MenuWorld.Root + "/GameUICanvas"));
        Assert.True(world.Shown(MenuWorld.Menu));

        world.Object(MenuWorld.Root).GetComponent<ToggleMainmenu>()!.closeMainmenu();

        // Closing the menu must not save again, so the record still holds its one entry.
        Assert.Single(saver.MenuShown);
        Assert.False(world.Flag(MenuWorld.Menu));
        Assert.True(world.Shown(MenuWorld.Root + "/GameUICanvas/MenuButton"));
    }

    [Fact]
    public void Escape_opens_the_in_game_menu_closes_a_dialog_and_returns_to_play()
    {
        using var world = new MenuWorld();
        UIManager.showGameUI();
        Press(world);
        Assert.True(world.Shown(MenuWorld.Menu + "/SuljeMenu_alt"));
        UIManager.showConfirmationDialogForQuit();

        // Each press takes back one layer: this one the dialog, the next one the menu.
        Press(world);
        Assert.False(world.Flag(MenuWorld.Root + "/ConfirmationDialog"));
        Assert.True(world.Shown(MenuWorld.Menu));

        Press(world);
        Assert.False(world.Flag(MenuWorld.Menu));
        Assert.True(world.Shown(MenuWorld.Root + "/GameUICanvas"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Opening_the_in_game_menu_without_a_saver_says_the_game_was_not_saved(bool withSaver)
    {
        using var world = new MenuWorld();
        if (!withSaver)
        {
            GameObject.Destroy(world.Object("/GameSaver"));
            // A frame runs after the destroy call so that the saver is gone by the time the menu
            // looks for it.
            world.Engine.Tick(1.0 / 60);
        }

        UIManager.showGameUI();
        world.Click(MenuWorld.Root + "/GameUICanvas/MenuButton");

        Assert.True(world.Shown(MenuWorld.Menu));
        // The two log lines exclude each other: with a saver the attempt is logged, without one
        // the player's menu still opens and the missing save is reported.
        Assert.Equal(!withSaver, world.Lines.Contains("No GameSaver at /GameSaver: the game was not saved."));
        Assert.Equal(withSaver, world.Lines.Contains("Exit button, chapter or scene change. Trying to save."));
    }

    [Fact]
    public void A_chapter_button_closes_the_selector_and_starts_that_chapter()
    {
        using var world = new MenuWorld();
        UIManager.showMainmenu("gamestart", false);
        world.Click(MenuWorld.Menu + "/Lukuvalinta");

        world.Click(MenuWorld.Background + "/ChapterSelect/Chapter3");

        Assert.False(world.Flag(MenuWorld.Root + "/ConfirmationDialog"));
        // The chapter's cutscene replaces the menu.
        Assert.False(world.Flag(MenuWorld.Menu));
        Assert.True(world.Shown(MenuWorld.Root + "/CutsceneCanvas"));
        // The database starts at chapter 1, so 3 can only come from the button. Starting from the
        // selector also puts the game into single chapter mode.
        Assert.Equal(3, GameVariables.getInt("current_chapter"));
        Assert.True(GameStateMethods.isSingleChapterMode());
    }

    [Fact]
    public void The_arrow_keys_and_enter_work_the_menu_buttons()
    {
        using var world = new MenuWorld();
        UIManager.showMainmenu("gamestart", false);
        Press(world, "Down");
        Assert.Equal("Uusi", world.Engine.Ui.Focused?.GameObject.Name);
        // Without a save the focus passes over Continue.
        Press(world, "Down");
        Assert.Equal("Lukuvalinta", world.Engine.Ui.Focused?.GameObject.Name);

        Press(world, "Enter");

        Assert.True(world.Shown(MenuWorld.Background + "/ChapterSelect"));
    }

    /// <summary>
    /// Presses for one frame and releases for one, so repeated calls are separate presses. Escape
    /// is the default because most of the calls use it.
    /// </summary>
    private static void Press(MenuWorld world, string key = "Escape")
    {
        world.Engine.Input.SetKey(key, true);
        world.Frames(1);
        world.Engine.Input.SetKey(key, false);
        world.Frames(1);
    }
}
