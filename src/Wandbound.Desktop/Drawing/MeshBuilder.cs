using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wandbound.Runtime;

namespace Wandbound.Desktop;

/// <summary>
/// Builds triangle lists of the primitive shapes in OpenGL space (Z mirrored), with normals and vertex
/// colours: one shape at the origin for objects drawn on their own, or many shapes already placed in
/// the world for a merged batch. Triangles are wound after the fact, so mirrored objects still face out.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<uint> colors = [];

    public int VertexCount => positions.Count;

    /// <summary>Positions of the triangles so far, three by three.</summary>
    public IReadOnlyList<Vector3> Positions => positions;

    public IReadOnlyList<Vector3> Normals => normals;

    public Vector3 Min { get; private set; } = new(float.MaxValue);

    public Vector3 Max { get; private set; } = new(float.MinValue);

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        colors.Clear();
        Min = new Vector3(float.MaxValue);
        Max = new Vector3(float.MinValue);
    }

    /// <summary>The parts a shape is drawn with: a capsule is a cylinder between two flattened spheres.</summary>
    public static int Parts(Shape shape, Matrix4x4 world, Span<(Shape Shape, Matrix4x4 World)> parts)
    {
        if (shape != Shape.Capsule)
        {
            parts[0] = (shape, world);
            return 1;
        }

        var diameter = new Vector3(world.M11, world.M12, world.M13).Length();
        var height = new Vector3(world.M21, world.M22, world.M23).Length();
        var ratio = Math.Clamp(diameter / Math.Max(height, 1e-4f), 0f, 1f);
        parts[0] = (Shape.Sphere, Matrix4x4.CreateScale(1, ratio, 1) * Matrix4x4.CreateTranslation(0, 0.5f - (ratio / 2), 0) * world);
        parts[1] = (Shape.Sphere, Matrix4x4.CreateScale(1, ratio, 1) * Matrix4x4.CreateTranslation(0, -0.5f + (ratio / 2), 0) * world);
        if (ratio > 0.999f)
        {
            // As wide as it is tall: a ball, no cylinder between.
            return 2;
        }

        parts[2] = (Shape.Cylinder, Matrix4x4.CreateScale(1, 1 - ratio, 1) * world);
        return 3;
    }

    /// <summary>
    /// Adds a shape placed by <paramref name="world"/> (game space). <paramref name="shade"/> gives each
    /// vertex's brightness from its world position and normal; big faces are cut into cells of about
    /// <paramref name="cell"/> metres so that the shading varies across them (0: never cut).
    /// </summary>
    public void Add(Shape shape, Matrix4x4 world, Looks looks, Func<Vector3, Vector3, float>? shade, float cell)
    {
        Span<(Shape Shape, Matrix4x4 World)> parts = stackalloc (Shape, Matrix4x4)[3];
        var count = Parts(shape, world, parts);
        for (var i = 0; i < count; i++)
        {
            AddPart(parts[i].Shape, parts[i].World, looks, shade, cell);
        }
    }

    private void AddPart(Shape shape, Matrix4x4 world, Looks looks, Func<Vector3, Vector3, float>? shade, float cell)
    {
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var emit = new Emitter(this, world, normalMatrix, shade);
        var sx = new Vector3(world.M11, world.M12, world.M13).Length();
        var sy = new Vector3(world.M21, world.M22, world.M23).Length();
        var sz = new Vector3(world.M31, world.M32, world.M33).Length();
        int Cuts(float length) => cell <= 0 ? 1 : Math.Clamp((int)MathF.Ceiling(length / cell), 1, 24);
        switch (shape)
        {
            case Shape.Box:
                Box(ref emit, Cuts(sx), Cuts(sy), Cuts(sz));
                break;
            case Shape.Plane:
                Face(ref emit, new Vector3(0, 0, 0), Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, Cuts(sx), Cuts(sz));
                break;
            case Shape.Sphere:
                Sphere(ref emit, looks.Rings, looks.Slices);
                break;
            case Shape.Cylinder:
                Cylinder(ref emit, looks.Slices, 0.5f);
                break;
            case Shape.Cone:
                Cylinder(ref emit, looks.Slices, 0f);
                break;
        }
    }

    private static void Box(ref Emitter e, int cx, int cy, int cz)
    {
        Face(ref e, new Vector3(0.5f, 0, 0), Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, cy, cz);
        Face(ref e, new Vector3(-0.5f, 0, 0), Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, cy, cz);
        Face(ref e, new Vector3(0, 0.5f, 0), Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, cx, cz);
        Face(ref e, new Vector3(0, -0.5f, 0), Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY, cx, cz);
        Face(ref e, new Vector3(0, 0, 0.5f), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, cx, cy);
        Face(ref e, new Vector3(0, 0, -0.5f), Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, cx, cy);
    }

    /// <summary>A unit square about <paramref name="center"/> spanned by u and v, cut into nu × nv cells.</summary>
    private static void Face(ref Emitter e, Vector3 center, Vector3 u, Vector3 v, Vector3 n, int nu, int nv)
    {
        for (var i = 0; i < nu; i++)
        {
            for (var j = 0; j < nv; j++)
            {
                var u0 = ((float)i / nu) - 0.5f;
                var u1 = ((float)(i + 1) / nu) - 0.5f;
                var v0 = ((float)j / nv) - 0.5f;
                var v1 = ((float)(j + 1) / nv) - 0.5f;
                var a = center + (u * u0) + (v * v0);
                var b = center + (u * u1) + (v * v0);
                var c = center + (u * u1) + (v * v1);
                var d = center + (u * u0) + (v * v1);
                e.Triangle(a, n, b, n, c, n);
                e.Triangle(a, n, c, n, d, n);
            }
        }
    }

    private static void Sphere(ref Emitter e, int rings, int slices)
    {
        for (var r = 0; r < rings; r++)
        {
            var t0 = MathF.PI * r / rings;
            var t1 = MathF.PI * (r + 1) / rings;
            for (var s = 0; s < slices; s++)
            {
                var p0 = 2 * MathF.PI * s / slices;
                var p1 = 2 * MathF.PI * (s + 1) / slices;
                var a = OnSphere(t0, p0);
                var b = OnSphere(t0, p1);
                var c = OnSphere(t1, p1);
                var d = OnSphere(t1, p0);
                if (r > 0)
                {
                    e.Triangle(a * 0.5f, a, b * 0.5f, b, c * 0.5f, c);
                }

                if (r < rings - 1)
                {
                    e.Triangle(a * 0.5f, a, c * 0.5f, c, d * 0.5f, d);
                }
            }
        }
    }

    private static Vector3 OnSphere(float theta, float phi) => new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));

    /// <summary>A cylinder of diameter 1 and height 1 about the origin; a top radius of 0 makes a cone.</summary>
    private static void Cylinder(ref Emitter e, int slices, float topRadius)
    {
        const float bottomRadius = 0.5f;
        var slope = (bottomRadius - topRadius) / 1f;
        for (var s = 0; s < slices; s++)
        {
            var p0 = 2 * MathF.PI * s / slices;
            var p1 = 2 * MathF.PI * (s + 1) / slices;
            var d0 = new Vector3(MathF.Cos(p0), 0, MathF.Sin(p0));
            var d1 = new Vector3(MathF.Cos(p1), 0, MathF.Sin(p1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            var b0 = (d0 * bottomRadius) - new Vector3(0, 0.5f, 0);
            var b1 = (d1 * bottomRadius) - new Vector3(0, 0.5f, 0);
            var t0 = (d0 * topRadius) + new Vector3(0, 0.5f, 0);
            var t1 = (d1 * topRadius) + new Vector3(0, 0.5f, 0);
            e.Triangle(b0, n0, b1, n1, t1, n1);
            if (topRadius > 0)
            {
                e.Triangle(b0, n0, t1, n1, t0, n0);
                e.Triangle(new Vector3(0, 0.5f, 0), Vector3.UnitY, t0, Vector3.UnitY, t1, Vector3.UnitY);
            }

            e.Triangle(new Vector3(0, -0.5f, 0), -Vector3.UnitY, b1, -Vector3.UnitY, b0, -Vector3.UnitY);
        }
    }

    /// <summary>
    /// Adds a made shape placed by <paramref name="world"/> (game space, the unit box scaled by the
    /// renderer's Size), its own colours times <paramref name="shade"/>.
    /// </summary>
    public void AddMade(MadeMesh made, Matrix4x4 world, Func<Vector3, Vector3, float>? shade)
    {
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var p = made.Positions;
        var n = made.Normals;
        for (var i = 0; i + 2 < p.Length; i += 3)
        {
            var wa = Vector3.Transform(p[i], world);
            var wb = Vector3.Transform(p[i + 1], world);
            var wc = Vector3.Transform(p[i + 2], world);
            var na = Vector3.Normalize(Vector3.TransformNormal(n[i], normalMatrix));
            var nb = Vector3.Normalize(Vector3.TransformNormal(n[i + 1], normalMatrix));
            var nc = Vector3.Normalize(Vector3.TransformNormal(n[i + 2], normalMatrix));
            var ga = WorldPainter.ToGl(wa);
            var gb = WorldPainter.ToGl(wb);
            var gc = WorldPainter.ToGl(wc);
            // A mirrored placement turns the faces inside out: the face's own normal says which way is out.
            var face = Vector3.Cross(p[i + 1] - p[i], p[i + 2] - p[i]);
            var placed = Vector3.Cross(gb - ga, gc - ga);
            var faceOut = WorldPainter.ToGl(Vector3.TransformNormal(face, normalMatrix));
            var (j, k) = Vector3.Dot(placed, faceOut) < 0 ? (i + 2, i + 1) : (i + 1, i + 2);
            if (j != i + 1)
            {
                (gb, gc) = (gc, gb);
                (wb, wc) = (wc, wb);
                (nb, nc) = (nc, nb);
            }

            Put(ga, WorldPainter.ToGl(na), Paint(made.Colors[i], made.Ripple[i], shade?.Invoke(wa, na) ?? 1f));
            Put(gb, WorldPainter.ToGl(nb), Paint(made.Colors[j], made.Ripple[j], shade?.Invoke(wb, nb) ?? 1f));
            Put(gc, WorldPainter.ToGl(nc), Paint(made.Colors[k], made.Ripple[k], shade?.Invoke(wc, nc) ?? 1f));
        }
    }

    // Drawn with a white material: half of the byte range is the colour as it is, as for the greys. The
    // alpha carries the ripple weight the water's vertices move by (255: still).
    private static uint Paint(Vector3 color, float ripple, float brightness)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 127.5f), 0, 255);
        var c = color * brightness;
        var a = (uint)Math.Clamp((int)MathF.Round((1f - ripple) * 255f), 0, 255);
        return B(c.X) | (B(c.Y) << 8) | (B(c.Z) << 16) | (a << 24);
    }

    /// <summary>A triangle as it is, for screen-space quads.</summary>
    public void AddRaw(Vector3 a, Vector3 b, Vector3 c)
    {
        Put(a, Vector3.UnitZ, uint.MaxValue);
        Put(b, Vector3.UnitZ, uint.MaxValue);
        Put(c, Vector3.UnitZ, uint.MaxValue);
    }

    private void Put(Vector3 p, Vector3 n, uint color)
    {
        positions.Add(p);
        normals.Add(n);
        colors.Add(color);
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }

    /// <summary>Uploads the triangles to the GPU (see <see cref="Pack"/>); the CPU copy is not kept.</summary>
    public Mesh Upload() => Pack().Upload();

    /// <summary>
    /// The triangles ready to upload, on any thread. Vertices shared by several triangles go once, with
    /// an index list: a software rasteriser runs the vertex shader per vertex it is sent, and a smooth
    /// shape repeats each vertex about six times. A mesh of more distinct vertices than 16-bit indices
    /// reach stays a plain triangle list.
    /// </summary>
    public PackedMesh Pack()
    {
        var count = positions.Count;
        var indices = Share(out var unique);
        if (indices == null)
        {
            return new PackedMesh([.. positions], [.. normals], [.. colors], null, count / 3, Min, Max);
        }

        var p = new Vector3[unique.Count];
        var n = new Vector3[unique.Count];
        var c = new uint[unique.Count];
        for (var i = 0; i < unique.Count; i++)
        {
            var from = unique[i];
            p[i] = positions[from];
            n[i] = normals[from];
            c[i] = colors[from];
        }

        return new PackedMesh(p, n, c, indices, count / 3, Min, Max);
    }

    /// <summary>Whether an uploaded mesh is drawn through its index list.</summary>
    public static bool IsIndexed(Mesh mesh) => mesh.TriangleCount * 3 != mesh.VertexCount;

    /// <summary>
    /// The index of each vertex among the distinct ones (<paramref name="unique"/>: the first vertex of
    /// each), or null when sharing saves nothing or there are too many for 16-bit indices.
    /// </summary>
    private ushort[]? Share(out List<int> unique)
    {
        unique = [];
        var count = positions.Count;
        if (count < 6)
        {
            return null;
        }

        var seen = new Dictionary<(Vector3, Vector3, uint), ushort>(count / 3);
        var indices = new ushort[count];
        for (var i = 0; i < count; i++)
        {
            var key = (positions[i], normals[i], colors[i]);
            if (!seen.TryGetValue(key, out var at))
            {
                if (unique.Count > ushort.MaxValue)
                {
                    return null;
                }

                at = (ushort)unique.Count;
                seen[key] = at;
                unique.Add(i);
            }

            indices[i] = at;
        }

        return unique.Count < count ? indices : null;
    }

    /// <summary>Places unit-shape vertices in the world and hands them to the builder in OpenGL space.</summary>
    private readonly struct Emitter(MeshBuilder builder, Matrix4x4 world, Matrix4x4 normalMatrix, Func<Vector3, Vector3, float>? shade)
    {
        public void Triangle(Vector3 a, Vector3 na, Vector3 b, Vector3 nb, Vector3 c, Vector3 nc)
        {
            var wa = Vector3.Transform(a, world);
            var wb = Vector3.Transform(b, world);
            var wc = Vector3.Transform(c, world);
            var wna = Vector3.Normalize(Vector3.TransformNormal(na, normalMatrix));
            var wnb = Vector3.Normalize(Vector3.TransformNormal(nb, normalMatrix));
            var wnc = Vector3.Normalize(Vector3.TransformNormal(nc, normalMatrix));
            var ga = WorldPainter.ToGl(wa);
            var gb = WorldPainter.ToGl(wb);
            var gc = WorldPainter.ToGl(wc);
            var facing = Vector3.Cross(gb - ga, gc - ga);
            if (Vector3.Dot(facing, WorldPainter.ToGl(wna + wnb + wnc)) < 0)
            {
                (gb, gc) = (gc, gb);
                (wb, wc) = (wc, wb);
                (wnb, wnc) = (wnc, wnb);
            }

            builder.Put(ga, WorldPainter.ToGl(wna), Pack(shade?.Invoke(wa, wna) ?? 1f));
            builder.Put(gb, WorldPainter.ToGl(wnb), Pack(shade?.Invoke(wb, wnb) ?? 1f));
            builder.Put(gc, WorldPainter.ToGl(wnc), Pack(shade?.Invoke(wc, wnc) ?? 1f));
        }

        // The shader multiplies the material's colour by this grey; 0.5 is the material as it is, so shading can lighten too.
        private static uint Pack(float brightness)
        {
            var v = (uint)Math.Clamp((int)MathF.Round(brightness * 127.5f), 0, 255);
            return v | (v << 8) | (v << 16) | (255u << 24);
        }
    }
}

/// <summary>A mesh's vertices (and index list) made off the GPU, for <see cref="Upload"/> on the drawing thread.</summary>
internal sealed record PackedMesh(Vector3[] Positions, Vector3[] Normals, uint[] Colors, ushort[]? Indices, int TriangleCount, Vector3 Min, Vector3 Max)
{
    public int VertexCount => Positions.Length;

    public unsafe Mesh Upload()
    {
        var count = Positions.Length;
        var mesh = new Mesh { VertexCount = count, TriangleCount = TriangleCount };
        mesh.Vertices = (float*)NativeMemory.Alloc((nuint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)NativeMemory.Alloc((nuint)(count * 3 * sizeof(float)));
        mesh.Colors = (byte*)NativeMemory.Alloc((nuint)(count * 4));
        Positions.CopyTo(new Span<Vector3>(mesh.Vertices, count));
        Normals.CopyTo(new Span<Vector3>(mesh.Normals, count));
        Colors.CopyTo(new Span<uint>(mesh.Colors, count));
        if (Indices != null)
        {
            mesh.Indices = (ushort*)NativeMemory.Alloc((nuint)(Indices.Length * sizeof(ushort)));
            Indices.CopyTo(new Span<ushort>(mesh.Indices, Indices.Length));
        }

        Raylib.UploadMesh(ref mesh, false);
        NativeMemory.Free(mesh.Vertices);
        NativeMemory.Free(mesh.Normals);
        NativeMemory.Free(mesh.Colors);
        if (mesh.Indices != null)
        {
            NativeMemory.Free(mesh.Indices);
        }

        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;
        mesh.Indices = null;
        return mesh;
    }
}
