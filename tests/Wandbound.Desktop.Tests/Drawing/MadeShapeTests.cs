using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Desktop.Tests.Drawing;

/// <summary>
/// The shapes made by code are drawn with back faces culled and merged into batches: at every level
/// of detail each must be closed (every edge shared by exactly one face going each way), face out
/// along its normals, stay inside its Size box and hold only finite numbers, however it is placed.
/// </summary>
public sealed class MadeShapeTests
{
    private static readonly Vector3 Green = new(0.3f, 0.6f, 0.25f);
    private static readonly Vector3 Brown = new(0.5f, 0.3f, 0.2f);

    private static readonly Dictionary<string, Matrix4x4> Placements = new()
    {
        ["as it is"] = Matrix4x4.Identity,
        ["turned and moved"] = Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f) * Matrix4x4.CreateTranslation(4, 1, -6),
        ["mirrored"] = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 2, 3),
    };

    private static readonly Dictionary<Shape, Vector3> Sizes = new()
    {
        [Shape.Tree] = new(3, 4.6f, 3),
        [Shape.Pine] = new(2.4f, 2.6f, 2.4f),
        [Shape.Rock] = new(1.6f, 1.4f, 1.2f),
        [Shape.Roof] = new(16.8f, 2.4f, 7),
        [Shape.Terrain] = new(40, 6, 30),
        [Shape.Water] = new(20, 0.04f, 2.6f),
        [Shape.Bridge] = new(4.6f, 1.4f, 1.3f),
        [Shape.Barrow] = new(1.6f, 0.8f, 0.7f),
        [Shape.Fence] = new(0.12f, 1, 4.5f),
        [Shape.Portcullis] = new(3.6f, 3.2f, 0.16f),
    };

    public static TheoryData<Shape, int, string> Cases()
    {
        var data = new TheoryData<Shape, int, string>();
        foreach (var shape in Enum.GetValues<Shape>().Where(MadeShapes.IsMade))
        {
            foreach (var level in new[] { 0, 2, 4 })
            {
                foreach (var placement in Placements.Keys)
                {
                    data.Add(shape, level, placement);
                }
            }
        }

        return data;
    }

    [Fact]
    public void Every_made_shape_kind_has_a_size_here()
    {
        Assert.Equal(Enum.GetValues<Shape>().Where(MadeShapes.IsMade).Order(), Sizes.Keys.Order());
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Made_shapes_are_closed_face_out_and_finite(Shape shape, int level, string placement)
    {
        var size = Sizes[shape];
        var made = MadeShapes.For(shape, size, 5, Green, Brown, Looks.For(level).Slices);
        foreach (var p in made.Positions)
        {
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"vertex {p}");
            Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"vertex {p} outside the unit box");
        }

        Assert.All(made.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
        Assert.All(made.Colors, c => Assert.True(float.IsFinite(c.X) && c.X >= 0 && c.Y >= 0 && c.Z >= 0, $"colour {c}"));

        var world = Matrix4x4.CreateScale(size) * Placements[placement];
        var builder = new MeshBuilder();
        builder.AddMade(made, world, null);
        var pos = builder.Positions;
        var nor = builder.Normals;
        Assert.True(pos.Count > 0 && pos.Count % 3 == 0, $"{pos.Count} vertices");

        var edges = new Dictionary<(Q, Q), int>();
        var volume = 0.0;
        var wrong = 0;
        for (var i = 0; i < pos.Count; i += 3)
        {
            var facing = Vector3.Cross(pos[i + 1] - pos[i], pos[i + 2] - pos[i]);
            if (Vector3.Dot(facing, nor[i] + nor[i + 1] + nor[i + 2]) <= 0)
            {
                wrong++;
            }

            volume += Vector3.Dot(pos[i], Vector3.Cross(pos[i + 1], pos[i + 2]));
            for (var k = 0; k < 3; k++)
            {
                var edge = (Q.Of(pos[i + k]), Q.Of(pos[i + ((k + 1) % 3)]));
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }

        // Smooth normals may lean across a sharp fold; a face wound against its own normals is a fault only in bulk.
        Assert.True(wrong <= pos.Count / 3 / 50, $"{wrong} of {pos.Count / 3} triangles are wound against their normals");
        Assert.True(volume > 0, $"the mesh faces inward (volume {volume / 6})");
        var open = edges.Where(e => edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) != e.Value).Take(3).ToList();
        Assert.True(open.Count == 0, $"open edges, e.g. {string.Join("; ", open.Select(e => $"{e.Key.Item1}→{e.Key.Item2}"))}");
    }

    [Fact]
    public void A_shape_is_built_once_per_size_seed_and_level()
    {
        var a = MadeShapes.For(Shape.Tree, new Vector3(3, 4, 3), 1, Green, Brown, 16);
        Assert.Same(a, MadeShapes.For(Shape.Tree, new Vector3(3, 4, 3), 1, Green, Brown, 16));
        Assert.NotSame(a, MadeShapes.For(Shape.Tree, new Vector3(3, 4, 3), 2, Green, Brown, 16));
        Assert.True(MadeShapes.For(Shape.Tree, new Vector3(3, 4, 3), 1, Green, Brown, 8).Positions.Length < a.Positions.Length, "level 0 has fewer triangles");
    }

    [Fact]
    public void Terrain_is_flat_where_people_walk_and_hilly_at_the_rim()
    {
        var size = new Vector3(100, 8, 100);
        var made = MadeShapes.For(Shape.Terrain, size, 3, Green, Brown, 16);
        var tops = made.Positions.Zip(made.Normals).Where(t => t.Second.Y > 0.3f).Select(t => t.First * size).ToList();
        Assert.All(tops.Where(p => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) < 34), p => Assert.Equal(0f, p.Y, 3));
        Assert.Contains(tops, p => p.Y > 1f);
    }

    [Theory]
    [InlineData(Shape.Rock)]
    [InlineData(Shape.Tree)]
    [InlineData(Shape.Pine)]
    [InlineData(Shape.Bridge)]
    [InlineData(Shape.Fence)]
    public void Standing_shapes_reach_down_to_the_floor_of_their_box(Shape shape)
    {
        var made = MadeShapes.For(shape, Sizes[shape], 5, Green, Brown, 16);
        Assert.Equal(-0.5f, made.Positions.Min(p => p.Y), 3);
    }

    /// <summary>A position rounded to a tenth of a millimetre, so that seams of equal points match.</summary>
    private readonly record struct Q(int X, int Y, int Z)
    {
        public static Q Of(Vector3 p) => new((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
    }
}
