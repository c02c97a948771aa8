/*
 * Draws the ambient areas as triangles worked out afresh each frame from the engine's time and a
 * stored random scatter per area, so no motion is carried from frame to frame. Draw sets the eye,
 * fog and view volume, puts its own matrices into rlgl, runs the solid, soft and glowing passes
 * and restores the state. DrawArea culls the area, places each thing and hands it to a shape
 * method, and the shapes end in Vertex, which applies fog and fading. Those methods read fields
 * set by Draw and DrawArea, so they are of use within a Draw call and not outside it.
 */
using System.Numerics;
using Raylib_cs;
using Wandbound.Runtime;

namespace Wandbound.Desktop;

/// <summary>
/// Draws the places' ambient life (<see cref="AmbientLife"/>): grass and flowers that sway, drifting
/// leaves, butterflies, birds, fireflies, mist, drips and glints, as a few vertex-coloured triangles
/// each in rlgl's batch after the world. Nothing is kept on the card and nothing is lit; the fog is
/// worked out per thing, so the forest's mist swallows them as it swallows the trees.
/// </summary>
internal sealed class AmbientPainter
{
    /// <summary>Beyond this many metres from the eye a thing is not drawn (grass and flowers fade in before).</summary>
    private const float GroundReach = 26f;
    /// <summary>
    /// For birds, butterflies and the soft and glowing kinds; falling leaves share GroundReach with
    /// the grass and flowers.
    /// </summary>
    private const float AirReach = 70f;

    /// <summary>
    /// Kept between frames so that things stay at their places; an entry is replaced when its
    /// area's settings change and dropped by Forget.
    /// </summary>
    private readonly Dictionary<AmbientLife, Scatter> scatters = [];
    private readonly ViewVolume seen = new();
    private Vector3 eye;
    private Vector3 right;
    private Vector3 up;
    private float fogStart;
    private float fogEnd;
    private Vector3 fog;
    /// <summary>
    /// The drawing distance of the area in hand, set by DrawArea and read again in Vertex for the
    /// fade.
    /// </summary>
    private float reach;
    private uint lastColour = uint.MaxValue;

    /// <summary>Things drawn last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>The share of each area's count drawn at a quality level: none at the fastest.</summary>
    public static float Share(int level) => Math.Clamp(level, 0, 4) switch
    {
        0 => 0f,
        1 => 0.2f,
        2 => 0.5f,
        3 => 0.75f,
        _ => 1f,
    };

    /// <summary>Draws every active area; <paramref name="view"/> and <paramref name="projection"/> are the world's, in GL space.</summary>
    public void Draw(Engine engine, Camera cam, Matrix4x4 view, Matrix4x4 projection, int level)
    {
        DrawnLastFrame = 0;
        var share = Share(level);
        // Comes before the early return, so scatters of areas that are gone can be dropped even at
        // the level that draws nothing.
        Forget(engine);
        if (share <= 0 || engine.Ambient.Count == 0)
        {
            return;
        }

        var t = cam.Transform;
        eye = WorldPainter.ToGl(t.Position);
        right = Vector3.Normalize(WorldPainter.ToGl(t.Right));
        up = Vector3.Normalize(WorldPainter.ToGl(t.Up));
        fogStart = cam.FogStart;
        // A fog start of 0 or less means no fog, marked by an infinite end. Otherwise the end is
        // kept at least 1 past the start, so Vertex never divides by zero: start 10 and end 10
        // become 10 and 11.
        fogEnd = cam.FogStart > 0 ? Math.Max(cam.FogEnd, cam.FogStart + 1) : float.PositiveInfinity;
        // Colours are held as 0–255 throughout this class, so the camera's 0–1 fog colour is
        // scaled to match.
        fog = new Vector3(cam.FogColor.R, cam.FogColor.G, cam.FogColor.B) * 255f;
        var time = (float)engine.Time;
        seen.Set(view * projection);

        // rlgl applies its matrices when the batch is drawn, not when vertices are added, so what
        // is already queued must go out before they are changed.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // Wings, leaves and blades are single flat triangles seen from both sides, and the two
        // wings of a pair wind opposite ways; culling would make some of them vanish.
        Rlgl.DisableBackfaceCulling();

        // Solid things first with depth writes, then the see-through and glowing ones over them.
        foreach (var pass in Passes)
        {
            if (pass == Pass.Glow)
            {
                // The flush lets the previous pass go out under its own blending. With depth
                // writes off, glowing things are still hidden by the world but do not cut holes in
                // each other.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.SetBlendMode(BlendMode.Additive);
            }
            else if (pass == Pass.Soft)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.SetBlendMode(BlendMode.Alpha);
            }

            Rlgl.Begin(DrawMode.Triangles);
            lastColour = uint.MaxValue;
            foreach (var a in engine.Ambient)
            {
                // An area is met in all three passes but belongs to one. An inactive area is
                // skipped yet keeps its scatter, since Forget goes by the engine's list.
                if (PassOf(a.Kind) == pass && a.GameObject.ActiveInHierarchy)
                {
                    DrawArea(a, share, time);
                }
            }

            Rlgl.End();
        }

        // The last pass must be flushed before blending, depth writes and matrices are put back,
        // or it would be drawn with the restored state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
    }

    private enum Pass
    {
        Solid,
        Soft,
        Glow,
    }

    private static readonly Pass[] Passes = [Pass.Solid, Pass.Soft, Pass.Glow];

    private static Pass PassOf(AmbientKind kind) => kind switch
    {
        AmbientKind.Fireflies or AmbientKind.Glints => Pass.Glow,
        AmbientKind.Mist or AmbientKind.Drips => Pass.Soft,
        _ => Pass.Solid,
    };

    /// <summary>Drops the scatters of areas gone with their scenes.</summary>
    private void Forget(Engine engine)
    {
        // Scatters are made for areas in the engine's list, so having more scatters than areas
        // proves that some area has gone; the slower search waits for that.
        if (scatters.Count <= engine.Ambient.Count)
        {
            return;
        }

        // The keys are copied because entries are removed during the loop.
        foreach (var a in scatters.Keys.ToArray())
        {
            if (!engine.Ambient.Contains(a))
            {
                scatters.Remove(a);
            }
        }
    }

    private void DrawArea(AmbientLife a, float share, float time)
    {
        // Rounding up keeps at least one thing in a small area: 3 at a share of 0.2 is 0.6, drawn
        // as 1. The first n points are used, so a change of level adds or removes things without
        // moving the others.
        var n = (int)MathF.Ceiling(a.Count * share);
        if (n <= 0)
        {
            return;
        }

        if (!scatters.TryGetValue(a, out var s) || s.Count != a.Count || s.Area != a.Area || s.Seed != a.Seed || s.Round != a.Round)
        {
            s = new Scatter(a.Count, a.Area, a.Seed, a.Round);
            scatters[a] = s;
        }

        var origin = a.Transform.Position;
        reach = PassOf(a.Kind) == Pass.Solid && a.Kind is not (AmbientKind.Birds or AmbientKind.Butterflies) ? GroundReach : AirReach;
        var centre = WorldPainter.ToGl(origin + new Vector3(0, a.Area.Y * 0.5f, 0));
        // Half the diagonal of the floor: an area of 10 by 10 m gives about 7.1 m.
        var radius = new Vector2(a.Area.X, a.Area.Z).Length() * 0.5f;
        // Birds circle up to 12 m from their home, mist drifts 3 m and is 5 m across.
        if (Vector3.Distance(centre, eye) > reach + radius || !seen.Touches(centre, radius + a.Area.Y + 12f))
        {
            return;
        }

        // An alpha of 0 stands for no colour chosen and takes the kind's default; the alpha has no
        // other effect here.
        var colour = a.Color.A > 0 ? new Vector3(a.Color.R, a.Color.G, a.Color.B) * 255f : DefaultColour(a.Kind);
        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref s.Points[i];
            var onFloor = a.Kind is AmbientKind.Grass or AmbientKind.Flowers;
            // X and Z run from -0.5 to 0.5, so an area 20 m wide spreads 10 m to each side of its
            // origin; heights go up from the origin, and grass and flowers stay on that level.
            var home = WorldPainter.ToGl(origin + new Vector3(p.X * a.Area.X, onFloor ? 0 : p.Y * a.Area.Y, p.Z * a.Area.Z));
            var distance = Vector3.Distance(home, eye);
            if (distance > reach)
            {
                continue;
            }

            var phase = p.Phase;
            switch (a.Kind)
            {
                // The view test sits in the case guard: a tuft out of view matches no case and is
                // passed over.
                case AmbientKind.Grass when Shown(home + new Vector3(0, 0.2f, 0), 0.4f):
                    Grass(home, p, colour, time, distance);
                    break;
                case AmbientKind.Flowers when Shown(home + new Vector3(0, 0.2f, 0), 0.4f):
                    Flower(home, p, colour, time, distance);
                    break;
                case AmbientKind.Leaves:
                {
                    var height = Math.Max(a.Area.Y, 0.5f);
                    // The remainder starts the leaf again at the top once it has fallen the full
                    // height. With height 4, size 0.4, phase 0.5 and time 10: 3.5 + 2 = 5.5, which
                    // wraps to 1.5, so the leaf is 2.5 m above the origin.
                    var fall = ((time * 0.35f * (0.6f + p.Size)) + (phase * height)) % height;
                    var at = home with { Y = WorldPainter.ToGl(origin).Y + height - fall } + new Vector3(MathF.Sin((time * 0.9f) + (phase * 6)) * 0.6f, 0, MathF.Cos((time * 0.7f) + (phase * 5)) * 0.4f);
                    if (Shown(at, 0.2f))
                    {
                        Leaf(at, colour, time * (1.5f + p.Size) + (phase * 9), 0.09f + (0.05f * p.Size), Vector3.Distance(at, eye));
                    }

                    break;
                }

                case AmbientKind.Butterflies:
                {
                    var at = home + new Vector3(MathF.Sin((time * 0.6f) + (phase * 7)) * 1.5f, 0.4f + (MathF.Sin((time * 1.3f) + (phase * 3)) * 0.3f), MathF.Cos((time * 0.45f) + (phase * 5)) * 1.5f);
                    var heading = (time * 0.5f) + (phase * 7);
                    if (Shown(at, 0.12f))
                    {
                        Wings(at, colour, heading, MathF.Sin((time * 14f) + (phase * 20)), 0.09f, Vector3.Distance(at, eye));
                    }

                    break;
                }

                case AmbientKind.Birds:
                {
                    // Circles are 4 to 12 m in radius and bigger ones turn faster: size 0.5 gives
                    // 8 m at 0.325 radians a second, about 19 seconds a round.
                    var r = 4f + (p.Size * 8f);
                    var angle = (time * (0.25f + (0.15f * p.Size))) + (phase * MathF.Tau);
                    var at = home + new Vector3(MathF.Cos(angle) * r, MathF.Sin((time * 0.5f) + phase) * 0.6f, MathF.Sin(angle) * r);
                    if (Shown(at, 0.45f))
                    {
                        Wings(at, colour, -angle, MathF.Sin((time * 7f) + (phase * 11)) * 0.8f, 0.35f, Vector3.Distance(at, eye));
                    }

                    break;
                }

                case AmbientKind.Fireflies:
                {
                    var at = home + new Vector3(MathF.Sin((time * 0.3f) + (phase * 9)) * 0.8f, MathF.Sin((time * 0.5f) + (phase * 4)) * 0.4f, MathF.Cos((time * 0.25f) + (phase * 6)) * 0.8f);
                    // Brightness stays at 0.35 for the half of the sine below zero and swells to 1
                    // in the other. It scales the colour, which under additive blending is the
                    // same as giving less light.
                    var glow = 0.35f + (0.65f * MathF.Max(0, MathF.Sin((time * 1.7f) + (phase * 13))));
                    if (Shown(at, 0.12f))
                    {
                        Blob(at, colour * glow, 0.12f, 1f, 6, Vector3.Distance(at, eye));
                    }

                    break;
                }

                case AmbientKind.Glints:
                {
                    // The twelfth power turns a smooth wave into a brief flash: a sine of 0.9
                    // gives 0.28, while 0.7 gives 0.014 and falls under the limit below, so
                    // nothing is drawn.
                    var twinkle = MathF.Pow(MathF.Max(0, MathF.Sin((time * (1.2f + p.Size)) + (phase * 17))), 12);
                    if (twinkle > 0.02f && Shown(home, 0.06f))
                    {
                        Star(home, colour * twinkle, 0.06f, distance);
                    }

                    break;
                }

                case AmbientKind.Mist:
                {
                    var drift = MathF.Sin((time * 0.05f) + (phase * 6)) * 3f;
                    var at = home + (new Vector3(1, 0, 0.3f) * drift);
                    // This is the radius, 2.5 to 5 m, not the width.
                    var size = 2.5f + (2.5f * p.Size);
                    if (Shown(at, size))
                    {
                        Blob(at, colour, size, 0.25f, 8, Vector3.Distance(at, eye));
                    }

                    break;
                }

                case AmbientKind.Drips:
                {
                    var height = Math.Max(a.Area.Y, 0.5f);
                    var period = 1.5f + (p.Size * 3f);
                    // u climbs from -2 to 1 in each period, so a drop shows in the last third:
                    // with size 0.5, 1 second in 3. Its square makes the fall speed up: at u = 0.5
                    // and height 4 the drop is 1 m below the top.
                    var u = (((time + (phase * period)) % period) / period * 3f) - 2f;
                    if (u > 0)
                    {
                        var top = WorldPainter.ToGl(origin).Y + height;
                        var at = home with { Y = top - (u * u * height) };
                        if (Shown(at, 0.12f))
                        {
                            Streak(at, colour, 0.12f, distance);
                        }
                    }

                    break;
                }
            }
        }
    }

    /// <summary>
    /// Whether a thing within <paramref name="radius"/> of <paramref name="at"/> is in view (counted and
    /// room made for it in the batch then). Most of a meadow lies beside or behind the camera.
    /// </summary>
    private bool Shown(Vector3 at, float radius)
    {
        if (!seen.Touches(at, radius))
        {
            return false;
        }

        // Asked for before the shape begins, so that a full batch is sent between shapes and not
        // inside one. The largest shape, an eight-segment mist disc, takes 24 vertices; a shape
        // needing more than 48 would need this raised.
        Rlgl.CheckRenderBatchLimit(48);
        DrawnLastFrame++;
        return true;
    }

    private static Vector3 DefaultColour(AmbientKind kind) => kind switch
    {
        AmbientKind.Grass => new(118, 180, 76),
        AmbientKind.Flowers => new(236, 220, 90),
        AmbientKind.Leaves => new(120, 160, 60),
        AmbientKind.Butterflies => new(240, 200, 70),
        AmbientKind.Birds => new(50, 46, 52),
        AmbientKind.Fireflies => new(220, 255, 120),
        AmbientKind.Glints => new(200, 235, 255),
        AmbientKind.Mist => new(225, 232, 236),
        _ => new(190, 215, 235),
    };

    private void Grass(Vector3 at, in Point p, Vector3 colour, float time, float distance)
    {
        var h = 0.18f + (0.22f * p.Size);
        // The slow wave depends on the tuft's position, so neighbours lean together as in a gust;
        // the quick small one uses the phase and gives each tuft a shiver of its own.
        var sway = (MathF.Sin((time * 1.6f) + (at.X * 0.35f) + (at.Z * 0.2f)) * 0.5f) + (MathF.Sin((time * 2.9f) + (p.Phase * 9)) * 0.15f);
        var bend = new Vector3(sway * h * 0.35f, 0, sway * h * 0.15f);
        var root = colour * 0.7f;
        for (var b = 0; b < 3; b++)
        {
            var a = (p.Phase * 7f) + (b * 2.1f);
            var side = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.05f;
            // The factor b - 1 leans the outer blades opposite ways, by -0.06 and 0.06, and leaves
            // the middle one upright.
            var lean = new Vector3(MathF.Sin(a), 0, -MathF.Cos(a)) * (0.06f * (b - 1));
            Triangle(at - side, at + side, at + lean + bend + new Vector3(0, h * (0.8f + (0.1f * b)), 0), root, root, colour * (1.05f + (0.05f * b)), distance, 1);
        }
    }

    private void Flower(Vector3 at, in Point p, Vector3 colour, float time, float distance)
    {
        var h = 0.22f + (0.18f * p.Size);
        var sway = MathF.Sin((time * 1.4f) + (at.X * 0.3f) + (p.Phase * 3)) * 0.05f;
        var head = at + new Vector3(sway, h, sway * 0.4f);
        var stalk = new Vector3(70, 120, 50);
        var side = right * 0.012f;
        Triangle(at - side, at + side, head, stalk, stalk, stalk, distance, 1);
        var petal = colour * (0.85f + (0.3f * p.Size));
        // Four segments with a solid rim make a diamond that always faces the eye.
        Blob(head, petal, 0.08f, 1f, 4, distance, solidRim: true);
    }

    private void Leaf(Vector3 at, Vector3 colour, float spin, float size, float distance)
    {
        var a = new Vector3(MathF.Cos(spin), MathF.Sin(spin * 0.7f) * 0.5f, MathF.Sin(spin)) * size;
        var b = Vector3.Cross(a, Vector3.UnitY);
        // The level part of a is size long whatever the spin, so the cross product is too. The
        // fallback is for a size of about 0.0001 or less, where normalising a near-zero vector
        // would give no usable direction.
        b = b.LengthSquared() > 1e-8f ? Vector3.Normalize(b) * size * 0.6f : right * size * 0.6f;
        Triangle(at - a, at + b, at + a, colour, colour * 1.1f, colour, distance, 1);
        Triangle(at - a, at + a, at - b, colour, colour, colour * 0.9f, distance, 1);
    }

    /// <summary>
    /// The two triangles share the line from nose to tail as the body. The span is the length of
    /// one wing, and flap, from -1 to 1, moves both tips up or down together by as much as 0.8 of
    /// it.
    /// </summary>
    private void Wings(Vector3 at, Vector3 colour, float heading, float flap, float span, float distance)
    {
        var forward = new Vector3(MathF.Cos(heading), 0, MathF.Sin(heading));
        var side = new Vector3(-forward.Z, 0, forward.X);
        var lift = new Vector3(0, flap * span * 0.8f, 0);
        var nose = at + (forward * span * 0.45f);
        var tail = at - (forward * span * 0.35f);
        Triangle(nose, tail, at + (side * span) + lift, colour, colour, colour * 1.15f, distance, 1);
        Triangle(nose, tail, at - (side * span) + lift, colour, colour, colour * 1.15f, distance, 1);
    }

    private void Streak(Vector3 at, Vector3 colour, float length, float distance)
    {
        var side = right * 0.012f;
        var top = at + new Vector3(0, length, 0);
        // The upper corner has alpha 0, so the drop trails away upwards, against its fall.
        Triangle(at - side, at + side, top, colour, colour, colour, distance, 0.8f, tailAlpha: 0);
    }

    private void Star(Vector3 at, Vector3 colour, float size, float distance)
    {
        // Two thin triangles lie across and two upright, in the plane of the camera's right and
        // up, making a four-pointed star that faces the eye.
        Triangle(at - (right * size), at + (up * size * 0.15f), at + (right * size), colour, colour, colour, distance, 1);
        Triangle(at - (right * size), at - (up * size * 0.15f), at + (right * size), colour, colour, colour, distance, 1);
        Triangle(at - (up * size), at + (right * size * 0.15f), at + (up * size), colour, colour, colour, distance, 1);
        Triangle(at - (up * size), at - (right * size * 0.15f), at + (up * size), colour, colour, colour, distance, 1);
    }

    /// <summary>A disc facing the eye, its rim fading to nothing (or solid for petals).</summary>
    private void Blob(Vector3 at, Vector3 colour, float radius, float alpha, int segments, float distance, bool solidRim = false)
    {
        var rim = solidRim ? alpha : 0f;
        var previous = at + (right * radius);
        // Each step reuses the last rim point, and the final angle is a full turn, which closes
        // the disc on its starting point.
        for (var i = 1; i <= segments; i++)
        {
            var angle = i * MathF.Tau / segments;
            var next = at + (right * (MathF.Cos(angle) * radius)) + (up * (MathF.Sin(angle) * radius));
            Vertex(at, colour, distance, alpha);
            Vertex(previous, colour, distance, rim);
            Vertex(next, colour, distance, rim);
            previous = next;
        }
    }

    private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 ca, Vector3 cb, Vector3 cc, float distance, float alpha, float? tailAlpha = null)
    {
        Vertex(a, ca, distance, alpha);
        Vertex(b, cb, distance, alpha);
        Vertex(c, cc, distance, tailAlpha ?? alpha);
    }

    private void Vertex(Vector3 at, Vector3 colour, float distance, float alpha)
    {
        // Fog grows evenly from start to end: with 10 and 30, a thing 20 m away is half fog. The
        // distance is one per thing, so its corners get equal fog and fading.
        var f = float.IsPositiveInfinity(fogEnd) ? 0 : Math.Clamp((distance - fogStart) / (fogEnd - fogStart), 0, 1);
        var c = Vector3.Lerp(colour, fog, f);
        // Things fade out over the last metres of their reach rather than popping.
        var a = alpha * Math.Clamp((reach - distance) / 6f, 0, 1);
        var (r, g, b, o) = (Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(a * 255f));
        // The batch keeps the colour until it is set again: blades of one patch mostly share theirs.
        var packed = (uint)(r | (g << 8) | (b << 16) | (o << 24));
        if (packed != lastColour)
        {
            Rlgl.Color4ub(r, g, b, o);
            lastColour = packed;
        }

        Rlgl.Vertex3f(at.X, at.Y, at.Z);
    }

    /// <summary>
    /// Clamping lets the shapes brighten a colour freely: 240 × 1.15 = 276 is sent as 255 instead
    /// of wrapping round to a dark value.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)v, 0, 255);

    /// <summary>A place within an area (each part 0–1 of the box, X and Z centred) and a phase and size of its own.</summary>
    private readonly record struct Point(float X, float Y, float Z, float Phase, float Size);

    /// <summary>
    /// Keeps the settings it was built from beside the points, so that DrawArea can tell when an
    /// area has changed and needs a new one.
    /// </summary>
    private sealed class Scatter
    {
        public Scatter(int count, Vector3 area, int seed, bool round)
        {
            Count = count;
            Area = area;
            Seed = seed;
            Round = round;
            // The same seed and count give the same points again, so a scatter that was dropped
            // and rebuilt looks as it did before.
            var random = new Random((seed * 7919) + count);
            Points = new Point[count];
            for (var i = 0; i < count; i++)
            {
                float x, z;
                // Draws again until the point lies in the circle of radius 0.5: 0.4 and 0.4 give
                // 0.32, over 0.25, and are rejected. Scaled by unequal sides, the circle becomes
                // an ellipse.
                do
                {
                    x = (float)random.NextDouble() - 0.5f;
                    z = (float)random.NextDouble() - 0.5f;
                }
                while (round && (x * x) + (z * z) > 0.25f);

                // The order of these draws is part of the result: adding or moving one changes
                // every scatter for the same seed.
                Points[i] = new Point(x, (float)random.NextDouble(), z, (float)random.NextDouble(), (float)random.NextDouble());
            }
        }

        public bool Round { get; }

        public int Count { get; }

        public Vector3 Area { get; }

        public int Seed { get; }

        public Point[] Points { get; }
    }
}
