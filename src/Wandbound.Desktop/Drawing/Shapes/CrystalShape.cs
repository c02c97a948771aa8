using System.Numerics;

namespace Wandbound.Desktop;

internal static partial class MadeShapes
{
    /// <summary>
    /// A cluster of pointed hexagonal crystals: a tall one in the middle, nearly upright, and smaller
    /// ones round its foot leaning outward, each as long as the box lets it be. Every facet is shaded
    /// into its colour (the crystals' material is unlit) and the tips pale toward the accent.
    /// </summary>
    private static void Crystal(Sculptor s, Vector3 size, int seed, Vector3 body, Vector3 tip, int seg)
    {
        var half = size / 2;
        var bottom = -half.Y;
        var narrow = MathF.Min(half.X, half.Z);
        var rnd = new Random(seed);
        var count = 5 + rnd.Next(3);
        var thickest = MathF.Min(0.28f * narrow, 0.12f * size.Y);
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.75f, -0.5f));
        var turn0 = (float)rnd.NextDouble() * MathF.PI * 2;
        for (var i = 0; i < count; i++)
        {
            var first = i == 0;
            var heading = turn0 + (2 * MathF.PI * i / (count - 1)) + (((float)rnd.NextDouble() - 0.5f) * 0.6f);
            var lean = first ? 0.12f * (float)rnd.NextDouble() : 0.38f + (0.35f * (float)rnd.NextDouble());
            var radius = first ? thickest : thickest * (0.42f + (0.33f * (float)rnd.NextDouble()));
            var wanted = first ? size.Y : size.Y * (0.3f + (0.35f * (float)rnd.NextDouble()));
            var reach = first ? 0f : narrow * (0.12f + (0.18f * (float)rnd.NextDouble()));
            var d = new Vector3(MathF.Sin(lean) * MathF.Cos(heading), MathF.Cos(lean), MathF.Sin(lean) * MathF.Sin(heading));
            // Lifted so that the tilted foot stays on the floor of the box.
            var foot = new Vector3(reach * MathF.Cos(heading), bottom + (radius * MathF.Sin(lean) * 1.02f) + 0.001f, reach * MathF.Sin(heading));
            // As long as the box lets it be: every point lies within its radius of the axis.
            var length = wanted;
            length = MathF.Min(length, Room(foot.X, d.X, half.X - radius));
            length = MathF.Min(length, Room(foot.Z, d.Z, half.Z - radius));
            length = MathF.Min(length, Room(foot.Y, d.Y, half.Y - (radius * MathF.Sin(lean))));
            if (length < radius * 3)
            {
                continue;
            }

            var point = Math.Clamp(radius * (1.6f + (0.6f * (float)rnd.NextDouble())) / length, 0.08f, 0.45f);
            ReadOnlySpan<Vector2> profile = [new(0, 0), new(radius, 0), new(radius, 0), new(radius, 1 - point), new(radius, 1 - point), new(0, 1)];
            var (a, axis, span) = (foot, d, length);
            s.Lathe(profile, 6, Sculptor.Along(foot, foot + (d * length)), null, (p, n) =>
            {
                // Facets toward the light brighter; the upper part clearer and paler.
                var up = Math.Clamp(Vector3.Dot(p - a, axis) / span, 0f, 1f);
                var facet = 0.62f + (0.5f * MathF.Max(0f, Vector3.Dot(n, light))) + (0.1f * n.Y);
                return Vector3.Min(Vector3.Lerp(body * facet, tip, 0.55f * up * up), Vector3.One);
            }, smooth: false, turn: (float)rnd.NextDouble() * MathF.PI);
        }

        static float Room(float at, float step, float limit)
        {
            if (MathF.Abs(step) < 1e-5f)
            {
                return float.PositiveInfinity;
            }

            return MathF.Max(0f, (step > 0 ? limit - at : limit + at) / MathF.Abs(step));
        }
    }
}
