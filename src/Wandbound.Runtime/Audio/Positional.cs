using System.Numerics;

namespace Wandbound.Runtime.Audio;

/// <summary>How loud and from which side a sound in the world is heard.</summary>
public static class Positional
{
    /// <summary>
    /// Full volume within <paramref name="near"/>, silent from <paramref name="far"/>, and a squared
    /// fall between: a sound fades early as it recedes and does not cut off at the edge.
    /// </summary>
    public static float Gain(float distance, float near, float far)
    {
        if (!float.IsFinite(distance) || distance <= near)
        {
            return float.IsNaN(distance) ? 0 : distance <= near ? 1 : 0;
        }

        if (far <= near || distance >= far)
        {
            return 0;
        }

        var t = (far - distance) / (far - near);
        return t * t;
    }

    /// <summary>
    /// -1 left … 1 right, seen from a listener at <paramref name="listener"/> whose right hand points
    /// along <paramref name="right"/>; only the ground plane counts. Never quite one ear alone, and
    /// drawn to the middle within <paramref name="near"/>, so a sound passing by does not jump across.
    /// </summary>
    public static float Pan(Vector3 listener, Vector3 right, Vector3 source, float near)
    {
        var d = new Vector2(source.X - listener.X, source.Z - listener.Z);
        var r = new Vector2(right.X, right.Z);
        var length = d.Length();
        if (length < 1e-4f || r.LengthSquared() < 1e-8f || !float.IsFinite(length))
        {
            return 0;
        }

        var side = Vector2.Dot(d / length, Vector2.Normalize(r));
        var closeness = near > 0 ? Math.Min(1, length / near) : 1;
        return Math.Clamp(side * 0.8f * closeness, -0.8f, 0.8f);
    }
}
