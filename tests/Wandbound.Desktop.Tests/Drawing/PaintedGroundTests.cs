using Wandbound.Dialogue;
using Wandbound.Game;
using Wandbound.Runtime;
using Xunit.Abstractions;

namespace Wandbound.Desktop.Tests.Drawing;

/// <summary>
/// The shipped places' paths as the grounds paint them: a path under a ground is hidden (its own strip
/// would lie over the painted one), a hidden path is painted by the ground it lies under, and each
/// path is painted where it is laid.
/// </summary>
public sealed class PaintedGroundTests(ITestOutputHelper output)
{
    public static TheoryData<string> Places() => ["Courtyard_Base", "Sumumetsa_Base", "Riimulehto_Base", "Magicisle_Base", "Cave_Base"];

    [Theory]
    [MemberData(nameof(Places))]
    public void Paths_under_a_ground_are_hidden_and_painted_where_they_lie(string scene)
    {
        ComponentRegistry.Shared.RegisterAssembly(typeof(DialogueSystem).Assembly);
        ComponentRegistry.Shared.RegisterAssembly(typeof(GameStateMethods).Assembly);
        using var engine = new Engine(new EngineOptions { ContentRoot = TestContent.Shipped });
        engine.MakeCurrent();
        // The objects live only while the scene is rehearsed: look at them then.
        var seen = false;
        Assert.True(engine.Scenes.Rehearse(scene, roots =>
        {
            seen = true;
            Check(roots);
        }));
        Assert.True(seen);
    }

    private void Check(IReadOnlyList<GameObject> roots)
    {
        var renderers = roots.SelectMany(static r => r.GetComponentsInChildren<Renderer>(includeInactive: true)).ToList();
        var grounds = renderers.Where(static r => r.Shape is Shape.Terrain or Shape.Isle).ToList();
        Assert.NotEmpty(grounds);
        foreach (var path in renderers.Where(static r => r.Shape == Shape.Path))
        {
            var ground = grounds.FirstOrDefault(g => IsUnder(path.Transform, g.Transform));
            Assert.True(ground == null ? path.Visible : !path.Visible, $"{path.Transform.Path}: {(ground == null ? "hidden but painted by no ground" : "drawn over the ground that paints it")}");
        }

        foreach (var ground in grounds.Where(static g => g.Transform.ChildCount > 0))
        {
            var laid = ground.GameObject.GetComponentsInChildren<Renderer>(includeInactive: true).Where(static r => r.Shape == Shape.Path).ToList();
            var paths = MadeShapes.PathsUnder(ground);
            Assert.Equal(laid.Count, paths.Count);
            foreach (var (painted, path) in paths.Items.Zip(laid))
            {
                // Its middle in the ground's metres about the ground's middle is where it stands in the world.
                var world = path.Transform.Position - ground.Transform.Position - ground.Offset;
                Assert.Equal(world.X, painted.Centre.X, 2);
                Assert.Equal(world.Z, painted.Centre.Y, 2);
                Assert.Equal(1f, painted.Cover(painted.Centre.X, painted.Centre.Y), 2);
            }

            var made = MadeShapes.For(ground, Looks.For(2).Slices);
            output.WriteLine($"{ground.Transform.Path}: {paths.Count} paths, {made.Positions.Length / 3} triangles at the default level");
        }
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
