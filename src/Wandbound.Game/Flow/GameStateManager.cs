using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// The host of the game flows on the persistent root: each operation starts a flow as a frame task
/// here, so it survives the scene loads it causes. Also registers the game's standalone asset objects
/// with the engine and the dialogue engine when the root is created.
/// </summary>
public sealed class GameStateManager : Behaviour
{
    public void startNewGame() => NotYet(nameof(startNewGame));

    public void continueGame() => NotYet(nameof(continueGame));

    public void debugChapter(int chapterNumber) => NotYet(nameof(debugChapter) + " " + chapterNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void exitGame() => NotYet(nameof(exitGame));

    public void openNextChapter() => NotYet(nameof(openNextChapter));

    /// <summary>Starts the walk to another place, hosted here so it outlives the scene that asked.</summary>
    public void changeScene(string targetScene, string targetSpawnpoint) =>
        StartTask(GameStateMethods.changeScene(this, targetScene, targetSpawnpoint));

    protected override void OnCreated() => GameAssets.Register(Engine);

    private static void NotYet(string flow) => Log.Warning("GameStateManager." + flow + ": this flow is not in the game yet.");
}
