using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Opens the main menu during play (stopping the player, hiding the game UI and saving) and closes it
/// again. Esc or a gamepad's Start does the same as the on-screen "MenuButton" and the close buttons.
/// </summary>
public sealed class ToggleMainmenu : Behaviour
{
    private readonly string CHAPTER_MODE = "singlechaptermode";

    public bool getChapterMode() => GameVariables.getBool(CHAPTER_MODE);

    public void openMainmenu()
    {
        GameLinks.stopPlayerMovement();
        UIManager.hideGameUI();
        GameLinks.saveGame();
        UIManager.showMainmenu(getChapterMode() ? "menubutton" : "blockchapter", false);
    }

    public void closeMainmenu()
    {
        GameLinks.allowPlayerMovement();
        UIManager.hideMainmenu();
        UIManager.showGameUI();
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (DialogueSystem.Of(Engine) is { Conversations.IsActive: true } || GameObject.FindByPath(UIManager.RootPath + "/CutsceneCanvas") != null)
        {
            return;
        }

        if (input.WasKeyPressedThisFrame("Escape") || input.WasKeyPressedThisFrame("Gamepad.Start"))
        {
            Back();
        }
        else if (GameObject.FindByPath(UIManager.RootPath + "/MainmenuCanvas") != null || GameObject.FindByPath(UIManager.RootPath + "/LanguageSelection") != null)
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

    /// <summary>Arrow keys (or WASD) move the keyboard focus over the menu's buttons; Enter presses the focused one.</summary>
    private void Navigate(VirtualInput input)
    {
        var ui = Engine.Ui;
        if (input.WasKeyPressedThisFrame("Up") || input.WasKeyPressedThisFrame("W"))
        {
            ui.MoveFocus(0, -1);
        }
        else if (input.WasKeyPressedThisFrame("Down") || input.WasKeyPressedThisFrame("S"))
        {
            ui.MoveFocus(0, 1);
        }
        else if (input.WasKeyPressedThisFrame("Left") || input.WasKeyPressedThisFrame("A"))
        {
            ui.MoveFocus(-1, 0);
        }
        else if (input.WasKeyPressedThisFrame("Right") || input.WasKeyPressedThisFrame("D"))
        {
            ui.MoveFocus(1, 0);
        }
        else if (input.WasKeyPressedThisFrame("Enter"))
        {
            ui.Confirm();
        }
    }
}
