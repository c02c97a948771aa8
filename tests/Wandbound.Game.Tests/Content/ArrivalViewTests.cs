/*
 * Loads every base scene that has a SpawnPoints root, once per named child, and checks where
 * player and camera end up. SpawnPoints feeds scene and spawn names to the theory, which starts a
 * fresh game for each pair, requests the spawn through a variable, ticks until the load is done
 * and compares yaw angles through Difference.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Content;

/// <summary>Every spawn point of the real places, arrived at: the camera stands behind the player along its facing.</summary>
public sealed class ArrivalViewTests
{
    public static TheoryData<string, string> SpawnPoints()
    {
        var data = new TheoryData<string, string>();
        foreach (var scene in RealContent.BaseScenes)
        {
            foreach (var root in RealContent.Roots(scene).Where(r => RealContent.Text(r, "name") == "SpawnPoints"))
            {
                foreach (var name in RealContent.ChildNames(root))
                {
                    data.Add(scene, name);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SpawnPoints))]
    public void The_camera_arrives_behind_the_player_looking_along_the_spawn_point_with_nothing_in_the_way(string baseScene, string spawn)
    {
        var (engine, dialogue) = RealContent.Game();
        using (engine)
        {
            // Set before the load, because the arrival places the player by this name.
            dialogue.Variables.SetObject("state_SpawnPlayerInto", spawn);
            var load = engine.Scenes.LoadAsync(baseScene, LoadMode.Single);
            // The load advances only as the engine ticks; the cap of 20 keeps a stuck load from
            // hanging the run.
            for (var i = 0; i < 20 && !load.IsDone; i++)
            {
                engine.Tick(1.0 / 60);
            }

            engine.Tick(1.0 / 60);
            Assert.False(load.Failed, load.Error);
            var point = engine.FindByPathIncludingInactive("/SpawnPoints/" + spawn)!.Transform;
            var facing = MathUtil.ToEulerDegrees(point.Rotation).Y;
            var follow = Camera.Main(engine)!.GetComponent<CameraFollow>()!;
            var player = engine.FindByPath("/Player/ThirdPersonController")!.Transform;

            Assert.True(Vector3.Distance(point.Position, player.Position) < 0.05f, $"player at {player.Position}");
            Assert.Equal(0f, Difference(facing, follow.Yaw), 0.5f);
            // Dropping the height leaves the horizontal line from camera to player. Atan2(X, Z)
            // then gives 0 degrees along +Z and 90 along +X.
            var flat = (player.Position - follow.Transform.Position) * new Vector3(1, 0, 1);
            Assert.Equal(0f, Difference(facing, MathF.Atan2(flat.X, flat.Z) * MathUtil.Rad2Deg), 0.5f);
            Assert.Equal(float.PositiveInfinity, follow.AllowedDistance);
        }
    }

    /// <summary>
    /// Smallest angle between two headings, across the wrap at 360. For 359 and 1: 358 + 540 = 898,
    /// modulo 360 is 178, minus 180 is -2, so 2.
    /// </summary>
    private static float Difference(float a, float b) => MathF.Abs((((a - b) % 360f) + 540f) % 360f - 180f);
}
