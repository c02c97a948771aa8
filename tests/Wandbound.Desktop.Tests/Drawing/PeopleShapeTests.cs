/*
 * Checks the meshes PeopleShapes makes and the boxes the shipped scenes give them. The first test
 * fits a box to a part's measured extent, passes the made shape through a MeshBuilder and examines
 * bounds, normals, winding and edges. The second rehearses the scene files and compares each
 * Figure renderer's Size and Offset with the same kind of extent, which Bounds supplies to both.
 * The last looks up the parts' named colours in the material table.
 */
using System.Globalization;
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Desktop.Tests.Drawing;

/// <summary>
/// The people's parts are made shapes like the others: closed, facing out, finite and inside their
/// box at every level of detail. Each part the content draws names a part that exists, in a box that
/// holds it snugly: a loose box would thin its ink line and cull it late, a tight one would squash it.
/// </summary>
public sealed class PeopleShapeTests
{
    private static readonly Vector3 Main = new(0.4f, 0.3f, 0.7f);
    private static readonly Vector3 Accent = new(0.9f, 0.8f, 0.3f);

    public static TheoryData<string, int> Parts()
    {
        var data = new TheoryData<string, int>();
        foreach (var part in PeopleShapes.Names)
        {
            foreach (var level in new[] { 0, 2, 4 })
            {
                data.Add(part, level);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_part_is_closed_faces_out_and_is_finite_inside_its_box(string part, int level)
    {
        // A part reaching from 1.0 to 1.4 in Y gets size 0.4 and offset 1.2, so its top should
        // come out at (1.4 - 1.2) / 0.4 = 0.5, the edge of the unit box.
        var (min, max) = Bounds(part);
        var size = max - min;
        var offset = (min + max) / 2;
        var made = PeopleShapes.For(part, size, offset, Main, Accent, _ => Accent, Looks.For(level).Slices);
        foreach (var p in made.Positions)
        {
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"vertex {p}");
            Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"vertex {p} outside the unit box");
        }

        Assert.All(made.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
        var builder = new MeshBuilder();
        // Scaling back to metres matters for the edge test, because Q rounds to a fixed grid in
        // metres.
        builder.AddMade(made, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset), null);
        var pos = builder.Positions;
        var nor = builder.Normals;
        Assert.True(pos.Count > 0 && pos.Count % 3 == 0, $"{pos.Count} vertices");
        // Counts directed edges. On a closed surface, neighbouring triangles walk their common
        // edge in opposite directions.
        var edges = new Dictionary<(Q, Q), int>();
        var wrong = 0;
        for (var i = 0; i < pos.Count; i += 3)
        {
            var facing = Vector3.Cross(pos[i + 1] - pos[i], pos[i + 2] - pos[i]);
            if (Vector3.Dot(facing, nor[i] + nor[i + 1] + nor[i + 2]) <= 0)
            {
                wrong++;
            }

            for (var k = 0; k < 3; k++)
            {
                var edge = (Q.Of(pos[i + k]), Q.Of(pos[i + ((k + 1) % 3)]));
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }

        // Integer division allows one wrong triangle in fifty: 200 triangles may have 4, fewer
        // than 50 none.
        Assert.True(wrong <= pos.Count / 3 / 50, $"{wrong} of {pos.Count / 3} triangles are wound against their normals");
        // An edge whose reverse is missing counts 0 against 1 and is open. Edges used twice each
        // way still pass, as do those whose ends round to one point, being their own reverse.
        var open = edges.Where(e => edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) != e.Value).Take(3).ToList();
        Assert.True(open.Count == 0, $"open edges, e.g. {string.Join("; ", open.Select(e => $"{e.Key.Item1}→{e.Key.Item2}"))}");
    }

    [Fact]
    public void Every_part_the_content_draws_exists_in_a_snug_box()
    {
        var faults = new List<string>();
        var seen = new HashSet<string>();
        ComponentRegistry.Shared.RegisterAssembly(typeof(Wandbound.Dialogue.DialogueSystem).Assembly);
        ComponentRegistry.Shared.RegisterAssembly(typeof(Wandbound.Game.Face).Assembly);
        using var engine = new Engine(new EngineOptions { ContentRoot = TestContent.Shipped });
        engine.MakeCurrent();
        foreach (var scene in Directory.GetFiles(Path.Combine(TestContent.Shipped, "scenes"), "*.yaml").Select(Path.GetFileNameWithoutExtension))
        {
            engine.Scenes.Rehearse(scene!, roots =>
            {
                foreach (var r in roots.SelectMany(static root => root.GetComponentsInChildren<Renderer>(includeInactive: true)).Where(static r => r.Shape == Shape.Figure))
                {
                    seen.Add(scene!);
                    if (!PeopleShapes.Knows(r.Part))
                    {
                        faults.Add($"{scene} {r.Transform.Path}: no part '{r.Part}'");
                        continue;
                    }

                    var (min, max) = Bounds(r.Part!);
                    var boxMin = r.Offset - (r.Size / 2);
                    var boxMax = r.Offset + (r.Size / 2);
                    // Per axis, holds is the smaller of the two side margins, negative where the
                    // part sticks out, and slack is the larger. A part from 0.01 to 0.95 in a box
                    // from 0 to 1 has margins 0.01 and 0.05: held, but too loose.
                    var holds = Vector3.Min(min - boxMin, boxMax - max);
                    var slack = Vector3.Max(min - boxMin, boxMax - max);
                    if (MathF.Min(holds.X, MathF.Min(holds.Y, holds.Z)) < -0.002f || MathF.Max(slack.X, MathF.Max(slack.Y, slack.Z)) > 0.03f)
                    {
                        // The suggested size adds 1 cm a side; after rounding, each margin stays
                        // between 0.0025 and 0.0175, inside both limits.
                        faults.Add($"{scene} {r.Transform.Path} ({r.Part}): Size {V(r.Size)}, Offset {V(r.Offset)}; it fits Size {V(Round(max - min + new Vector3(0.02f)))}, Offset {V(Round((max + min) / 2))}");
                    }
                }
            });
        }

        // Guards against an empty pass: each of these scenes must have yielded at least one Figure
        // renderer.
        Assert.Superset(new HashSet<string> { "Courtyard_Base", "Courtyard_Chapter_1", "Courtyard_Chapter_2", "Sumumetsa_Base", "Riimulehto_Base" }, seen);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void The_fixed_colours_of_the_people_are_in_the_material_table()
    {
        var names = File.ReadAllLines(Path.Combine(TestContent.Shipped, "materials.txt"))
            .Select(static l => l.Split(':')[0].Trim()).ToHashSet();
        Assert.All(PeopleShapes.NamedColors, name => Assert.Contains(name, names));
    }

    /// <summary>The part's extent in metres at every level of detail.</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(string part)
    {
        // Starting from inverted extremes lets the first vertex set both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // The union over these slice counts is taken because one box has to hold the part at each
        // of them.
        foreach (var slices in new[] { 8, 12, 16, 20, 24, 32 })
        {
            foreach (var p in PeopleShapes.Sculpt(part, Main, Accent, _ => Accent, slices).Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        return (min, max);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X:0.###}, {v.Y:0.###}, {v.Z:0.###}]");

    private readonly record struct Q(int X, int Y, int Z)
    {
        /// <summary>
        /// Rounds to a tenth of a millimetre, so 1.23456 becomes 12346 and corners differing only
        /// by float error can match as dictionary keys.
        /// </summary>
        public static Q Of(Vector3 p) => new((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
    }
}
