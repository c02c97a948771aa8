/*
 * Checks the meshes MadeShapes builds in code, without drawing anything. Meshes come as plain
 * triangle lists, three positions in a row for each triangle, in a unit box from -0.5 to 0.5, so
 * the tests multiply by the shape's size to speak in metres. AssertClosed holds the rules shared
 * by all shapes and is run over every kind, three levels of detail and three placements; the other
 * tests check what one kind must look like, how ground takes painted paths, and which calls share
 * a mesh. A new shape kind needs an entry in Sizes before the shared tests can run on it.
 */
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
    /// <summary>
    /// The two colours handed to the builder. They lie far enough apart for tests to tell by
    /// distance which one a vertex took.
    /// </summary>
    private static readonly Vector3 Green = new(0.3f, 0.6f, 0.25f);
    private static readonly Vector3 Brown = new(0.5f, 0.3f, 0.2f);

    /// <summary>
    /// Mirroring reverses the winding of every triangle, so AddMade has to turn them back;
    /// otherwise the volume in AssertClosed comes out negative. The keys appear in the test cases
    /// and are looked up again there.
    /// </summary>
    private static readonly Dictionary<string, Matrix4x4> Placements = new()
    {
        ["as it is"] = Matrix4x4.Identity,
        ["turned and moved"] = Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f) * Matrix4x4.CreateTranslation(4, 1, -6),
        ["mirrored"] = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 2, 3),
    };

    /// <summary>
    /// Width, height and depth in metres. Several tests below rely on these numbers, such as the
    /// arch's opening and the tower's courses, so changing one may mean changing them too.
    /// </summary>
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
        [Shape.Figure] = new(0.5f, 0.6f, 0.4f),
        [Shape.Overhang] = new(44, 2.6f, 4.5f),
        [Shape.Arch] = new(5.6f, 5.6f, 1.6f),
        [Shape.Cloud] = new(160, 8, 160),
        [Shape.Tower] = new(6.8f, 7f, 6.8f),
        [Shape.Crystal] = new(2.4f, 2.6f, 2.4f),
    };

    /// <summary>
    /// Crosses each made shape with three levels and three placements: 27 kinds give 27 × 3 × 3 =
    /// 243 cases.
    /// </summary>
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

    /// <summary>
    /// Keeps Sizes in step with the enum: a kind without an entry is reported here by name, where
    /// the tests below would only throw on the lookup.
    /// </summary>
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
        AssertClosed(MadeShapes.For(shape, size, 5, Green, Brown, Looks.For(level).Slices), size, placement);
    }

    // A path across the middle, one turned and running off the edge, one crossing the first.
    private static PaintedPaths Crossing(Vector3 size) => new(
    [
        new PaintedPath(new Vector2(0, -2), Vector2.UnitY, 1.2f, 7, Brown, 1),
        new PaintedPath(new Vector2(size.X * 0.4f, size.Z * 0.3f), Vector2.Normalize(new Vector2(1, 1)), 1, 9, Brown, 2),
        new PaintedPath(new Vector2(-3, 0), Vector2.UnitX, 0.8f, 5, Brown, 3),
    ]);

    /// <summary>
    /// Where finely cut cells meet coarse ones, a corner in the middle of a neighbour's edge would
    /// leave that edge without a partner. AssertClosed finds such gaps.
    /// </summary>
    [Theory]
    [InlineData(Shape.Terrain, 0)]
    [InlineData(Shape.Terrain, 2)]
    [InlineData(Shape.Terrain, 4)]
    [InlineData(Shape.Isle, 0)]
    [InlineData(Shape.Isle, 2)]
    public void Grounds_with_paths_painted_in_stay_closed(Shape shape, int level)
    {
        var size = Sizes[shape];
        AssertClosed(MadeShapes.For(shape, size, 5, Green, Brown, Looks.For(level).Slices, Crossing(size)), size, "turned and moved");
    }

    [Theory]
    [InlineData(Shape.Terrain)]
    [InlineData(Shape.Isle)]
    public void A_path_is_painted_into_the_ground_on_fine_cells_and_the_ground_shows_round_it(Shape shape)
    {
        var size = Sizes[shape];
        // This green and the accent below both differ clearly from the paths' brown (the green by
        // 0.5), so a brown vertex can only come from a path.
        var green = new Vector3(0.2f, 0.7f, 0.2f);
        var paths = Crossing(size);
        var made = MadeShapes.For(shape, size, 5, green, new Vector3(0.9f, 0.85f, 0.6f), 16, paths);
        // The walkable top: the terrain's flat middle lies halfway up its box, the isle's grass at the top.
        var top = shape == Shape.Terrain ? 0f : 0.5f;
        // Keeps the vertices that face up and lie on the walkable height, and turns their X and Z
        // into metres. In At, the component Y is therefore the Z of the ground.
        var tops = made.Positions.Zip(made.Normals, made.Colors).Where(t => t.Second.Y > 0.9f && MathF.Abs(t.First.Y - top) < 1e-4f)
            .Select(t => (At: new Vector2(t.First.X * size.X, t.First.Z * size.Z), Colour: t.Third)).ToList();
        // The first path runs along Z through (0, -2), 1.2 m to either side and 7 m each way, so
        // this region lies well inside it.
        var onPath = tops.Where(t => MathF.Abs(t.At.X) < 0.4f && MathF.Abs(t.At.Y + 2) < 4).ToList();
        // From 2.5 m out the first path has ended. Leaving out |Z| up to 1.5 keeps clear of the
        // third path, which crosses along X with a half width of 0.8 m.
        var beside = tops.Where(t => MathF.Abs(t.At.X) is > 2.5f and < 4f && MathF.Abs(t.At.Y + 2) < 4 && MathF.Abs(t.At.Y) > 1.5f).ToList();
        Assert.NotEmpty(onPath);
        Assert.NotEmpty(beside);
        Assert.All(onPath, t => Assert.True(Vector3.Distance(t.Colour, Brown) < 0.12f, $"path colour {t.Colour} at {t.At}"));
        Assert.All(beside, t => Assert.True(Vector3.Distance(t.Colour, Brown) > 0.3f, $"ground colour {t.Colour} at {t.At}"));

        // Across the path's border the cells are fine enough to draw it: points no more than 0.6 m apart.
        var across = onPath.Concat(tops.Where(t => MathF.Abs(t.At.X) is > 0.4f and < 2f && MathF.Abs(t.At.Y + 2) < 4)).Select(t => t.At.X).Distinct().Order().ToList();
        // Compares each X with the next one in order; the 0.01 above 0.6 m takes up rounding.
        Assert.All(across.Zip(across.Skip(1)), g => Assert.True(g.Second - g.First <= 0.61f, $"a gap of {g.Second - g.First} m across the path"));
    }

    [Fact]
    public void The_ground_is_cut_fine_only_where_a_path_border_runs()
    {
        var size = Sizes[Shape.Terrain];
        var paths = Crossing(size);
        var made = MadeShapes.For(Shape.Terrain, size, 5, Green, Brown, 16, paths);
        var small = 0;
        var far = 0;
        // Three positions in a row make one triangle.
        for (var i = 0; i < made.Positions.Length; i += 3)
        {
            var corners = made.Positions.AsSpan(i, 3).ToArray().Select(p => p * size).ToArray();
            var longest = MathF.Max(Vector3.Distance(corners[0], corners[1]), MathF.Max(Vector3.Distance(corners[1], corners[2]), Vector3.Distance(corners[2], corners[0])));
            // Only small triangles that face up count as fine cells: coarse ground has an edge
            // over 1 m, and the sides and underside of the block are no ground.
            if (longest > 1f || made.Normals[i].Y < 0.9f)
            {
                continue;
            }

            small++;
            // A fine cell lies in a whole ground cell (about 2 m) the border's reach touches.
            var middle = new Vector2((corners[0].X + corners[1].X + corners[2].X) / 3, (corners[0].Z + corners[1].Z + corners[2].Z) / 3);
            // Cover is 1 on the path, 0 off it and in between only along the border. The middle of
            // a fine triangle may itself lie at 0 or 1, so Near then searches around it.
            if (!paths.Items.Any(p => p.Cover(middle.X, middle.Y) is > 0f and < 1f || Near(p, middle)))
            {
                far++;
            }
        }

        Assert.True(small > 0, "no fine cells at all");
        Assert.True(far == 0, $"{far} of {small} fine triangles lie away from every path's border");

        // Tries points in a square of 2.5 m each way, 0.25 m apart (21 × 21). Two points of one 2
        // m cell are at most 2 m apart on either axis, so a border in the same cell lies within
        // reach.
        static bool Near(PaintedPath p, Vector2 at)
        {
            for (var dx = -2.5f; dx <= 2.5f; dx += 0.25f)
            {
                for (var dz = -2.5f; dz <= 2.5f; dz += 0.25f)
                {
                    if (p.Cover(at.X + dx, at.Y + dz) is > 0f and < 1f)
                    {
                        return true;
                    }
                }
            }

            return false;
        }
    }

    [Theory]
    // where on a 20 m yard (in its half sizes), and whether the yard's earth covers it
    [InlineData(0f, 0f, true)]
    [InlineData(0.45f, 0.45f, true)]
    [InlineData(1.02f, 0.1f, false)]
    [InlineData(0.85f, 0.85f, false)]
    public void A_path_as_wide_as_half_its_length_is_painted_as_a_round_clearing(float across, float along, bool covered)
    {
        // Half width and half length are both 10 m. At (0.45, 0.45) the point is 6.4 m from the
        // centre and covered; at (0.85, 0.85) it is 12 m away and bare, though a square yard would
        // cover it.
        var yard = new PaintedPath(new Vector2(3, -2), Vector2.UnitY, 10, 10, Brown, 4);
        // Roundness follows from the measures: a half width of 10 to a half length of 10 is round,
        // and one of 4 is not.
        Assert.True(yard.Round);
        Assert.Equal(covered ? 1f : 0f, yard.Cover(3 + (across * 10), -2 + (along * 10)), 2);
        // A strip of the same size would reach into the corners.
        Assert.False(yard with { HalfWidth = 4 } is { Round: true });
    }

    /// <summary>
    /// Crossing builds a new set on each call, so the mesh can only be the same one if sets of
    /// paths are compared by their content. An empty set must count as no paths at all.
    /// </summary>
    [Fact]
    public void A_ground_keeps_a_mesh_per_set_of_paths()
    {
        var size = Sizes[Shape.Terrain];
        var plain = MadeShapes.For(Shape.Terrain, size, 5, Green, Brown, 16);
        var painted = MadeShapes.For(Shape.Terrain, size, 5, Green, Brown, 16, Crossing(size));
        Assert.NotSame(plain, painted);
        Assert.Same(painted, MadeShapes.For(Shape.Terrain, size, 5, Green, Brown, 16, Crossing(size)));
        Assert.Same(plain, MadeShapes.For(Shape.Terrain, size, 5, Green, Brown, 16, new PaintedPaths([])));
    }

    [Fact]
    public void An_arch_leaves_its_opening_free_for_the_portcullis()
    {
        // The cave's arch: 5.6 m wide and high, jambs 0.84 m, the round head springing at 2.8 m.
        var size = Sizes[Shape.Arch];
        var made = MadeShapes.For(Shape.Arch, size, 8, Green, Brown, 16);
        // Half the opening: 5.6 / 2 - 0.84 = 1.96 m.
        var inner = (size.X / 2) - 0.84f;
        // Heights count from the middle of the box, so the round head starts at 2.8 - 2.8 = 0,
        // which is 2.8 m above the foot.
        var spring = (size.Y / 2) - (size.X / 2);
        foreach (var p in made.Positions.Select(p => p * size))
        {
            // Below the spring the opening is a straight shaft, above it a half circle of the same
            // half width. Points on the edge itself belong to the stones, hence the 0.01 m.
            var belowSpring = p.Y < spring && MathF.Abs(p.X) < inner - 0.01f;
            var inHead = p.Y >= spring && new Vector2(p.X, p.Y - spring).Length() < inner - 0.01f;
            Assert.False(belowSpring || inHead, $"a stone at {p} in the opening");
        }

        // An empty mesh would pass the loop above, so there must also be a stone at the crown, in
        // the middle of the top.
        Assert.Contains(made.Positions, p => p.Y > 0.499f && MathF.Abs(p.X) < 0.05f);
    }

    [Fact]
    public void An_overhang_is_flat_on_top_and_thins_toward_its_lip()
    {
        var size = Sizes[Shape.Overhang];
        var made = MadeShapes.For(Shape.Overhang, size, 1, Green, Brown, 16);
        // The icicles' roots are sunk in the ledge: whatever faces up near the top is the top.
        Assert.Equal(0.5f, made.Positions.Max(p => p.Y), 4);
        var ups = made.Positions.Zip(made.Normals).Where(t => t.Second.Y > 0.9f && t.First.Y > 0.45f).Select(t => t.First).ToList();
        Assert.NotEmpty(ups);
        Assert.All(ups, p => Assert.Equal(0.5f, p.Y, 3));
        // The underside of the ledge (icicles aside): lowest by the wall (+Z), highest at the lip (−Z).
        var under = made.Positions.Zip(made.Normals).Where(t => t.Second.Y < -0.5f).Select(t => t.First).ToList();
        var back = under.Where(p => p.Z > 0.45f).Max(p => p.Y);
        // Compares the lowest point at the lip with the highest one at the back, so the two ends
        // may not overlap in height at all.
        var lip = under.Where(p => p.Z < -0.45f).Min(p => p.Y);
        Assert.True(lip > back, $"the lip's underside at {lip * size.Y} m, the back's at {back * size.Y} m");
    }

    [Theory]
    [InlineData(1, 16)]
    [InlineData(4, 8)]
    public void A_tower_stands_open_at_the_front_with_its_low_sides_level_and_its_middle_free(int seed, int slices)
    {
        // The isle's ruin: the potion stands on the west side's top, the nest in the middle, the way in from -Z.
        var size = Sizes[Shape.Tower];
        var made = MadeShapes.For(Shape.Tower, size, seed, Green, Brown, slices);
        var points = made.Positions.Select(p => p * size).ToList();
        var outer = size.X / 2;
        // The angle from the back wall in degrees, the same for left and right: straight toward +Z
        // is 0, either side is 90 and the front at -Z is 180.
        float FromBack(Vector3 p) => MathF.Atan2(MathF.Abs(p.X), p.Z) * 180f / MathF.PI;
        // Height above the foot; positions count from the middle of the box.
        float Up(Vector3 p) => p.Y + (size.Y / 2);

        // Leaves 40° open on either side of the front, an entrance 80° wide.
        Assert.DoesNotContain(points, p => FromBack(p) > 140f);
        // Keeps the middle free to a radius of 3.4 × 0.8 - 0.4 = 2.32 m.
        Assert.DoesNotContain(points, p => new Vector2(p.X, p.Z).Length() < (outer * 0.8f) - 0.4f);
        foreach (var sign in new[] { -1f, 1f })
        {
            var side = points.Where(p => Math.Sign(p.X) == (int)sign && FromBack(p) is > 80f and < 115f).ToList();
            Assert.NotEmpty(side);
            // Three courses of the 7 m tower: where the potion is set, 1.4 m up.
            Assert.Equal(1.4f, side.Max(Up), 2);
        }

        // The back has to rise above 85 % of the height, 5.95 m, so a tower that is low all round
        // does not pass.
        Assert.Contains(points, p => FromBack(p) < 25f && Up(p) > size.Y * 0.85f);
    }

    [Theory]
    [InlineData(1, 16)]
    [InlineData(2, 24)]
    [InlineData(3, 8)]
    public void A_towers_mortar_shows_only_in_the_joints_of_its_stones(int seed, int slices)
    {
        // Rays across the back wall at the middle of its courses, from outside in and from the middle out:
        // the first thing each meets is a stone but where it passes through a joint, a few in a hundred.
        var size = Sizes[Shape.Tower];
        var made = MadeShapes.For(Shape.Tower, size, seed, Green, Brown, slices);
        // Mortar is recognised by colour alone, as half the main colour. The comparison below is
        // exact, so this must stay the very product the builder uses.
        var mortar = Green * 0.5f;
        var corners = made.Positions.Select(p => p * size).ToArray();
        // The height of one course: 7 / 0.47 rounds to 15 courses of 0.467 m. The eight tested
        // below reach up to 3.73 m.
        var pitch = size.Y / MathF.Round(size.Y / 0.47f);
        var (hits, joints) = (0, 0);
        for (var course = 0; course < 8; course++)
        {
            // Aims at the middle of a course, so that the level joints are not struck: course 0
            // lies at -3.5 + 0.233 = -3.267 m.
            var y = (-size.Y / 2) + ((course + 0.5f) * pitch);
            for (var a = 0; a < 240; a++)
            {
                // Within 40° of the back, where the wall stands whole to 4 m and more.
                var phi = (MathF.PI / 2) + (((a / 239f) - 0.5f) * 1.4f);
                // The direction from the axis to the wall. The angles sweep 1.4 radians centred on
                // +Z, 40° to each side.
                var out_ = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                // One ray starts on the axis and goes out, the other starts a full width away,
                // outside the wall, and comes in. That makes 8 × 240 × 2 = 3840 rays.
                foreach (var (from, along) in new[] { (new Vector3(0, y, 0), out_), ((out_ * size.X) + new Vector3(0, y, 0), -out_) })
                {
                    var first = float.MaxValue;
                    var colour = Vector3.Zero;
                    for (var i = 0; i < corners.Length; i += 3)
                    {
                        // Keeps the nearest triangle met so far. Its first vertex stands for the
                        // colour of the whole triangle.
                        if (Hit(from, along, corners[i], corners[i + 1], corners[i + 2]) is { } t && t < first)
                        {
                            (first, colour) = (t, made.Colors[i]);
                        }
                    }

                    if (first < float.MaxValue)
                    {
                        hits++;
                        joints += colour == mortar ? 1 : 0;
                    }
                }
            }
        }

        // Rays that miss everything count in neither number, so without this floor a missing wall
        // would pass as one without mortar.
        Assert.True(hits > 3000, $"{hits} rays met the wall");
        Assert.True(joints < hits * 0.06f, $"{joints} of {hits} rays met the mortar first");

        // The Möller–Trumbore test of a ray against a triangle: u and v say where in the triangle
        // the ray passes, and t how far along d it does. The sign of det is not looked at, so
        // triangles are hit from behind too.
        static float? Hit(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
        {
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(d, e2);
            var det = Vector3.Dot(e1, p);
            // The ray runs along the triangle's plane, or the triangle has no area; dividing by
            // det would give useless numbers.
            if (MathF.Abs(det) < 1e-9f)
            {
                return null;
            }

            var s = o - a;
            var u = Vector3.Dot(s, p) / det;
            var q = Vector3.Cross(s, e1);
            var v = Vector3.Dot(d, q) / det;
            var t = Vector3.Dot(e2, q) / det;
            // Inside the triangle u and v are at least 0 and add up to at most 1. A t of 0 or less
            // lies behind the start.
            return u >= 0 && v >= 0 && u + v <= 1 && t > 0 ? t : null;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void A_crystal_cluster_rises_tallest_in_the_middle_and_leans_out_round_its_foot(int seed)
    {
        var size = Sizes[Shape.Crystal];
        var made = MadeShapes.For(Shape.Crystal, size, seed, Green, Brown, 16);
        var points = made.Positions.Select(p => p * size).ToList();
        float Out(Vector3 p) => new Vector2(p.X, p.Z).Length();

        Assert.Contains(points, p => p.Y > size.Y * 0.45f);
        // Points above 40 % of the height from the box's middle, that is 90 % of the way up, must
        // stay within a fifth of the width from the axis.
        Assert.All(points.Where(p => p.Y > size.Y * 0.4f), p => Assert.True(Out(p) < size.X * 0.2f, $"a high point {p} far from the middle"));
        // The leaning ones reach out further than the middle one is thick, and around: on both sides of both axes.
        var wide = points.Where(p => Out(p) > size.X * 0.25f).ToList();
        // Each pair of signs is one quarter seen from above; at least three must be reached.
        Assert.True(wide.Select(p => (Math.Sign(p.X), Math.Sign(p.Z))).Distinct().Count() >= 3, "the crystals lean out to one side only");
        Assert.NotEqual(made.Positions, MadeShapes.For(Shape.Crystal, size, seed + 10, Green, Brown, 16).Positions);
    }

    /// <summary>
    /// Checks the rules for one mesh in two stages: first the vertices in the unit box, then the
    /// triangles as MeshBuilder turns them out for the given size and placement. The second stage
    /// covers AddMade as well as the shape.
    /// </summary>
    private static void AssertClosed(MadeMesh made, Vector3 size, string placement)
    {
        foreach (var p in made.Positions)
        {
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"vertex {p}");
            Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"vertex {p} outside the unit box");
        }

        Assert.All(made.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
        Assert.All(made.Colors, c => Assert.True(float.IsFinite(c.X) && c.X >= 0 && c.Y >= 0 && c.Z >= 0, $"colour {c}"));

        // Vectors are multiplied from the left, so the size is applied first and the placement
        // after it.
        var world = Matrix4x4.CreateScale(size) * Placements[placement];
        var builder = new MeshBuilder();
        builder.AddMade(made, world, null);
        var pos = builder.Positions;
        var nor = builder.Normals;
        Assert.True(pos.Count > 0 && pos.Count % 3 == 0, $"{pos.Count} vertices");

        // Counts edges by direction: A to B and B to A are different keys.
        var edges = new Dictionary<(Q, Q), int>();
        var volume = 0.0;
        var wrong = 0;
        for (var i = 0; i < pos.Count; i += 3)
        {
            var facing = Vector3.Cross(pos[i + 1] - pos[i], pos[i + 2] - pos[i]);
            // The winding gives one facing and the stored normals another; a triangle where they
            // disagree is counted, not refused. One in 50 is let through, so 1000 triangles may
            // have 20, and fewer than 50 may have none because the division drops the rest.
            if (Vector3.Dot(facing, nor[i] + nor[i + 1] + nor[i + 2]) <= 0)
            {
                wrong++;
            }

            // Adds six times the signed volume of the solid between the triangle and the origin.
            // Over a closed mesh the parts outside cancel, so the sum is positive exactly when the
            // faces look outward, wherever the mesh stands.
            volume += Vector3.Dot(pos[i], Vector3.Cross(pos[i + 1], pos[i + 2]));
            for (var k = 0; k < 3; k++)
            {
                // The corners are compared after rounding, because triangles that meet at a corner
                // each hold their own copy of it.
                var edge = (Q.Of(pos[i + k]), Q.Of(pos[i + ((k + 1) % 3)]));
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }

        // Smooth normals may lean across a sharp fold; a face wound against its own normals is a fault only in bulk.
        Assert.True(wrong <= pos.Count / 3 / 50, $"{wrong} of {pos.Count / 3} triangles are wound against their normals");
        Assert.True(volume > 0, $"the mesh faces inward (volume {volume / 6})");
        // In a closed mesh each edge is walked as often one way as the other. Beside a hole, A to
        // B counts 1 and B to A counts 0, and the edge is listed.
        var open = edges.Where(e => edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) != e.Value).Take(3).ToList();
        Assert.True(open.Count == 0, $"open edges, e.g. {string.Join("; ", open.Select(e => $"{e.Key.Item1}→{e.Key.Item2}"))}");
    }

    /// <summary>
    /// Equal arguments must return the same object, not just an equal mesh; another seed or number
    /// of slices must give another one.
    /// </summary>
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
        // The box reaches 50 m from the middle. Within 34 m on both axes the ground must lie at 0,
        // halfway up the box.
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
    [InlineData(Shape.Arch)]
    [InlineData(Shape.Cloud)]
    public void Standing_shapes_reach_down_to_the_floor_of_their_box(Shape shape)
    {
        var made = MadeShapes.For(shape, Sizes[shape], 5, Green, Brown, 16);
        // -0.5 is the bottom of the unit box. A shape that ended higher would seem to float above
        // whatever its box stands on.
        Assert.Equal(-0.5f, made.Positions.Min(p => p.Y), 3);
    }

    [Fact]
    public void A_path_lies_low_and_fades_into_the_ground_at_its_sides()
    {
        var size = Sizes[Shape.Path];
        // The colours are swapped here: brown is the main colour and green the accent, so the path
        // has to fade to the accent at its rim.
        var made = MadeShapes.For(Shape.Path, size, 2, Brown, Green, 16);
        var tops = made.Positions.Zip(made.Normals, made.Colors).Where(t => t.Second.Y > 0.9f).ToList();
        // The box is 0.01 m high, so the top may lie from 0.001 to 0.005 m above the box's middle.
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
        // The panel's place and measures are fractions of the box, so they are multiplied by the
        // size before being compared with metres.
        var panel = MadeShapes.RunePanel;
        var made = MadeShapes.For(Shape.RuneStone, size, 7, Green, Brown, 16);
        // Takes the points over the inner part of the panel, front and back alike since only the
        // distance from the middle counts. Points within 0.01 m of the middle plane belong to
        // neither face.
        var faces = made.Positions.Select(p => p * size)
            .Where(p => MathF.Abs(p.X - (panel.X * size.X)) < panel.Width * size.X * 0.35f && MathF.Abs(p.Y - (panel.Y * size.Y)) < panel.Height * size.Y * 0.45f && MathF.Abs(p.Z) > 0.01f)
            .Select(p => MathF.Abs(p.Z)).ToList();
        Assert.Contains(faces, d => d < 0.25f);
        // Most of the panel is the face itself, in front of the pieces.
        Assert.True(faces.Count(d => d > 0.28f) > faces.Count / 2, $"{faces.Count(d => d > 0.28f)} of {faces.Count} points of the panel hide the pieces");
    }

    [Theory]
    [InlineData(Shape.RuneStone)]
    [InlineData(Shape.CaveWall)]
    [InlineData(Shape.Overhang)]
    [InlineData(Shape.Isle)]
    [InlineData(Shape.Tree)]
    [InlineData(Shape.Rock)]
    [InlineData(Shape.Cloud)]
    [InlineData(Shape.Tower)]
    [InlineData(Shape.Shelf)]
    public void A_shape_coarser_at_the_default_level_fills_the_same_box_as_at_the_highest(Shape shape)
    {
        // What its collider was sized to and where its outline runs: to 3 % of each edge.
        var size = Sizes[shape];
        var (lo4, hi4) = Extent(MadeShapes.For(shape, size, 5, Green, Brown, Looks.For(4).Slices));
        var (lo2, hi2) = Extent(MadeShapes.For(shape, size, 5, Green, Brown, Looks.For(2).Slices));
        foreach (var (axis, edge) in new[] { (0, size.X), (1, size.Y), (2, size.Z) })
        {
            Assert.True(MathF.Abs(lo2[axis] - lo4[axis]) <= 0.03f && MathF.Abs(hi2[axis] - hi4[axis]) <= 0.03f,
                $"axis {axis}: {lo2[axis] * edge:F2}…{hi2[axis] * edge:F2} m at the default level, {lo4[axis] * edge:F2}…{hi4[axis] * edge:F2} m at the highest");
        }

        // Returns the lowest and highest corner as arrays in X, Y, Z order, so that the loop can
        // pick an axis by its number.
        static (float[] Lo, float[] Hi) Extent(MadeMesh made) =>
            ([made.Positions.Min(p => p.X), made.Positions.Min(p => p.Y), made.Positions.Min(p => p.Z)],
             [made.Positions.Max(p => p.X), made.Positions.Max(p => p.Y), made.Positions.Max(p => p.Z)]);
    }

    /// <summary>
    /// The numbers are i0, i1, j0 and j1, the grid lines that bound the window: columns 2 to 3 and
    /// rows 2 to 3 enclose one cell.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Windows() => new()
    {
        { "one cell", 2, 3, 2, 3 },
        { "a block of cells", 1, 4, 1, 3 },
        { "a row of cells", 1, 5, 2, 3 },
        { "touching the rim, so left out", 0, 2, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_plate_is_closed_with_its_fine_cells_only_in_its_window(string window, int i0, int i1, int j0, int j1)
    {
        // A 6 × 4 grid over 2 m × 2 m, the window's cells cut in three each way; the faces lumpy and the
        // outline narrowing toward the top, as a rune stone's.
        float[] xs = [-1, -0.7f, -0.3f, 0, 0.3f, 0.7f, 1];
        float[] ys = [-1, -0.5f, 0, 0.5f, 1];
        // Cuts each cell between two lines into three and adds the closing line: 0 and 0.3 become
        // 0, 0.1, 0.2, 0.3. The grid's own lines stay in the result, so the window meets the
        // coarse cells round it.
        float[] Thirds(float[] lines, int from, int to) =>
            [.. Enumerable.Range(from, to - from).SelectMany(i => new[] { lines[i], lines[i] + ((lines[i + 1] - lines[i]) / 3), lines[i] + (2 * (lines[i + 1] - lines[i]) / 3) }), lines[to]];
        var s = new Sculptor();
        var cut = new Sculptor.Window(i0, i1, j0, j1, Thirds(xs, i0, i1), Thirds(ys, j0, j1));
        // The outline keeps its full width at the foot (y = -1) and narrows to 0.6 of it at the
        // top (y = 1).
        s.Plate(xs, ys, (x, y) => new Vector2(x * (1 - (0.2f * (y + 1))), y), (x, y) => 0.2f + (0.08f * MathF.Sin(5 * x * y)), (x, y) => 0.15f + (0.05f * MathF.Cos(4 * x)),
            (p, n) => Green, (p, n) => Brown, cut);
        // The faces reach at most 0.28 m to one side and 0.2 m to the other, so a depth of 0.6 m
        // holds them inside the unit box.
        var size = new Vector3(2, 2, 0.6f);
        AssertClosed(MadeMesh.FromMetres(s, size), size, "turned and moved");

        // Outside the window's rows the points stand only on the grid's own columns.
        var inside = i0 > 0 && j0 > 0 && i1 < xs.Length - 1 && j1 < ys.Length - 1;
        var rows = s.Positions.Where(p => p.Y < ys[j0] - 1e-4f || p.Y > ys[j1] + 1e-4f).ToList();
        // Dividing by the narrowing at that height brings each point back to its grid column, so
        // slanted columns count once.
        var widths = rows.Select(p => MathF.Round(p.X / (1 - (0.2f * (p.Y + 1))), 3)).Distinct().Count();
        Assert.True(widths == xs.Length, $"{window}: points on {widths} columns outside the window's rows, the grid has {xs.Length}");
        var fine = s.Positions.Select(p => MathF.Round(p.Y, 3)).Distinct().Count();
        // Each row of cells in the window adds two lines to the grid's five: one cell gives 7, a
        // block two cells high gives 9, and a window at the rim leaves 5.
        var expected = inside ? ys.Length + (2 * (j1 - j0)) : ys.Length;
        Assert.True(fine == expected, $"{window}: points on {fine} rows, {expected} expected");
    }

    /// <summary>A position rounded to a tenth of a millimetre, so that seams of equal points match.</summary>
    private readonly record struct Q(int X, int Y, int Z)
    {
        /// <summary>
        /// For example, 1.23456 m becomes 12346. Whole numbers make the key comparable without a
        /// tolerance.
        /// </summary>
        public static Q Of(Vector3 p) => new((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
    }
}
