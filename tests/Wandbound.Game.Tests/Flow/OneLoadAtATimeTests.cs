using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Flow;

/// <summary>Two ways into flows at once: the second is refused while the first runs.</summary>
public sealed class OneLoadAtATimeTests
{
    /// <summary>A courtyard with two doorways side by side, two walkers, and a gate that remembers its place.</summary>
    private static FlowWorld TwoDoorways()
    {
        var world = new FlowWorld();
        world.Write("Courtyard_Base", """
            objects:
              - name: SpawnPoints
                children:
                  - {name: GameStartPoint}
                  - {name: FromIndoors}
              - name: ToIndoors
                components:
                  - {type: BoxCollider, Size: [1, 1, 1], IsTrigger: true}
                  - {type: ChangeScene, targetScene: Indoors_Base, targetSpawnPoint: FromCourtyard}
              - name: ToGrove
                position: [3, 0, 0]
                components:
                  - {type: BoxCollider, Size: [1, 1, 1], IsTrigger: true}
                  - {type: ChangeScene, targetScene: Riimulehto_Base, targetSpawnPoint: Chapter4StartPoint}
              - name: Walker
                position: [50, 0, 0]
                components:
                  - {type: SphereCollider, Radius: 0.3}
                  - {type: Rigidbody, IsKinematic: true}
              - name: Hen
                position: [60, 0, 0]
                components:
                  - {type: SphereCollider, Radius: 0.3}
                  - {type: Rigidbody, IsKinematic: true}
              - name: CourtyardGate
                components:
                  - {type: PersistentObjectState}
            """);
        world.Write("Riimulehto_Base", """
            objects:
              - name: SpawnPoints
                children:
                  - {name: Chapter4StartPoint}
              - name: GroveGate
                components:
                  - {type: PersistentObjectState}
            """);
        return world;
    }

    [Fact]
    public void Two_doorways_entered_at_once_make_one_walk_and_one_refusal()
    {
        using var world = TwoDoorways();
        world.PlayAt("Courtyard_Base", "GameStartPoint");
        world.Frames(2);
        var walker = GameObject.Find("Walker")!;
        var records = world.Dialogue.PersistentData.Records;
        var from = world.Lines.Count;

        // Any collider walks through a doorway: the player takes one and a hen the other in the same
        // step (this small world loads a place within a frame, so a frame later the doorway is gone).
        walker.Transform.Position = Vector3.Zero;
        GameObject.Find("Hen")!.Transform.Position = new Vector3(3, 0, 0);
        world.Frames(1);
        world.RunUntilLine("Scene load done for Indoors_Base");
        world.Frames(10);

        var lines = world.Lines.Skip(from).ToList();
        Assert.Single(lines, l => l.StartsWith("Loading new scene: ", StringComparison.Ordinal));
        Assert.Contains("changeScene to Riimulehto_Base refused: changeScene to Indoors_Base is under way.", lines);
        Assert.Single(lines, l => l == "<color=yellow>gameon 'True'</color>");
        Assert.Equal("Indoors_Base", world.ActiveScene);
        Assert.Equal(("Indoors_Base", "FromCourtyard"), (GameVariables.getString("current_scene"), GameVariables.getString("state_SpawnPlayerInto")));
        // Only the courtyard's own object was recorded; the grove's states were never taken or applied.
        Assert.True(records.TryGet("/CourtyardGate", out _));
        Assert.False(records.TryGet("/GroveGate", out _));

        // Once the walk is over, the next one goes.
        world.Manager.changeScene("Riimulehto_Base", "Chapter4StartPoint");
        world.RunUntilLine("Scene load done for Riimulehto_Base");
        Assert.Equal("Riimulehto_Base", world.ActiveScene);
    }

    [Fact]
    public void A_menu_flow_asked_during_a_walk_is_refused_and_the_walk_ends_as_it_began()
    {
        using var world = TwoDoorways();
        world.PlayAt("Courtyard_Base", "GameStartPoint");
        world.Manager.changeScene("Indoors_Base", "FromCourtyard");
        world.Manager.startNewGame();
        world.Manager.continueGame();
        world.RunUntilLine("Scene load done for changeScene.");

        Assert.Contains("startNewGame refused: changeScene to Indoors_Base is under way.", world.Lines);
        Assert.Contains("continueGame refused: changeScene to Indoors_Base is under way.", world.Lines);
        Assert.DoesNotContain("<color=cyan>Music theme: 'intro'</color>", world.Lines);
        Assert.Equal("Indoors_Base", world.ActiveScene);
    }
}
