/*
 * Checks where the player is placed when a scene loads and which of the twelve looks becomes
 * visible. World sets the variables that drive both, and loading the scene is what triggers the
 * placement, so the tests make no further call before asserting. The scenes have no ground or
 * camera, as only positions, looks and log lines are examined.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Player;

public sealed class SpawnPlacementTests
{
    private const string NoVariable = "No valid spawn variable available. Either typo, random error or the scene doesn't have Dialogue Manager.";
    private const string WrongObject = "Attach this script only to Player gameobject.";

    /// <summary>
    /// Differs from every spawn point used here, so a player still standing on it was not moved.
    /// </summary>
    private static readonly Vector3 SceneSpot = new(-5, 0, 2);

    /// <summary>
    /// A null spawn leaves the variable out altogether, which is a different case from a name that
    /// matches no spawn point.
    /// </summary>
    private static GameWorld World(string? spawn, int character, int skin)
    {
        var vars = $"variables:\n  Pelaaja_hahmo: {character}\n  Pelaaja_skin: {skin}\n";
        if (spawn != null)
        {
            vars += $"  state_SpawnPlayerInto: \"{spawn}\"\n";
        }

        return new GameWorld(vars);
    }

    /// <summary>
    /// The look is named from character and skin, so 4 and 1 show player4_1. Values outside 1 to 4
    /// or 1 to 3 show no look, yet the player is still placed. A missing variable logs the error
    /// but still shows the look, while an unknown point gives neither error nor look.
    /// </summary>
    public static TheoryData<string?, int, int, Vector3, string?, string[]> Placements() => new()
    {
        // spawn variable, character, skin, where the player ends, error line, looks shown
        { "Chapter2StartPoint", 4, 1, new Vector3(3, 0, 7), null, ["player4_1"] },
        { "GameStartPoint", 2, 3, new Vector3(0, 0, -8), null, ["player2_3"] },
        { null, 1, 2, SceneSpot, NoVariable, ["player1_2"] },
        { "Chapter2StartPoint", 3, 0, new Vector3(3, 0, 7), null, [] },
        { "Chapter2StartPoint", 5, 1, new Vector3(3, 0, 7), null, [] },
        { "Chapter2StartPoint", 0, 3, new Vector3(3, 0, 7), null, [] },
        { "Chapter2StartPoint", 1, 4, new Vector3(3, 0, 7), null, [] },
        // No such spawn point: the placement stops there, unmoved and unseen.
        { "Chapter9StartPoint", 1, 1, SceneSpot, null, [] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_player_stands_at_the_spawn_point_in_the_chosen_look(string? spawn, int character, int skin, Vector3 expected, string? error, string[] shown)
    {
        using var world = World(spawn, character, skin);
        world.Load(PlayerScenes.Player(at: SceneSpot, yaw: 90) + PlayerScenes.SpawnPoints(("GameStartPoint", new Vector3(0, 0, -8)), ("Chapter2StartPoint", new Vector3(3, 0, 7))));

        var player = world.Object("/Player").Transform;
        Assert.Equal(expected, player.Position);
        // The player was authored with yaw 90 and the spawn points have no rotation, so this shows
        // that placement changes the position and keeps the heading.
        Assert.Equal(90f, player.EulerAngles.Y, 0.01f);
        Assert.Equal(shown, world.ShownLooks());
        var errors = world.Engine.Logger.Lines.Where(static l => l.Level == LogLevel.Error).Select(static l => l.Text).ToArray();
        // Compares the full list of error lines, so an unexpected extra error fails too, and a
        // null error means none may appear.
        Assert.Equal(error == null ? [] : [error], errors);
    }

    [Fact]
    public void On_another_object_it_reports_moves_nothing_and_still_shows_the_look_of_the_player()
    {
        using var world = World("Chapter2StartPoint", 3, 2);
        // With no root components the player lacks the spawn script, which leaves Hero's as the
        // one that runs.
        world.Load(PlayerScenes.Player(at: SceneSpot, rootComponents: "")
            + "  - name: Hero\n    position: [1, 0, 1]\n    components:\n      - {type: SpawnPlayerAtSpawnPoint}\n"
            + PlayerScenes.SpawnPoints(("Chapter2StartPoint", new Vector3(3, 0, 7))));

        Assert.Contains(WrongObject, world.Lines);
        Assert.Equal(new Vector3(1, 0, 1), world.Object("/Hero").Transform.Position);
        Assert.Equal(SceneSpot, world.Object("/Player").Transform.Position);
        // The look comes from character 3 and skin 2 and appears under the player, although the
        // script sits on Hero.
        Assert.Equal(["player3_2"], world.ShownLooks());
    }

    [Fact]
    public void The_first_spawn_point_root_of_the_scene_is_used()
    {
        using var world = World("Chapter2StartPoint", 1, 1);
        // Both roots hold a point of the same name, one before and one after the player. Using the
        // last root would put the player at (-9, 0, -9).
        world.Load(PlayerScenes.SpawnPoints(("Chapter2StartPoint", new Vector3(3, 0, 7)))
            + PlayerScenes.Player(at: SceneSpot)
            + PlayerScenes.SpawnPoints(("Chapter2StartPoint", new Vector3(-9, 0, -9))));

        Assert.Equal(new Vector3(3, 0, 7), world.Object("/Player").Transform.Position);
    }
}
