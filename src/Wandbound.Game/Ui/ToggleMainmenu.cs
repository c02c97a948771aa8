using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Opens the main menu during play (stopping the player, hiding the game UI and saving) and closes it
/// again. Esc (or the menu key the player bound) or a gamepad's Start does the same as the on-screen "MenuButton" and the close buttons.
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

        // A key given to a binding in the settings is the binding's alone.
        if (!input.AnyKeyPressedThisFrame || SettingsPages.TakesKeys(Engine))
        {
            return;
        }

        if (input.WasKeyPressedThisFrame("Escape") || input.WasKeyPressedThisFrame(GameSettings.KeyFor(Engine, InputActions.Menu)) || input.WasKeyPressedThisFrame("Gamepad.Start"))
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

    private bool Pressed(VirtualInput input, string arrow, string action) =>
        input.WasKeyPressedThisFrame(arrow) || input.WasKeyPressedThisFrame(GameSettings.KeyFor(Engine, action));

    /// <summary>Arrow keys (or the move keys, WASD unless rebound) move the keyboard focus over the menu's buttons; Enter presses the focused one.</summary>
    private void Navigate(VirtualInput input)
    {
        var ui = Engine.Ui;
        if (Pressed(input, "Up", InputActions.MoveForward))
        {
            ui.MoveFocus(0, -1);
        }
        else if (Pressed(input, "Down", InputActions.MoveBack))
        {
            ui.MoveFocus(0, 1);
        }
        else if (Pressed(input, "Left", InputActions.MoveLeft))
        {
            ui.MoveFocus(-1, 0);
        }
        else if (Pressed(input, "Right", InputActions.MoveRight))
        {
            ui.MoveFocus(1, 0);
        }
        else if (input.WasKeyPressedThisFrame("Enter"))
        {
            ui.Confirm();
        }
    }
}
