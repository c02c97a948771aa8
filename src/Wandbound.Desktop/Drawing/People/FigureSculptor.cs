using System.Numerics;

namespace Wandbound.Desktop;

/// <summary>
/// The round pieces people are made of, in metres about the part's own pivot: balls, turned solids
/// (robes, hats, trunks) and limbs with rounded ends. Each is a closed solid of its own; a part is
/// several of them in one mesh, so it draws at once and moves as one.
/// </summary>
internal sealed class FigureSculptor(Sculptor s, int slices, Func<string, Vector3> named)
{
    public Sculptor Sculptor => s;

    public int Slices => slices;

    /// <summary>Rings from pole to pole of a ball.</summary>
    public int Rings => Math.Max(6, slices / 2);

    /// <summary>A colour of the material table, for the fixed colours of a person (gold trim, cheeks).</summary>
    public Vector3 Named(string material) => named(material);

    public static Func<Vector3, Vector3, Vector3> Paint(Vector3 c) => (_, _) => c;

    /// <summary>An egg of the given radii about <paramref name="center"/>, turned by <paramref name="turn"/> (about its centre).</summary>
    public void Ball(Vector3 center, Vector3 radii, Vector3 color, Matrix4x4? turn = null, int? around = null) =>
        Ball(center, radii, Paint(color), turn, around);

    public void Ball(Vector3 center, Vector3 radii, Func<Vector3, Vector3, Vector3> color, Matrix4x4? turn = null, int? around = null)
    {
        var rings = around.HasValue ? Math.Max(4, around.Value / 2) : Rings;
        Span<Vector2> profile = stackalloc Vector2[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var theta = MathF.PI * i / rings;
            profile[i] = i == 0 || i == rings ? new Vector2(0, i == 0 ? -1 : 1) : new Vector2(MathF.Sin(theta), -MathF.Cos(theta));
        }

        s.Lathe(profile, around ?? slices, Matrix4x4.CreateScale(radii) * (turn ?? Matrix4x4.Identity) * Matrix4x4.CreateTranslation(center), null, color);
    }

    /// <summary>
    /// A profile (radius, height in metres; starting and ending on the axis) turned about Y, its
    /// rings squeezed by <paramref name="depth"/> front to back, then placed.
    /// </summary>
    public void Turned(ReadOnlySpan<Vector2> profile, float depth, Matrix4x4 place, Func<Vector3, Vector3, Vector3> color, Func<Vector3, Vector3>? bend = null, int? around = null) =>
        s.Lathe(profile, around ?? slices, Matrix4x4.CreateScale(1, 1, depth) * place, bend, color);

    /// <summary>A limb from <paramref name="a"/> to <paramref name="b"/>, round at both ends, <paramref name="ra"/> thick at a and <paramref name="rb"/> at b.</summary>
    public void Limb(Vector3 a, Vector3 b, float ra, float rb, Vector3 color, int? around = null)
    {
        var length = Vector3.Distance(a, b);
        var caps = Math.Max(3, Rings / 2);
        var profile = new List<Vector2>(caps * 2 + 2);
        for (var i = 0; i <= caps; i++)
        {
            var t = MathF.PI / 2 * i / caps;
            profile.Add(new Vector2(ra * MathF.Sin(t), -ra * MathF.Cos(t)));
        }

        for (var i = 0; i <= caps; i++)
        {
            var t = MathF.PI / 2 * i / caps;
            profile.Add(new Vector2(rb * MathF.Cos(t), length + (rb * MathF.Sin(t))));
        }

        s.Lathe(profile.ToArray(), around ?? Math.Max(8, slices * 3 / 4), Frame(a, b), null, Paint(color));
    }

    /// <summary>A turn and shift taking +Y to the direction from a to b, and the origin to a; no stretch.</summary>
    public static Matrix4x4 Frame(Vector3 a, Vector3 b)
    {
        var y = Vector3.Normalize(b - a);
        var x = MathF.Abs(y.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, y)) : Vector3.UnitX;
        var z = Vector3.Cross(x, y);
        return new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            a.X, a.Y, a.Z, 1);
    }

    /// <summary>Turns in degrees, applied roll (Z), then pitch (X), then yaw (Y), as the scenes' rotations are.</summary>
    public static Matrix4x4 Turn(float pitch, float yaw, float roll) =>
        Matrix4x4.CreateRotationZ(roll * MathF.PI / 180f) * Matrix4x4.CreateRotationX(pitch * MathF.PI / 180f) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f);

    /// <summary>The point of an egg's surface in the direction <paramref name="toward"/> from its centre.</summary>
    public static Vector3 OnEgg(Vector3 center, Vector3 radii, Vector3 toward) => center + (radii * Vector3.Normalize(toward));

    /// <summary>
    /// The profile with extra rings at the given heights, where a colour band starts or ends: a band
    /// painted by height then changes within a few millimetres instead of across a whole face.
    /// </summary>
    public static Vector2[] WithRingsAt(ReadOnlySpan<Vector2> profile, params float[] heights)
    {
        var result = new List<Vector2> { profile[0] };
        for (var i = 1; i < profile.Length; i++)
        {
            var a = profile[i - 1];
            var b = profile[i];
            var cuts = heights.Where(h => (h > a.Y && h < b.Y) || (h < a.Y && h > b.Y)).OrderBy(h => (h - a.Y) / (b.Y - a.Y));
            foreach (var h in cuts)
            {
                var t = (h - a.Y) / (b.Y - a.Y);
                result.Add(Vector2.Lerp(a, b, t));
            }

            result.Add(b);
        }

        return [.. result];
    }

    /// <summary>A five-pointed star, flat, facing +Z, about <paramref name="center"/>.</summary>
    public void Star(Vector3 center, float radius, float thickness, Vector3 color, Matrix4x4 turn)
    {
        ReadOnlySpan<Vector2> profile = [new(0, -0.5f), new(1, -0.5f), new(1, -0.5f), new(1, 0.5f), new(1, 0.5f), new(0, 0.5f)];
        // Ten slices, every other one pulled in: the points and the notches between them.
        s.Lathe(profile, 10, Matrix4x4.CreateScale(radius, thickness, radius) * Matrix4x4.CreateRotationX(-MathF.PI / 2) * turn * Matrix4x4.CreateTranslation(center), p =>
        {
            var step = (int)MathF.Round((MathF.Atan2(p.Z, p.X) + (MathF.PI / 2)) / (MathF.Tau / 10)) + 10;
            return (step & 1) == 0 ? p : p with { X = p.X * 0.45f, Z = p.Z * 0.45f };
        }, Paint(color), smooth: false, turn: -MathF.PI / 2);
    }

    /// <summary>A flat triangle pointing down, facing +Z (a collar's V).</summary>
    public void Vee(Vector3 center, float size, float thickness, Vector3 color)
    {
        ReadOnlySpan<Vector2> profile = [new(0, -0.5f), new(1, -0.5f), new(1, -0.5f), new(1, 0.5f), new(1, 0.5f), new(0, 0.5f)];
        s.Lathe(profile, 3, Matrix4x4.CreateScale(size, thickness, size * 0.75f) * Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(center), null, Paint(color), smooth: false, turn: -MathF.PI / 2);
    }
}
