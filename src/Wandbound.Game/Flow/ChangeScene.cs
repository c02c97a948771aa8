using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>A doorway or path out of a place: any collider entering it walks the game to another place.</summary>
public sealed class ChangeScene : Behaviour
{
    public string targetScene = "";
    public string targetSpawnPoint = "";

    protected override void OnTriggerEntered(Collider other) =>
        GameStateManager.Of(Engine, $"scene trigger '{GameObject.Name}' keeps the way to {targetScene} shut")?.changeScene(targetScene, targetSpawnPoint);
}
