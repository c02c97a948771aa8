using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Opens the main menu during play (stopping the player, hiding the game UI and saving) and closes it
/// again. Esc (or the menu key the player bound) or a gamepad's Start does the same as the on-screen
/// "MenuButton" and the close buttons; in the menus the gamepad's B goes back a step as well.
/// </summary>
public sealed class ToggleMainmenu : Behaviour
{
    private readonly string CHAPTER_MODE = "singlechaptermode";

    public bool getChapterMode() => GameVariables.getBool(CHAPTER_MODE);

    public void openMainmenu()
    {
        PlayerStateMethods.stopPlayerMovement();
        UIManager.hideGameUI();
        GameStateMethods.saveGame();
        UIManager.showMainmenu(getChapterMode() ? "menubutton" : "blockchapter", false);
    }

    public void closeMainmenu()
    {
        PlayerStateMethods.allowPlayerMovement();
        UIManager.hideMainmenu();
        UIManager.showGameUI();
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (!input.AnyKeyPressedThisFrame || DialogueSystem.Of(Engine) is { Conversations.IsActive: true } || GameObject.FindByPath(UIManager.RootPath + "/CutsceneCanvas") != null)
        {
            return;
        }

        // A key given to a binding in the settings is the binding's alone.
        if (SettingsPages.TakesKeys(Engine) || QuestLogView.TakesKeys(Engine))
        {
            return;
        }

        var menuUp = GameObject.FindByPath(UIManager.RootPath + "/MainmenuCanvas") != null || GameObject.FindByPath(UIManager.RootPath + "/LanguageSelection") != null;
        if (input.WasKeyPressedThisFrame("Escape") || input.WasKeyPressedThisFrame(GameSettings.KeyFor(Engine, InputActions.Menu)) || input.WasKeyPressedThisFrame(Gamepad.Start))
        {
            Back();
        }
        else if (menuUp && input.WasKeyPressedThisFrame(Gamepad.B))
        {
            // B goes back a step, but never opens the menu from play.
            Back();
        }
        else if (menuUp)
        {
            Navigate(input);
        }
    }

    // Play view up: open the menu. A dialog or selector up: close it. The in-game menu up: back to play.
    private void Back()
    {
        if (GameObject.FindByPath(UIManager.RootPath + "/GameUICanvas/MenuButton") != null)
        {
            openMainmenu();
        }
        else if (GameObject.FindByPath(UIManager.RootPath + "/ConfirmationDialog") != null)
        {
            UIManager.hideConfirmationDialog();
        }
        else if (GameObject.FindByPath(UIManager.RootPath + "/LanguageSelection") != null)
        {
            UIManager.hideLanguageSelection();
        }
        else if (GameObject.FindByPath(UIManager.RootPath + "/MainmenuCanvas") != null && UIManager.lastCaller is "menubutton" or "blockchapter")
        {
            closeMainmenu();
        }
    }

    /// <summary>
    /// The arrows, the movement keys as bound, the d-pad or a lean of the left stick move the focus over
    /// the menu's buttons; Enter or the gamepad's A presses the focused one.
    /// </summary>
    private void Navigate(VirtualInput input)
    {
        var ui = Engine.Ui;
        var (dx, dy) = MenuKeys.Direction(input, Engine.Settings);
        if (dx != 0 || dy != 0)
        {
            ui.MoveFocus(dx, dy);
        }
        else if (MenuKeys.ConfirmPressed(input))
        {
            ui.Confirm();
        }
    }
}
