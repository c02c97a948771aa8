/*
 * Builds a changed copy of the shipped content and runs both the content check and a headless game
 * on it. The constructor copies the content, writes the garden's scenes and edits the courtyard;
 * Dispose deletes the copy. xUnit creates an instance per test, so each test has its own folder
 * and the shipped files stay as they are. The two places refer to each other by scene and spawn
 * point name, so a rename must be made on both sides.
 */
using Wandbound.Desktop;

namespace Wandbound.Desktop.Tests;

/// <summary>
/// A small place added the way docs/content.md tells a newcomer to: a base scene, four chapter
/// scenes, a spawn point and a way each way. The content check must accept it and the game must walk
/// there and back.
/// </summary>
public sealed class NewcomerPlaceTests : IDisposable
{
    private readonly string copy = Path.Combine(Path.GetTempPath(), "wandbound-newplace-" + Guid.NewGuid().ToString("N"));

    public NewcomerPlaceTests()
    {
        ContentCheckTests.CopyDirectory(TestContent.Shipped, copy);
        var scenes = Path.Combine(copy, "scenes");
        File.WriteAllText(Path.Combine(scenes, "Garden_Base.yaml"), GardenBase);
        for (var chapter = 1; chapter <= 4; chapter++)
        {
            // An empty object list is enough for a chapter that adds nothing to the base scene.
            File.WriteAllText(Path.Combine(scenes, $"Garden_Chapter_{chapter}.yaml"), "objects: []\n");
        }

        // The way there at the end of the courtyard's objects, the spawn point for the way back among its others.
        var courtyard = Path.Combine(scenes, "Courtyard_Base.yaml");
        // Replace returns the text unchanged when it finds no match, so the assertion comes first;
        // otherwise a change of layout in the courtyard file would surface later as a missing
        // spawn point. The match includes indentation and line endings.
        var text = File.ReadAllText(courtyard);
        const string spawnPoints = "  - name: SpawnPoints\n    children:\n";
        Assert.Contains(spawnPoints, text, StringComparison.Ordinal);
        text = text.Replace(spawnPoints, spawnPoints + "      - {name: FromGarden, position: [30, 0, 27], rotation: [0, 180, 0]}\n", StringComparison.Ordinal);
        // The addition goes at the very end, so the courtyard's object list must be the last thing
        // in its file and end with a line break.
        File.WriteAllText(courtyard, text + CourtyardAdditions);
    }

    public void Dispose() => Directory.Delete(copy, recursive: true);

    /// <summary>
    /// The closing quotes set the margin: eight spaces are cut from each line, and the blank line
    /// before them leaves a final line break. The ground is 0.2 thick and centred at -0.1, which
    /// puts its top at height 0, where the player stands. The spawn point at z -8 lies four units
    /// from the trigger at z -12, so arriving doesn't send the player straight back.
    /// </summary>
    private const string GardenBase = """
        # A walled herb garden behind the school.
        objects:
          - name: Sun
            rotation: [55, 40, 0]
            components:
              - {type: Light, Color: "#FFE2B8", Intensity: 0.8, Ambient: "#8A7F74"}
          - name: Ground
            position: [0, -0.1, 0]
            components:
              - {type: Renderer, Shape: Box, Material: grass, Size: [30, 0.2, 30]}
              - {type: BoxCollider, Size: [30, 0.2, 30]}
          - name: ToCourtyard
            position: [0, 1, -12]
            components:
              - {type: BoxCollider, Size: [4, 2, 0.4], IsTrigger: true}
              - {type: ChangeScene, targetScene: Courtyard_Base, targetSpawnPoint: FromGarden}
          - name: SpawnPoints
            children:
              - {name: FromCourtyard, position: [0, 0, -8], rotation: [0, 0, 0]}
          - name: Main Camera
            tag: MainCamera
            rotation: [30, 0, 0]
            components:
              - {type: Camera, FieldOfView: 55, Background: "#9CC7E8"}
              - {type: Sky, Zenith: "#5E9BE0", Horizon: "#CFE4F4", Ground: "#7A8A55", Clouds: 0.45}
              - {type: CameraFollow, target: /Player/ThirdPersonController, height: 3.5, distance: 6}
              - {type: AudioListener}
          - name: Player
            prefab: Player
            position: [0, 0, -8]

        """;

    /// <summary>
    /// After the margin is cut, the entry keeps two spaces and so lines up with the courtyard's
    /// other objects. The trigger at z 30 is three units from the FromGarden spawn point at z 27,
    /// clear of an arriving player.
    /// </summary>
    private const string CourtyardAdditions = """
          - name: ToGarden
            position: [30, 1, 30]
            components:
              - {type: BoxCollider, Size: [4, 2, 0.4], IsTrigger: true}
              - {type: ChangeScene, targetScene: Garden_Base, targetSpawnPoint: FromCourtyard}

        """;

    [Fact]
    public void The_content_check_accepts_the_new_place()
    {
        var (faults, summary) = ContentCheck.Check(copy);

        Assert.Empty(faults);
        // The count includes the five garden scenes, one base and four chapters, so adding or
        // removing a shipped scene changes it too.
        Assert.StartsWith("content OK: 37 scenes", summary, StringComparison.Ordinal);
    }

    /// <summary>
    /// The script changes scenes by command instead of steering the player into the triggers. Each
    /// leg waits for the load to finish and runs five frames before it compares the position with
    /// the spawn point, allowing 0.3 for settling. The search of the log for failed loads comes
    /// last, after both changes.
    /// </summary>
    [Fact]
    public void The_game_walks_to_the_new_place_and_back()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = new SessionOptions { Headless = true, ContentRoot = copy };
        using var session = new GameSession(options, offThreadLoads: false);
        var runner = new ScriptRunner("garden.wbs", """
            until-log Music theme: 'menu' within 10
            send /Dialogue Manager closeMainmenu
            set current_chapter 2
            change-scene Garden_Base FromCourtyard
            until-log Scene load done for changeScene. within 10
            frames 5
            expect-active /Ground true
            expect-position /Player/ThirdPersonController 0 0 -8 within 0.3
            change-scene Courtyard_Base FromGarden
            until-log Scene load done for changeScene. within 10
            frames 5
            expect-position /Player/ThirdPersonController 30 0 27 within 0.3
            expect-no-log couldn't be loaded
            quit
            """, output, errors);

        var code = HeadlessHost.Run(session, runner);

        // A failed step gives a nonzero code, and the message then carries the errors followed by
        // the script's output.
        Assert.True(code == 0, errors.ToString() + output);
    }
}
