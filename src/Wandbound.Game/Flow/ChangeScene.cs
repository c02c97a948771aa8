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
