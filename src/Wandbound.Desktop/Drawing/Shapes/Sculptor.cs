using System.Numerics;

namespace Wandbound.Desktop;

/// <summary>
/// Triangles of a made shape in game space (metres), with normals and colours. Every part is a closed
/// solid of its own: a lathe (a profile turned about an axis, which also gives boxes, prisms and
/// cones at three or four slices) or a height-field slab; so the whole is closed and faces out.
/// </summary>
internal sealed class Sculptor
{
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Vector3> Colors { get; } = [];

    /// <summary>Wraps a ripple weight (0–1) into a vertex's colour for the water's moving surface.</summary>
    public List<float> Ripple { get; } = [];

    /// <summary>
    /// Turns the profile (radius, height; it starts and ends on the axis) about Y through
    /// <paramref name="slices"/> steps, bends each point by <paramref name="displace"/> (unit
    /// placement, before <paramref name="place"/>), and colours it. A point given twice is a crease;
    /// <paramref name="smooth"/> false shades every face flat.
    /// </summary>
    public void Lathe(ReadOnlySpan<Vector2> profile, int slices, Matrix4x4 place, Func<Vector3, Vector3>? displace, Func<Vector3, Vector3, Vector3> color, bool smooth = true, float turn = 0f)
    {
        var rings = profile.Length;
        var grid = new Vector3[rings, slices];
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < slices; j++)
            {
                var phi = turn + (2 * MathF.PI * j / slices);
                var p = profile[i].X == 0
                    ? new Vector3(0, profile[i].Y, 0)
                    : new Vector3(profile[i].X * MathF.Cos(phi), profile[i].Y, profile[i].X * MathF.Sin(phi));
                if (displace != null)
                {
                    p = displace(p);
                }

                grid[i, j] = Vector3.Transform(p, place);
            }
        }

        // Which way the quads turn depends on the profile's direction and the placement's handedness.
        var triangles = new List<(int I0, int J0, int I1, int J1, int I2, int J2)>();
        for (var i = 0; i < rings - 1; i++)
        {
            for (var j = 0; j < slices; j++)
            {
                var k = (j + 1) % slices;
                triangles.Add((i, j, i + 1, j, i + 1, k));
                triangles.Add((i, j, i + 1, k, i, k));
            }
        }

        var volume = 0f;
        foreach (var t in triangles)
        {
            volume += Vector3.Dot(grid[t.I0, t.J0], Vector3.Cross(grid[t.I1, t.J1], grid[t.I2, t.J2]));
        }

        var flip = volume < 0;
        var normals = new Vector3[rings, slices];
        var faces = new List<(int I0, int J0, int I1, int J1, int I2, int J2, Vector3 N)>();
        foreach (var t in triangles)
        {
            var (a, b, c) = flip ? (grid[t.I0, t.J0], grid[t.I2, t.J2], grid[t.I1, t.J1]) : (grid[t.I0, t.J0], grid[t.I1, t.J1], grid[t.I2, t.J2]);
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-14f)
            {
                continue;
            }

            faces.Add(flip ? (t.I0, t.J0, t.I2, t.J2, t.I1, t.J1, n) : (t.I0, t.J0, t.I1, t.J1, t.I2, t.J2, n));
            normals[t.I0, t.J0] += n;
            normals[t.I1, t.J1] += n;
            normals[t.I2, t.J2] += n;
        }

        foreach (var f in faces)
        {
            var flat = Vector3.Normalize(f.N);
            Put(grid[f.I0, f.J0], smooth ? Vector3.Normalize(normals[f.I0, f.J0]) : flat, color);
            Put(grid[f.I1, f.J1], smooth ? Vector3.Normalize(normals[f.I1, f.J1]) : flat, color);
            Put(grid[f.I2, f.J2], smooth ? Vector3.Normalize(normals[f.I2, f.J2]) : flat, color);
        }
    }

    /// <summary>A box of the given edges, turned and placed by <paramref name="place"/>, shaded flat.</summary>
    public void Block(Vector3 size, Matrix4x4 place, Func<Vector3, Vector3, Vector3> color)
    {
        // Six faces of two triangles each (shelves and fences are hundreds of these), each wound by its
        // normal turned away from the middle, so that a mirroring placement still faces out.
        var fit = Matrix4x4.CreateScale(size) * place;
        var middle = Vector3.Transform(Vector3.Zero, fit);
        Span<Vector3> corner = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            corner[i] = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), fit);
        }

        ReadOnlySpan<(int A, int B, int C, int D)> faces = [(0, 1, 3, 2), (4, 5, 7, 6), (0, 1, 5, 4), (2, 3, 7, 6), (0, 2, 6, 4), (1, 3, 7, 5)];
        foreach (var (a, b, c, d) in faces)
        {
            var n = Vector3.Cross(corner[b] - corner[a], corner[d] - corner[a]);
            if (n.LengthSquared() < 1e-14f)
            {
                continue;
            }

            n = Vector3.Normalize(n);
            n = Vector3.Dot(n, corner[a] + corner[c] - (2 * middle)) < 0 ? -n : n;
            Oriented(corner[a], corner[b], corner[c], n, color);
            Oriented(corner[a], corner[c], corner[d], n, color);
        }
    }

    /// <summary>A round log from <paramref name="a"/> to <paramref name="b"/>, its ends cut flat.</summary>
    public void Log(Vector3 a, Vector3 b, float radiusA, float radiusB, int slices, Func<Vector3, Vector3, Vector3> color)
    {
        ReadOnlySpan<Vector2> profile = [new(0, 0), new(radiusA, 0), new(radiusA, 0), new(radiusB, 1), new(radiusB, 1), new(0, 1)];
        Lathe(profile, slices, Along(a, b), null, color);
    }

    /// <summary>A lumpy ball of the given radii about <paramref name="center"/>; <paramref name="floor"/> cuts it flat below (in radii, −1 for none).</summary>
    public void Blob(Vector3 center, Vector3 radii, int rings, int slices, int seed, float lumps, float floor, Func<Vector3, Vector3, Vector3> color)
    {
        Span<Vector2> profile = stackalloc Vector2[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var theta = MathF.PI * i / rings;
            profile[i] = i == 0 || i == rings ? new Vector2(0, i == 0 ? -1 : 1) : new Vector2(MathF.Sin(theta), -MathF.Cos(theta));
        }

        var offset = new Vector3(seed * 7.31f, seed * 3.17f, seed * 5.23f);
        Lathe(profile, slices, Matrix4x4.CreateScale(radii) * Matrix4x4.CreateTranslation(center), p =>
        {
            var bump = 1f + (lumps * ((Noise.Value((p * 1.7f) + offset) - 0.5f) * 2f)) - lumps;
            var q = p * bump;
            return floor > -1 ? q with { Y = MathF.Max(q.Y, floor) } : q;
        }, color);
    }

    /// <summary>
    /// A slab whose top follows <paramref name="height"/> over the rectangle (centred, edges
    /// <paramref name="width"/> × <paramref name="depth"/>, <paramref name="nx"/> × <paramref name="nz"/>
    /// cells), with upright sides down to <paramref name="bottom"/> and a floor under it.
    /// </summary>
    public void Slab(float width, float depth, int nx, int nz, float bottom, Func<float, float, float> height, Func<Vector3, Vector3, Vector3> color, Func<float, float, float>? ripple = null)
    {
        var xs = new float[nx + 1];
        var zs = new float[nz + 1];
        for (var i = 0; i <= nx; i++)
        {
            xs[i] = ((float)i / nx - 0.5f) * width;
        }

        for (var k = 0; k <= nz; k++)
        {
            zs[k] = ((float)k / nz - 0.5f) * depth;
        }

        Slab(xs, zs, bottom, null, height, color, ripple);
    }

    /// <summary>
    /// The same over a grid of the given lines (increasing), each point first moved by
    /// <paramref name="warp"/> (x, z to x, z; it must keep the grid's order), so that an outline can
    /// narrow and fine cells gather where the detail is.
    /// </summary>
    public void Slab(float[] xs, float[] zs, float bottom, Func<float, float, Vector2>? warp, Func<float, float, float> height, Func<Vector3, Vector3, Vector3> color, Func<float, float, float>? ripple = null)
    {
        var nx = xs.Length - 1;
        var nz = zs.Length - 1;
        var top = new Vector3[nx + 1, nz + 1];
        for (var i = 0; i <= nx; i++)
        {
            for (var k = 0; k <= nz; k++)
            {
                var q = warp?.Invoke(xs[i], zs[k]) ?? new Vector2(xs[i], zs[k]);
                top[i, k] = new Vector3(q.X, height(q.X, q.Y), q.Y);
            }
        }

        Vector3 NormalAt(int i, int k)
        {
            var dx = top[Math.Min(i + 1, nx), k] - top[Math.Max(i - 1, 0), k];
            var dz = top[i, Math.Min(k + 1, nz)] - top[i, Math.Max(k - 1, 0)];
            return Vector3.Normalize(Vector3.Cross(dz, dx));
        }

        void Top(int i, int k)
        {
            var p = top[i, k];
            Put(p, NormalAt(i, k), color, ripple?.Invoke(p.X, p.Z) ?? 0f);
        }

        for (var i = 0; i < nx; i++)
        {
            for (var k = 0; k < nz; k++)
            {
                // Seen from above (+Y), x then z turns clockwise: wound a, d, c and a, c, b.
                Top(i, k);
                Top(i, k + 1);
                Top(i + 1, k + 1);
                Top(i, k);
                Top(i + 1, k + 1);
                Top(i + 1, k);
            }
        }

        // The rim, walked once round; each step of it is a side quad and a floor triangle to the middle.
        var rim = new List<(int I, int K)>();
        for (var i = 0; i < nx; i++) rim.Add((i, 0));
        for (var k = 0; k < nz; k++) rim.Add((nx, k));
        for (var i = nx; i > 0; i--) rim.Add((i, nz));
        for (var k = nz; k > 0; k--) rim.Add((0, k));
        Walls([.. rim.Select(r => top[r.I, r.K])], new Vector3((top[0, 0].X + top[nx, nz].X) / 2, bottom, (top[0, 0].Z + top[nx, nz].Z) / 2), color);
    }

    /// <summary>The sides from a top's rim (walked once round) down to the floor's height, and the floor: a fan to <paramref name="middle"/>.</summary>
    private void Walls(IReadOnlyList<Vector3> rim, Vector3 middle, Func<Vector3, Vector3, Vector3> color)
    {
        var bottom = middle.Y;
        for (var s = 0; s < rim.Count; s++)
        {
            var a = rim[s];
            var b = rim[(s + 1) % rim.Count];
            var a0 = a with { Y = bottom };
            var b0 = b with { Y = bottom };
            var side = Vector3.Cross(Vector3.UnitY, b - a);
            side = side.LengthSquared() > 0 ? Vector3.Normalize(side) : Vector3.UnitX;
            Oriented(a, b, b0, side, color);
            Oriented(a, b0, a0, side, color);
            Oriented(a0, b0, middle, -Vector3.UnitY, color);
        }
    }

    /// <summary>
    /// A height field like <see cref="Slab(float[], float[], float, Func{float, float, Vector2}?, Func{float, float, float}, Func{Vector3, Vector3, Vector3}, Func{float, float, float}?)"/>
    /// on the cells between the given lines, where each cell that <paramref name="detailed"/> picks (by
    /// x0, x1, z0, z1) is cut into <paramref name="cuts"/> fine cells a side, so that detail costs
    /// triangles only where it is. Along the edge between a fine cell and a whole one (or the rim) the
    /// fine points are laid on the whole cell's straight edge, their height, normal and colour blended
    /// from its corners, and the whole cell fans out to them: the surface stays closed, with neither a
    /// crack nor a seam.
    /// </summary>
    public void Ground(float[] xs, float[] zs, int cuts, Func<float, float, float, float, bool> detailed, float bottom, Func<float, float, float> height, Func<Vector3, Vector3, Vector3> color)
    {
        var nx = xs.Length - 1;
        var nz = zs.Length - 1;
        var fine = new bool[nx, nz];
        for (var i = 0; i < nx; i++)
        {
            for (var k = 0; k < nz; k++)
            {
                fine[i, k] = cuts > 1 && detailed(xs[i], xs[i + 1], zs[k], zs[k + 1]);
            }
        }

        int Cuts(int i, int k) => i >= 0 && k >= 0 && i < nx && k < nz && fine[i, k] ? cuts : 1;
        var step = MathF.Min((xs[nx] - xs[0]) / nx, (zs[nz] - zs[0]) / nz) * 0.5f;
        (Vector3 P, Vector3 N, Vector3 C) At(float x, float z)
        {
            var p = new Vector3(x, height(x, z), z);
            var dx = new Vector3(2 * step, height(x + step, z) - height(x - step, z), 0);
            var dz = new Vector3(0, height(x, z + step) - height(x, z - step), 2 * step);
            var n = Vector3.Normalize(Vector3.Cross(dz, dx));
            return (p, n, color(p, n));
        }

        // The point at t along the edge from a to b: its own where both sides cut the edge alike, else
        // on the straight edge between the corners.
        (Vector3 P, Vector3 N, Vector3 C) OnEdge(float ax, float az, float bx, float bz, float t, bool straight)
        {
            if (!straight || t <= 0f || t >= 1f)
            {
                return At(ax + ((bx - ax) * t), az + ((bz - az) * t));
            }

            var (a, b) = (At(ax, az), At(bx, bz));
            return (Vector3.Lerp(a.P, b.P, t), Vector3.Normalize(Vector3.Lerp(a.N, b.N, t)), Vector3.Lerp(a.C, b.C, t));
        }

        var ring = new List<(Vector3 P, Vector3 N, Vector3 C)>();
        for (var i = 0; i < nx; i++)
        {
            for (var k = 0; k < nz; k++)
            {
                var (x0, x1, z0, z1) = (xs[i], xs[i + 1], zs[k], zs[k + 1]);
                if (fine[i, k])
                {
                    var m = cuts;
                    var v = new (Vector3 P, Vector3 N, Vector3 C)[m + 1, m + 1];
                    for (var a = 0; a <= m; a++)
                    {
                        for (var b = 0; b <= m; b++)
                        {
                            var (ta, tb) = ((float)a / m, (float)b / m);
                            v[a, b] = a == 0 ? OnEdge(x0, z0, x0, z1, tb, Cuts(i - 1, k) == 1)
                                : a == m ? OnEdge(x1, z0, x1, z1, tb, Cuts(i + 1, k) == 1)
                                : b == 0 ? OnEdge(x0, z0, x1, z0, ta, Cuts(i, k - 1) == 1)
                                : b == m ? OnEdge(x0, z1, x1, z1, ta, Cuts(i, k + 1) == 1)
                                : At(x0 + ((x1 - x0) * ta), z0 + ((z1 - z0) * tb));
                        }
                    }

                    for (var a = 0; a < m; a++)
                    {
                        for (var b = 0; b < m; b++)
                        {
                            // Wound as the slab's: a, d, c and a, c, b seen from above.
                            Put(v[a, b]);
                            Put(v[a, b + 1]);
                            Put(v[a + 1, b + 1]);
                            Put(v[a, b]);
                            Put(v[a + 1, b + 1]);
                            Put(v[a + 1, b]);
                        }
                    }

                    continue;
                }

                var (west, north, east, south) = (Cuts(i - 1, k), Cuts(i, k + 1), Cuts(i + 1, k), Cuts(i, k - 1));
                if (west == 1 && north == 1 && east == 1 && south == 1)
                {
                    var (c00, c01, c11, c10) = (At(x0, z0), At(x0, z1), At(x1, z1), At(x1, z0));
                    Put(c00);
                    Put(c01);
                    Put(c11);
                    Put(c00);
                    Put(c11);
                    Put(c10);
                    continue;
                }

                // A whole cell beside fine ones: a fan from its middle round its edge's points, walked
                // the slab's way round (each edge's points taken in the direction its neighbour takes them).
                ring.Clear();
                for (var j = 0; j < west; j++) ring.Add(OnEdge(x0, z0, x0, z1, (float)j / west, true));
                for (var j = 0; j < north; j++) ring.Add(OnEdge(x0, z1, x1, z1, (float)j / north, true));
                for (var j = east; j > 0; j--) ring.Add(OnEdge(x1, z0, x1, z1, (float)j / east, true));
                for (var j = south; j > 0; j--) ring.Add(OnEdge(x0, z0, x1, z0, (float)j / south, true));
                var middle = At((x0 + x1) / 2, (z0 + z1) / 2);
                for (var j = 0; j < ring.Count; j++)
                {
                    Put(middle);
                    Put(ring[j]);
                    Put(ring[(j + 1) % ring.Count]);
                }
            }
        }

        // The rim through every point its cells have along it, all on its cells' straight edges.
        var rim = new List<Vector3>();
        for (var i = 0; i < nx; i++)
        {
            var m = Cuts(i, 0);
            for (var j = 0; j < m; j++) rim.Add(OnEdge(xs[i], zs[0], xs[i + 1], zs[0], (float)j / m, true).P);
        }

        for (var k = 0; k < nz; k++)
        {
            var m = Cuts(nx - 1, k);
            for (var j = 0; j < m; j++) rim.Add(OnEdge(xs[nx], zs[k], xs[nx], zs[k + 1], (float)j / m, true).P);
        }

        for (var i = nx - 1; i >= 0; i--)
        {
            var m = Cuts(i, nz - 1);
            for (var j = m; j > 0; j--) rim.Add(OnEdge(xs[i], zs[nz], xs[i + 1], zs[nz], (float)j / m, true).P);
        }

        for (var k = nz - 1; k >= 0; k--)
        {
            var m = Cuts(0, k);
            for (var j = m; j > 0; j--) rim.Add(OnEdge(xs[0], zs[k], xs[0], zs[k + 1], (float)j / m, true).P);
        }

        Walls(rim, new Vector3((xs[0] + xs[nx]) / 2, bottom, (zs[0] + zs[nz]) / 2), color);
    }

    /// <summary>
    /// A flat-shaded prism: the convex <paramref name="outline"/> (in XY, either turn) drawn out along Z
    /// from <paramref name="z0"/> to <paramref name="z1"/>, then placed.
    /// </summary>
    public void Prism(ReadOnlySpan<Vector2> outline, float z0, float z1, Matrix4x4 place, Func<Vector3, Vector3, Vector3> color)
    {
        var centre = Vector2.Zero;
        foreach (var q in outline)
        {
            centre += q;
        }

        centre /= outline.Length;
        var from = Positions.Count;
        var back = new Vector3(centre, z0);
        var front = new Vector3(centre, z1);
        // The ends are fans from the first corner (two triangles fewer than from the middle), unless
        // three corners in a row lie on a line and that fan would leave a sliver out.
        var corners = true;
        for (var i = 1; i + 1 < outline.Length; i++)
        {
            var u = outline[i] - outline[0];
            var v = outline[i + 1] - outline[0];
            corners &= MathF.Abs((u.X * v.Y) - (u.Y * v.X)) > 1e-7f;
        }

        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            if (!corners)
            {
                Oriented(new Vector3(a, z1), new Vector3(b, z1), front, Vector3.UnitZ, color);
                Oriented(new Vector3(a, z0), new Vector3(b, z0), back, -Vector3.UnitZ, color);
            }
            else if (i > 0 && i + 1 < outline.Length)
            {
                Oriented(new Vector3(outline[0], z1), new Vector3(a, z1), new Vector3(b, z1), Vector3.UnitZ, color);
                Oriented(new Vector3(outline[0], z0), new Vector3(a, z0), new Vector3(b, z0), -Vector3.UnitZ, color);
            }

            var edge = b - a;
            var outward = new Vector2(edge.Y, -edge.X);
            if (Vector2.Dot(outward, a - centre) < 0)
            {
                outward = -outward;
            }

            var n = outward.LengthSquared() > 0 ? Vector3.Normalize(new Vector3(outward, 0)) : Vector3.UnitX;
            Oriented(new Vector3(a, z0), new Vector3(b, z0), new Vector3(b, z1), n, color);
            Oriented(new Vector3(a, z0), new Vector3(b, z1), new Vector3(a, z1), n, color);
        }

        Move(from, place);
    }

    /// <summary>Moves the points put since <paramref name="from"/> by a turn and shift (no mirror, so the winding holds).</summary>
    public void Move(int from, Matrix4x4 place)
    {
        for (var i = from; i < Positions.Count; i++)
        {
            Positions[i] = Vector3.Transform(Positions[i], place);
            Normals[i] = Vector3.Normalize(Vector3.TransformNormal(Normals[i], place));
        }
    }

    /// <summary>A placement that takes the unit Y axis (0…1) to the segment from a to b.</summary>
    public static Matrix4x4 Along(Vector3 a, Vector3 b)
    {
        var axis = b - a;
        var length = axis.Length();
        var y = axis / length;
        var x = MathF.Abs(y.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, y)) : Vector3.UnitX;
        var z = Vector3.Cross(x, y);
        return Matrix4x4.CreateScale(1, length, 1) * new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            a.X, a.Y, a.Z, 1);
    }

    private void Oriented(Vector3 a, Vector3 b, Vector3 c, Vector3 n, Func<Vector3, Vector3, Vector3> color)
    {
        if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f)
        {
            return;
        }

        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0)
        {
            (b, c) = (c, b);
        }

        Put(a, n, color);
        Put(b, n, color);
        Put(c, n, color);
    }

    private void Put((Vector3 P, Vector3 N, Vector3 C) v)
    {
        Positions.Add(v.P);
        Normals.Add(v.N);
        Colors.Add(v.C);
        Ripple.Add(0f);
    }

    private void Put(Vector3 p, Vector3 n, Func<Vector3, Vector3, Vector3> color, float ripple = 0f)
    {
        Positions.Add(p);
        Normals.Add(n);
        Colors.Add(color(p, n));
        Ripple.Add(ripple);
    }

    /// <summary>
    /// A closed plate over the grid of lines <paramref name="xs"/> × <paramref name="ys"/> (increasing, in
    /// the plate's x and y, each point first moved by <paramref name="warp"/>, which must keep the grid's
    /// order): its front face at z = −<paramref name="front"/>(x, y), its back at z = +<paramref name="back"/>(x, y),
    /// joined round the rim by one band. The cells of <paramref name="window"/> (inside the rim) are cut by
    /// its own finer lines and the cells round it take up their points, so that fine cells stay where the
    /// detail is instead of running in bands across the whole plate.
    /// </summary>
    public void Plate(float[] xs, float[] ys, Func<float, float, Vector2>? warp, Func<float, float, float> front, Func<float, float, float> back,
        Func<Vector3, Vector3, Vector3> frontColor, Func<Vector3, Vector3, Vector3> backColor, Window? window = null)
    {
        var nx = xs.Length - 1;
        var ny = ys.Length - 1;
        var fine = window is { } w && w.I0 > 0 && w.J0 > 0 && w.I1 < nx && w.J1 < ny && w.I0 < w.I1 && w.J0 < w.J1
            && w.Xs.Length > 1 && w.Ys.Length > 1 && w.Xs[0] == xs[w.I0] && w.Xs[^1] == xs[w.I1] && w.Ys[0] == ys[w.J0] && w.Ys[^1] == ys[w.J1]
            ? w : (Window?)null;
        var points = new List<Vector2>();
        var index = new Dictionary<(float, float), int>();
        int At(float x, float y)
        {
            if (!index.TryGetValue((x, y), out var i))
            {
                i = points.Count;
                index[(x, y)] = i;
                points.Add(new Vector2(x, y));
            }

            return i;
        }

        // The faces' triangles as indices into the points, wound the same way in the grid (x right, y up);
        // the cells are cut corner to corner the other way on the back, as if it were the front turned
        // over, so that a groove's edge looks alike from both sides.
        var triangles = new List<(int A, int B, int C)>();
        var mirrored = new List<(int A, int B, int C)>();
        void Fan(List<int> polygon)
        {
            for (var k = 1; k + 1 < polygon.Count; k++)
            {
                triangles.Add((polygon[0], polygon[k], polygon[k + 1]));
                mirrored.Add((polygon[0], polygon[k], polygon[k + 1]));
            }
        }

        void Quad(int a, int b, int c, int d)
        {
            triangles.Add((a, b, c));
            triangles.Add((a, c, d));
            mirrored.Add((b, c, d));
            mirrored.Add((b, d, a));
        }

        if (fine is { } f)
        {
            for (var a = 0; a + 1 < f.Xs.Length; a++)
            {
                for (var b = 0; b + 1 < f.Ys.Length; b++)
                {
                    Quad(At(f.Xs[a], f.Ys[b]), At(f.Xs[a + 1], f.Ys[b]), At(f.Xs[a + 1], f.Ys[b + 1]), At(f.Xs[a], f.Ys[b + 1]));
                }
            }
        }

        for (var i = 0; i < nx; i++)
        {
            for (var j = 0; j < ny; j++)
            {
                if (fine is { } f0 && i >= f0.I0 && i < f0.I1 && j >= f0.J0 && j < f0.J1)
                {
                    continue;
                }

                // The corners counter-clockwise from the lower left; a side shared with the window takes its
                // points, and the fan starts from a corner off that side.
                var (x0, x1, y0, y1) = (xs[i], xs[i + 1], ys[j], ys[j + 1]);
                var polygon = new List<int>(8);
                if (fine is { } g && j >= g.J0 && j < g.J1 && (i == g.I0 - 1 || i == g.I1))
                {
                    var right = i == g.I0 - 1;
                    var side = g.Ys.Where(y => y > y0 && y < y1);
                    polygon.AddRange(right
                        ? [At(x0, y0), At(x1, y0), .. side.Select(y => At(x1, y)), At(x1, y1), At(x0, y1)]
                        : [At(x1, y1), At(x0, y1), .. side.Reverse().Select(y => At(x0, y)), At(x0, y0), At(x1, y0)]);
                }
                else if (fine is { } h && i >= h.I0 && i < h.I1 && (j == h.J0 - 1 || j == h.J1))
                {
                    var above = j == h.J0 - 1;
                    var side = h.Xs.Where(x => x > x0 && x < x1);
                    polygon.AddRange(above
                        ? [At(x1, y0), At(x1, y1), .. side.Reverse().Select(x => At(x, y1)), At(x0, y1), At(x0, y0)]
                        : [At(x0, y1), At(x0, y0), .. side.Select(x => At(x, y0)), At(x1, y0), At(x1, y1)]);
                }
                else
                {
                    Quad(At(x0, y0), At(x1, y0), At(x1, y1), At(x0, y1));
                    continue;
                }

                Fan(polygon);
            }
        }

        var flat = points.Select(q => warp?.Invoke(q.X, q.Y) ?? q).ToArray();
        var fronts = flat.Select(q => new Vector3(q.X, q.Y, -front(q.X, q.Y))).ToArray();
        var backs = flat.Select(q => new Vector3(q.X, q.Y, back(q.X, q.Y))).ToArray();
        // The normals come from the surface a cell's width either side, as on a grid, whatever the
        // triangles round a point: the long ones that stitch the window in would shade it in streaks. On
        // the window's edge they look only outward across it, so that the window's detail does not
        // spread over the coarse cells round it.
        var coarse = new Vector2((xs[nx] - xs[0]) / nx, (ys[ny] - ys[0]) / ny);
        var step = fine is { } s0 ? new Vector2(s0.Xs[1] - s0.Xs[0], s0.Ys[1] - s0.Ys[0]) : coarse;
        bool InWindow(Vector2 q) => fine is { } s1 && q.X >= s1.Xs[0] && q.X <= s1.Xs[^1] && q.Y >= s1.Ys[0] && q.Y <= s1.Ys[^1];
        // How far a point's normal looks each way (−x, +x, −y, +y).
        Vector4 Reach(Vector2 q)
        {
            if (fine is not { } w || !InWindow(q))
            {
                return new Vector4(coarse.X, coarse.X, coarse.Y, coarse.Y);
            }

            var (left, right, low, high) = (q.X == w.Xs[0], q.X == w.Xs[^1], q.Y == w.Ys[0], q.Y == w.Ys[^1]);
            return new Vector4(left ? coarse.X : right ? 0 : step.X, right ? coarse.X : left ? 0 : step.X, low ? coarse.Y : high ? 0 : step.Y, high ? coarse.Y : low ? 0 : step.Y);
        }

        Face(fronts, triangles, -1, front, frontColor);
        Face(backs, mirrored, 1, back, backColor);

        // The rim walked once round: along the bottom, up the right, back along the top and down the left.
        var rim = new List<int>();
        rim.AddRange(points.Select((q, k) => (q, k)).Where(t => t.q.Y == ys[0] && t.q.X < xs[nx]).OrderBy(t => t.q.X).Select(t => t.k));
        rim.AddRange(points.Select((q, k) => (q, k)).Where(t => t.q.X == xs[nx] && t.q.Y < ys[ny]).OrderBy(t => t.q.Y).Select(t => t.k));
        rim.AddRange(points.Select((q, k) => (q, k)).Where(t => t.q.Y == ys[ny] && t.q.X > xs[0]).OrderByDescending(t => t.q.X).Select(t => t.k));
        rim.AddRange(points.Select((q, k) => (q, k)).Where(t => t.q.X == xs[0] && t.q.Y > ys[0]).OrderByDescending(t => t.q.Y).Select(t => t.k));
        for (var r = 0; r < rim.Count; r++)
        {
            var a = rim[r];
            var b = rim[(r + 1) % rim.Count];
            var along = flat[b] - flat[a];
            var side = along.LengthSquared() > 0 ? Vector3.Normalize(new Vector3(along.Y, -along.X, 0)) : Vector3.UnitX;
            // Each corner of the band takes its own face's colour.
            Band((fronts[a], frontColor), (fronts[b], frontColor), (backs[b], backColor), side);
            Band((fronts[a], frontColor), (backs[b], backColor), (backs[a], backColor), side);
        }

        void Face(Vector3[] at, List<(int A, int B, int C)> cut, float facing, Func<float, float, float> height, Func<Vector3, Vector3, Vector3> color)
        {
            Vector3 Surface(float x, float y)
            {
                var q = warp?.Invoke(x, y) ?? new Vector2(x, y);
                return new Vector3(q.X, q.Y, facing * height(q.X, q.Y));
            }

            var normals = new Vector3[at.Length];
            for (var k = 0; k < at.Length; k++)
            {
                var q = points[k];
                var e = Reach(q);
                var n = Vector3.Cross(Surface(q.X + e.Y, q.Y) - Surface(q.X - e.X, q.Y), Surface(q.X, q.Y + e.W) - Surface(q.X, q.Y - e.Z));
                n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : new Vector3(0, 0, facing);
                normals[k] = n.Z * facing >= 0 ? n : -n;
            }

            foreach (var (a, b, c) in cut)
            {
                var n = Vector3.Cross(at[b] - at[a], at[c] - at[a]);
                if (n.LengthSquared() < 1e-14f)
                {
                    continue;
                }

                var (p, r) = n.Z * facing >= 0 ? (b, c) : (c, b);
                Put(at[a], normals[a], color);
                Put(at[p], normals[p], color);
                Put(at[r], normals[r], color);
            }
        }
    }

    private void Band((Vector3 P, Func<Vector3, Vector3, Vector3> Color) a, (Vector3 P, Func<Vector3, Vector3, Vector3> Color) b, (Vector3 P, Func<Vector3, Vector3, Vector3> Color) c, Vector3 n)
    {
        var facing = Vector3.Cross(b.P - a.P, c.P - a.P);
        if (facing.LengthSquared() < 1e-14f)
        {
            return;
        }

        if (Vector3.Dot(facing, n) < 0)
        {
            (b, c) = (c, b);
        }

        Put(a.P, n, a.Color);
        Put(b.P, n, b.Color);
        Put(c.P, n, c.Color);
    }

    /// <summary>
    /// Where a plate is cut finer: the coarse cells from column <see cref="I0"/> to <see cref="I1"/> and row
    /// <see cref="J0"/> to <see cref="J1"/> (exclusive), over the lines <see cref="Xs"/> × <see cref="Ys"/>, which
    /// run from the window's first coarse line to its last and take in every coarse line between.
    /// </summary>
    public readonly record struct Window(int I0, int I1, int J0, int J1, float[] Xs, float[] Ys);
}
