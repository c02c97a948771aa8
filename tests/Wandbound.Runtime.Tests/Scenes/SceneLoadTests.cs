/*
 * Loads scene files through engine.Scenes and checks the objects, the hooks and the errors that
 * result. The constructor writes the scenes Place and Extra to a fresh content folder, and single
 * tests add faulty or oversized ones. LoadAsync only starts a load; ticking the engine completes
 * it, so each test ticks before it looks at the result. Hook order is read from Recorder.Journal,
 * a static list that the constructor clears.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Scenes;

/// <summary>
/// xunit does not run tests of one collection in parallel with each other, which keeps others in
/// this collection from writing to the shared journal meanwhile.
/// </summary>
[Collection("journal")]
public sealed class SceneLoadTests : IDisposable
{
    /// <summary>
    /// Sign sets one field of each kind that Fields offers, and its Other points at an inactive
    /// object. The colour is quoted because an unquoted # after a space starts a YAML comment.
    /// </summary>
    private const string Place = """
        objects:
          - name: SpawnPoints
            children:
              - name: GameStartPoint
                position: [1, 0, 2]
              - name: Hidden
                active: false
          - name: Sign
            tag: Prop
            components:
              - type: Fields
                Count: 3
                Speed: 2.5
                Text: Hei, äiti
                Flag: true
                Offset: [1, 2, 3]
                Tint: "#FF8000"
                Other: /SpawnPoints/Hidden
                Names: [a, b]
                Mode: Additive
              - type: Recorder
                Label: sign
          - name: Third
        """;

    private readonly TestContent content = new();

    public SceneLoadTests()
    {
        // The journal is static and outlives the test instance, so entries of earlier tests would
        // otherwise be counted.
        Recorder.Journal.Clear();
        content.Scene("Place", Place).Scene("Extra", "objects:\n  - name: ExtraThing\n");
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_scene_file_builds_its_objects_with_their_fields_in_file_order()
    {
        using var engine = content.Engine();
        var load = engine.Scenes.LoadAsync("Place", LoadMode.Single);
        // Nothing is complete when LoadAsync returns; a caller has to wait for a later frame.
        Assert.False(load.IsDone);
        engine.Tick(0.016);
        Assert.True(load.IsDone);

        var scene = engine.Scenes.ActiveScene;
        Assert.Equal("Place", scene.Name);
        Assert.Equal(["SpawnPoints", "Sign", "Third"], scene.RootObjects.Select(r => r.Name));
        var f = GameObject.Find("Sign")!.GetComponent<Fields>()!;
        Assert.Equal((3, 2.5f, "Hei, äiti", true), (f.Count, f.Speed, f.Text, f.Flag));
        Assert.Equal(new Vector3(1, 2, 3), f.Offset);
        // The hex pair 80 is 128, so green is 128 / 255 and not exactly one half.
        Assert.Equal(new Color(1, 128 / 255f, 0), f.Tint);
        Assert.Same(engine.FindByPathIncludingInactive("/SpawnPoints/Hidden"), f.Other);
        Assert.Equal(["a", "b"], f.Names);
        Assert.Equal(LoadMode.Additive, f.Mode);
        // Position is the world position. It equals the value in the file because the parent
        // SpawnPoints sets no position of its own.
        Assert.Equal(new Vector3(1, 0, 2), scene.FindRoot("SpawnPoints")!.Transform.FindChild("GameStartPoint")!.Position);
        // All four hooks run within the one tick that completed the load, in this order.
        Assert.Equal(["sign.created", "sign.enabled", "sign.first", "sign.frame"], Recorder.Journal);
    }

    [Fact]
    public void Single_mode_replaces_every_scene_but_keeps_what_is_kept_and_additive_adds()
    {
        using var engine = content.Engine();
        var kept = new GameObject("Dialogue Manager");
        GameObject.KeepAcrossSceneLoads(kept);
        // Both objects exist before the loads start, so the only difference between them is the
        // call that keeps the first.
        var old = new GameObject("OldThing");

        // The second load is requested while the first is still pending. They must take effect in
        // this order, or the single load would remove ExtraThing again.
        engine.Scenes.LoadAsync("Place", LoadMode.Single);
        engine.Scenes.LoadAsync("Extra", LoadMode.Additive);
        engine.RunFrames(2);

        Assert.True(old.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.True(kept.KeepAcrossLoads);
        // The additive load adds its objects without becoming the active scene.
        Assert.Equal("Place", engine.Scenes.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("ExtraThing"));
        Assert.NotNull(GameObject.Find("Dialogue Manager"));
    }

    [Fact]
    public void A_missing_scene_logs_an_error_and_fails_instead_of_hanging()
    {
        using var engine = content.Engine();
        var load = engine.Scenes.LoadAsync("Nowhere_Base", LoadMode.Single);
        engine.Tick(0.016);
        Assert.True(load.IsDone);
        // A failed load is also done, so code that waits only for IsDone goes on and has to look
        // at Failed as well.
        Assert.True(load.Failed);
        Assert.Contains(engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Nowhere_Base", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: NoSuchType\n", "Bad.yaml:4")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: Fields\n        Cuont: 1\n", "Bad.yaml:5")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: Fields\n        Count: many\n", "Bad.yaml:5")]
    [InlineData("objects:\n  - name: A\n    colour: red\n", "Bad.yaml:3")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: Fields\n        Other: /Missing/Path\n", "Bad.yaml:5")]
    [InlineData("objects:\n  - name: [unclosed\n", "Bad.yaml:")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: Fields\n        Speed: NaN\n", "Bad.yaml:5")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: Fields\n        Speed: -1e400\n", "Bad.yaml:5")]
    [InlineData("objects:\n  - name: A\n    position: [0, .inf, 0]\n", "Bad.yaml:3")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: Fields\n        Offset: [1, Infinity, 0]\n", "Bad.yaml:5")]
    [InlineData("objects:\n  - &a\n    name: A\n    children: [*a]\n", "Bad.yaml:")]
    [InlineData("objects:\n  - name: A\n    components:\n      - \u0001\n", "Bad.yaml:")]
    public void A_malformed_scene_is_refused_whole_with_file_and_line(string yaml, string where)
    {
        // Cuts the first line off the case and puts it back with a sound object behind it, so each
        // case must begin with exactly that line. Everything after it moves down by one line.
        content.Scene("Bad", "objects:\n  - name: Before\n" + yaml["objects:\n".Length..]);
        using var engine = content.Engine();
        var load = engine.Scenes.LoadAsync("Bad", LoadMode.Additive);
        engine.Tick(0.016);
        Assert.True(load.Failed);
        // Before is valid and comes ahead of the fault, so its absence shows that no part of a
        // faulty scene is left in the world.
        Assert.Null(GameObject.Find("Before"));
        Assert.Null(GameObject.Find("A"));
        var line = where.Replace("Bad.yaml:", "", StringComparison.Ordinal);
        // Makes up for the added line: a case that says Bad.yaml:4 is expected as Bad.yaml:5.
        // Where a case gives no number, only the file name is looked for.
        var expected = line.Length == 0 ? "Bad.yaml:" : "Bad.yaml:" + (int.Parse(line, System.Globalization.CultureInfo.InvariantCulture) + 1);
        Assert.Contains(engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_whose_prefabs_would_build_too_many_objects_is_refused()
    {
        var prefabs = Path.Combine(content.Root, "prefabs");
        Directory.CreateDirectory(prefabs);
        File.WriteAllText(Path.Combine(prefabs, "Crowd.yaml"), "name: Crowd\nchildren:\n" + string.Concat(Enumerable.Repeat("  - {name: One}\n", 400)));
        // Each Crowd is 401 objects, itself and 400 children, so 200 of them would make 80,200
        // from two short files.
        content.Scene("Crowded", "objects:\n" + string.Concat(Enumerable.Repeat("  - {prefab: Crowd}\n", 200)));
        using var engine = content.Engine();

        var load = engine.Scenes.LoadAsync("Crowded", LoadMode.Additive);
        engine.Tick(0.016);

        Assert.True(load.Failed);
        Assert.Contains("more than", load.Error, StringComparison.Ordinal);
        Assert.Null(GameObject.Find("Crowd"));
    }

    [Fact]
    public void Off_thread_parsing_still_completes_on_a_later_frame()
    {
        // Built directly because content.Engine has no switch for parsing off the main thread.
        using var engine = new Engine(new EngineOptions { ContentRoot = content.Root, LoadScenesOffThread = true });
        var load = engine.Scenes.LoadAsync("Place", LoadMode.Single);
        var frames = 0;
        // The number of frames depends on the parsing thread, so the loop waits with a short sleep
        // and gives up after 1000 frames.
        while (!load.IsDone && frames < 1000)
        {
            engine.Tick(0.016);
            frames++;
            Thread.Sleep(1);
        }

        Assert.True(load.IsDone && !load.Failed);
        // Holds only if the load was still pending when LoadAsync returned, since the loop would
        // otherwise not have run.
        Assert.True(frames >= 1);
    }
}
