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
        if (DialogueSystem.Current is { } dialogue)
        {
            MissOptionalQuests(dialogue, n);
        }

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

    /// <summary>The optional quests of the chapters through <paramref name="chapter"/> left under way are missed, each said in the log.</summary>
    internal static void MissOptionalQuests(DialogueSystem dialogue, int chapter)
    {
        foreach (var title in dialogue.Quests.MissOptional(chapter))
        {
            Log.Info($"Optional quest '{title}' missed: chapter {chapter.ToString(System.Globalization.CultureInfo.InvariantCulture)} is over.");
        }
    }

    private static void MarkCleared(int n)
    {
        if (n is >= 1 and <= 3)
        {
            GameVariables.set("Chapter" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_cleared", true);
        }
    }
}
