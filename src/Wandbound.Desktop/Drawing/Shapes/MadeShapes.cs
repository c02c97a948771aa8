using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Desktop;

/// <summary>
/// The shapes made by code. Each fills the box of its Size about the origin, as the primitives do,
/// and is built once per size, seed, colours and level of detail, then kept: the trees of a forest
/// share a handful of meshes. Built in metres, handed out in the unit box so that the renderer's
/// Size scales it back like any primitive.
/// </summary>
internal static partial class MadeShapes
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
        Shape.Well => new Vector3(0.45f, 0.3f, 0.18f),
        Shape.Window or Shape.Door => new Vector3(0.24f, 0.2f, 0.18f),
        Shape.RuneStone => new Vector3(0.3f, 0.48f, 0.23f),
        Shape.Path => new Vector3(0.44f, 0.66f, 0.29f),
        Shape.Spire => new Vector3(0.72f, 0.7f, 0.64f),
        Shape.CaveWall => new Vector3(0.2f, 0.19f, 0.24f),
        Shape.Bed => new Vector3(0.31f, 0.44f, 0.66f),
        Shape.Table or Shape.Shelf => new Vector3(0.42f, 0.26f, 0.15f),
        Shape.Isle => new Vector3(0.86f, 0.78f, 0.56f),
        Shape.Overhang => new Vector3(0.32f, 0.3f, 0.36f),
        Shape.Arch => new Vector3(0.22f, 0.21f, 0.24f),
        Shape.Cloud => new Vector3(0.96f, 0.84f, 0.86f),
        Shape.Tower => new Vector3(0.33f, 0.55f, 0.24f),
        Shape.Crystal => new Vector3(0.96f, 0.98f, 1f),
        _ => new Vector3(0.3f, 0.55f, 0.25f),
    };

    public static MadeMesh For(Renderer r, int slices) => Inputs(r, slices).Make();

    /// <summary>
    /// What the renderer's mesh is made of, read now (on the thread that owns the objects); the mesh
    /// itself is made, or taken from the cache, when the result is called, on any thread.
    /// </summary>
    public static Func<MadeMesh> Recipe(Renderer r, int slices)
    {
        var inputs = Inputs(r, slices);
        return inputs.Make;
    }

    private static MadeInputs Inputs(Renderer r, int slices)
    {
        var main = Rgb(r.Engine.Materials.Get(r.Material).Color);
        var accent = r.Accent != null && r.Engine.Materials.TryGet(r.Accent, out var a) ? Rgb(a.Color) : DefaultAccent(r.Shape);
        if (r.Shape == Shape.Figure)
        {
            var materials = r.Engine.Materials;
            return new MadeInputs(r.Shape, r.Size, 0, main, accent, slices, null,
                PeopleShapes.For(r.Part, r.Size, r.Offset, main, accent, name => materials.TryGet(name, out var m) ? Rgb(m.Color) : main, slices));
        }

        // Most grounds (the drifting little isles) have nothing under them: no need to look each frame.
        var paths = r.Shape is Shape.Terrain or Shape.Isle && r.Transform.ChildCount > 0 ? PathsUnder(r) : null;
        return new MadeInputs(r.Shape, r.Size, r.Seed, main, accent, slices, paths, null);
    }

    /// <summary>A made shape's inputs taken from its renderer; a figure's part is looked up at once, on the objects' thread.</summary>
    private readonly record struct MadeInputs(Shape Shape, Vector3 Size, int Seed, Vector3 Main, Vector3 Accent, int Slices, PaintedPaths? Paths, MadeMesh? Figure)
    {
        public MadeMesh Make() => Figure ?? For(Shape, Size, Seed, Main, Accent, Slices, Paths);
    }

    public static MadeMesh For(Shape shape, Vector3 size, int seed, Vector3 main, Vector3 accent, int slices, PaintedPaths? paths = null)
    {
        var key = new Key(shape, size, seed, main, accent, slices, paths is { Count: > 0 } ? paths : null);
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

    /// <summary>
    /// The paths among a ground's children, in the ground's metres about its middle: the ground paints
    /// them into its own colours, so they need no strip of their own (such paths are kept hidden).
    /// </summary>
    public static PaintedPaths PathsUnder(Renderer ground)
    {
        var paths = new List<PaintedPath>();
        var groundWorld = WorldPainter.WorldOf(ground);
        if (!Matrix4x4.Invert(groundWorld, out var toGround))
        {
            return new PaintedPaths([]);
        }

        var toMetres = toGround * Matrix4x4.CreateScale(ground.Size);
        foreach (var r in ground.GameObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (r == ground || r.Shape != Shape.Path)
            {
                continue;
            }

            var place = WorldPainter.WorldOf(r) * toMetres;
            var alongZ = MathF.Abs(r.Size.Z) > MathF.Abs(r.Size.X);
            var along = Vector3.TransformNormal(alongZ ? Vector3.UnitZ : Vector3.UnitX, place);
            var across = Vector3.TransformNormal(alongZ ? Vector3.UnitX : Vector3.UnitZ, place);
            var centre = Vector3.Transform(Vector3.Zero, place);
            var flat = new Vector2(along.X, along.Z);
            if (flat.LengthSquared() < 1e-8f || !float.IsFinite(flat.X + flat.Y + centre.X + centre.Z))
            {
                continue;
            }

            var earth = Rgb(r.Engine.Materials.Get(r.Material).Color);
            paths.Add(new PaintedPath(new Vector2(centre.X, centre.Z), Vector2.Normalize(flat), new Vector2(across.X, across.Z).Length() / 2, flat.Length() / 2, earth, r.Seed));
        }

        return new PaintedPaths([.. paths]);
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
                Terrain(s, size, k.Seed, k.Main, k.Accent, seg, k.Paths);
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
            case Shape.Well:
                Well(s, size, k.Seed, k.Main, k.Accent, seg);
                break;
            case Shape.Window:
                Window(s, size, k.Main, k.Accent);
                break;
            case Shape.Door:
                Door(s, size, k.Seed, k.Main, k.Accent, seg);
                break;
            case Shape.RuneStone:
                RuneStone(s, size, k.Seed, k.Main, k.Accent, seg);
                break;
            case Shape.Path:
                Path(s, size, k.Seed, k.Main, k.Accent, seg);
                break;
            case Shape.Spire:
                Spire(s, size, k.Seed, k.Main, k.Accent, seg);
                break;
            case Shape.CaveWall:
                CaveWall(s, size, k.Seed, k.Main, k.Accent, seg);
                break;
            case Shape.Isle:
                Isle(s, size, k.Seed, k.Main, k.Accent, seg, k.Paths);
                break;
            case Shape.Overhang:
                Overhang(s, size, k.Seed, k.Main, k.Accent, seg);
                break;
            case Shape.Arch:
                Arch(s, size, k.Seed, k.Main, k.Accent, seg);
                break;
            case Shape.Cloud:
                Cloud(s, size, k.Seed, k.Main, k.Accent, seg);
                break;
            case Shape.Tower:
                Tower(s, size, k.Seed, k.Main, k.Accent, seg);
                break;
            case Shape.Crystal:
                Crystal(s, size, k.Seed, k.Main, k.Accent, seg);
                break;
            case Shape.Bed:
                Bed(s, size, k.Main, k.Accent);
                break;
            case Shape.Table:
                Table(s, size, k.Main, seg);
                break;
            case Shape.Shelf:
                Shelf(s, size, k.Seed, k.Main, seg);
                break;
            case Shape.Figure:
                PeopleShapes.Plain(s, size, k.Main, seg);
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
        // Ten lumps to a tree: each a little coarser than a sphere, which their bumps hide. Most of each
        // lies inside the crown, so at the default level they are coarser still.
        var rings = seg == 16 ? 5 : Math.Max(4, seg * 3 / 8);
        var around = seg == 16 ? 10 : Math.Max(6, seg * 3 / 4);
        // An odd number of rings has none on the middle: the widest two are pushed out to its girth.
        var girth = rings % 2 == 1 ? 1f / MathF.Cos(MathF.PI / (2 * rings)) : 1f;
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
                var radii = new Vector3(l.R * 0.62f * size.X * girth, l.H * size.Y, l.R * 0.62f * size.Z * girth);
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
        s.Blob(new Vector3(0, (size.Y / 2) - (0.12f * size.Y), 0), new Vector3(0.2f * size.X * girth, 0.11f * size.Y, 0.2f * size.Z * girth), rings, around, seed + 9, 0.15f, -1,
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
            // A cone whose lower rim droops and dips in and out: boughs, not a party hat. Underneath, the
            // tier below hides most of it: at the default level its underside is one plain cone.
            ReadOnlySpan<Vector2> profile = seg == 16
                ? [new(0, y0 + ((y1 - y0) * 0.12f)), new(tier.R, y0), new(tier.R, y0), new(0, y1)]
                : [new(0, y0 + ((y1 - y0) * 0.12f)), new(tier.R * 0.55f, y0 + ((y1 - y0) * 0.1f)), new(tier.R, y0), new(tier.R, y0), new(0, y1)];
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
        // Its lumps hide the facets, so at the default level it is a little coarser than a sphere.
        var rings = seg == 16 ? 6 : Math.Max(4, seg / 2);
        var around = seg == 16 ? 12 : seg;
        // Cut flat at 0.7 of its radius below the middle, and set so that the cut is the box's floor: it stands, never floats.
        var ry = size.Y / 1.7f;
        s.Blob(new Vector3(0, (-size.Y / 2) + (0.7f * ry), 0), new Vector3(size.X / 2, ry, size.Z / 2), rings, around, seed, 0.22f, -0.7f, (p, n) =>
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

    private static void Terrain(Sculptor s, Vector3 size, int seed, Vector3 grass, Vector3 patches, int seg, PaintedPaths? paths)
    {
        // Flat where people walk (the middle, inside 70 % of each half), rising into hills at the rim.
        var cell = seg >= 16 ? 2f : 3f;
        var nx = Math.Clamp((int)MathF.Ceiling(size.X / cell), 2, 64);
        var nz = Math.Clamp((int)MathF.Ceiling(size.Z / cell), 2, 64);
        // Where a path's border crosses a cell the cell is cut finer, so that the border is painted into
        // the ground itself; elsewhere it stays whole.
        var fine = seg >= 20 ? 0.4f : seg >= 16 ? 0.5f : 0.7f;
        var xs = Even(size.X, nx);
        var zs = Even(size.Z, nz);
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

        var cuts = paths != null ? Math.Max(1, (int)MathF.Round(MathF.Max(size.X / nx, size.Z / nz) / fine)) : 1;
        s.Ground(xs, zs, cuts, (x0, x1, z0, z1) => paths!.BorderMeets(x0, x1, z0, z1), -size.Y / 2, Height, (p, n) =>
        {
            var broad = Noise.Value((p * 0.08f) + o);
            var mix = Math.Clamp((broad - 0.45f) * 2.2f, 0f, 1f) * 0.7f;
            var speck = 1f + ((Noise.Value((p * 0.7f) + o + new Vector3(11)) - 0.5f) * 0.14f);
            var up = Math.Clamp(p.Y / MathF.Max(hill, 0.01f), 0f, 1f);
            // A long soft gradient across the whole ground, lighter toward one side as if the sun lay there.
            var sweep = 1f + (0.06f * ((p.X / MathF.Max(size.X, 1f)) - (p.Z / MathF.Max(size.Z, 1f))));
            var ground = Vector3.Lerp(grass, patches, mix) * speck * sweep * (1f + (0.12f * up));
            return n.Y > 0.5f && paths != null ? paths.Paint(ground, p) : ground;
        });
    }

    private static float[] Even(float length, int n) => [.. Enumerable.Range(0, n + 1).Select(i => ((float)i / n - 0.5f) * length)];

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

    private static void Well(Sculptor s, Vector3 size, int seed, Vector3 stone, Vector3 wood, int seg)
    {
        var bottom = -size.Y / 2;
        var top = size.Y / 2;
        var outer = MathF.Min(size.X, size.Z) * 0.4f;
        var inner = outer * 0.8f;
        var rim = bottom + (size.Y * 0.27f);
        // The ring: a closed loop of a profile turned about Y, its courses of stone darker at each joint.
        ReadOnlySpan<Vector2> ring =
        [
            new(inner, bottom), new(outer, bottom), new(outer, bottom), new(outer * 1.04f, rim - (size.Y * 0.03f)), new(outer * 1.04f, rim - (size.Y * 0.03f)),
            new(outer * 1.04f, rim), new(outer * 1.04f, rim), new(inner * 0.97f, rim), new(inner * 0.97f, rim), new(inner, rim - (size.Y * 0.03f)),
            new(inner, rim - (size.Y * 0.03f)), new(inner, bottom),
        ];
        var courses = 4f / MathF.Max(rim - bottom, 0.01f);
        s.Lathe(ring, Math.Max(8, seg), Matrix4x4.Identity, null, (p, n) =>
        {
            var course = (p.Y - bottom) * courses;
            var joint = course - MathF.Floor(course) < 0.12f ? 0.78f : 1f;
            var block = 1f + ((Noise.Value(new Vector3(MathF.Atan2(p.Z, p.X) * 2.5f, MathF.Floor(course) * 3.1f, seed)) - 0.5f) * 0.25f);
            return stone * joint * block * (n.Y > 0.5f ? 1.08f : 1f);
        }, smooth: false);
        // Dark water a hand below the rim.
        var water = rim - (size.Y * 0.08f);
        s.Log(new Vector3(0, water - (size.Y * 0.02f), 0), new Vector3(0, water, 0), inner * 0.98f, inner * 0.98f, Math.Max(8, seg), (p, n) => new Vector3(0.12f, 0.24f, 0.3f));
        // Two posts on the ring, a windlass between them and a gable of boards over it.
        var post = MathF.Min(0.16f, outer * 0.14f);
        var roofBase = top - (size.Y * 0.25f);
        foreach (var x in new[] { -outer + (post * 0.6f), outer - (post * 0.6f) })
        {
            s.Block(new Vector3(post, roofBase - rim + (size.Y * 0.02f), post), Matrix4x4.CreateTranslation(x, (roofBase + rim) / 2, 0), (p, n) => wood * (n.Y > 0.5f ? 1.1f : 1f));
        }

        var axle = roofBase - (size.Y * 0.12f);
        var sides = Math.Max(6, seg / 2);
        s.Log(new Vector3(-outer + post, axle, 0), new Vector3(outer - post, axle, 0), post * 0.35f, post * 0.35f, sides, (p, n) => wood * 0.9f);
        s.Log(new Vector3(-outer * 0.2f, axle, 0), new Vector3(outer * 0.2f, axle, 0), post * 0.7f, post * 0.7f, sides, (p, n) => wood * 0.75f);
        var bucketTop = rim + (size.Y * 0.16f);
        var bucketR = outer * 0.16f;
        var bucketH = size.Y * 0.09f;
        s.Log(new Vector3(0, bucketTop, 0), new Vector3(0, axle - (post * 0.6f), 0), post * 0.08f, post * 0.08f, 6, (p, n) => new Vector3(0.62f, 0.52f, 0.36f));
        ReadOnlySpan<Vector2> bucket = [new(0, 0), new(bucketR * 0.8f, 0), new(bucketR * 0.8f, 0), new(bucketR, 1), new(bucketR, 1), new(0, 1)];
        s.Lathe(bucket, Math.Max(6, seg / 2), Matrix4x4.CreateScale(1, bucketH, 1) * Matrix4x4.CreateTranslation(0, bucketTop - bucketH, 0), null, (p, n) =>
        {
            // Staves, and two iron hoops.
            var h = (p.Y - (bucketTop - bucketH)) / bucketH;
            return MathF.Abs(h - 0.25f) < 0.08f || MathF.Abs(h - 0.8f) < 0.08f ? new Vector3(0.2f, 0.2f, 0.22f) : wood * (n.Y > 0.5f ? 0.5f : 1.05f);
        }, smooth: false);
        // The gable: ridge along X, eaves past the ring on both sides.
        ReadOnlySpan<Vector2> gable = [new(0, 0), new(1, 0), new(1, 0), new(1, 1), new(1, 1), new(0, 1)];
        var cross = new Matrix4x4(0, 0, 1, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 1);
        var rise = top - roofBase;
        var fit = Matrix4x4.CreateScale(size.X * 0.96f, rise / 1.5f, size.Z / 1.732f) * Matrix4x4.CreateTranslation(-size.X * 0.48f, roofBase + (rise / 3f), 0);
        s.Lathe(gable, 3, cross * fit, null, (p, n) =>
        {
            var board = (p.X + (size.X / 2)) / MathF.Max(size.X, 0.1f) * 9f;
            return wood * (n.Y < -0.5f ? 0.55f : 0.85f + (0.15f * (board - MathF.Floor(board))));
        }, smooth: false, turn: MathF.PI / 2);
    }

    private static void Path(Sculptor s, Vector3 size, int seed, Vector3 earth, Vector3 ground, int seg)
    {
        // A low strip whose crown is the box's top and whose edges sink to 60 % of it, coloured from
        // the path's earth in the middle to the ground's colour at the rim with a ragged border.
        var alongZ = size.Z > size.X;
        var width = alongZ ? size.X : size.Z;
        var length = alongZ ? size.Z : size.X;
        var across = seg >= 16 ? 10 : seg >= 12 ? 7 : 5;
        var cell = seg >= 16 ? 0.4f : 0.7f;
        var nl = Math.Clamp((int)MathF.Ceiling(length / cell), 2, 96);
        var bottom = -size.Y / 2;
        var o = new Vector3(seed * 4.1f, 0, seed * 2.3f);
        float Edge(float x, float z)
        {
            // 0 in the middle, 1 at the border; the border wanders with the noise.
            var side = MathF.Abs(alongZ ? x : z) / (width / 2);
            var end = MathF.Abs(alongZ ? z : x) / (length / 2);
            var wander = (Noise.Value((new Vector3(x, 0, z) * 1.3f) + o) - 0.5f) * 0.5f;
            return Math.Clamp(MathF.Max((side - 0.6f + wander) / 0.4f, (end - 0.92f) / 0.08f), 0f, 1f);
        }

        var nx = alongZ ? across : nl;
        var nz = alongZ ? nl : across;
        s.Slab(size.X, size.Z, nx, nz, bottom, (x, z) => bottom + (size.Y * (1f - (0.4f * Edge(x, z)))), (p, n) =>
        {
            var e = Edge(p.X, p.Z);
            var gravel = 1f + ((Noise.Value((p * 2.7f) + o + new Vector3(5)) - 0.5f) * 0.16f);
            return Vector3.Lerp(earth * gravel, ground, e * e * (3 - (2 * e)));
        });
    }

    private static void Spire(Sculptor s, Vector3 size, int seed, Vector3 rock, Vector3 mineral, int seg)
    {
        var bottom = -size.Y / 2;
        var rings = Math.Max(4, seg / 2);
        var sides = Math.Max(6, seg * 3 / 4);
        var o = new Vector3(seed * 2.9f, seed * 1.3f, seed * 4.7f);
        void One(Vector3 foot, float radius, float height, float phase)
        {
            // Rings narrowing faster toward a blunt tip, each pushed in and out by the noise.
            Span<Vector2> profile = stackalloc Vector2[rings + 3];
            profile[0] = new Vector2(0, 0);
            for (var i = 0; i <= rings; i++)
            {
                var t = (float)i / (rings + 1);
                profile[i + 1] = new Vector2(radius * MathF.Pow(1 - t, 1.4f), t * height);
            }

            profile[rings + 2] = new Vector2(0, height);
            s.Lathe(profile, sides, Matrix4x4.CreateTranslation(foot), p =>
            {
                if (p.X == 0 && p.Z == 0)
                {
                    return p;
                }

                var bump = 0.82f + (0.18f * Noise.Value((p * new Vector3(2.2f, 1.1f, 2.2f) / MathF.Max(radius, 0.05f)) + o + new Vector3(phase)));
                return new Vector3(p.X * bump, p.Y, p.Z * bump);
            }, (p, n) =>
            {
                var band = Math.Clamp((Noise.Value(new Vector3(0, p.Y * 4f / MathF.Max(height, 0.1f), phase) + o) - 0.55f) * 3f, 0f, 1f);
                var up = Math.Clamp((p.Y - foot.Y) / MathF.Max(height, 0.01f), 0f, 1f);
                return Vector3.Lerp(rock * (0.85f + (0.2f * up)), mineral, band * 0.6f);
            });
        }

        var narrow = MathF.Min(size.X, size.Z);
        One(new Vector3(0, bottom, 0), narrow * 0.36f, size.Y, 0);
        One(new Vector3(size.X * 0.3f, bottom, size.Z * 0.2f), narrow * 0.14f, size.Y * 0.42f, 3.7f);
    }

    private static void CaveWall(Sculptor s, Vector3 size, int seed, Vector3 rock, Vector3 streaks, int seg)
    {
        // Built along X facing ±Z, a plate whose two faces are lumpy height fields; its faces keep
        // within 15 % of the box's depth of the collider, so nobody stands far off the rock. The lumps
        // are a metre or two across and the streaks run down the rock, so at the default level the
        // cells are longer upward than along.
        var alongZ = size.Z > size.X;
        var length = alongZ ? size.Z : size.X;
        var half = (alongZ ? size.X : size.Z) / 2;
        var halfH = size.Y / 2;
        var cell = seg >= 20 ? 0.7f : seg >= 16 ? 0.8f : seg >= 12 ? 1f : 1.5f;
        var tall = seg >= 20 ? 0.7f : seg >= 16 ? 1f : seg >= 12 ? 1f : 1.5f;
        var nx = Math.Clamp((int)MathF.Ceiling(length / cell), 2, 96);
        var ny = Math.Clamp((int)MathF.Ceiling(size.Y / tall), 2, 32);
        var o = new Vector3(seed * 3.7f, seed * 1.9f, 0);
        float Lumps(float x, float y, float side) => Noise.Value((new Vector3(x * 0.6f, y * 0.8f, side * 5f) + o));
        float Thickness(float x, float y, float side) => half * (0.85f + (0.15f * Lumps(x, y, side)));
        Func<Vector3, Vector3, Vector3> Shade(float sign) => (p, n) =>
        {
            var streak = Math.Clamp((Noise.Value(new Vector3(p.X * 1.5f, p.Y * 0.25f, sign) + o) - 0.6f) * 3f, 0f, 1f);
            var dark = 0.8f + (0.25f * Math.Clamp((p.Y + halfH) / size.Y, 0f, 1f));
            return Vector3.Lerp(rock * dark * (0.9f + (0.2f * Lumps(p.X, p.Y, sign))), streaks, streak * 0.5f);
        };

        var from = s.Positions.Count;
        s.Plate(Even(length, nx), Even(size.Y, ny), null, (x, y) => Thickness(x, y, 1), (x, y) => Thickness(x, y, -1), Shade(1), Shade(-1));
        if (alongZ)
        {
            s.Move(from, Matrix4x4.CreateRotationY(MathF.PI / 2));
        }
    }

    private static void Overhang(Sculptor s, Vector3 size, int seed, Vector3 rock, Vector3 drip, int seg)
    {
        // A height field of thickness over the ledge (x along, z out from the wall), built upside down
        // and turned over so that its flat side is the top; stone icicles hang from its underside.
        var halfH = size.Y / 2;
        // Along the ledge the lumps are two metres apart: at the default level cells of a metre draw them.
        var cell = seg >= 20 ? 0.8f : seg >= 12 ? 1.1f : 1.6f;
        var nx = Math.Clamp((int)MathF.Ceiling(size.X / cell), 2, 96);
        var nz = Math.Clamp((int)MathF.Ceiling(size.Z / cell), 2, 16);
        var o = new Vector3(seed * 2.3f, 0, seed * 5.1f);
        // The ledge takes the top 60 % of the box at the wall and a fifth of it at the lip; the icicles the rest.
        float Thickness(float x, float z)
        {
            var back = Math.Clamp((z / size.Z) + 0.5f, 0f, 1f);
            var lump = Noise.Value((new Vector3(x * 0.45f, 0, z * 0.7f)) + o);
            return size.Y * (0.2f + (0.4f * back * back)) * (0.8f + (0.2f * lump));
        }

        Vector3 Shade(Vector3 p, Vector3 n)
        {
            // Darker underneath and toward the wall, where no light reaches.
            var grain = 0.88f + (0.24f * Noise.Value((p * 0.9f) + o));
            var under = n.Y < -0.3f ? 0.7f : 1f;
            var back = 0.85f + (0.15f * Math.Clamp(0.5f - (p.Z / size.Z), 0f, 1f));
            return rock * grain * under * back;
        }

        var xs = Even(size.X, nx);
        var zs = Even(size.Z, nz);
        var from = s.Positions.Count;
        // Turned over about X, z goes to -z: the field is laid out mirrored so that it lands the right way.
        s.Slab(xs, zs, 0, null, (x, z) => Thickness(x, -z), (p, n) => Shade(new Vector3(p.X, halfH - p.Y, -p.Z), new Vector3(n.X, -n.Y, -n.Z)));
        s.Move(from, Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, halfH, 0));
        var rnd = new Random(seed);
        var count = Math.Max(2, (int)(size.X / 1.6f));
        var sides = Math.Max(5, seg / 3);
        for (var i = 0; i < count; i++)
        {
            var x = ((((float)i + 0.2f + (0.6f * (float)rnd.NextDouble())) / count) - 0.5f) * size.X * 0.96f;
            var z = ((-0.45f + (0.6f * (float)rnd.NextDouble())) * size.Z) + 0f;
            var root = halfH - Thickness(x, z) + MathF.Min(0.15f, size.Y * 0.05f);
            var room = root + halfH;
            var length = room * (0.35f + (0.65f * (float)rnd.NextDouble()));
            var radius = MathF.Min(size.Z * 0.08f, 0.12f + (0.18f * (float)rnd.NextDouble()));
            ReadOnlySpan<Vector2> icicle = [new(0, root), new(radius, root), new(radius, root), new(radius * 0.45f, root - (length * 0.6f)), new(0, root - length)];
            s.Lathe(icicle, sides, Matrix4x4.CreateTranslation(x, 0, z), null, (p, n) =>
                Vector3.Lerp(rock * 0.75f, drip, Math.Clamp((root - p.Y) / MathF.Max(length, 0.01f), 0f, 1f) * 0.6f));
        }
    }

    private static void Arch(Sculptor s, Vector3 size, int seed, Vector3 stone, Vector3 mortar, int seg)
    {
        // Jambs a sixth of the width each; the head a half round whose outer edge is the box's top.
        var halfW = size.X / 2;
        var bottom = -size.Y / 2;
        var outer = MathF.Min(halfW, size.Y * 0.6f);
        var jamb = outer * 0.3f;
        var inner = outer - jamb;
        var spring = (size.Y / 2) - outer;
        var depth = size.Z;
        var joint = MathF.Min(0.04f, jamb * 0.06f);
        var rnd = new Random(seed);
        Func<Vector3, Vector3, Vector3> Tone()
        {
            var t = 0.86f + (0.24f * (float)rnd.NextDouble());
            return (p, n) => stone * t * (n.Z > 0.5f || n.Z < -0.5f ? 1f : 0.88f) * (0.94f + (0.12f * Noise.Value((p * 2.1f) + new Vector3(seed))));
        }

        // Mortar: one slab behind every joint, a little thinner than the stones so that they stand out of it.
        Func<Vector3, Vector3, Vector3> dark = (p, n) => mortar;
        foreach (var sign in new[] { -1f, 1f })
        {
            s.Block(new Vector3(jamb * 0.9f, spring - bottom, depth * 0.8f), Matrix4x4.CreateTranslation(sign * (inner + (jamb / 2)), (spring + bottom) / 2, 0), dark);
            // Courses a little under half a metre, every other one wider into the wall.
            var courses = Math.Max(2, (int)MathF.Round((spring - bottom) / 0.45f));
            var pitch = (spring - bottom) / courses;
            for (var c = 0; c < courses; c++)
            {
                var wide = c % 2 == 0 ? 1f : 0.86f;
                var w = jamb * wide;
                var cx = sign * (inner + (w / 2));
                s.Block(new Vector3(w - joint, pitch - joint, depth * 0.96f), Matrix4x4.CreateTranslation(cx, bottom + ((c + 0.5f) * pitch), 0), Tone());
            }
        }

        // The head: wedge stones round the half circle, an odd number so that one is the keystone.
        var wedges = seg >= 16 ? 11 : 9;
        var steps = Math.Max(2, seg / 6);
        Span<Vector2> ring = stackalloc Vector2[(2 * steps) + 2];
        for (var i = 0; i < wedges; i++)
        {
            var a0 = MathF.PI * i / wedges;
            var a1 = MathF.PI * (i + 1) / wedges;
            var key = i == wedges / 2;
            // The joint's width as an angle at the inner radius, and the keystone standing a little proud.
            var gap = joint / inner / 2;
            Outline(ring, a0 + gap, a1 - gap, inner, key ? outer : outer - (jamb * 0.08f), steps);
            s.Prism(ring, -depth / 2 * (key ? 1f : 0.96f), depth / 2 * (key ? 1f : 0.96f), Matrix4x4.CreateTranslation(0, spring, 0), Tone());
            Outline(ring, a0, a1, inner + (jamb * 0.05f), outer - (jamb * 0.1f), steps);
            s.Prism(ring, -depth * 0.4f, depth * 0.4f, Matrix4x4.CreateTranslation(0, spring, 0), dark);
        }

        static void Outline(Span<Vector2> ring, float a0, float a1, float r0, float r1, int steps)
        {
            // Along the outer edge from a0 to a1, back along the inner one: a convex piece for small angles.
            for (var k = 0; k <= steps; k++)
            {
                var a = a0 + ((a1 - a0) * k / steps);
                ring[k] = new Vector2(MathF.Cos(a) * r1, MathF.Sin(a) * r1);
            }

            for (var k = 0; k <= steps; k++)
            {
                var a = a1 - ((a1 - a0) * k / steps);
                ring[steps + 1 + k] = new Vector2(MathF.Cos(a) * r0, MathF.Sin(a) * r0);
            }
        }
    }

    private static void Cloud(Sculptor s, Vector3 size, int seed, Vector3 white, Vector3 under, int seg)
    {
        // Puffs on a grid a little jittered, the biggest in the middle of the bank, each cut flat at the
        // box's floor; lit on top, the accent's tint toward the base.
        // Far off and soft-edged: at the default level a puff is a few facets coarser.
        var rings = seg == 16 ? 4 : Math.Max(4, seg / 3);
        var around = seg == 16 ? 7 : Math.Max(6, seg / 2);
        var bottom = -size.Y / 2;
        var puff = MathF.Max(size.Y * 1.1f, MathF.Min(size.X, size.Z) / 10f);
        var nx = Math.Clamp((int)MathF.Round(size.X / puff), 1, 16);
        var nz = Math.Clamp((int)MathF.Round(size.Z / puff), 1, 16);
        var rnd = new Random(seed);
        for (var i = 0; i < nx; i++)
        {
            for (var k = 0; k < nz; k++)
            {
                var u = ((i + 0.5f + (((float)rnd.NextDouble() - 0.5f) * 0.5f)) / nx) - 0.5f;
                var v = ((k + 0.5f + (((float)rnd.NextDouble() - 0.5f) * 0.5f)) / nz) - 0.5f;
                var middle = 1f - MathF.Min(1f, 2f * MathF.Sqrt((u * u) + (v * v)));
                var h = size.Y * (0.45f + (0.55f * middle)) * (0.8f + (0.2f * (float)rnd.NextDouble()));
                var rx = MathF.Min(size.X / nx * 0.75f, (0.5f - MathF.Abs(u)) * size.X);
                var rz = MathF.Min(size.Z / nz * 0.75f, (0.5f - MathF.Abs(v)) * size.Z);
                if (rx < 0.05f || rz < 0.05f)
                {
                    continue;
                }

                var ry = h / 1.6f;
                var centre = new Vector3(u * size.X, bottom + (0.6f * ry), v * size.Z);
                s.Blob(centre, new Vector3(rx, ry, rz), rings, around, seed + (i * 31) + k, 0.12f, -0.6f, (p, n) =>
                {
                    var up = Math.Clamp((p.Y - bottom) / MathF.Max(size.Y, 0.01f), 0f, 1f);
                    return Vector3.Lerp(under, white, 0.35f + (0.65f * up)) * (0.92f + (0.08f * Math.Clamp(n.Y, 0f, 1f)));
                });
            }
        }
    }

    private static void Bed(Sculptor s, Vector3 size, Vector3 linen, Vector3 blanket)
    {
        // Boards and legs are the blanket's colour darkened toward wood, so one accent dresses the bed.
        var wood = new Vector3(0.45f, 0.29f, 0.17f);
        var b = -size.Y / 2;
        var h = size.Y;
        var board = MathF.Min(0.08f, size.Z * 0.03f);
        var leg = MathF.Min(0.1f, size.X * 0.06f);
        foreach (var x in new[] { (-size.X / 2) + (leg / 2), (size.X / 2) - (leg / 2) })
        {
            foreach (var z in new[] { (-size.Z / 2) + (leg / 2), (size.Z / 2) - (leg / 2) })
            {
                s.Block(new Vector3(leg, h * 0.3f, leg), Matrix4x4.CreateTranslation(x, b + (h * 0.15f), z), (p, n) => wood * 0.85f);
            }
        }

        s.Block(new Vector3(size.X, h * 0.18f, size.Z - (2 * board)), Matrix4x4.CreateTranslation(0, b + (h * 0.36f), 0), (p, n) => wood);
        s.Block(new Vector3(size.X, h, board), Matrix4x4.CreateTranslation(0, 0, (size.Z / 2) - (board / 2)), (p, n) => wood * (n.Y > 0.5f ? 1.15f : 1f));
        s.Block(new Vector3(size.X, h * 0.62f, board), Matrix4x4.CreateTranslation(0, b + (h * 0.31f), (-size.Z / 2) + (board / 2)), (p, n) => wood * (n.Y > 0.5f ? 1.15f : 1f));
        var inner = size.Z - (2 * board);
        s.Block(new Vector3(size.X * 0.94f, h * 0.28f, inner), Matrix4x4.CreateTranslation(0, b + (h * 0.58f), 0), (p, n) => linen);
        s.Block(new Vector3(size.X * 0.7f, h * 0.14f, inner * 0.18f), Matrix4x4.CreateTranslation(0, b + (h * 0.78f), (inner / 2) - (inner * 0.12f)), (p, n) => linen * 1.05f);
        // The blanket covers the foot two thirds and hangs over the sides.
        s.Block(new Vector3(size.X * 0.99f, h * 0.12f, inner * 0.64f), Matrix4x4.CreateTranslation(0, b + (h * 0.72f), (-inner / 2) + (inner * 0.32f)), (p, n) => blanket * (n.Y > 0.5f ? 1.05f : 0.85f));
        s.Block(new Vector3(size.X * 0.995f, h * 0.2f, inner * 0.63f), Matrix4x4.CreateTranslation(0, b + (h * 0.6f), (-inner / 2) + (inner * 0.32f)), (p, n) => blanket * 0.8f);
    }

    private static void Table(Sculptor s, Vector3 size, Vector3 wood, int seg)
    {
        // Turned about Y: a foot, a slim pedestal, and a top whose edge is a band a little darker.
        ReadOnlySpan<Vector2> profile =
        [
            new(0, 0), new(0.36f, 0), new(0.36f, 0), new(0.36f, 0.04f), new(0.36f, 0.04f), new(0.1f, 0.12f), new(0.07f, 0.5f),
            new(0.09f, 0.82f), new(0.25f, 0.9f), new(0.25f, 0.9f), new(0.5f, 0.9f), new(0.5f, 0.9f), new(0.5f, 1f), new(0.5f, 1f), new(0, 1f),
        ];
        s.Lathe(profile, Math.Max(8, seg), Matrix4x4.CreateScale(size.X, size.Y, size.Z) * Matrix4x4.CreateTranslation(0, -size.Y / 2, 0), null,
            (p, n) => wood * (n.Y > 0.5f ? 1.08f : n.Y < -0.5f ? 0.7f : 0.9f));
    }

    private static void Shelf(Sculptor s, Vector3 size, int seed, Vector3 wood, int seg)
    {
        var b = -size.Y / 2;
        var t = MathF.Min(0.06f, size.Z * 0.03f);
        Func<Vector3, Vector3, Vector3> boards = (p, n) => wood * (n.X < -0.5f ? 1.1f : 0.9f);
        s.Block(new Vector3(t, size.Y, size.Z), Matrix4x4.CreateTranslation((size.X / 2) - (t / 2), 0, 0), (p, n) => wood * 0.7f);
        foreach (var z in new[] { (-size.Z / 2) + (t / 2), (size.Z / 2) - (t / 2) })
        {
            s.Block(new Vector3(size.X, size.Y, t), Matrix4x4.CreateTranslation(0, 0, z), boards);
        }

        const int Shelves = 4;
        var pitch = (size.Y - t) / Shelves;
        ReadOnlySpan<Vector3> covers = [new(0.69f, 0.23f, 0.18f), new(0.18f, 0.49f, 0.31f), new(0.18f, 0.37f, 0.62f), new(0.78f, 0.62f, 0.3f), new(0.45f, 0.22f, 0.4f), new(0.85f, 0.8f, 0.7f)];
        var rnd = new Random(seed);
        var inner = size.Z - (2 * t);
        var widthStep = seg >= 16 ? 0.07f : 0.12f;
        for (var i = 0; i <= Shelves; i++)
        {
            var y = b + (t / 2) + (i * pitch);
            s.Block(new Vector3(size.X - t, t, inner), Matrix4x4.CreateTranslation(-t / 2, y, 0), boards);
            if (i == Shelves)
            {
                break;
            }

            // A row of books standing on the shelf, their spines toward -X, a gap here and there.
            var z = -inner / 2;
            while (z < (inner / 2) - widthStep)
            {
                var w = widthStep * (0.7f + (0.6f * (float)rnd.NextDouble()));
                w = MathF.Min(w, (inner / 2) - z);
                if (rnd.NextDouble() > 0.12)
                {
                    var bh = pitch * (0.55f + (0.3f * (float)rnd.NextDouble()));
                    var depth = (size.X - t) * (0.6f + (0.25f * (float)rnd.NextDouble()));
                    var cover = covers[rnd.Next(covers.Length)] * (0.85f + (0.2f * (float)rnd.NextDouble()));
                    s.Block(new Vector3(depth, bh, w * 0.92f), Matrix4x4.CreateTranslation((size.X / 2) - t - (depth / 2), y + (t / 2) + (bh / 2), z + (w / 2)), (p, n) => cover);
                }

                z += w;
            }
        }
    }

    private static void Isle(Sculptor s, Vector3 size, int seed, Vector3 grass, Vector3 shore, int seg, PaintedPaths? paths)
    {
        // Unit radius and height, scaled to the box: the rock bulges and narrows to a point at the box's
        // floor, pushed in and out by the noise; the flat top (people walk on it) is a fine disc of its
        // own laid on the rock, so that the grass can vary and paths can be painted into it.
        var rings = Math.Max(5, seg / 2);
        var profile = new List<Vector2> { new(0, 0) };
        for (var i = 1; i <= rings; i++)
        {
            var t = (float)i / rings;
            profile.Add(new Vector2(0.5f * MathF.Pow(t, 0.6f) * (0.55f + (0.45f * t)), t * 0.9f));
        }

        profile.Add(new Vector2(0.5f, 0.96f));
        profile.Add(new Vector2(0.5f, 0.96f));
        profile.Add(new Vector2(0.49f, 0.995f));
        profile.Add(new Vector2(0.49f, 0.995f));
        profile.Add(new Vector2(0f, 0.995f));
        var o = new Vector3(seed * 1.7f, seed * 2.9f, seed * 0.7f);
        var rock = new Vector3(0.48f, 0.43f, 0.4f);
        var top = size.Y / 2;
        s.Lathe([.. profile], Math.Max(12, seg * 2), Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(0, -size.Y / 2, 0), p =>
        {
            if (p.Y > 0.95f || (p.X == 0 && p.Z == 0))
            {
                return p;
            }

            var bump = 0.8f + (0.2f * Noise.Value((p * new Vector3(6f, 3f, 6f)) + o));
            return new Vector3(p.X * bump, p.Y, p.Z * bump);
        }, (p, n) =>
        {
            // Darker toward the point, in bands of strata.
            var strata = 0.85f + (0.2f * Noise.Value(new Vector3(0, p.Y * 1.2f, seed) + o));
            var deep = 0.85f + (0.15f * Math.Clamp((p.Y + top) / size.Y, 0f, 1f));
            return p.Y > top - (size.Y * 0.05f) ? shore * 0.9f : rock * strata * deep;
        });

        // The top: a square grid bent into the round. It is flat, so its cells only carry its colours:
        // at the default level they are fine only where those change quickly, at the shore (the outer
        // quarter of the grid, which the bend takes to the outer tenth of the round) and along the paths.
        var cell = seg >= 16 ? 0.5f : 0.8f;
        var open = seg >= 20 ? cell : seg >= 16 ? 1.2f : cell;
        var rx = 0.49f * size.X;
        var rz = 0.49f * size.Z;
        var xs = TopLines(rx, cell, open, paths, acrossX: true);
        var zs = TopLines(rz, cell, open, paths, acrossX: false);
        Vector2 Round(float x, float z)
        {
            var u = x / rx;
            var v = z / rz;
            return new Vector2(u * MathF.Sqrt(MathF.Max(0f, 1f - (v * v / 2))) * rx, v * MathF.Sqrt(MathF.Max(0f, 1f - (u * u / 2))) * rz);
        }

        s.Slab(xs, zs, top - (size.Y * 0.015f), Round, (x, z) => top, (p, n) =>
        {
            if (n.Y < 0.9f)
            {
                return shore * 0.9f;
            }

            var r = new Vector2(p.X / (size.X / 2), p.Z / (size.Z / 2)).Length();
            var mottle = 1f + ((Noise.Value((p * 0.4f) + o) - 0.5f) * 0.15f);
            // A little lighter in the middle, where the sun falls on the open grass.
            var ground = grass * mottle * (1.05f - (0.1f * r));
            ground = paths != null ? paths.Paint(ground, p) : ground;
            return Vector3.Lerp(ground, shore, Math.Clamp((r - 0.9f) / 0.08f, 0f, 1f));
        });
    }

    // Lines from −r to r: fine in the outer quarter each side, and in the middle coarse but where paths run.
    private static float[] TopLines(float r, float fine, float coarse, PaintedPaths? paths, bool acrossX)
    {
        var shore = 0.75f * r;
        if (coarse <= fine || r < 4 * coarse)
        {
            var n = Math.Clamp((int)MathF.Ceiling(2 * r / fine), 4, 96);
            return [.. Enumerable.Range(0, n + 1).Select(i => ((2f * i / n) - 1f) * r)];
        }

        // A path's ragged sides wander as much along it as across, so the cells are fine over all it
        // covers both ways; the bend moves the middle little, and the reach has room for it.
        var reach = (paths?.Items ?? []).Select(p =>
        {
            var (along, across) = acrossX ? (MathF.Abs(p.Along.X), MathF.Abs(p.Along.Y)) : (MathF.Abs(p.Along.Y), MathF.Abs(p.Along.X));
            var e = (along * p.HalfLength) + (across * p.HalfWidth * 1.35f) + 0.3f;
            var c = acrossX ? p.Centre.X : p.Centre.Y;
            return (Lo: Math.Clamp(c - e, -shore, shore), Hi: Math.Clamp(c + e, -shore, shore));
        }).Where(b => b.Hi > b.Lo).ToList();
        var edges = reach.SelectMany(b => new[] { b.Lo, b.Hi }).Append(-shore).Append(shore).Distinct().Order().ToList();
        var lines = Between(-r, -shore, fine).SkipLast(1).ToList();
        for (var i = 0; i + 1 < edges.Count; i++)
        {
            var mid = (edges[i] + edges[i + 1]) / 2;
            lines.AddRange(Between(edges[i], edges[i + 1], reach.Any(b => b.Lo <= mid && mid <= b.Hi) ? fine : coarse).SkipLast(1));
        }

        return [.. lines.Concat(Between(shore, r, fine))];
    }

    private static void Window(Sculptor s, Vector3 size, Vector3 glass, Vector3 frame)
    {
        // Alike from both sides, so that it can sit in a wall facing either way.
        var bottom = -size.Y / 2;
        var sill = MathF.Min(size.Y * 0.08f, 0.12f);
        var w = size.X * 0.9f;
        var bar = MathF.Min(0.1f, MathF.Min(w, size.Y) * 0.09f);
        var y0 = bottom + sill;
        var h = (size.Y / 2) - y0;
        var mid = y0 + (h / 2);
        Func<Vector3, Vector3, Vector3> wood = (p, n) => frame * (n.Y > 0.5f ? 1.15f : 1f);
        s.Block(new Vector3(size.X, sill, size.Z), Matrix4x4.CreateTranslation(0, bottom + (sill / 2), 0), (p, n) => frame * (n.Y > 0.5f ? 1.25f : 0.9f));
        s.Block(new Vector3(w - (2 * bar), h - (2 * bar), size.Z * 0.3f), Matrix4x4.CreateTranslation(0, mid, 0), (p, n) => glass);
        foreach (var x in new[] { (-w / 2) + (bar / 2), (w / 2) - (bar / 2) })
        {
            s.Block(new Vector3(bar, h, size.Z * 0.9f), Matrix4x4.CreateTranslation(x, mid, 0), wood);
        }

        foreach (var y in new[] { y0 + (bar / 2), (size.Y / 2) - (bar / 2) })
        {
            s.Block(new Vector3(w - (2 * bar), bar, size.Z * 0.9f), Matrix4x4.CreateTranslation(0, y, 0), wood);
        }

        s.Block(new Vector3(bar * 0.45f, h - (2 * bar), size.Z * 0.6f), Matrix4x4.CreateTranslation(0, mid, 0), wood);
        s.Block(new Vector3(w - (2 * bar), bar * 0.45f, size.Z * 0.6f), Matrix4x4.CreateTranslation(0, mid + (h * 0.08f), 0), wood);
    }

    private static void Door(Sculptor s, Vector3 size, int seed, Vector3 boards, Vector3 iron, int seg)
    {
        var bottom = -size.Y / 2;
        var stile = size.X * 0.13f;
        var inner = size.X - (2 * stile);
        var frameDepth = size.Z * 0.8f;
        // Sunk boards behind the frame, each a shade apart.
        var rnd = new Random(seed);
        var count = Math.Max(2, (int)MathF.Round(inner / 0.2f));
        for (var i = 0; i < count; i++)
        {
            var tone = boards * (0.86f + (0.14f * (float)rnd.NextDouble()));
            var x = (-inner / 2) + ((i + 0.5f) * inner / count);
            // Boards touch, so no light comes through the door; their shades tell them apart.
            s.Block(new Vector3(inner / count, size.Y * 0.98f, size.Z * 0.5f), Matrix4x4.CreateTranslation(x, 0, 0), (p, n) => tone * 0.92f);
        }

        Func<Vector3, Vector3, Vector3> frame = Mottled(boards * 1.05f, 0.06f, 2f, seed);
        foreach (var x in new[] { (-size.X / 2) + (stile / 2), (size.X / 2) - (stile / 2) })
        {
            s.Block(new Vector3(stile, size.Y, frameDepth), Matrix4x4.CreateTranslation(x, 0, 0), frame);
        }

        ReadOnlySpan<(float At, float Height)> rails = [(0.07f, 0.14f), (0.47f, 0.08f), (0.95f, 0.1f)];
        foreach (var (at, height) in rails)
        {
            var y = Math.Clamp(bottom + (at * size.Y), bottom + (height * size.Y / 2), (size.Y / 2) - (height * size.Y / 2));
            s.Block(new Vector3(inner, height * size.Y, frameDepth), Matrix4x4.CreateTranslation(0, y, 0), frame);
        }

        // Iron straps from the hinge side, and a round handle on the other, through both faces.
        foreach (var at in new[] { 0.2f, 0.8f })
        {
            s.Block(new Vector3(size.X * 0.5f, size.Y * 0.04f, size.Z), Matrix4x4.CreateTranslation((-size.X / 2) + (size.X * 0.25f), bottom + (at * size.Y), 0), (p, n) => iron);
        }

        var knob = MathF.Min(stile * 0.3f, 0.05f);
        s.Log(new Vector3((size.X / 2) - (stile * 0.6f), bottom + (0.47f * size.Y), -size.Z / 2), new Vector3((size.X / 2) - (stile * 0.6f), bottom + (0.47f * size.Y), size.Z / 2), knob, knob, Math.Max(6, seg / 2), (p, n) => iron * 1.3f);
    }

    /// <summary>Where a rune stone's glyphs are cut, in shares of its size: the middle of the face, a little above half height.</summary>
    public static readonly (float X, float Y, float Width, float Height) RunePanel = (0, 0.087f, 0.29f, 0.3f);

    private static void RuneStone(Sculptor s, Vector3 size, int seed, Vector3 stone, Vector3 moss, int seg)
    {
        // A plate whose two faces are the half thickness, cut by the glyphs' grooves: fine cells only in
        // the panel where the glyphs are, coarse ones round it.
        var halfW = size.X / 2;
        var halfH = size.Y / 2;
        var half = size.Z / 2;
        var panel = (X0: (RunePanel.X - (RunePanel.Width / 2)) * size.X, X1: (RunePanel.X + (RunePanel.Width / 2)) * size.X,
            Y0: (RunePanel.Y - (RunePanel.Height / 2)) * size.Y, Y1: (RunePanel.Y + (RunePanel.Height / 2)) * size.Y);
        // Each stone is drawn with its shadow and outline: at the default level its cells are kept
        // coarse (the grooves a little wider), finer only at the higher levels.
        var fine = seg >= 24 ? 0.022f : seg >= 20 ? 0.03f : seg >= 16 ? 0.045f : seg >= 12 ? 0.06f : 0.08f;
        var coarse = seg >= 20 ? 0.12f : 0.2f;
        // The coarse grid runs through the panel on every few of its fine lines, so that the cells round
        // it, which take up its points, stay about square.
        var fineXs = Between(panel.X0, panel.X1, fine);
        var fineYs = Between(panel.Y0, panel.Y1, fine);
        var every = Math.Max(1, (int)MathF.Round(coarse / fine));
        var xs = Through(Lines(-halfW, halfW, panel.X0, panel.X1, panel.X1 - panel.X0, coarse), fineXs, every);
        var ys = Through(Lines(-halfH, halfH, panel.Y0, panel.Y1, panel.Y1 - panel.Y0, coarse), fineYs, every);
        var window = new Sculptor.Window(Array.IndexOf(xs, panel.X0), Array.IndexOf(xs, panel.X1), Array.IndexOf(ys, panel.Y0), Array.IndexOf(ys, panel.Y1), fineXs, fineYs);
        var glyphs = Glyphs(seed, panel.X0, panel.X1, panel.Y0, panel.Y1);
        var stroke = MathF.Max(MathF.Max(0.03f, (panel.X1 - panel.X0) * 0.12f), fine * 1.3f);
        var shoulder = halfH - (halfW * 0.7f);
        // The shoulders: the outline narrows above `shoulder` into a round top.
        Vector2 Outline(float x, float y)
        {
            var t = Math.Clamp((y - shoulder) / (halfH - shoulder), 0f, 1f);
            return new Vector2(x * (0.35f + (0.65f * MathF.Sqrt(1 - (t * t)))), y);
        }

        float Thickness(float x, float y)
        {
            // Full thickness over the panel, thinning toward the sides and the top; the grooves cut in.
            var ex = Math.Clamp(((MathF.Abs(x) / halfW) - 0.45f) / 0.55f, 0f, 1f);
            var ey = Math.Clamp((y - shoulder) / (halfH - shoulder), 0f, 1f);
            var body = half * (1f - (0.55f * ex * ex) - (0.45f * ey * ey));
            body *= 0.97f + (0.03f * Noise.Value(new Vector3(x * 3.1f, y * 3.1f, seed)));
            var groove = 0f;
            if (x > panel.X0 && x < panel.X1 && y > panel.Y0 && y < panel.Y1)
            {
                var d = glyphs.Min(g => Distance(new Vector2(x, y), g.A, g.B));
                groove = Math.Clamp(1.5f - (d / (stroke / 2)), 0f, 1f);
            }

            return MathF.Max(body - (groove * half * 0.2f), half * 0.1f);
        }

        Vector3 Shade(Vector3 p, Vector3 n)
        {
            // The grooves' floors darker; moss creeping up from the foot.
            var grain = 1f + ((Noise.Value(new Vector3(p.X * 3f, p.Y * 3f, seed * 1.3f)) - 0.5f) * 0.25f);
            var low = Math.Clamp(((-halfH * 0.55f) - p.Y) / (halfH * 0.45f), 0f, 1f) * Math.Clamp((Noise.Value(new Vector3(p.X * 2f, p.Y * 2f, seed)) * 2f) - 0.3f, 0f, 1f);
            var cut = MathF.Abs(p.Z) < half * 0.9f && MathF.Abs(p.X) < halfW * 0.45f ? 0.7f : 1f;
            return Vector3.Lerp(stone * grain * cut, moss, low * 0.8f);
        }

        // The front faces −Z, the back +Z, alike.
        s.Plate(xs, ys, Outline, Thickness, Thickness, Shade, Shade, window);
    }

    // The lines with every few of the fine ones put in between the fine ones' ends.
    private static float[] Through(float[] lines, float[] fine, int every) =>
        [.. lines.Concat(fine.Where((_, i) => i % every == 0 && i > 0 && i < fine.Length - 1)).Order()];

    // Lines from a to b, both included, no more than step apart.
    private static float[] Between(float a, float b, float step)
    {
        var n = Math.Max(1, (int)MathF.Ceiling((b - a) / step));
        return [.. Enumerable.Range(0, n + 1).Select(i => i == n ? b : a + ((b - a) * i / n))];
    }

    // Grid lines from lo to hi: coarse outside [a, b], fine inside it.
    private static float[] Lines(float lo, float hi, float a, float b, float fine, float coarse)
    {
        var lines = new List<float>();
        void Run(float from, float to, float step)
        {
            var n = Math.Max(1, (int)MathF.Ceiling((to - from) / step));
            for (var i = 0; i < n; i++)
            {
                lines.Add(from + ((to - from) * i / n));
            }
        }

        Run(lo, a, coarse);
        Run(a, b, fine);
        Run(b, hi, coarse);
        lines.Add(hi);
        return [.. lines];
    }

    // Three runes stacked in the panel, each a staff with twigs, picked by the seed.
    private static List<(Vector2 A, Vector2 B)> Glyphs(int seed, float x0, float x1, float y0, float y1)
    {
        ReadOnlySpan<(float Ax, float Ay, float Bx, float By)> twigs =
        [
            (0, 0.75f, 0.8f, 1f), (0, 0.4f, 0.8f, 0.7f), (0, 1f, -0.8f, 0.6f), (0, 0.6f, 0.8f, 0.3f), (0, 0.5f, -0.8f, 0.2f), (-0.8f, 1f, 0.8f, 0.55f),
        ];
        var strokes = new List<(Vector2, Vector2)>();
        var rnd = new Random(seed);
        var cellH = (y1 - y0) / 3;
        var cx = (x0 + x1) / 2;
        var reach = (x1 - x0) * 0.32f;
        for (var g = 0; g < 3; g++)
        {
            var gy0 = y0 + (g * cellH) + (cellH * 0.15f);
            var gh = cellH * 0.7f;
            strokes.Add((new Vector2(cx, gy0), new Vector2(cx, gy0 + gh)));
            var first = rnd.Next(twigs.Length);
            var second = (first + 1 + rnd.Next(twigs.Length - 1)) % twigs.Length;
            foreach (var t in new[] { twigs[first], twigs[second] })
            {
                strokes.Add((new Vector2(cx + (t.Ax * reach), gy0 + (t.Ay * gh)), new Vector2(cx + (t.Bx * reach), gy0 + (t.By * gh))));
            }
        }

        return strokes;
    }

    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    private static Vector3 Rgb(Wandbound.Runtime.Color c) => new(c.R, c.G, c.B);

    private readonly record struct Key(Shape Shape, Vector3 Size, int Seed, Vector3 Main, Vector3 Accent, int Slices, PaintedPaths? Paths);
}

/// <summary>A path painted into a ground: its middle and direction on the ground (metres), half its width and length.</summary>
internal readonly record struct PaintedPath(Vector2 Centre, Vector2 Along, float HalfWidth, float HalfLength, Vector3 Earth, int Seed)
{
    /// <summary>How much of the path covers the point: 1 inside, 0 outside, a ragged soft border between.</summary>
    public float Cover(float x, float z)
    {
        var d = new Vector2(x, z) - Centre;
        var v = Vector2.Dot(d, Along);
        var u = (d.X * Along.Y) - (d.Y * Along.X);
        var side = MathF.Abs(u) / MathF.Max(HalfWidth, 0.01f);
        var end = MathF.Abs(v) / MathF.Max(HalfLength, 0.01f);
        if (side > 1.3f || end > 1.05f)
        {
            return 0f;
        }

        // The border wanders with the noise, and the ends round off into the grass; a clearing is an
        // oval whose border wanders less, for its size.
        var wander = (Noise.Value((new Vector3(x, 0, z) * 1.3f) + new Vector3(Seed * 4.1f, 0, Seed * 2.3f)) - 0.5f) * 0.5f;
        var e = Round
            ? Math.Clamp((MathF.Sqrt((side * side) + (end * end)) - 0.75f + (wander * 0.3f)) / 0.175f, 0f, 1f)
            : Math.Clamp(MathF.Max((side - 0.66f + wander) / 0.34f, (end - 0.9f) / 0.1f), 0f, 1f);
        return 1f - (e * e * (3 - (2 * e)));
    }

    /// <summary>A path at least half as wide as it is long is a round clearing (a yard, a glade), not a strip.</summary>
    public bool Round => HalfWidth * 2 >= HalfLength;

    /// <summary>
    /// Whether the path's soft, ragged border may cross the ground's cell from (x0, z0) to (x1, z1): not
    /// where the path covers it whole, nor where the path is far.
    /// </summary>
    // The bounds hold for any wander of the border (the noise's ±0.25), as Cover works them out.
    public bool BorderMeets(float x0, float x1, float z0, float z1)
    {
        var across = new Vector2(Along.Y, -Along.X);
        var halfW = MathF.Max(HalfWidth, 0.01f);
        var halfL = MathF.Max(HalfLength, 0.01f);
        var (centre, along) = (Centre, Along);
        // A corner in the path's own measure: across in half widths, along in half lengths.
        Vector2 Local(float x, float z) => new(Vector2.Dot(new Vector2(x, z) - centre, across) / halfW, Vector2.Dot(new Vector2(x, z) - centre, along) / halfL);
        ReadOnlySpan<Vector2> corners = [Local(x0, z0), Local(x1, z0), Local(x1, z1), Local(x0, z1)];
        if (Round)
        {
            // Wholly covered within 0.675 of the oval's reach, bare beyond 1.
            var inside = true;
            foreach (var c in corners)
            {
                inside &= c.Length() <= 0.675f;
            }

            return !inside && Nearest(corners) < 1f;
        }

        var covered = true;
        foreach (var c in corners)
        {
            covered &= MathF.Abs(c.X) <= 0.41f && MathF.Abs(c.Y) <= 0.9f;
        }

        if (covered)
        {
            return false;
        }

        // Bare outside the rectangle 1.3 half widths across and 1.05 half lengths along: the cell and
        // that rectangle overlap unless one of their four axes parts them.
        var middle = new Vector2((x0 + x1) / 2, (z0 + z1) / 2) - Centre;
        var half = new Vector2((x1 - x0) / 2, (z1 - z0) / 2);
        var (reachW, reachL) = (1.3f * halfW, 1.05f * halfL);
        ReadOnlySpan<Vector2> axes = [Vector2.UnitX, Vector2.UnitY, Along, across];
        foreach (var axis in axes)
        {
            var cell = (half.X * MathF.Abs(axis.X)) + (half.Y * MathF.Abs(axis.Y));
            var path = (reachL * MathF.Abs(Vector2.Dot(Along, axis))) + (reachW * MathF.Abs(Vector2.Dot(across, axis)));
            if (MathF.Abs(Vector2.Dot(middle, axis)) > cell + path)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The least distance from the middle (0, 0) to the quadrilateral of the given corners, 0 when it holds the middle.</summary>
    private static float Nearest(ReadOnlySpan<Vector2> corners)
    {
        var holds = true;
        var nearest = float.MaxValue;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var d = b - a;
            // The middle on the inner side of every edge (the corners go round one way).
            holds &= ((d.X * -a.Y) - (d.Y * -a.X)) * Turn(corners) >= 0;
            var t = d.LengthSquared() > 0 ? Math.Clamp(-Vector2.Dot(a, d) / d.LengthSquared(), 0f, 1f) : 0f;
            nearest = MathF.Min(nearest, (a + (d * t)).Length());
        }

        return holds ? 0f : nearest;
    }

    private static float Turn(ReadOnlySpan<Vector2> corners)
    {
        var area = 0f;
        for (var i = 0; i < corners.Length; i++)
        {
            var (a, b) = (corners[i], corners[(i + 1) % corners.Length]);
            area += (a.X * b.Y) - (a.Y * b.X);
        }

        return MathF.Sign(area);
    }
}

/// <summary>The paths a ground paints, compared by what they hold so that a ground's mesh is kept per set.</summary>
internal sealed class PaintedPaths(PaintedPath[] paths) : IEquatable<PaintedPaths>
{
    public IReadOnlyList<PaintedPath> Items { get; } = paths;

    public int Count => Items.Count;

    /// <summary>The ground's colour with the paths painted over it at (x, z), in the ground's metres.</summary>
    public Vector3 Paint(Vector3 ground, Vector3 p)
    {
        foreach (var path in Items)
        {
            var cover = path.Cover(p.X, p.Z);
            if (cover > 0f)
            {
                var gravel = 1f + ((Noise.Value((p * 2.7f) + new Vector3(path.Seed * 4.1f + 5f)) - 0.5f) * 0.16f);
                ground = Vector3.Lerp(ground, path.Earth * gravel, cover);
            }
        }

        return ground;
    }

    /// <summary>Whether any path's border may cross the ground's cell from (x0, z0) to (x1, z1).</summary>
    public bool BorderMeets(float x0, float x1, float z0, float z1) => Items.Any(p => p.BorderMeets(x0, x1, z0, z1));

    public bool Equals(PaintedPaths? other) => other != null && Items.SequenceEqual(other.Items);

    public override bool Equals(object? obj) => Equals(obj as PaintedPaths);

    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (var p in Items)
        {
            h.Add(p);
        }

        return h.ToHashCode();
    }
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
