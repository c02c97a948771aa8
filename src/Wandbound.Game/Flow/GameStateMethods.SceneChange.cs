using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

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
        foreach (var wait in loadAndWait(callerScript, loadTargetScene(callerScript, targetScene, targetSpawnpoint), "changeScene"))
        {
            yield return wait;
        }

        if (lastLoadError != null)
        {
            yield break;
        }

        Log.Info("Scene load done for changeScene.");
        UIManager.showGameUI();
        AudioStatic.getMusicManager()?.playSceneMusic(getRawSceneName(targetScene));
        gameOnToggle(true);
    }
}
