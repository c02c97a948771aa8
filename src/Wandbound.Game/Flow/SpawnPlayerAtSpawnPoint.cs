using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// On the player root: on its first frame stands the player at the spawn point the last load asked
/// for, facing the way the spawn point faces with the follow camera behind, and shows the look
/// chosen at the start of the game.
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
            faceArrival(Heading(spawn.Forward));
        }

        activateChosenLook();
    }

    /// <summary>
    /// Turns the character (not the root, whose rotation the scene keeps) along the spawn point's
    /// facing and puts the follow camera behind it, so the place opens ahead without a sweep.
    /// </summary>
    private void faceArrival(float yaw)
    {
        var character = Transform.FindChild("ThirdPersonController");
        if (character != null)
        {
            character.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        }

        Camera.Main(Engine)?.GetComponent<CameraFollow>()?.PlaceBehind(yaw);
    }

    private static float Heading(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;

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
