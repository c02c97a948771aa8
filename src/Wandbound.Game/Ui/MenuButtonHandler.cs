/*
 * Turns clicks on the menu's buttons into calls on the game flows of the GameStateManager, on the
 * dialogs and settings behind the static UIManager, and on the persistent root's LanguageManager.
 * It keeps no state of its own: each click looks up its manager and reads the save entry again.
 */
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>The actions the scene binds to the menu's buttons: each forwards to a flow, a dialog or the settings.</summary>
public sealed class MenuButtonHandler : Behaviour
{
    public void uusiPeli()
    {
        // Only an empty entry counts as no save; any other text, readable or not, brings up the
        // question first.
        if (GameSaver.savedEntry(Engine) == "")
        {
            Manager()?.startNewGame();
        }
        else
        {
            UIManager.showConfirmationDialogForNewgame();
        }
    }

    public void openNewgameDialog() => UIManager.showConfirmationDialogForNewgame();

    /// <summary>
    /// Starts without looking for a save, so it belongs behind the confirmation dialog.
    /// </summary>
    public void newgameConfirmed() => Manager()?.startNewGame();

    public void jatkaPelia()
    {
        // Without a save there is nothing to continue; a new game goes through the intro instead.
        if (GameSaver.savedEntry(Engine) == "")
        {
            Log.Info("Continue: there is no saved game yet.");
            return;
        }

        Manager()?.continueGame();
    }

    public void lopetaPeli() => Manager()?.exitGame();

    public void openExitDialog() => UIManager.showConfirmationDialogForQuit();

    public void closeDialog() => UIManager.hideConfirmationDialog();

    public void valitseLuku() => UIManager.showChapterSelect();

    public void customChapter(int chapterNumber)
    {
        // Closed before the manager is looked up, so the dialog goes away even when no chapter can
        // start.
        UIManager.hideConfirmationDialog();
        Manager()?.debugChapter(chapterNumber);
    }

    public void ohjausTapa() => UIManager.showControlSelect();

    public void valitseKieli()
    {
        var languages = GameObject.FindByPath(UIManager.RootPath)?.GetComponent<LanguageManager>()
            ?? throw new InvalidOperationException("The persistent root has no LanguageManager.");
        // The list holds at least "fi", so the selection is not empty even with both other
        // languages disabled.
        UIManager.showLanguageSelection(languages.languagesActivated());
    }

    public void avaaMukautus() => UIManager.openSettings();

    public void qualityUp() => UIManager.qualityUp();

    public void qualityDown() => UIManager.qualityDown();

    public void volumeUp() => UIManager.volumeUp();

    public void volumeDown() => UIManager.volumeDown();

    public void musicOff() => UIManager.turnMusicOff();

    public void musicOn() => UIManager.turnMusicOn();

    public void sfxOff() => UIManager.turnSfxOff();

    public void sfxOn() => UIManager.turnSfxOn();

    /// <summary>
    /// May be null, hence the ?. in its callers, which turns such a click into a no-op.
    /// </summary>
    private GameStateManager? Manager() => GameStateManager.Of(Engine, "the menu button does nothing");
}
