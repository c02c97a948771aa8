/*
 * Places the main camera once so that an object fills a still picture. Frame stops the camera's
 * follow behaviour, measures the object through Heights, then derives focus and distance from that
 * span and the field of view. Nothing here tracks the object if it moves afterwards.
 */
using System.Numerics;
using Wandbound.Game;
using Wandbound.Runtime;

namespace Wandbound.Desktop;

/// <summary>Holds the main camera still in front of someone, framing them from head to foot.</summary>
internal static class Portrait
{
    public static void Frame(Engine engine, GameObject who)
    {
        var cam = Camera.Main(engine) ?? throw new InvalidOperationException("no main camera to frame with");
        if (cam.GameObject.GetComponent<CameraFollow>() is { } follow)
        {
            follow.Enabled = false;
        }

        var (bottom, top) = Heights(who);
        var height = Math.Max(0.5f, top - bottom);
        var facing = who.Transform.Forward with { Y = 0 };
        // An object facing straight up or down has no horizontal direction to normalise, so -Z is
        // used.
        facing = facing.LengthSquared() < 1e-6f ? -Vector3.UnitZ : Vector3.Normalize(facing);
        var focus = who.Transform.Position with { Y = bottom + (height * 0.55f) };
        var fov = cam.FieldOfView * MathF.PI / 180f;
        // For height 1.8 and a 60 degree view this is 1.35 / 0.577, about 2.34, so the view spans
        // 1.5 heights at the focus.
        var distance = Math.Max(1.6f, height * 0.75f / MathF.Tan(fov * 0.5f));
        cam.Transform.Position = focus + (facing * distance) + new Vector3(0, height * 0.12f, 0);
        cam.Transform.LookAt(focus);
    }

    /// <summary>The lowest and highest point of what is drawn of the object.</summary>
    private static (float Bottom, float Top) Heights(GameObject who)
    {
        var bottom = float.PositiveInfinity;
        var top = float.NegativeInfinity;
        foreach (var r in who.GetComponentsInChildren<Renderer>())
        {
            if (!r.Visible || !r.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var world = WorldPainter.WorldOf(r);
            for (var i = 0; i < 8; i++)
            {
                // The bits of i pick the corners of a unit cube: 5 gives (0.5, -0.5, 0.5).
                var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                var y = Vector3.Transform(corner, world).Y;
                bottom = Math.Min(bottom, y);
                top = Math.Max(top, y);
            }
        }

        var at = who.Transform.Position.Y;
        // With nothing visible, bottom is still infinite.
        return float.IsFinite(bottom) ? (bottom, top) : (at, at + 1.8f);
    }
}
