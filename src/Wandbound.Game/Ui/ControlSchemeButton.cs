using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// The action of a control-scheme button: saves the choice, lays the controls out for it and closes
/// the selector. The desktop scheme leaves the input method to the keys and the gamepad.
/// </summary>
public sealed class ControlSchemeButton : Behaviour
{
    public void ChooseControlScheme(int controlScheme)
    {
        UIManager.hideGameUI();
        GameVariables.set("Control_scheme", controlScheme);
        if (ControlSchemes.IsTouch(controlScheme))
        {
            UIManager.SwitchToTouch();
        }

        GameStateMethods.saveGame();
        UIManager.showGameUI();
        ToggleAudioListener.enableAudioListener();
        UIManager.hideGameUI();
        UIManager.hideConfirmationDialog();
    }
}
