using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Desktop;

/// <summary>
/// The shapes made by code. Each fills the box of its Size about the origin, as the primitives do,
/// and is built once per size, seed, colours and level of detail, then kept: the trees of a forest
/// share a handful of meshes. Built in metres, handed out in the unit box so that the renderer's
/// Size scales it back like any primitive.
/// </summary>
internal static class MadeShapes
{
    private static readonly Dictionary<Key, MadeMesh> Cache = [];
    private static readonly Lock Gate = new();

    public static bool IsMade(Shape shape) => shape >= Shape.Tree;

    /// <summary>The accent colour when the renderer names none: bark, moss, beams.</summary>
    public static Vector3 DefaultAccent(Shape shape) => shape switch
    {
        Shape.Tree or Shape.Bridge or Shape.Barrow => new Vector3(0.54f, 0.35f, 0.2f),
        Shape.Pine => new Vector3(0.36f, 0.23f, 0.13f),
        Shape.Rock => new Vector3(0.3f, 0.48f, 0.23f),
        Shape.Roof => new Vector3(0.36f, 0.23f, 0.13f),
        Shape.Water => new Vector3(0.85f, 0.95f, 1f),
        Shape.Fence => new Vector3(0.36f, 0.23f, 0.13f),
        Shape.Portcullis => new Vector3(0.25f, 0.25f, 0.28f),
        _ => new Vector3(0.3f, 0.55f, 0.25f),
    };

    public static MadeMesh For(Renderer r, int slices)
    {
        var main = Rgb(r.Engine.Materials.Get(r.Material).Color);
        var accent = r.Accent != null && r.Engine.Materials.TryGet(r.Accent, out var a) ? Rgb(a.Color) : DefaultAccent(r.Shape);
        return For(r.Shape, r.Size, r.Seed, main, accent, slices);
    }

    public static MadeMesh For(Shape shape, Vector3 size, int seed, Vector3 main, Vector3 accent, int slices)
    {
        var key = new Key(shape, size, seed, main, accent, slices);
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var made))
            {
                return made;
            }
        }

        var built = Build(key);
        lock (Gate)
        {
            Cache[key] = built;
        }

        return built;
    }

    private static MadeMesh Build(Key k)
    {
        var size = Vector3.Max(Vector3.Abs(k.Size), new Vector3(0.01f));
        var s = new Sculptor();
        var seg = Math.Clamp(k.Slices, 6, 32);
        switch (k.Shape)
        {
            case Shape.Tree:
                Tree(s, size, k.Seed, k.Main, k.Accent, seg);
                break;
            case Shape.Pine:
                Pine(s, size, k.Seed, k.Main, k.Accent, seg);
                break;
            case Shape.Rock:
                Rock(s, size, k.Seed, k.Main, k.Accent, seg);
                break;
            case Shape.Roof:
                Roof(s, size, k.Main, k.Accent);
                break;
            case Shape.Terrain:
                Terrain(s, size, k.Seed, k.Main, k.Accent, seg);
                break;
            case Shape.Water:
                Water(s, size, k.Seed, k.Main, k.Accent, seg);
                break;
            case Shape.Bridge:
                Bridge(s, size, k.Seed, k.Main, k.Accent, seg);
                break;
            case Shape.Barrow:
                Barrow(s, size, k.Main, k.Accent, seg);
                break;
            case Shape.Fence:
                Fence(s, size, k.Seed, k.Main, k.Accent);
                break;
            default:
                Portcullis(s, size, k.Main, k.Accent, seg);
                break;
        }

        return MadeMesh.FromMetres(s, size);
    }

    private static Func<Vector3, Vector3, Vector3> Mottled(Vector3 color, float amount, float scale, int seed) =>
        (p, n) => color * (1f + ((Noise.Value((p * scale) + new Vector3(seed * 1.9f)) - 0.5f) * 2f * amount));

    private static void Tree(Sculptor s, Vector3 size, int seed, Vector3 leaves, Vector3 bark, int seg)
    {
        var bottom = -size.Y / 2;
        var narrow = MathF.Min(size.X, size.Z);
        // Ten lumps to a tree: each a little coarser than a sphere, which their bumps hide.
        var rings = Math.Max(4, seg * 3 / 8);
        var around = Math.Max(6, seg * 3 / 4);
        var barkColor = Mottled(bark, 0.12f, 3f, seed);
        s.Log(new Vector3(0, bottom, 0), new Vector3(0, bottom + (size.Y * 0.6f), 0), narrow * 0.1f, narrow * 0.06f, Math.Max(6, seg / 2), barkColor);
        // Layers from the bottom up: wide and dark, then lighter and smaller toward the sun.
        var rnd = new Random(seed);
        ReadOnlySpan<(float Y, float R, float H, float Light)> layers =
        [
            (0.52f, 0.5f, 0.2f, 0.86f), (0.68f, 0.42f, 0.19f, 1.0f), (0.84f, 0.28f, 0.15f, 1.16f),
        ];
        foreach (var l in layers)
        {
            var lumps = 3;
            for (var i = 0; i < lumps; i++)
            {
                var angle = ((float)i / lumps * MathF.Tau) + (float)rnd.NextDouble();
                var reach = l.R * 0.35f;
                var center = new Vector3(MathF.Cos(angle) * reach * size.X, bottom + (l.Y * size.Y), MathF.Sin(angle) * reach * size.Z);
                var radii = new Vector3(l.R * 0.62f * size.X, l.H * size.Y, l.R * 0.62f * size.Z);
                var light = l.Light;
                var tint = leaves * light;
                s.Blob(center, radii, rings, around, seed + i, 0.18f, -1, (p, n) =>
                {
                    var shade = 0.82f + (0.18f * Math.Clamp((n.Y * 0.5f) + 0.5f, 0f, 1f));
                    var speck = 1f + ((Noise.Value((p * 2.3f) + new Vector3(seed)) - 0.5f) * 0.2f);
                    return tint * shade * speck;
                });
            }
        }

        // One cap on top so the crown reads as one rounded mass, not a heap.
        s.Blob(new Vector3(0, (size.Y / 2) - (0.12f * size.Y), 0), new Vector3(0.2f * size.X, 0.11f * size.Y, 0.2f * size.Z), rings, around, seed + 9, 0.15f, -1,
            (p, n) => leaves * 1.22f);
    }

    private static void Pine(Sculptor s, Vector3 size, int seed, Vector3 needles, Vector3 bark, int seg)
    {
        var bottom = -size.Y / 2;
        var narrow = MathF.Min(size.X, size.Z);
        s.Log(new Vector3(0, bottom, 0), new Vector3(0, bottom + (size.Y * 0.3f), 0), narrow * 0.08f, narrow * 0.06f, Math.Max(6, seg / 2), Mottled(bark, 0.1f, 3f, seed));
        ReadOnlySpan<(float Y0, float Y1, float R, float Light)> tiers = [(0.15f, 0.62f, 0.5f, 0.84f), (0.4f, 0.82f, 0.38f, 1f), (0.62f, 1f, 0.26f, 1.15f)];
        var t = 0;
        foreach (var tier in tiers)
        {
            var y0 = bottom + (tier.Y0 * size.Y);
            var y1 = bottom + (tier.Y1 * size.Y);
            var tint = needles * tier.Light;
            var phase = seed + (t++ * 2.1f);
            // A cone whose lower rim droops and dips in and out: boughs, not a party hat.
            ReadOnlySpan<Vector2> profile = [new(0, y0 + ((y1 - y0) * 0.12f)), new(tier.R * 0.55f, y0 + ((y1 - y0) * 0.1f)), new(tier.R, y0), new(tier.R, y0), new(0, y1)];
            s.Lathe(profile, seg, Matrix4x4.CreateScale(size.X, 1, size.Z), p =>
            {
                var phi = MathF.Atan2(p.Z, p.X);
                var rim = 0.88f + (0.12f * MathF.Sin((phi * 7f) + phase));
                return new Vector3(p.X * rim, p.Y + ((0.88f - rim) * 0.5f * (y1 - y0) * (p.Y < y0 + 0.01f ? 1 : 0)), p.Z * rim);
            }, (p, n) => tint * (0.8f + (0.25f * Math.Clamp(n.Y, 0f, 1f))));
        }
    }

    private static void Rock(Sculptor s, Vector3 size, int seed, Vector3 stone, Vector3 moss, int seg)
    {
        var rings = Math.Max(4, seg / 2);
        // Cut flat at 0.7 of its radius below the middle, and set so that the cut is the box's floor: it stands, never floats.
        var ry = size.Y / 1.7f;
        s.Blob(new Vector3(0, (-size.Y / 2) + (0.7f * ry), 0), new Vector3(size.X / 2, ry, size.Z / 2), rings, seg, seed, 0.22f, -0.7f, (p, n) =>
        {
            var grain = 1f + ((Noise.Value((p * 3.1f) + new Vector3(seed * 2.7f)) - 0.5f) * 0.3f);
            var cover = Math.Clamp((n.Y - 0.55f) * 3f, 0f, 1f) * Math.Clamp((Noise.Value((p * 1.3f) + new Vector3(seed)) * 2f) - 0.4f, 0f, 1f);
            return Vector3.Lerp(stone * grain, moss, cover);
        });
    }

    private static void Roof(Sculptor s, Vector3 size, Vector3 tiles, Vector3 beam)
    {
        // The whole box is eaves to ridge; a three-sided lathe laid along X is the gable.
        var eave = 0.08f * size.Y;
        var shade = (Func<Vector3, Vector3, Vector3>)((p, n) =>
        {
            // Rows of tiles: each a little darker at its lower edge.
            var row = (p.Y + (size.Y / 2)) / MathF.Max(size.Y, 0.1f) * 6f;
            return tiles * (0.9f + (0.12f * (row - MathF.Floor(row)))) * (n.Y < -0.5f ? 0.7f : 1f);
        });
        var r = 1f;
        ReadOnlySpan<Vector2> profile = [new(0, 0), new(r, 0), new(r, 0), new(r, 1), new(r, 1), new(0, 1)];
        // Unit triangle of the three slices: corners at 90°, 210° and 330° of a circle of radius 1.
        // The lathe's axis becomes X and its circle the upright YZ plane, apex up.
        var cross = new Matrix4x4(0, 0, 1, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 1);
        var fit = Matrix4x4.CreateScale(size.X - (2 * eave), (size.Y - eave) / 1.5f, size.Z / 1.732f) *
                  Matrix4x4.CreateTranslation(-(size.X / 2) + eave, -(size.Y / 2) + ((size.Y - eave) / 3f), 0);
        s.Lathe(profile, 3, cross * fit, null, shade, smooth: false, turn: MathF.PI / 2);
        s.Block(new Vector3(size.X, eave * 1.4f, eave * 1.4f), Matrix4x4.CreateTranslation(0, (size.Y / 2) - (eave * 0.7f), 0), (p, n) => beam);
    }

    private static void Terrain(Sculptor s, Vector3 size, int seed, Vector3 grass, Vector3 patches, int seg)
    {
        // Flat where people walk (the middle, inside 70 % of each half), rising into hills at the rim.
        var cell = seg >= 16 ? 2f : 3f;
        var nx = Math.Clamp((int)MathF.Ceiling(size.X / cell), 2, 64);
        var nz = Math.Clamp((int)MathF.Ceiling(size.Z / cell), 2, 64);
        var hill = size.Y * 0.5f;
        var o = new Vector3(seed * 3.3f, 0, seed * 1.7f);
        float Rim(float x, float z)
        {
            var ex = MathF.Abs(x) / (size.X / 2);
            var ez = MathF.Abs(z) / (size.Z / 2);
            var e = Math.Clamp((MathF.Max(ex, ez) - 0.7f) / 0.3f, 0f, 1f);
            return e * e * (3 - (2 * e));
        }

        float Height(float x, float z)
        {
            var lift = Rim(x, z);
            return lift <= 0 ? 0 : lift * hill * (0.35f + (0.65f * Noise.Value((new Vector3(x, 0, z) * 0.13f) + o)));
        }

        s.Slab(size.X, size.Z, nx, nz, -size.Y / 2, Height, (p, n) =>
        {
            var broad = Noise.Value((p * 0.08f) + o);
            var mix = Math.Clamp((broad - 0.45f) * 2.2f, 0f, 1f) * 0.7f;
            var fine = 1f + ((Noise.Value((p * 0.7f) + o + new Vector3(11)) - 0.5f) * 0.14f);
            var up = Math.Clamp(p.Y / MathF.Max(hill, 0.01f), 0f, 1f);
            return Vector3.Lerp(grass, patches, mix) * fine * (1f + (0.12f * up));
        });
    }

    private static void Water(Sculptor s, Vector3 size, int seed, Vector3 water, Vector3 glint, int seg)
    {
        var cell = seg >= 16 ? 1f : 2f;
        var nx = Math.Clamp((int)MathF.Ceiling(size.X / cell), 2, 48);
        var nz = Math.Clamp((int)MathF.Ceiling(size.Z / cell), 2, 48);
        var o = new Vector3(seed * 2.1f);
        s.Slab(size.X, size.Z, nx, nz, -size.Y / 2, (x, z) => size.Y / 2, (p, n) =>
        {
            if (n.Y < 0.5f)
            {
                return water * 0.7f;
            }

            // Deeper in the middle, paler toward the banks, with streaks of light.
            var ex = MathF.Abs(p.X) / (size.X / 2);
            var ez = MathF.Abs(p.Z) / (size.Z / 2);
            var edge = MathF.Max(ex, ez);
            var streak = Math.Clamp((Noise.Value((p * new Vector3(0.5f, 0, 1.4f)) + o) - 0.62f) * 3f, 0f, 1f);
            return Vector3.Lerp(water * (0.85f + (0.3f * edge)), glint, streak * 0.35f);
        }, (x, z) => 1f);
    }

    private static void Bridge(Sculptor s, Vector3 size, int seed, Vector3 planks, Vector3 rails, int seg)
    {
        // Deck at a quarter of the height, on two logs; posts and rails along both sides above it.
        var bottom = -size.Y / 2;
        var deck = bottom + (size.Y * 0.28f);
        var logR = MathF.Min(size.Y * 0.14f, size.Z * 0.2f);
        var half = size.X / 2;
        var sides = Math.Max(6, seg / 2);
        var logColor = Mottled(rails * 0.85f, 0.1f, 2f, seed);
        foreach (var z in new[] { -size.Z * 0.3f, size.Z * 0.3f })
        {
            // On the ground (the box's floor), the deck laid over them.
            s.Log(new Vector3(-half, bottom + logR, z), new Vector3(half, bottom + logR, z), logR, logR, sides, logColor);
        }

        var count = Math.Clamp((int)(size.X / 0.32f), 3, 60);
        var pitch = size.X / count;
        var rnd = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var x = -half + ((i + 0.5f) * pitch);
            var tone = planks * (0.88f + (0.2f * (float)rnd.NextDouble()));
            var tilt = ((float)rnd.NextDouble() - 0.5f) * 0.05f;
            s.Block(new Vector3(pitch * 0.86f, size.Y * 0.06f, size.Z * 0.9f), Matrix4x4.CreateRotationX(tilt) * Matrix4x4.CreateTranslation(x, deck + (size.Y * 0.03f), 0),
                (p, n) => tone * (n.Y > 0.5f ? 1f : 0.8f));
        }

        var top = size.Y / 2;
        var posts = Math.Max(2, (int)MathF.Round(size.X / 1.6f) + 1);
        var postW = MathF.Min(0.14f, size.Z * 0.08f);
        foreach (var z in new[] { (-size.Z / 2) + (postW / 2), (size.Z / 2) - (postW / 2) })
        {
            for (var i = 0; i < posts; i++)
            {
                var x = -half + (postW / 2) + (i * (size.X - postW) / (posts - 1));
                s.Block(new Vector3(postW, top - deck, postW), Matrix4x4.CreateTranslation(x, (top + deck) / 2, z), (p, n) => rails);
            }

            s.Log(new Vector3(-half, top - (postW * 0.6f), z), new Vector3(half, top - (postW * 0.6f), z), postW * 0.45f, postW * 0.4f, sides, (p, n) => rails * 1.08f);
        }
    }

    private static void Barrow(Sculptor s, Vector3 size, Vector3 tray, Vector3 wood, int seg)
    {
        // Wheel at -X, handles out to +X; the tray a widening frustum with a dark inside on top.
        var bottom = -size.Y / 2;
        var wheelR = MathF.Min(size.Y * 0.28f, size.X * 0.16f);
        var wheelX = (-size.X / 2) + wheelR;
        s.Log(new Vector3(wheelX, bottom + wheelR, -size.Z * 0.08f), new Vector3(wheelX, bottom + wheelR, size.Z * 0.08f), wheelR, wheelR, seg, (p, n) => wood * 0.6f);
        var trayBottom = bottom + (size.Y * 0.38f);
        var trayTop = (size.Y / 2) - (size.Y * 0.02f);
        var rb = 0.5f;
        var rt = 0.71f;
        ReadOnlySpan<Vector2> profile = [new(0, 0), new(rb, 0), new(rb, 0), new(rt, 1), new(rt, 1), new(0, 1)];
        var trayPlace = Matrix4x4.CreateScale(size.X * 0.55f, trayTop - trayBottom, size.Z * 0.7f) * Matrix4x4.CreateTranslation(-size.X * 0.02f, trayBottom, 0);
        s.Lathe(profile, 4, trayPlace, null, (p, n) => tray * (n.Y > 0.5f ? 0.45f : 1f), smooth: false, turn: MathF.PI / 4);
        var legH = trayBottom - bottom;
        foreach (var z in new[] { -size.Z * 0.28f, size.Z * 0.28f })
        {
            s.Block(new Vector3(0.05f * size.X, legH, 0.06f * size.Z), Matrix4x4.CreateTranslation(size.X * 0.12f, bottom + (legH / 2), z), (p, n) => wood);
            s.Log(new Vector3(wheelX, bottom + wheelR, z * 0.5f), new Vector3((size.X / 2) - (0.06f * size.Y), trayBottom + (size.Y * 0.1f), z * 1.25f), 0.035f * size.Y, 0.03f * size.Y, Math.Max(6, seg / 2), (p, n) => wood);
        }
    }

    private static void Fence(Sculptor s, Vector3 size, int seed, Vector3 rails, Vector3 posts)
    {
        // Built along X; a fence longer in Z is the same turned a quarter.
        var alongZ = size.Z > size.X;
        var length = alongZ ? size.Z : size.X;
        var depth = alongZ ? size.X : size.Z;
        var turn = alongZ ? new Matrix4x4(0, 0, 1, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 0, 1) : Matrix4x4.Identity;
        var bottom = -size.Y / 2;
        var count = Math.Max(2, (int)MathF.Ceiling(length / 1.5f) + 1);
        var post = MathF.Min(depth, 0.16f);
        var rnd = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var x = (-length / 2) + (post / 2) + (i * (length - post) / (count - 1));
            var tone = posts * (0.9f + (0.2f * (float)rnd.NextDouble()));
            s.Block(new Vector3(post, size.Y, post), Matrix4x4.CreateTranslation(x, 0, 0) * turn, (p, n) => tone * (n.Y > 0.5f ? 1.1f : 1f));
        }

        foreach (var h in new[] { 0.38f, 0.8f })
        {
            var y = bottom + (h * size.Y);
            s.Block(new Vector3(length - (post * 0.2f), size.Y * 0.12f, depth * 0.55f), Matrix4x4.CreateTranslation(0, y, 0) * turn, Mottled(rails, 0.08f, 1.5f, seed));
        }
    }

    private static void Portcullis(Sculptor s, Vector3 size, Vector3 iron, Vector3 straps, int seg)
    {
        var bars = Math.Max(3, (int)MathF.Round(size.X / 0.8f) + 1);
        var r = MathF.Min(size.Z / 2, size.X / bars / 3);
        var spike = MathF.Min(size.Y * 0.1f, r * 4);
        var bottom = -size.Y / 2;
        var sides = Math.Max(6, seg / 2);
        for (var i = 0; i < bars; i++)
        {
            var x = (-size.X / 2) + r + (i * (size.X - (2 * r)) / (bars - 1));
            ReadOnlySpan<Vector2> profile = [new(0, bottom), new(r, bottom + spike), new(r, bottom + spike), new(r, size.Y / 2), new(r, size.Y / 2), new(0, size.Y / 2)];
            s.Lathe(profile, sides, Matrix4x4.CreateTranslation(x, 0, 0), null, (p, n) => iron * (0.85f + (0.3f * Math.Clamp(n.Y + 0.5f, 0f, 1f))));
        }

        foreach (var h in new[] { 0.22f, 0.5f, 0.82f })
        {
            s.Block(new Vector3(size.X, size.Y * 0.045f, size.Z * 0.9f), Matrix4x4.CreateTranslation(0, bottom + (h * size.Y), 0), (p, n) => straps);
        }
    }

    private static Vector3 Rgb(Wandbound.Runtime.Color c) => new(c.R, c.G, c.B);

    private readonly record struct Key(Shape Shape, Vector3 Size, int Seed, Vector3 Main, Vector3 Accent, int Slices);
}

/// <summary>A made shape's triangles in the unit box, with their colours (1 = as given) and ripple weights.</summary>
internal sealed class MadeMesh
{
    public required Vector3[] Positions { get; init; }

    public required Vector3[] Normals { get; init; }

    public required Vector3[] Colors { get; init; }

    public required float[] Ripple { get; init; }

    public static MadeMesh FromMetres(Sculptor s, Vector3 size)
    {
        var n = s.Positions.Count;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            positions[i] = s.Positions[i] / size;
            // Normals go the other way of the positions' scale, so Size's stretch brings them back.
            normals[i] = Vector3.Normalize(s.Normals[i] * size);
        }

        return new MadeMesh { Positions = positions, Normals = normals, Colors = [.. s.Colors], Ripple = [.. s.Ripple] };
    }
}
