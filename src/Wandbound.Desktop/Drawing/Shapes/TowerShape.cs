using System.Numerics;

namespace Wandbound.Desktop;

internal static partial class MadeShapes
{
    /// <summary>
    /// The isle's ruin: a ring of coursed stones (outer edge at the narrower half of X and Z, a fifth
    /// of that thick) standing to the box's top at the back (+Z), its top broken into a notch and
    /// stepping steeply down to the sides, where three courses stand, and open toward −Z.
    /// Inside the back wall a dark arched door, a lit arched window above it and a vine of the accent.
    /// </summary>
    private static void Tower(Sculptor s, Vector3 size, int seed, Vector3 stone, Vector3 leaf, int seg)
    {
        var outer = MathF.Min(size.X, size.Z) / 2;
        var thick = outer * 0.2f;
        var inner = outer - thick;
        var bottom = -size.Y / 2;
        // Courses near half a metre; the low sides stand three whole courses, so that whatever is set
        // on them sits on stone.
        var courses = Math.Max(6, (int)MathF.Round(size.Y / 0.47f));
        var pitch = size.Y / courses;
        var low = 3f / courses;
        var around = Math.Max(10, (int)MathF.Round(2 * MathF.PI * (outer - (thick / 2)) / 1.15f));
        var joint = MathF.Min(0.035f, pitch * 0.08f);
        var steps = seg >= 16 ? 2 : 1;
        var rnd = new Random(seed);
        var o = new Vector3(seed * 1.7f, seed * 0.3f, seed * 2.9f);
        Func<Vector3, Vector3, Vector3> mortar = (p, n) => stone * 0.5f;
        Span<Vector2> outline = stackalloc Vector2[(2 * steps) + 2];
        Span<Vector2> core = stackalloc Vector2[4];
        // The mortar shows only in the joints, so it is one flat chord a stone; its inner face is set out
        // so that even the middle of that chord stays behind the stones' inner faces, and its outer corners
        // inside the bent stones' outer faces.
        var core0 = ((inner + (0.05f * thick)) / MathF.Cos(MathF.PI / around)) + (0.01f * thick);
        var core1 = MathF.Min(outer - (0.08f * thick), ((outer - (0.05f * thick)) * MathF.Cos(MathF.PI / (2 * around))) - (0.01f * thick));
        var upright = Matrix4x4.CreateRotationX(-MathF.PI / 2);

        for (var c = 0; c < courses; c++)
        {
            var y0 = c * pitch;
            var shift = c % 2 == 0 ? 0f : 0.5f;
            for (var j = 0; j < around; j++)
            {
                var phi0 = (j + shift) * 2 * MathF.PI / around;
                var phi1 = (j + 1 + shift) * 2 * MathF.PI / around;
                var fromBack = MathF.Acos(Math.Clamp(MathF.Sin((phi0 + phi1) / 2), -1f, 1f));
                var standing = size.Y * TowerHeight(fromBack, low);
                var wobble = (float)rnd.NextDouble();
                // The top where it is broken: some stones lost, some left half; the low sides stay level.
                if ((fromBack < 1.3f && standing < size.Y * 0.999f) || fromBack < 0.45f)
                {
                    standing -= wobble * wobble * pitch * 2.2f;
                }

                if (standing < y0 + (pitch * 0.3f))
                {
                    continue;
                }

                var top = MathF.Min(y0 + pitch, standing);
                var tone = 0.92f + (0.14f * (float)rnd.NextDouble());
                var gap = joint / 2 / inner;
                Ring(core, phi0, phi1, core0, core1, 1);
                s.Prism(core, bottom + y0, bottom + top - (joint * 0.5f), upright, mortar);
                Ring(outline, phi0 + gap, phi1 - gap, inner + (0.05f * thick * (float)rnd.NextDouble()), outer - (0.05f * thick * (float)rnd.NextDouble()), steps);
                s.Prism(outline, bottom + y0 + (c == 0 ? 0 : joint), bottom + top, upright, (p, n) =>
                {
                    // Weathered darker low down and in the grain; the upright faces a little darker than the tops.
                    var low = 0.86f + (0.14f * Math.Clamp((p.Y - bottom) / 2.5f, 0f, 1f));
                    var grain = 0.93f + (0.14f * Noise.Value((p * 1.9f) + o));
                    return stone * tone * low * grain * (n.Y > 0.5f ? 1.06f : 1f);
                });
            }
        }

        // The door and the window face the open side from the back wall's inner face, scaled down with a small tower.
        var k = Math.Clamp(MathF.Min(outer / 3.4f, size.Y / 8.4f), 0.2f, 1f);
        var face = inner;
        var from = s.Positions.Count;
        Arch(s, new Vector3(1.6f, 2.5f, 0.36f) * k, seed, stone * 0.95f, stone * 0.34f, seg);
        s.Move(from, Matrix4x4.CreateTranslation(0, bottom + (1.25f * k), face - (0.04f * k)));
        var dark = stone * 0.16f;
        ArchedPane(s, 0.56f * k, 1.7f * k, 0.56f * k, bottom, face - (0.08f * k), face + (0.25f * k), steps, (p, n) => dark);

        var sill = bottom + (3.15f * k);
        from = s.Positions.Count;
        Arch(s, new Vector3(1f, 1.5f, 0.32f) * k, seed + 1, stone * 0.95f, stone * 0.34f, seg);
        s.Move(from, Matrix4x4.CreateTranslation(0, sill + (0.75f * k), face - (0.04f * k)));
        s.Block(new Vector3(1.1f, 0.12f, 0.42f) * k, Matrix4x4.CreateTranslation(0, sill + (0.06f * k), face - (0.05f * k)), (p, n) => stone * 1.05f);
        var glow = new Vector3(1f, 0.84f, 0.52f);
        ArchedPane(s, 0.35f * k, 0.88f * k, 0.35f * k, sill + (0.12f * k), face - (0.06f * k), face + (0.2f * k), steps, (p, n) =>
            Vector3.Lerp(glow, new Vector3(1f, 0.95f, 0.8f), Math.Clamp((p.Y - sill) / (1.6f * k), 0f, 1f)));
        var bar = stone * 0.3f;
        s.Block(new Vector3(0.05f, 1.1f, 0.05f) * k, Matrix4x4.CreateTranslation(0, sill + (0.68f * k), face - (0.085f * k)), (p, n) => bar);
        s.Block(new Vector3(0.66f, 0.05f, 0.05f) * k, Matrix4x4.CreateTranslation(0, sill + (0.78f * k), face - (0.09f * k)), (p, n) => bar);

        // The vine climbs the inner face to the right of the door (seen from the open side), leaves on both sides of its stem.
        var at = (MathF.PI / 2) - 0.72f;
        var climb = size.Y * TowerHeight((MathF.PI / 2) - at, low) * 0.85f;
        var points = seg >= 16 ? 16 : 10;
        var stem = inner - (0.06f * k);
        var wave = (float)rnd.NextDouble() * 6f;
        Vector3 Vine(float t)
        {
            var phi = at + (0.09f * MathF.Sin((t * 3f * MathF.PI) + wave));
            return new Vector3(stem * MathF.Cos(phi), bottom + (0.08f * k) + (t * climb), stem * MathF.Sin(phi));
        }

        Func<Vector3, Vector3, Vector3> green = (p, n) => leaf * 0.7f;
        // At the default level the stem runs straight past every other pair of leaves.
        var stride = seg >= 20 ? 1 : 2;
        for (var i = 0; i < points; i++)
        {
            var b = Vine((float)(i + 1) / points);
            if (i % stride == 0)
            {
                s.Log(Vine((float)i / points), Vine((float)Math.Min(i + stride, points) / points), 0.045f * k, 0.04f * k, 5, green);
            }

            foreach (var side in new[] { -1f, 1f })
            {
                var phi = MathF.Atan2(b.Z, b.X);
                var tint = 0.85f + (0.3f * (float)rnd.NextDouble());
                var tilt = side * (0.5f + (0.5f * (float)rnd.NextDouble()));
                var along = new Vector3(-MathF.Sin(phi), 0, MathF.Cos(phi)) * side * 0.12f * k;
                s.Block(new Vector3(0.26f, 0.15f, 0.04f) * k, Matrix4x4.CreateRotationZ(tilt) * Matrix4x4.CreateRotationY((MathF.PI / 2) - phi) * Matrix4x4.CreateTranslation(b + along - (new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi)) * 0.02f)), (p, n) => leaf * tint);
            }
        }

        static void Ring(Span<Vector2> ring, float a0, float a1, float r0, float r1, int steps)
        {
            // Laid out for a prism drawn up along Y: the outline's Y is the ground's −Z.
            for (var q = 0; q <= steps; q++)
            {
                var a = a0 + ((a1 - a0) * q / steps);
                ring[q] = new Vector2(MathF.Cos(a) * r1, -MathF.Sin(a) * r1);
            }

            for (var q = 0; q <= steps; q++)
            {
                var a = a1 - ((a1 - a0) * q / steps);
                ring[steps + 1 + q] = new Vector2(MathF.Cos(a) * r0, -MathF.Sin(a) * r0);
            }
        }
    }

    /// <summary>
    /// How much of the tower's height stands at an angle from its back (0) round to its front (π): a
    /// notch in the top at the back, a steep fall to the sides, the sides at <paramref name="low"/>, then open.
    /// </summary>
    private static float TowerHeight(float fromBack, float low)
    {
        var deg = fromBack * 180f / MathF.PI;
        return deg switch
        {
            <= 24f => 1f - (0.2f * MathF.Exp(-(deg / 7f) * (deg / 7f))),
            <= 52f => 1f - (0.5f * (deg - 24f) / 28f),
            <= 74f => 0.5f - ((0.5f - low) * (deg - 52f) / 22f),
            <= 118f => low,
            <= 127f => low / 2,
            _ => 0f,
        };
    }

    /// <summary>A flat pane in the XY plane: a rectangle from <paramref name="floor"/> up to where its half round head of the same half width springs.</summary>
    private static void ArchedPane(Sculptor s, float halfWidth, float spring, float radius, float floor, float z0, float z1, int steps, Func<Vector3, Vector3, Vector3> color)
    {
        var head = Math.Max(3, steps * 4);
        Span<Vector2> outline = stackalloc Vector2[head + 3];
        outline[0] = new Vector2(-halfWidth, floor);
        outline[1] = new Vector2(halfWidth, floor);
        for (var q = 0; q <= head; q++)
        {
            var a = MathF.PI * q / head;
            outline[2 + q] = new Vector2(MathF.Cos(a) * radius, floor + spring + (MathF.Sin(a) * radius));
        }

        s.Prism(outline, z0, z1, Matrix4x4.Identity, color);
    }
}
