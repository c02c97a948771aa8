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
        [Shape.Well] = new(3, 3.3f, 3),
        [Shape.Window] = new(1.2f, 1.4f, 0.16f),
        [Shape.Door] = new(1.6f, 2.5f, 0.12f),
        [Shape.RuneStone] = new(1.2f, 2.3f, 0.6f),
        [Shape.Path] = new(2.5f, 0.01f, 14),
        [Shape.Spire] = new(1.2f, 1.8f, 1.2f),
        [Shape.CaveWall] = new(1.5f, 6, 44),
        [Shape.Bed] = new(2, 0.7f, 3),
        [Shape.Isle] = new(28, 10.2f, 28),
        [Shape.Table] = new(1.6f, 0.9f, 1.6f),
        [Shape.Shelf] = new(1.6f, 3, 3),
        [Shape.Overhang] = new(44, 2.6f, 4.5f),
        [Shape.Arch] = new(5.6f, 5.6f, 1.6f),
        [Shape.Cloud] = new(160, 8, 160),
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
    [InlineData(Shape.Well)]
    [InlineData(Shape.RuneStone)]
    [InlineData(Shape.Spire)]
    [InlineData(Shape.CaveWall)]
    [InlineData(Shape.Bed)]
    [InlineData(Shape.Table)]
    [InlineData(Shape.Shelf)]
    public void Standing_shapes_reach_down_to_the_floor_of_their_box(Shape shape)
    {
        var made = MadeShapes.For(shape, Sizes[shape], 5, Green, Brown, 16);
        Assert.Equal(-0.5f, made.Positions.Min(p => p.Y), 3);
    }

    [Fact]
    public void A_path_lies_low_and_fades_into_the_ground_at_its_sides()
    {
        var size = Sizes[Shape.Path];
        var made = MadeShapes.For(Shape.Path, size, 2, Brown, Green, 16);
        var tops = made.Positions.Zip(made.Normals, made.Colors).Where(t => t.Second.Y > 0.9f).ToList();
        Assert.All(tops, t => Assert.InRange(t.First.Y * size.Y, (size.Y * 0.1f) - 1e-4f, (size.Y / 2) + 1e-4f));
        var rim = tops.Where(t => MathF.Abs(t.First.X) > 0.499f).ToList();
        var middle = tops.Where(t => MathF.Abs(t.First.X) < 0.05f && MathF.Abs(t.First.Z) < 0.4f).ToList();
        Assert.NotEmpty(rim);
        Assert.NotEmpty(middle);
        Assert.All(rim, t => Assert.True(Vector3.Distance(t.Third, Green) < 0.05f, $"rim colour {t.Third}"));
        Assert.All(middle, t => Assert.True(Vector3.Distance(t.Third, Brown) < 0.1f, $"middle colour {t.Third}"));
    }

    [Fact]
    public void A_rune_stones_glyphs_are_grooves_that_reach_behind_the_rune_pieces()
    {
        // The rune pieces of the prefab lie 0.25–0.27 m from the middle: the face hides them, and
        // the grooves sink behind them so that they show through.
        var size = Sizes[Shape.RuneStone];
        var panel = MadeShapes.RunePanel;
        var made = MadeShapes.For(Shape.RuneStone, size, 7, Green, Brown, 16);
        var faces = made.Positions.Select(p => p * size)
            .Where(p => MathF.Abs(p.X - (panel.X * size.X)) < panel.Width * size.X * 0.35f && MathF.Abs(p.Y - (panel.Y * size.Y)) < panel.Height * size.Y * 0.45f && MathF.Abs(p.Z) > 0.01f)
            .Select(p => MathF.Abs(p.Z)).ToList();
        Assert.Contains(faces, d => d < 0.25f);
        // Most of the panel is the face itself, in front of the pieces.
        Assert.True(faces.Count(d => d > 0.28f) > faces.Count / 2, $"{faces.Count(d => d > 0.28f)} of {faces.Count} points of the panel hide the pieces");
    }

    /// <summary>A position rounded to a tenth of a millimetre, so that seams of equal points match.</summary>
    private readonly record struct Q(int X, int Y, int Z)
    {
        public static Q Of(Vector3 p) => new((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
    }
}
