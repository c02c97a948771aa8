using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>A doorway or path out of a place: any collider entering it walks the game to another place.</summary>
public sealed class ChangeScene : Behaviour
{
    private GameStateManager? manager;

    public string targetScene = "";
    public string targetSpawnPoint = "";

    protected override void OnFirstFrame() =>
        manager = GameObject.Find("Dialogue Manager")?.GetComponent("GameStateManager") as GameStateManager;

    protected override void OnTriggerEntered(Collider other)
    {
        if (manager == null)
        {
            Log.Error($"Scene trigger '{GameObject.Name}' found no GameStateManager on 'Dialogue Manager'; the way to {targetScene} stays shut.");
            return;
        }

        manager.changeScene(targetScene, targetSpawnPoint);
    }
}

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
            (GameObject.Find("Dialogue Manager")?.GetComponent("GameStateManager") as GameStateManager)?.openNextChapter();
            return;
        }

        PlayerStateMethods.stopPlayerMovement();
        UIManager.hideGameUI();
        // Back to the title menu, and to its theme: the chapter's music ends with the chapter.
        AudioStatic.getMusicManager()?.playMusicLoop(MusicManager.MusicTheme.menu);
        Log.Warning("Trying to delete save data after completing a single play chapter.");
        GameObject.FindByPath("/GameSaver")?.GetComponent<GameSaver>()?.clearSavedata();
        Log.Info("Save data post wipe: " + GameStateMethods.getPersistedData());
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

/// <summary>Cuts the dialogue engine's running sequence short, for the scene's bindings.</summary>
public sealed class StopSequence : Behaviour
{
    public void endSequence()
    {
        foreach (var trigger in GameObject.GetComponents<SequenceTrigger>())
        {
            Destroy(trigger);
        }

        var sequencer = DialogueSystem.Current?.Sequencer;
        for (var i = 0; i < 3; i++)
        {
            sequencer?.Stop();
        }

        Log.Info("STOPPED SEQUENCE");
    }
}

public static partial class GameStateMethods
{
    /// <summary>Walks the game to another place: saves the place being left, loads the new one, brings back the UI and music.</summary>
    public static IEnumerator<Wait?> changeScene(Behaviour callerScript, string targetScene, string targetSpawnpoint)
    {
        ArgumentNullException.ThrowIfNull(callerScript);
        UIManager.hideGameUI();
        saveGame();
        // The place remembers what the player did there even when the save was refused (a
        // conversation still running, a single chapter): the records go on with the game.
        recordPlace();
        gameOnToggle(false);
        callerScript.StartTask(loadTargetScene(callerScript, targetScene, targetSpawnpoint));
        while (sceneLoadExecuting)
        {
            yield return Wait.Frame;
        }

        if (lastLoadError != null)
        {
            backToTitleMenu("changeScene");
            yield break;
        }

        Log.Info("Scene load done for changeScene.");
        UIManager.showGameUI();
        AudioStatic.getMusicManager()?.playSceneMusic(getRawSceneName(targetScene));
        gameOnToggle(true);
    }
}
