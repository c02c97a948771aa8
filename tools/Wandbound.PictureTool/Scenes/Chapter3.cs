/*
 * Draws the three pictures of the crystal chapter: the empty pedestal at night, the cave with its
 * gate, and the floating isle where the crystal is found. Each method paints from back to front
 * and ends with a vignette. Small tuple lists place repeated props, and the helper Cluster groups
 * crystals for the cave. Only the cave uses the wand tip that Figures.Pupil returns, because it
 * alone has a spell trail.
 */
using Wandbound.PictureTool.Core;
using static Wandbound.PictureTool.Scenes.Art;

namespace Wandbound.PictureTool.Scenes;

internal static class Chapter3
{
    public static void Missing(Art a)
    {
        Backdrops.NightSky(a, "141648", "3a3a88", "8a6aa8");
        a.Moon(1120, 110, 40);
        a.Mountains(420, 150, 7, C("3a3a70"));
        a.Hills(450, 60, 6, "3a5a6a", "2a4050");
        Places.School(a, 400, 480, 0.7f, true, "b8b0d0", "4a3a8a");
        a.Fill(a.Ridge(500, 12, 4), Paints.Vertical(490, Art.H, S(0, "3a5a5a"), S(1, "1a2a34")));
        a.Fill(new Shape().Ellipse(V(640, 650), 640, 130), Paints.Vertical(520, 720, S(0, "6a6070"), S(1, "3a3444")), 0.8f);
        // the empty pedestal where the crystal stood
        a.Layer(() =>
        {
            // The gradient runs sideways across exactly the column's width, from 740 to 830, so it
            // shades the stone as if lit from the left. Moving the column means moving these
            // points too.
            a.Fill(new Shape().Rect(740, 500, 90, 130), Paints.Linear(V(740, 0), V(830, 0), S(0, "c8c0d8"), S(1, "7a7090")));
            a.Fill(new Shape().RoundRect(720, 480, 130, 26, 8).RoundRect(720, 620, 130, 22, 8), C("a8a0b8"));
            a.Fill(new Shape().Ellipse(V(785, 476), 40, 12), C("8a3a5a"));
        }, Figures.Ink, 2.4f);
        a.Glow(785, 440, 120, C("9ad8ff"), 0.25f);
        a.Layer(() => a.Fill(a.Text("?", 120, 790, 420, bold: true), C("fff2b0")), Figures.Ink, 4f);
        // No wand angle is given, so neither arm is a wand arm and OtherArm spreads both of them
        // wide.
        Figures.Person(a, 560, 700, 1.55f, Figures.Ursula, new Pose(Turn: 0.6f, OtherArm: 0.9f, Worried: true));
        Figures.Pupil(a, 1040, 710, 1.3f, new Pose(WandAngle: -1.3f, Turn: -0.6f));
        Places.Lantern(a, 200, 560, 1.2f);
        a.Vignette(0.45f);
    }

    public static void Cave(Art a)
    {
        a.Sky(S(0, "0c0a24"), S(0.6f, "22204a"), S(1, "3a2a50"));
        a.Glow(640, 330, 420, C("5a8ad8"), 0.35f);
        // The gate and the stone behind the cave mouth go first, so the rock walls painted later
        // can overlap them.
        Places.Portcullis(a, 640, 470, 1.2f, 0.65f);
        a.Glow(640, 380, 160, C("9ad8ff"), 0.4f);
        Places.TeleportStone(a, 640, 460, 0.6f, 0.5f);
        // cave walls close in around the edges
        a.Layer(() =>
        {
            var rock = new Shape();
            // One closed band: the outline runs around the outside and returns along the cave
            // opening. Points at -60, 1340 and 760 lie outside the picture, so smoothing and the
            // edge line don't show at its borders.
            rock.Polygon(Shape.SmoothClosed([V(-60, -60), V(1340, -60), V(1340, 760), V(1180, 760), V(1130, 420), V(1200, 120), V(900, 40), V(640, 60), V(360, 50), V(100, 140), V(170, 440), V(120, 760), V(-60, 760)]));
            a.Fill(rock, Paints.Vertical(0, 720, S(0, "2a2440"), S(1, "14102a")));
        }, C("0a0818"), 3f);
        // The floor is painted after the rock and covers its lower parts from y = 560 down; the
        // ellipse that follows rounds off the straight back edge.
        a.Fill(new Shape().Polygon([V(0, 560), V(1280, 560), V(1280, 720), V(0, 720)]), Paints.Vertical(540, 720, S(0, "3a3050"), S(1, "1a1430")));
        a.Fill(new Shape().Ellipse(V(640, 560), 520, 40), C("3a3050"));
        // pressure plates, two already glowing
        foreach (var (x, on) in new[] { (380f, true), (640f, false), (900f, true) })
        {
            // Both branches build a solid paint, so the lit state changes only the colour here;
            // the glow is added afterwards, outside the inked layer.
            a.Layer(() => a.Fill(new Shape().Ellipse(V(x, 620), 80, 20), on ? Paints.Solid(C("7ae0ff")) : Paints.Solid(C("6a6484"))), Figures.Ink, 2f);
            if (on)
            {
                a.Glow(x, 620, 130, C("7ae0ff"), 0.45f);
            }
        }

        // crystal clusters grow from the floor by the walls
        Cluster(a, 150, 650, 1.5f, "a8f0ff", "3a8ab8");
        Cluster(a, 300, 560, 0.9f, "ffb8e8", "a83a8a");
        Cluster(a, 1120, 640, 1.7f, "c8b0ff", "5a3ab8");
        Cluster(a, 990, 560, 0.8f, "a8f0ff", "3a8ab8");
        Cluster(a, 60, 480, 1f, "ffb8e8", "a83a8a");
        Cluster(a, 1230, 500, 1.1f, "a8f0ff", "3a8ab8");
        var tip = Figures.Pupil(a, 860, 715, 1.35f, new Pose(WandAngle: -2.2f, WandRight: false, Turn: -0.5f));
        a.Trail([tip, V(700, 330), V(640, 250), V(600, 170)], "a8f0ff", 6, 8);
        a.Vignette(0.5f, "06040f");
    }

    /// <summary>
    /// Draws three crystals as one group. The offsets are multiplied by s along with the sizes, so
    /// a cluster keeps its form at any scale: at (150, 650) with s = 1.5 the left crystal stands at
    /// (111, 656) with scale 1.05.
    /// </summary>
    private static void Cluster(Art a, float x, float y, float s, string light, string dark)
    {
        a.Crystal(x - 26 * s, y + 4 * s, s * 0.7f, light, dark, -0.45f);
        a.Crystal(x + 28 * s, y + 6 * s, s * 0.6f, light, dark, 0.5f);
        // The tall middle crystal comes last so that it stands in front of the two leaning ones.
        a.Crystal(x, y + 8 * s, s, light, dark, 0.05f);
    }

    public static void Isle(Art a)
    {
        a.Sky(S(0, "3a5ab8"), S(0.45f, "9a8ad8"), S(0.8f, "ffc8a8"));
        a.Sun(1100, 520, 36, "fff0d0", "ffa0a0");
        a.Cloud(200, 560, 1.6f, C("ffe8f0"), 0.7f);
        a.Cloud(700, 620, 2f, C("ffe8f0"), 0.65f);
        a.Cloud(1150, 640, 1.5f, C("ffe8f0"), 0.7f);
        a.Cloud(400, 130, 0.9f, C("ffffff"), 0.6f);
        // Small stones in the distance, painted before the main isle so that they stay behind it.
        foreach (var (x, y, w) in new[] { (150f, 250f, 60f), (1120f, 200f, 80f), (980f, 380f, 40f), (300f, 420f, 45f) })
        {
            Places.FloatingStone(a, x, y, w);
        }

        // The main isle. The flowers, bushes, ruin and pupil below have literal positions on its
        // surface and don't follow if it moves.
        Places.FloatingStone(a, 620, 520, 380);
        foreach (var (x, y) in new[] { (300f, 540f), (380f, 570f), (900f, 560f), (560f, 585f), (980f, 530f) })
        {
            // Flowers right of x = 600 are yellow and the others pink, so the list gives two at
            // 900 and 980 in yellow and three in pink.
            a.Fill(new Shape().Star(V(x, y), 9, 4, 5), C(x > 600 ? "ffe070" : "ffb0d0"));
            a.Fill(new Shape().Circle(x, y, 3), C("fff6d0"));
        }

        a.Bush(300, 520, 0.9f, "3f8a4a", "7ac060");
        a.Bush(960, 520, 0.8f, "3f8a4a", "7ac060");
        foreach (var (x, y) in new[] { (640f, 600f), (820f, 590f) })
        {
            a.Layer(() => a.Fill(new Shape().Ellipse(V(x, y), 26, 11), C("a8a0b0")), Figures.Ink, 1.6f);
        }
        Places.TowerRuin(a, 470, 520, 1.1f);
        Places.TeleportStone(a, 820, 525, 0.7f, 0.6f);
        Figures.Pupil(a, 680, 540, 1.15f, new Pose(WandAngle: -1.2f, Turn: 0.2f));
        // the found crystal, held up high
        a.Crystal(748, 330, 0.9f, "a8f0ff", "3a8ab8");
        for (int i = 0; i < 8; i++)
        {
            a.Sparkle(748 + a.Rng.Range(-70, 70), 290 + a.Rng.Range(-60, 60), a.Rng.Range(4, 9), "e8fbff");
        }

        a.Vignette(0.3f);
    }
}
