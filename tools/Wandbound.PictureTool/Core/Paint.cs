using System.Numerics;

namespace Wandbound.PictureTool.Core;

/// The colour of a fill at a pixel centre.
internal delegate Rgba Paint(float x, float y);

internal readonly record struct Stop(float T, Rgba Color);

internal static class Paints
{
    public static Paint Solid(Rgba c) => (_, _) => c;

    public static Paint Linear(Vector2 from, Vector2 to, params Stop[] stops)
    {
        Vector2 d = to - from;
        float len2 = Math.Max(d.LengthSquared(), 1e-6f);
        return (x, y) => Sample(stops, ((x - from.X) * d.X + (y - from.Y) * d.Y) / len2);
    }

    public static Paint Vertical(float y0, float y1, params Stop[] stops) =>
        Linear(new Vector2(0, y0), new Vector2(0, y1), stops);

    public static Paint Radial(Vector2 centre, float radius, params Stop[] stops) =>
        (x, y) => Sample(stops, Vector2.Distance(new Vector2(x, y), centre) / radius);

    public static Paint RadialEllipse(Vector2 centre, float rx, float ry, params Stop[] stops) =>
        (x, y) =>
        {
            float dx = (x - centre.X) / rx;
            float dy = (y - centre.Y) / ry;
            return Sample(stops, MathF.Sqrt(dx * dx + dy * dy));
        };

    /// Soft round glow: full colour in the middle fading smoothly to nothing at the radius.
    public static Paint Glow(Vector2 centre, float radius, Rgba color, float falloff = 2f) =>
        (x, y) =>
        {
            float t = Vector2.Distance(new Vector2(x, y), centre) / radius;
            if (t >= 1f)
            {
                return Rgba.Transparent;
            }

            float k = MathF.Pow(1f - t, falloff);
            return color.WithAlpha(color.A * k);
        };

    /// Rounds the paint's alpha to a few levels. A soft wash over flat colour then leaves flat
    /// rings one shade apart instead of rounding noise, which keeps the PNGs small.
    public static Paint Stepped(Paint paint, int levels) =>
        (x, y) =>
        {
            Rgba c = paint(x, y);
            return c.WithAlpha(MathF.Round(c.A * levels) / levels);
        };

    public static Rgba Sample(Stop[] stops, float t)
    {
        if (t <= stops[0].T)
        {
            return stops[0].Color;
        }

        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].T)
            {
                float span = stops[i].T - stops[i - 1].T;
                float k = span <= 0 ? 1 : (t - stops[i - 1].T) / span;
                k = k * k * (3 - 2 * k);  // smooth blends read softer than straight ramps
                return stops[i - 1].Color.Mix(stops[i].Color, k);
            }
        }

        return stops[^1].Color;
    }
}
