using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// The host of the game flows on the persistent root: each operation starts a flow as a frame task
/// here, so it survives the scene loads it causes. Also registers the game's standalone asset objects
/// with the engine and the dialogue engine when the root is created.
/// </summary>
public sealed class GameStateManager : Behaviour
{
    /// <summary>
    /// The flows' host on the persistent root; null when there is none, with one warning line saying
    /// what <paramref name="without"/> it is not done.
    /// </summary>
    public static GameStateManager? Of(Engine engine, string without)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var manager = engine.FindByPath(UIManager.RootPath)?.GetComponent<GameStateManager>();
        if (manager == null)
        {
            engine.Logger.Warning("No GameStateManager at " + UIManager.RootPath + ": " + without + ".");
        }

        return manager;
    }

    /// <summary>A fresh game: the intro, then the courtyard at the start of chapter 1.</summary>
    public void startNewGame() => StartFlow("startNewGame", GameStateMethods.startNewGame(this));

    /// <summary>The saved game, at the place and spawn point it was saved in.</summary>
    public void continueGame() => StartFlow("continueGame", GameStateMethods.continueGame(this));

    /// <summary>One chapter from the chapter select (1 to 4); 5 or more plays the end of the game.</summary>
    public void debugChapter(int chapNumber) => StartFlow("debugChapter", GameStateMethods.playOneChapter(this, chapNumber));

    /// <summary>Saves and quits one second after the music stops.</summary>
    public void exitGame() => StartTask(GameStateMethods.exitGame(this));

    /// <summary>Ends the current chapter: its successor's cutscene and start place, or the end of the game.</summary>
    public void openNextChapter() => StartFlow("openNextChapter", GameStateMethods.openNextChapter(this));

    /// <summary>The ending, the credits and the title menu.</summary>
    public void gameEnd() => StartFlow("gameEnd", GameStateMethods.gameEndSequence(this));

    /// <summary>Starts the walk to another place, hosted here so it outlives the scene that asked.</summary>
    public void changeScene(string targetScene, string targetSpawnpoint) =>
        StartFlow("changeScene to " + targetScene, GameStateMethods.changeScene(this, targetScene, targetSpawnpoint));

    protected override void OnCreated() => GameAssets.Register(Engine);

    /// <summary>
    /// One flow at a time: a second one asked while the first runs (two doorways entered a frame
    /// apart, a menu button pressed during a load) is refused, so two flows never both switch "gameon"
    /// on and one place's recorded states never land on another.
    /// </summary>
    private void StartFlow(string name, IEnumerator<Wait?> flow)
    {
        if (GameStateMethods.runningFlow is { } running)
        {
            Log.Warning(name + " refused: " + running + " is under way.");
            flow.Dispose();
            return;
        }

        GameStateMethods.runningFlow = name;
        StartTask(Guarded(flow));
    }

    private static IEnumerator<Wait?> Guarded(IEnumerator<Wait?> flow)
    {
        try
        {
            while (flow.MoveNext())
            {
                yield return flow.Current;
            }
        }
        finally
        {
            GameStateMethods.runningFlow = null;
            flow.Dispose();
        }
    }
}
