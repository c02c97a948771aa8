/*
 * Checks the map of places that the scene files form: which scenes exist, where the ChangeScene
 * triggers lead and what a base scene has to hold. Most tests read only the YAML through
 * RealContent and start no engine; the last one loads each base scene with each chapter scene and
 * inspects the log and the renderer count. Scene names carry the structure, since Place cuts a
 * name down to its place and the tests add a chapter suffix to find the companions.
 */
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Content;

/// <summary>The places of the real content and the ways between them.</summary>
public sealed class SceneGraphTests
{
    public static TheoryData<string> BaseScenes() => new(RealContent.BaseScenes);

    /// <summary>Every scene-change trigger of every scene: where it is and where it leads.</summary>
    private static List<(string From, string Target, string Spawn)> Triggers() =>
        RealContent.SceneNames.SelectMany(s => RealContent.Components(s, "ChangeScene")
            .Select(c => (s, RealContent.Text(c, "targetScene") ?? "", RealContent.Text(c, "targetSpawnPoint") ?? ""))).ToList();

    /// <summary>
    /// Both "Courtyard_Base" and "Courtyard_Chapter_1" give "Courtyard". The name must hold one of
    /// the two suffixes: without either, LastIndexOf returns -1 and the slice throws.
    /// </summary>
    private static string Place(string scene) => scene[..scene.LastIndexOf(scene.Contains("_Chapter_", StringComparison.Ordinal) ? "_Chapter_" : "_Base", StringComparison.Ordinal)];

    /// <summary>
    /// Only direct children of a root object named SpawnPoints count; a point nested deeper is not
    /// found.
    /// </summary>
    private static IEnumerable<string> SpawnPoints(string baseScene) =>
        RealContent.Roots(baseScene).Where(r => RealContent.Text(r, "name") == "SpawnPoints").SelectMany(RealContent.ChildNames);

    [Fact]
    public void Every_trigger_leads_to_a_base_scene_with_its_spawn_point_and_four_chapter_scenes()
    {
        var triggers = Triggers();
        Assert.NotEmpty(triggers);
        var faults = new List<string>();
        foreach (var (from, target, spawn) in triggers)
        {
            if (!target.EndsWith("_Base", StringComparison.Ordinal) || !RealContent.SceneExists(target))
            {
                faults.Add($"{from} → {target}: no such base scene");
                // The later checks need the target: SpawnPoints would open its scene file and
                // throw if it did not exist, hiding the faults already gathered.
                continue;
            }

            if (!SpawnPoints(target).Contains(spawn))
            {
                faults.Add($"{from} → {target}: no spawn point '{spawn}'");
            }

            faults.AddRange(RealContent.Chapters.Select(c => Place(target) + "_" + c).Where(c => !RealContent.SceneExists(c)).Select(c => $"{from} → {target}: {c} is missing"));
        }

        Assert.Empty(faults);
    }

    [Fact]
    public void Every_way_between_two_places_goes_both_ways()
    {
        // Scenes are reduced to places first, so a trigger in a chapter scene and one in the base
        // scene count as the same way, and the way back may lie in either kind of scene.
        var ways = Triggers().Select(t => (From: Place(t.From), To: Place(t.Target))).Distinct().ToList();
        Assert.Empty(ways.Where(w => !ways.Contains((w.To, w.From))).Select(w => $"{w.From} → {w.To} has no way back"));
        // Every place is reached from somewhere.
        var unreached = RealContent.BaseScenes.Select(Place).Where(p => !ways.Any(w => w.To == p)).ToList();
        Assert.Empty(unreached);
    }

    [Theory]
    [InlineData("Courtyard_Base", "GameStartPoint")]
    [InlineData("Courtyard_Base", "Chapter2StartPoint")]
    [InlineData("Courtyard_Base", "Chapter3StartPoint")]
    [InlineData("Riimulehto_Base", "Chapter4StartPoint")]
    public void The_chapters_start_at_spawn_points_of_their_places(string scene, string spawn) =>
        Assert.Contains(spawn, SpawnPoints(scene));

    [Theory]
    [MemberData(nameof(BaseScenes))]
    public void A_place_has_its_chapters_the_player_and_a_following_main_camera(string baseScene)
    {
        Assert.All(RealContent.Chapters, c => Assert.True(RealContent.SceneExists(Place(baseScene) + "_" + c), $"{Place(baseScene)}_{c} is missing"));
        var roots = RealContent.Roots(baseScene);
        Assert.Contains(roots, r => RealContent.Text(r, "name") == "Player" && RealContent.Text(r, "prefab") == "Player");
        Assert.Contains(roots, r => RealContent.Text(r, "name") == "SpawnPoints");
        Assert.Contains(roots, r => RealContent.Text(r, "tag") == "MainCamera");
        Assert.Contains(RealContent.Components(baseScene, "CameraFollow"), c => RealContent.Text(c, "target") == "/Player/ThirdPersonController");
    }

    [Theory]
    [MemberData(nameof(BaseScenes))]
    public void A_place_loads_with_each_chapter_without_errors_and_stays_light(string baseScene)
    {
        var (engine, _) = RealContent.Game();
        // One engine serves all four chapters; each round loads the base scene as Single again
        // before adding its chapter.
        using (engine)
        {
            foreach (var chapter in RealContent.Chapters)
            {
                // Remembers where the log stands, so that a round is judged only by the lines
                // written since its own loads began.
                var first = engine.Logger.Lines.Count;
                var load = engine.Scenes.LoadAsync(baseScene, LoadMode.Single);
                var add = engine.Scenes.LoadAsync(Place(baseScene) + "_" + chapter, LoadMode.Additive);
                for (var i = 0; i < 20 && !(load.IsDone && add.IsDone); i++)
                {
                    engine.Tick(1.0 / 60);
                }

                // Frames are run before the log is read, so errors that components write while
                // running are caught along with load errors.
                engine.RunFrames(5);
                Assert.False(load.Failed, load.Error);
                Assert.False(add.Failed, add.Error);
                // Only the missing persistent root may complain: these scenes are loaded bare.
                Assert.Empty(engine.Logger.Lines.Skip(first)
                    .Where(l => l.Level == LogLevel.Error && !l.Text.Contains("spawn variable", StringComparison.Ordinal))
                    .Select(l => l.Text));
                // Sums over base and chapter scene together. The lower bound of 1 catches a place
                // that loads with nothing to draw, the upper one keeps it light.
                var renderers = engine.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).Sum(r => r.GetComponentsInChildren<Renderer>().Count);
                Assert.InRange(renderers, 1, 250);
            }
        }
    }
}
