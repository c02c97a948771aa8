using System.Numerics;

namespace Wandbound.Desktop;

/// <summary>
/// The people's parts as made shapes (a renderer of shape Figure names one in its Part): each part is
/// everything of a person that moves together in one smooth mesh with its colours in the vertices, a
/// head with its hair and hat, a robe with its trim, a limb with its hand or boot. The material is the
/// part's main colour and the accent its second (hair, trim, hand, boot); the few fixed colours come
/// from the material table by name. A part is built in metres about its object's pivot; the renderer's
/// Size and Offset are its box, so the ink line, the culling and the fading treat it as any shape.
/// </summary>
internal static class PeopleShapes
{
    private delegate void Build(FigureSculptor f, Vector3 main, Vector3 accent);

    private static readonly Dictionary<Key, MadeMesh> Cache = [];
    private static readonly Lock Gate = new();

    private static readonly Vector2[] UrsulaRobe =
    [
        new(0, 0), new(0.46f, 0), new(0.475f, 0.035f), new(0.455f, 0.25f), new(0.4f, 0.6f), new(0.32f, 0.95f), new(0.27f, 1.15f),
        new(0.26f, 1.3f), new(0.225f, 1.42f), new(0.13f, 1.5f), new(0, 1.53f),
    ];

    private static readonly Vector2[] BernhartRobe =
    [
        new(0, 0), new(0.54f, 0), new(0.555f, 0.035f), new(0.53f, 0.25f), new(0.46f, 0.6f), new(0.37f, 0.9f), new(0.32f, 1.1f),
        new(0.31f, 1.25f), new(0.27f, 1.36f), new(0.15f, 1.44f), new(0, 1.47f),
    ];

    private static readonly Vector2[] PupilRobe =
    [
        new(0, 0), new(0.4f, 0), new(0.42f, 0.03f), new(0.4f, 0.25f), new(0.33f, 0.6f), new(0.265f, 0.9f), new(0.24f, 1.08f),
        new(0.23f, 1.2f), new(0.19f, 1.3f), new(0.1f, 1.37f), new(0, 1.39f),
    ];

    private static readonly Dictionary<string, Build> Parts = new(StringComparer.Ordinal)
    {
        ["ursula.body"] = (f, main, trim) => Robe(f, main, trim, UrsulaRobe, 0.9f, 1f, hem: 0.075f, belt: (0.97f, 1.03f), collar: (1.36f, 0.13f)),
        ["ursula.head"] = UrsulaHead,
        ["ursula.arm"] = (f, sleeve, hand) => Arm(f, sleeve, hand, 0.55f, 0.075f, 0.095f, 0.06f),
        ["bernhart.body"] = BernhartBody,
        ["bernhart.head"] = BernhartHead,
        ["bernhart.arm"] = (f, sleeve, hand) => Arm(f, sleeve, hand, 0.55f, 0.09f, 0.1f, 0.07f),
        ["tirlittan.body"] = TirlittanBody,
        ["tirlittan.head"] = TirlittanHead,
        ["tirlittan.wingl"] = (f, _, _) => Wing(f, -1),
        ["tirlittan.wingr"] = (f, _, _) => Wing(f, 1),
        ["frog.body"] = FrogBody,
        ["tree.trunk"] = TreeTrunk,
        ["tree.eye"] = TreeEye,
        ["tree.mouth"] = TreeMouth,
        ["keeper.face"] = KeeperFace,
        ["pupil.body"] = (f, main, trim) => Robe(f, main, trim, PupilRobe, 0.9f, 1f, hem: 0.07f, belt: (0.93f, 0.99f), collar: (1.21f, 0.11f)),
        ["pupil.body.broad"] = (f, main, trim) => Robe(f, main, trim, PupilRobe, 0.9f, 1.06f, hem: 0.07f, belt: (0.93f, 0.99f), collar: (1.21f, 0.11f)),
        ["pupil.head.short"] = (f, skin, hair) => PupilHead(f, skin, hair, HairKind.Short),
        ["pupil.head.pigtails"] = (f, skin, hair) => PupilHead(f, skin, hair, HairKind.Pigtails),
        ["pupil.head.bun"] = (f, skin, hair) => PupilHead(f, skin, hair, HairKind.Bun),
        ["pupil.head.spiky"] = (f, skin, hair) => PupilHead(f, skin, hair, HairKind.Spiky),
        ["pupil.arm"] = (f, sleeve, hand) => Arm(f, sleeve, hand, 0.55f, 0.07f, 0.075f, 0.056f),
        ["pupil.leg"] = PupilLeg,
    };

    private enum HairKind
    {
        Short,
        Pigtails,
        Bun,
        Spiky,
    }

    /// <summary>The material names the parts take their fixed colours from.</summary>
    public static readonly string[] NamedColors =
    [
        "cheek", "trim_gold", "spark_gold", "hat_ursula", "cap_bernhart", "key_gold", "boot", "skin_1", "sprite_face", "sprite_dark",
        "sprite_legs", "wing", "wing_blue", "crown_gold", "trim_yellow", "bark_face", "stone_dark", "moss",
    ];

    public static IEnumerable<string> Names => Parts.Keys;

    public static bool Knows(string? part) => part != null && Parts.ContainsKey(part);

    /// <summary>The part's mesh in the unit box of its renderer's Size about its Offset, built once per part, box, colours and detail.</summary>
    public static MadeMesh For(string? part, Vector3 size, Vector3 offset, Vector3 main, Vector3 accent, Func<string, Vector3> named, int slices)
    {
        var key = new Key(part ?? "", size, offset, main, accent, slices);
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var made))
            {
                return made;
            }
        }

        var s = Sculpt(part, main, accent, named, slices);
        s.Move(0, Matrix4x4.CreateTranslation(-offset));
        var built = MadeMesh.FromMetres(s, Vector3.Max(Vector3.Abs(size), new Vector3(0.01f)));
        lock (Gate)
        {
            Cache[key] = built;
        }

        return built;
    }

    /// <summary>The part in metres about its pivot; an unknown part is a plain egg of a third of a metre, so that it shows.</summary>
    public static Sculptor Sculpt(string? part, Vector3 main, Vector3 accent, Func<string, Vector3> named, int slices)
    {
        var s = new Sculptor();
        var f = new FigureSculptor(s, Math.Clamp(slices, 8, 32), named);
        if (part != null && Parts.TryGetValue(part, out var build))
        {
            build(f, main, accent);
        }
        else
        {
            f.Ball(Vector3.Zero, new Vector3(0.16f), main);
        }

        return s;
    }

    /// <summary>A made shape of kind Figure with no part: an egg filling its box.</summary>
    public static void Plain(Sculptor s, Vector3 size, Vector3 main, int slices) =>
        new FigureSculptor(s, Math.Clamp(slices, 8, 32), _ => main).Ball(Vector3.Zero, size / 2, main);

    /// <summary>A long robe: the profile turned, its hem, belt and collar in the trim colour.</summary>
    private static void Robe(FigureSculptor f, Vector3 robe, Vector3 trim, Vector2[] shape, float depth, float width, float hem, (float Low, float High) belt, (float Y, float Size) collar)
    {
        var profile = FigureSculptor.WithRingsAt(shape, hem, hem + 0.004f, belt.Low - 0.004f, belt.Low, belt.High, belt.High + 0.004f);
        f.Turned(profile, depth, Matrix4x4.CreateScale(width, 1, width), (p, _) =>
            p.Y <= hem || (p.Y >= belt.Low && p.Y <= belt.High) ? trim : Shade(robe, p.Y, shape[^1].Y));
        f.Vee(new Vector3(0, collar.Y, (RadiusAt(shape, collar.Y) * depth * width) - 0.004f), collar.Size, 0.03f, trim);
    }

    /// <summary>Cloth a little darker toward the hem, as the pictures shade it.</summary>
    private static Vector3 Shade(Vector3 c, float y, float top) => c * (0.88f + (0.12f * Math.Clamp(y / top, 0f, 1f)));

    private static float RadiusAt(ReadOnlySpan<Vector2> profile, float y)
    {
        for (var i = 1; i < profile.Length; i++)
        {
            if ((profile[i - 1].Y <= y && profile[i].Y >= y) && profile[i].Y > profile[i - 1].Y)
            {
                return float.Lerp(profile[i - 1].X, profile[i].X, (y - profile[i - 1].Y) / (profile[i].Y - profile[i - 1].Y));
            }
        }

        return 0f;
    }

    /// <summary>An arm hanging from the shoulder's pivot: a sleeve widening to the cuff, the hand below it.</summary>
    private static void Arm(FigureSculptor f, Vector3 sleeve, Vector3 hand, float length, float top, float cuff, float handRadius)
    {
        f.Limb(new Vector3(0, 0.02f, 0), new Vector3(0, -length + handRadius + 0.02f, 0), top, cuff, sleeve);
        f.Ball(new Vector3(0, -length, 0), new Vector3(handRadius), hand);
    }

    /// <summary>
    /// Skin with a blush on each cheek, painted in rather than stuck on: a bump that small would
    /// take the ink line of the head as a dark blot.
    /// </summary>
    private static Func<Vector3, Vector3, Vector3> Blushed(FigureSculptor f, Vector3 skin, Vector3 center, Vector3 radii, float size = 1f)
    {
        var cheek = Vector3.Lerp(skin, f.Named("cheek"), 0.8f);
        var left = FigureSculptor.OnEgg(center, radii, new Vector3(-0.55f, -0.32f, 0.77f));
        var right = FigureSculptor.OnEgg(center, radii, new Vector3(0.55f, -0.32f, 0.77f));
        var reach = 0.055f * size;
        return (p, _) =>
        {
            var d = MathF.Min(Vector3.Distance(p, left), Vector3.Distance(p, right)) / reach;
            return d >= 1f ? skin : Vector3.Lerp(cheek, skin, d * d);
        };
    }

    private static void UrsulaHead(FigureSculptor f, Vector3 skin, Vector3 hair)
    {
        var radii = new Vector3(0.18f, 0.19f, 0.175f);
        f.Ball(Vector3.Zero, radii, Blushed(f, skin, Vector3.Zero, radii));
        // Grey hair under the hat, tied in a bun at the back.
        f.Ball(new Vector3(0, 0.07f, -0.06f), new Vector3(0.19f, 0.14f, 0.18f), hair);
        f.Ball(new Vector3(-0.15f, 0.01f, -0.07f), new Vector3(0.05f, 0.09f, 0.1f), hair);
        f.Ball(new Vector3(0.15f, 0.01f, -0.07f), new Vector3(0.05f, 0.09f, 0.1f), hair);
        f.Ball(new Vector3(0, 0.02f, -0.2f), new Vector3(0.085f, 0.08f, 0.075f), hair);

        // The tall hat: a wide brim, a gold band, a crown that bends back and aside at its tip, a star.
        var hat = f.Named("hat_ursula");
        var gold = f.Named("trim_gold");
        ReadOnlySpan<Vector2> brim = [new(0, 0.15f), new(0.3f, 0.155f), new(0.4f, 0.145f), new(0.41f, 0.16f), new(0.36f, 0.185f), new(0, 0.19f)];
        f.Turned(brim, 1f, Matrix4x4.Identity, FigureSculptor.Paint(hat));
        ReadOnlySpan<Vector2> band = [new(0, 0.18f), new(0.228f, 0.18f), new(0.228f, 0.25f), new(0, 0.25f)];
        f.Turned(band, 1f, Matrix4x4.Identity, FigureSculptor.Paint(gold));
        ReadOnlySpan<Vector2> crown = [new(0, 0.18f), new(0.22f, 0.18f), new(0.2f, 0.3f), new(0.145f, 0.5f), new(0.085f, 0.7f), new(0.035f, 0.88f), new(0, 0.96f)];
        f.Turned(crown, 1f, Matrix4x4.Identity, FigureSculptor.Paint(hat), HatBend);
        var starAt = HatBend(new Vector3(0, 0.42f, 0.155f));
        f.Star(starAt, 0.048f, 0.014f, f.Named("spark_gold"), FigureSculptor.Turn(-17, 0, 0));
    }

    /// <summary>The hat's tip leans back and to the right, more the higher up.</summary>
    private static Vector3 HatBend(Vector3 p)
    {
        var t = Math.Clamp((p.Y - 0.18f) / 0.78f, 0f, 1f);
        return p + new Vector3(0.11f * t * t * t, -0.03f * t, -0.2f * t * t);
    }

    private static void BernhartBody(FigureSculptor f, Vector3 robe, Vector3 trim)
    {
        Robe(f, robe, trim, BernhartRobe, 0.86f, 1f, hem: 0.075f, belt: (0.885f, 0.955f), collar: (1.3f, 0.09f));
        var boot = f.Named("boot");
        f.Ball(new Vector3(-0.14f, 0.055f, 0.42f), new Vector3(0.1f, 0.06f, 0.12f), boot);
        f.Ball(new Vector3(0.14f, 0.055f, 0.42f), new Vector3(0.1f, 0.06f, 0.12f), boot);
        // The big key of the school's doors at his belt.
        var key = f.Named("key_gold");
        var hang = FigureSculptor.Turn(0, 0, 20) * Matrix4x4.CreateTranslation(0.3f, 0.84f, 0.245f);
        f.Sculptor.Block(new Vector3(0.05f, 0.3f, 0.04f), hang, FigureSculptor.Paint(key));
        f.Ball(Vector3.Transform(new Vector3(0, 0.17f, 0), hang), new Vector3(0.05f, 0.05f, 0.02f), key, around: 10);
        f.Sculptor.Block(new Vector3(0.07f, 0.04f, 0.035f), Matrix4x4.CreateTranslation(0.04f, -0.12f, 0) * hang, FigureSculptor.Paint(key));
    }

    private static void BernhartHead(FigureSculptor f, Vector3 skin, Vector3 beard)
    {
        var radii = new Vector3(0.19f, 0.19f, 0.185f);
        f.Ball(Vector3.Zero, radii, Blushed(f, skin, Vector3.Zero, radii));
        f.Ball(new Vector3(-0.185f, 0, 0), new Vector3(0.03f, 0.045f, 0.03f), skin, around: 8);
        f.Ball(new Vector3(0.185f, 0, 0), new Vector3(0.03f, 0.045f, 0.03f), skin, around: 8);
        // A full grey beard under a moustache, and the dark cap with its peak.
        f.Ball(new Vector3(0, -0.12f, 0.09f), new Vector3(0.185f, 0.17f, 0.135f), beard);
        f.Ball(new Vector3(-0.05f, -0.06f, 0.19f), new Vector3(0.055f, 0.022f, 0.03f), beard, FigureSculptor.Turn(0, 0, 12), around: 10);
        f.Ball(new Vector3(0.05f, -0.06f, 0.19f), new Vector3(0.055f, 0.022f, 0.03f), beard, FigureSculptor.Turn(0, 0, -12), around: 10);
        f.Ball(new Vector3(-0.17f, 0.02f, -0.04f), new Vector3(0.035f, 0.08f, 0.1f), beard);
        f.Ball(new Vector3(0.17f, 0.02f, -0.04f), new Vector3(0.035f, 0.08f, 0.1f), beard);
        var cap = f.Named("cap_bernhart");
        f.Ball(new Vector3(0, 0.14f, -0.01f), new Vector3(0.205f, 0.11f, 0.205f), cap);
        f.Ball(new Vector3(0.05f, 0.13f, 0.15f), new Vector3(0.15f, 0.02f, 0.1f), cap);
    }

    private static void TirlittanBody(FigureSculptor f, Vector3 dress, Vector3 legs)
    {
        ReadOnlySpan<Vector2> shape =
        [
            new(0, 0.2f), new(0.27f, 0.2f), new(0.28f, 0.23f), new(0.24f, 0.35f), new(0.16f, 0.55f), new(0.11f, 0.7f), new(0.1f, 0.78f),
            new(0.06f, 0.84f), new(0, 0.86f),
        ];
        var dark = f.Named("sprite_dark");
        var profile = FigureSculptor.WithRingsAt(shape, 0.316f, 0.32f);
        // A skirt of leaves: its rim dips between six points.
        f.Turned(profile, 0.93f, Matrix4x4.Identity, (p, _) => p.Y <= 0.32f ? dark : Shade(dress, p.Y - 0.2f, 0.66f),
            p => p.Y < 0.24f ? p with { Y = p.Y - (0.035f * (1f + MathF.Cos(6f * MathF.Atan2(p.Z, p.X)))) } : p);
        f.Limb(new Vector3(-0.06f, 0.24f, 0), new Vector3(-0.07f, 0.02f, 0.01f), 0.028f, 0.026f, legs);
        f.Limb(new Vector3(0.06f, 0.24f, 0), new Vector3(0.07f, 0.02f, 0.01f), 0.028f, 0.026f, legs);
        f.Ball(new Vector3(-0.07f, 0.01f, 0.03f), new Vector3(0.035f, 0.025f, 0.05f), dark, around: 10);
        f.Ball(new Vector3(0.07f, 0.01f, 0.03f), new Vector3(0.035f, 0.025f, 0.05f), dark, around: 10);
        // One arm down, one raised and waving, as in the pictures.
        var skin = f.Named("sprite_face");
        f.Limb(new Vector3(0.09f, 0.76f, 0.01f), new Vector3(0.17f, 0.52f, 0.05f), 0.032f, 0.028f, dress);
        f.Ball(new Vector3(0.18f, 0.49f, 0.05f), new Vector3(0.032f), skin, around: 10);
        f.Limb(new Vector3(-0.09f, 0.76f, 0.01f), new Vector3(-0.22f, 0.95f, 0.06f), 0.032f, 0.028f, dress);
        f.Ball(new Vector3(-0.235f, 0.98f, 0.065f), new Vector3(0.032f), skin, around: 10);
    }

    private static void TirlittanHead(FigureSculptor f, Vector3 skin, Vector3 hair)
    {
        var radii = new Vector3(0.17f, 0.17f, 0.165f);
        f.Ball(Vector3.Zero, radii, Blushed(f, skin, Vector3.Zero, radii, 0.9f));
        // Long pointed ears, standing out and up.
        ReadOnlySpan<Vector2> ear = [new(0, 0), new(0.038f, 0), new(0.03f, 0.08f), new(0, 0.2f)];
        foreach (var side in new[] { -1f, 1f })
        {
            f.Turned(ear, 1f, FigureSculptor.Frame(new Vector3(side * 0.14f, 0.01f, -0.01f), new Vector3(side * 0.34f, 0.1f, -0.02f)), FigureSculptor.Paint(skin * 0.95f), around: 8);
        }

        f.Ball(new Vector3(0, 0.08f, -0.02f), new Vector3(0.18f, 0.11f, 0.175f), hair);
        ReadOnlySpan<(float X, float Z, float Lean, float Height)> spikes = [(-0.1f, 0.03f, -30, 0.13f), (-0.04f, 0.05f, -10, 0.17f), (0.03f, 0.04f, 8, 0.2f), (0.1f, 0.02f, 28, 0.14f), (0, -0.08f, 0, 0.15f)];
        ReadOnlySpan<Vector2> cone = [new(0, 0), new(0.055f, 0), new(0, 1)];
        foreach (var spike in spikes)
        {
            var from = new Vector3(spike.X, 0.14f, spike.Z);
            var up = Vector3.Transform(Vector3.UnitY, FigureSculptor.Turn(spike.Z > 0 ? -12 : 14, 0, -spike.Lean));
            var tip = from + (up * spike.Height);
            Span<Vector2> scaled = [cone[0], cone[1], new(0, Vector3.Distance(from, tip))];
            f.Turned(scaled, 1f, FigureSculptor.Frame(from, tip), FigureSculptor.Paint(hair), around: 8);
        }
    }

    /// <summary>A wing of two lobes from the shoulder blade, outward to <paramref name="side"/>; see-through and unlit by its material.</summary>
    private static void Wing(FigureSculptor f, float side)
    {
        f.Ball(new Vector3(side * 0.22f, 0.08f, 0), new Vector3(0.25f, 0.12f, 0.012f), f.Named("wing"), FigureSculptor.Turn(0, 0, side * 25));
        f.Ball(new Vector3(side * 0.15f, -0.09f, 0), new Vector3(0.17f, 0.08f, 0.012f), f.Named("wing_blue"), FigureSculptor.Turn(0, 0, side * -12));
    }

    private static void FrogBody(FigureSculptor f, Vector3 green, Vector3 belly)
    {
        ReadOnlySpan<Vector2> body = [new(0, 0.25f), new(0.3f, 0.27f), new(0.37f, 0.4f), new(0.36f, 0.55f), new(0.28f, 0.7f), new(0.15f, 0.77f), new(0, 0.78f)];
        f.Turned(body, 1.05f, Matrix4x4.Identity, (p, n) => green * (0.9f + (0.1f * n.Y)));
        f.Ball(new Vector3(0, 0.45f, 0.24f), new Vector3(0.25f, 0.18f, 0.17f), belly);
        foreach (var side in new[] { -1f, 1f })
        {
            // Folded hind legs with wide feet, short front legs, and the bulges the eyes sit in.
            f.Ball(new Vector3(side * 0.29f, 0.36f, -0.06f), new Vector3(0.13f, 0.11f, 0.22f), green, FigureSculptor.Turn(0, side * 15, 0));
            f.Ball(new Vector3(side * 0.33f, 0.275f, 0.15f), new Vector3(0.1f, 0.025f, 0.14f), green * 0.92f, FigureSculptor.Turn(0, side * -20, 0));
            f.Limb(new Vector3(side * 0.17f, 0.45f, 0.24f), new Vector3(side * 0.2f, 0.3f, 0.3f), 0.045f, 0.04f, green);
            f.Ball(new Vector3(side * 0.2f, 0.275f, 0.33f), new Vector3(0.06f, 0.02f, 0.07f), green * 0.92f, around: 10);
            f.Ball(new Vector3(side * 0.17f, 0.76f, 0.16f), new Vector3(0.11f), green);
        }

        // The pond king's little crown between the eyes.
        var gold = f.Named("crown_gold");
        ReadOnlySpan<Vector2> ring = [new(0, 0.76f), new(0.09f, 0.76f), new(0.1f, 0.83f), new(0, 0.83f)];
        f.Turned(ring, 1f, Matrix4x4.CreateTranslation(0, 0, 0.02f), FigureSculptor.Paint(gold));
        ReadOnlySpan<(float X, float H)> tips = [(-0.065f, 0.07f), (0, 0.1f), (0.065f, 0.07f)];
        foreach (var (x, h) in tips)
        {
            ReadOnlySpan<Vector2> cone = [new(0, 0), new(0.03f, 0), new(0, h)];
            f.Turned(cone, 1f, Matrix4x4.CreateTranslation(x, 0.825f, 0.06f), FigureSculptor.Paint(gold), around: 6);
        }
    }

    private static void TreeTrunk(FigureSculptor f, Vector3 bark, Vector3 face)
    {
        ReadOnlySpan<Vector2> shape =
        [
            new(0, 0), new(1.0f, 0), new(0.95f, 0.08f), new(0.84f, 0.3f), new(0.77f, 0.7f), new(0.74f, 1.4f), new(0.72f, 2.4f),
            new(0.7f, 3.4f), new(0.66f, 4.3f), new(0.62f, 4.8f), new(0, 4.9f),
        ];
        // Roots that flare out at the foot, and furrows up the bark.
        static float Furrow(Vector3 p) => MathF.Sin((9f * MathF.Atan2(p.Z, p.X)) + (0.6f * p.Y));
        f.Turned(shape, 1f, Matrix4x4.Identity, (p, n) =>
            bark * (Furrow(p) < -0.55f ? 0.72f : 1f) * (0.92f + (0.16f * Noise.Value(p * 2.2f))),
            p =>
            {
                if (p.X == 0 && p.Z == 0)
                {
                    return p;
                }

                var angle = MathF.Atan2(p.Z, p.X);
                var root = MathF.Pow(MathF.Max(0f, MathF.Cos(5f * (angle + 0.3f))), 3f) * MathF.Exp(-p.Y / 0.35f);
                var grow = 1f + (0.5f * root) + (0.03f * Furrow(p));
                return p with { X = p.X * grow, Z = p.Z * grow };
            }, around: Math.Max(16, f.Slices * 2));
        // Heavy brows over the eyes.
        f.Ball(new Vector3(-0.34f, 3.04f, 0.7f), new Vector3(0.28f, 0.065f, 0.09f), face, FigureSculptor.Turn(0, 0, -12));
        f.Ball(new Vector3(0.34f, 3.04f, 0.7f), new Vector3(0.28f, 0.065f, 0.09f), face, FigureSculptor.Turn(0, 0, 12));
        f.Ball(new Vector3(0, 2.45f, 0.72f), new Vector3(0.1f, 0.16f, 0.09f), bark * 0.9f);
    }

    /// <summary>A tree's eye: a dark hollow with a warm light in it.</summary>
    private static void TreeEye(FigureSculptor f, Vector3 hollow, Vector3 light)
    {
        f.Ball(Vector3.Zero, new Vector3(0.26f, 0.19f, 0.07f), hollow);
        f.Ball(new Vector3(0, 0.01f, 0.05f), new Vector3(0.1f, 0.1f, 0.035f), light, around: 12);
    }

    /// <summary>A wide smile of bark, its corners up.</summary>
    private static void TreeMouth(FigureSculptor f, Vector3 dark, Vector3 _)
    {
        for (var i = -4; i <= 4; i++)
        {
            var x = i * 0.1f;
            var y = 0.17f * (x / 0.4f) * (x / 0.4f);
            var thick = 0.09f * (1f - (MathF.Abs(i) / 6f));
            f.Ball(new Vector3(x, y - 0.05f, -0.04f * MathF.Abs(i) / 4f), new Vector3(0.08f, thick, 0.06f), dark, around: 10);
        }
    }

    private static void KeeperFace(FigureSculptor f, Vector3 stone, Vector3 moss)
    {
        ReadOnlySpan<Vector2> shape =
        [
            new(0, -0.8f), new(0.55f, -0.8f), new(0.68f, -0.6f), new(0.75f, -0.2f), new(0.74f, 0.2f), new(0.66f, 0.5f), new(0.48f, 0.75f),
            new(0.25f, 0.85f), new(0, 0.88f),
        ];
        var dark = f.Named("stone_dark");
        Vector3 Rock(Vector3 p, Vector3 n)
        {
            var grain = Noise.Value(p * 3.1f);
            var c = stone * (0.86f + (0.22f * grain));
            // Moss where the rain falls and the sun does not dry it: the crown and the ledges.
            return n.Y > 0.55f && Noise.Value((p * 4.3f) + new Vector3(7)) > 0.42f ? Vector3.Lerp(c, moss, 0.85f) : c;
        }

        f.Turned(shape, 0.66f, Matrix4x4.Identity, Rock, p =>
        {
            var r = 1f + (0.035f * ((Noise.Value((p * 2.4f) + new Vector3(3)) * 2f) - 1f));
            return p with { X = p.X * r, Z = p.Z * r };
        });
        foreach (var side in new[] { -1f, 1f })
        {
            f.Ball(new Vector3(side * 0.3f, 0.45f, 0.39f), new Vector3(0.21f, 0.07f, 0.1f), Rock, FigureSculptor.Turn(0, 0, side * -10));
            f.Ball(new Vector3(side * 0.28f, 0.25f, 0.41f), new Vector3(0.13f, 0.095f, 0.05f), dark, around: 12);
            f.Ball(new Vector3(side * 0.3f, -0.02f, 0.38f), new Vector3(0.15f, 0.1f, 0.1f), Rock);
        }

        f.Ball(new Vector3(0, 0.07f, 0.45f), new Vector3(0.085f, 0.2f, 0.1f), Rock);
        f.Ball(new Vector3(0, -0.42f, 0.38f), new Vector3(0.22f, 0.1f, 0.1f), Rock);
    }

    private static void PupilHead(FigureSculptor f, Vector3 skin, Vector3 hair, HairKind kind)
    {
        var center = new Vector3(0, 0, 0.01f);
        var radii = new Vector3(0.165f, 0.169f, 0.161f);
        f.Ball(center, radii, Blushed(f, skin, center, radii));
        f.Ball(new Vector3(-0.162f, 0, 0), new Vector3(0.03f, 0.04f, 0.025f), skin, around: 8);
        f.Ball(new Vector3(0.162f, 0, 0), new Vector3(0.03f, 0.04f, 0.025f), skin, around: 8);
        switch (kind)
        {
            case HairKind.Short:
                f.Ball(new Vector3(0, 0.06f, -0.015f), new Vector3(0.177f, 0.124f, 0.173f), hair);
                f.Ball(new Vector3(0.03f, 0.1f, 0.102f), new Vector3(0.14f, 0.045f, 0.074f), hair, FigureSculptor.Turn(0, 0, -8));
                break;
            case HairKind.Pigtails:
                var ribbon = f.Named("trim_yellow");
                f.Ball(new Vector3(0, 0.07f, -0.02f), new Vector3(0.177f, 0.12f, 0.173f), hair);
                foreach (var side in new[] { -1f, 1f })
                {
                    f.Ball(new Vector3(side * 0.206f, -0.06f, -0.02f), new Vector3(0.055f, 0.12f, 0.055f), hair, FigureSculptor.Turn(0, 0, side * 18));
                    f.Ball(new Vector3(side * 0.178f, 0.04f, -0.02f), new Vector3(0.035f), ribbon, around: 10);
                }

                break;
            case HairKind.Bun:
                f.Ball(new Vector3(0, 0.075f, -0.02f), new Vector3(0.175f, 0.116f, 0.172f), hair);
                f.Ball(new Vector3(0, 0.225f, -0.02f), new Vector3(0.075f, 0.07f, 0.075f), hair);
                break;
            default:
                f.Ball(new Vector3(0, 0.07f, -0.02f), new Vector3(0.177f, 0.116f, 0.173f), hair);
                ReadOnlySpan<(float X, float Z, float Roll)> spikes = [(-0.1f, 0, -25), (-0.04f, 0.02f, -8), (0.03f, 0.03f, 6), (0.1f, 0.01f, 22), (0, -0.06f, 0)];
                foreach (var spike in spikes)
                {
                    var from = new Vector3(spike.X, 0.15f, spike.Z);
                    var tip = from + (Vector3.Transform(Vector3.UnitY, FigureSculptor.Turn(spike.Z > 0 ? -10 : 15, 0, spike.Roll)) * 0.13f);
                    ReadOnlySpan<Vector2> cone = [new(0, 0), new(0.05f, 0), new(0, Vector3.Distance(from, tip))];
                    f.Turned(cone, 1f, FigureSculptor.Frame(from, tip), FigureSculptor.Paint(hair), around: 8);
                }

                break;
        }
    }

    private static void PupilLeg(FigureSculptor f, Vector3 leg, Vector3 boot)
    {
        f.Limb(new Vector3(0, 0.01f, 0), new Vector3(0, -0.42f, 0), 0.065f, 0.06f, leg);
        f.Ball(new Vector3(0, -0.45f, 0.04f), new Vector3(0.085f, 0.05f, 0.135f), boot);
    }

    private readonly record struct Key(string Part, Vector3 Size, Vector3 Offset, Vector3 Main, Vector3 Accent, int Slices);
}
