using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// On the player root: on its first frame stands the player at the spawn point the last load asked
/// for and shows the look chosen at the start of the game.
/// </summary>
public sealed class SpawnPlayerAtSpawnPoint : Behaviour
{
    private readonly string playerSpawnVariableName = "state_SpawnPlayerInto";

    protected override void OnFirstFrame() => relocatePlayer();

    private void relocatePlayer()
    {
        if (!GameVariables.exists(playerSpawnVariableName))
        {
            Log.Error("No valid spawn variable available. Either typo, random error or the scene doesn't have Dialogue Manager.");
        }
        else if (GameObject.Name != "Player")
        {
            Log.Error("Attach this script only to Player gameobject.");
        }
        else
        {
            var spawnName = GameVariables.getString(playerSpawnVariableName);
            var spawnRoot = Engine.Scenes.ActiveScene.RootObjects.FirstOrDefault(static r => r.Name == "SpawnPoints");
            var spawn = spawnRoot?.Transform.FindChild(spawnName);
            if (spawn == null)
            {
                // Nothing to stand on: the player stays where the scene put it, unseen.
                Log.Warning("No spawn point '" + spawnName + "' in scene " + Engine.Scenes.ActiveScene.Name + ".");
                return;
            }

            Transform.Position = spawn.Position;
        }

        activateChosenLook();
    }

    private static void activateChosenLook()
    {
        var character = GameVariables.getInt("Pelaaja_hahmo");
        var skin = GameVariables.getInt("Pelaaja_skin");
        if (character is < 1 or > 4 || skin is < 1 or > 3)
        {
            return;
        }

        var look = GameObject.FindByPath("/Player")?.Transform
            .FindChild("ThirdPersonController")?
            .FindChild("Player")?
            .FindChild("player" + character + "_" + skin);
        look?.GameObject.SetActive(true);
    }
}
