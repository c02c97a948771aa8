using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// The host of the game flows on the persistent root: each operation starts a flow as a frame task
/// here, so it survives the scene loads it causes. Also registers the game's standalone asset objects
/// with the engine and the dialogue engine when the root is created.
/// </summary>
public sealed class GameStateManager : Behaviour
{
    /// <summary>A fresh game: the intro, then the courtyard at the start of chapter 1.</summary>
    public void startNewGame() => StartTask(GameStateMethods.startNewGame(this));

    /// <summary>The saved game, at the place and spawn point it was saved in.</summary>
    public void continueGame() => StartTask(GameStateMethods.continueGame(this));

    /// <summary>One chapter from the chapter select (1 to 4); 5 or more plays the end of the game.</summary>
    public void debugChapter(int chapNumber) => StartTask(GameStateMethods.playOneChapter(this, chapNumber));

    /// <summary>Saves and quits one second after the music stops.</summary>
    public void exitGame() => StartTask(GameStateMethods.exitGame(this));

    /// <summary>Ends the current chapter: its successor's cutscene and start place, or the end of the game.</summary>
    public void openNextChapter() => StartTask(GameStateMethods.openNextChapter(this));

    /// <summary>The ending, the credits and the title menu.</summary>
    public void gameEnd() => StartTask(GameStateMethods.gameEndSequence(this));

    /// <summary>Starts the walk to another place, hosted here so it outlives the scene that asked.</summary>
    public void changeScene(string targetScene, string targetSpawnpoint) =>
        StartTask(GameStateMethods.changeScene(this, targetScene, targetSpawnpoint));

    protected override void OnCreated() => GameAssets.Register(Engine);
}
