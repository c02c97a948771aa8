/*
 * Runs MeshBuilder over six shapes in four placements and checks both the triangle list it gathers
 * and the form Pack makes of it. Cases crosses the shapes with the keys of Placements, and both
 * theories look the matrix up again by that key. One theory compares packed corners with unpacked
 * ones, the other tests winding and normals, and a separate fact covers a mesh too large for
 * 16-bit indices.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Desktop.Tests.Drawing;

/// <summary>
/// The merged meshes are drawn with back faces culled: every triangle must face the way its normals
/// point, and those must point out of the shape, however the object is turned, stretched or mirrored.
/// </summary>
public sealed class MeshBuilderTests
{
    public static TheoryData<Shape, string> Cases()
    {
        var data = new TheoryData<Shape, string>();
        foreach (var shape in new[] { Shape.Box, Shape.Sphere, Shape.Cylinder, Shape.Cone, Shape.Plane, Shape.Capsule })
        {
            foreach (var placement in Placements.Keys)
            {
                data.Add(shape, placement);
            }
        }

        return data;
    }

    /// <summary>
    /// System.Numerics matrices act on row vectors, so the left factor applies first: scale, then
    /// turn, then move. The mirrored entry has determinant -2, which reverses a triangle's winding
    /// unless its corners are reordered.
    /// </summary>
    private static readonly Dictionary<string, Matrix4x4> Placements = new()
    {
        ["as it is"] = Matrix4x4.Identity,
        ["turned, stretched and moved"] = Matrix4x4.CreateScale(3, 0.5f, 1.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f) * Matrix4x4.CreateTranslation(4, 1, -6),
        ["mirrored"] = Matrix4x4.CreateScale(-2, 1, 1) * Matrix4x4.CreateTranslation(0, 2, 3),
        ["large, cut into cells"] = Matrix4x4.CreateScale(40, 0.2f, 25),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Packed_with_shared_vertices_the_triangles_are_the_same_and_fewer_vertices_go_to_the_card(Shape shape, string placement)
    {
        var builder = new MeshBuilder();
        builder.Add(shape, Placements[placement], Looks.For(2), static (p, _) => 1f + (0.1f * MathF.Sin(p.X)), 2.5f);
        // Copied before Pack runs, so the comparison holds whatever Pack does to the builder's own
        // lists.
        var positions = builder.Positions.ToArray();
        var normals = builder.Normals.ToArray();

        var packed = builder.Pack();

        Assert.Equal(positions.Length / 3, packed.TriangleCount);
        Assert.NotNull(packed.Indices);
        Assert.Equal(positions.Length, packed.Indices.Length);
        Assert.True(packed.VertexCount < positions.Length, $"{packed.VertexCount} of {positions.Length} vertices");
        // Corner i of the plain list must be what index i points at, exactly and in the same
        // order.
        for (var i = 0; i < positions.Length; i++)
        {
            Assert.Equal(positions[i], packed.Positions[packed.Indices[i]]);
            Assert.Equal(normals[i], packed.Normals[packed.Indices[i]]);
        }
    }

    [Fact]
    public void A_mesh_of_more_vertices_than_16_bit_indices_reach_stays_a_plain_triangle_list()
    {
        var builder = new MeshBuilder();
        // Each triangle apart from the others: nothing to share, and past 65 536 vertices.
        for (var i = 0; i < 23000; i++)
        {
            // Neighbours lie one apart in X, so no corner is common to two triangles, and 23000 ×
            // 3 gives 69000 vertices.
            var at = new Vector3(i, 0, 0);
            builder.AddRaw(at, at + Vector3.UnitY, at + Vector3.UnitZ);
        }

        var packed = builder.Pack();

        Assert.Null(packed.Indices);
        Assert.Equal(69000, packed.VertexCount);
        Assert.Equal(23000, packed.TriangleCount);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Triangles_face_out_along_their_normals(Shape shape, string placement)
    {
        var world = Placements[placement];
        var builder = new MeshBuilder();
        builder.Add(shape, world, Looks.For(2), null, 2.5f);
        var p = builder.Positions;
        var n = builder.Normals;
        Assert.True(p.Count > 0 && p.Count % 3 == 0, $"{p.Count} vertices");
        var center = WorldPainter.ToGl(world.Translation);
        for (var i = 0; i < p.Count; i += 3)
        {
            // The cross product is zero for a triangle without area, so the strict comparison
            // below rejects those as well as reversed ones. Only the sign counts, hence the
            // unnormalised sum of normals.
            var facing = Vector3.Cross(p[i + 1] - p[i], p[i + 2] - p[i]);
            var normal = n[i] + n[i + 1] + n[i + 2];
            Assert.True(Vector3.Dot(facing, normal) > 0, $"triangle {i / 3} is wound against its normals");
            var outward = ((p[i] + p[i + 1] + p[i + 2]) / 3) - center;
            // A capsule's parts have centres of their own, and a plane's faces lie through its centre.
            if (shape is not (Shape.Capsule or Shape.Plane))
            {
                Assert.True(Vector3.Dot(normal, outward) > 0, $"triangle {i / 3} points into the shape");
            }
        }
    }
}
