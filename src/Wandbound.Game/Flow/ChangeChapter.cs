using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>Ends a chapter from a conversation: marks it cleared, then the next chapter or (single chapter) the menu.</summary>
public sealed class ChangeChapter
{
    public void changeChapter()
    {
        DialogueSystem.Current?.Conversations.Stop();
        var n = GameVariables.getInt("current_chapter");
        MarkCleared(n);
        var single = GameStateMethods.isSingleChapterMode();
        if (n > 3 || !single)
        {
            GameStateManager.Of(Engine.Current, "the next chapter does not open")?.openNextChapter();
            return;
        }

        PlayerStateMethods.stopPlayerMovement();
        UIManager.hideGameUI();
        // Back to the title menu, and to its theme: the chapter's music ends with the chapter.
        AudioStatic.getMusicManager()?.playMusicLoop(MusicManager.MusicTheme.menu);
        Log.Warning("Trying to delete save data after completing a single play chapter.");
        GameSaver.Of(Engine.Current, "the game state was not wiped")?.clearSavedata();
        Log.InfoToFileOnly("Save data post wipe: " + GameStateMethods.getPersistedData());
        // The wipe reset the cleared flag; the menu reads it to mark the chapter.
        MarkCleared(n);
        UIManager.showMainmenu("singlechapter", false);
    }

    private static void MarkCleared(int n)
    {
        if (n is >= 1 and <= 3)
        {
            GameVariables.set("Chapter" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_cleared", true);
        }
    }
}
