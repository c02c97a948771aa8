/*
 * Compares what GameSession.WarmCode queues with what the first place's scenes would draw. The
 * test first runs the warm-up, then rehearses the base scene and its first chapter and sorts their
 * made shapes into those drawn alone and those merged into scenery. Meshes are compared by
 * reference, so the check relies on MadeShapes.For giving the same object for the same shape and
 * slice count.
 */
using System.Collections.Concurrent;
using Wandbound.Runtime;

namespace Wandbound.Desktop.Tests.Host;

/// <summary>The warm-up during the splash hands the painter what a place's first frames would otherwise upload.</summary>
public sealed class WarmUpTests
{
    [Fact]
    public async Task The_people_and_key_props_of_the_first_place_are_queued_once_and_the_scenery_is_not()
    {
        // Registration comes before the warm-up and the rehearsal, since both work with scenes
        // whose components come from these assemblies.
        ComponentRegistry.Shared.RegisterAssembly(typeof(Wandbound.Dialogue.DialogueSystem).Assembly);
        ComponentRegistry.Shared.RegisterAssembly(typeof(Wandbound.Game.Face).Assembly);
        // As the game's session does before the warm-up starts.
        Renderer.KnownPart = PeopleShapes.Knows;
        var queue = new ConcurrentQueue<(MadeMesh Mesh, int Slices)>();
        var looks = Looks.For(2);
        await GameSession.WarmCode(TestContent.Shipped, looks, queue);
        var queued = queue.ToList();

        var alone = new List<(string Path, MadeMesh Mesh)>();
        var merged = new List<(string Path, MadeMesh Mesh)>();
        using var engine = new Engine(new EngineOptions { ContentRoot = TestContent.Shipped });
        engine.MakeCurrent();
        foreach (var scene in new[] { "Courtyard_Base", "Courtyard_Chapter_1" })
        {
            Assert.True(engine.Scenes.Rehearse(scene, roots =>
            {
                foreach (var r in roots.SelectMany(static root => root.GetComponentsInChildren<Renderer>(includeInactive: true)).Where(static r => MadeShapes.IsMade(r.Shape)))
                {
                    (StaticBatches.Outlined(r) ? alone : merged).Add((r.Transform.Path, MadeShapes.For(r, looks.Slices)));
                    if (r.Shape == Shape.Figure && StaticBatches.Outlined(r))
                    {
                        // Far off and in the sun's shadow map a person is drawn at half the segments, a little nearer at three quarters.
                        alone.Add((r.Transform.Path + " (far)", MadeShapes.For(r, looks.ShadowSlices)));
                        alone.Add((r.Transform.Path + " (middle distance)", MadeShapes.For(r, looks.MidSlices)));
                    }
                }
            }));
        }

        Assert.All(queued, q => Assert.Contains(q.Slices, new[] { looks.Slices, looks.ShadowSlices, looks.MidSlices }));
        // A set built on reference identity finds a mesh queued twice, even where two separate
        // meshes have equal contents.
        Assert.Equal(queued.Count, queued.Select(static q => q.Mesh).Distinct(ReferenceEqualityComparer.Instance).Count());
        // Guards against an empty list, with which the check over all lone meshes would pass
        // without testing anything.
        Assert.Contains(alone, static a => a.Path.Contains("Ursula", StringComparison.OrdinalIgnoreCase));
        var inQueue = queued.Select(static q => q.Mesh).ToHashSet(ReferenceEqualityComparer.Instance);
        Assert.All(alone, a => Assert.True(inQueue.Contains(a.Mesh), $"{a.Path} is drawn alone but not queued"));
        var shared = alone.Select(static a => a.Mesh).ToHashSet(ReferenceEqualityComparer.Instance);
        // Scenery may use the very mesh that a lone object uses, and that one is rightly queued,
        // so shared meshes are left out first.
        Assert.All(merged.Where(m => !shared.Contains(m.Mesh)), m => Assert.False(inQueue.Contains(m.Mesh), $"{m.Path} is merged but queued"));
    }
}
