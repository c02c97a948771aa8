/*
 * Paints four closing pictures: the healed grove, a night party, a sunset and a title card. Each
 * public method takes an Art and paints straight onto it from back to front, sky first and
 * vignette last, so a later call covers or tints what came before. The methods do not call one
 * another. Scenery comes from Grove, Places, Backdrops and Figures, while Firework and Silhouette
 * serve Party and Sunset alone. Positions are fixed canvas coordinates with y growing downward,
 * and scattered details take their places from a.Rng.
 */
using Wandbound.PictureTool.Core;
using static Wandbound.PictureTool.Scenes.Art;

namespace Wandbound.PictureTool.Scenes;

internal static class GameEnd
{
    public static void Healed(Art a)
    {
        // Has to come first, since it paints the sky and ground of the whole picture and would
        // cover anything already there.
        Grove.Draw(a, healed: true);
        // The light shaft widens from 140 at the top to 240 at y 560, where its alpha reaches 0 so
        // that no hard lower edge shows. Screen blending can only lighten the grove beneath it.
        a.Layer(() => a.Fill(new Shape().Polygon([V(570, 0), V(710, 0), V(760, 560), V(520, 560)]), Paints.Vertical(0, 560, S(0, "fff8d0", 0.6f), S(1, "fff8d0", 0))), blur: 20, blend: Blend.Screen);
        for (int i = 0; i < 30; i++)
        {
            a.Sparkle(a.Rng.Range(80, 1200), a.Rng.Range(60, 520), a.Rng.Range(3, 8), "fff6c8", 0.8f);
        }

        Figures.Pupil(a, 640, 715, 1.2f, new Pose(WandAngle: -1.57f));
        a.Vignette(0.3f);
    }

    public static void Party(Art a)
    {
        a.Sky(S(0, "1a1a5a"), S(0.5f, "6a3a8a"), S(0.85f, "f0906a"));
        a.Stars(70, 300, 0.6f);
        foreach (var (x, y, c) in new[] { (260f, 150f, "ffd860"), (640f, 90f, "ff8ab0"), (1020f, 160f, "8ad8ff") })
        {
            Firework(a, x, y, c);
        }

        a.Mountains(430, 140, 7, C("4a3a7a"));
        Places.School(a, 640, 500, 0.75f, true, "d8c8d8", "4a3a8a");
        a.Fill(a.Ridge(510, 10, 4), Paints.Vertical(500, Art.H, S(0, "4a7a5a"), S(1, "2a4a3a")));
        a.Fill(new Shape().Ellipse(V(640, 650), 640, 140), Paints.Vertical(520, 720, S(0, "b89a80"), S(1, "8a6a5a")));
        // a string of lanterns across the yard
        var line = Shape.SmoothOpen([V(-20, 300), V(320, 380), V(640, 330), V(960, 380), V(1300, 300)]);
        a.Fill(new Shape().Stroke(line, 2), C("2a1838"));
        string[] hues = ["ffd070", "ff8ab0", "8ad8ff", "a8ffb0"];
        // Walks the sampled curve so the lanterns follow its sag, hanging 16 below the line.
        // Starting at 4 and stopping short of the end keeps them off the tips. With a step of 9, i
        // / 9 counts lanterns: i = 4, 13, 22 gives 0, 1, 2, and % 4 repeats the hues.
        for (int i = 4; i < line.Count - 2; i += 9)
        {
            Places.Lantern(a, line[i].X, line[i].Y + 16, 0.9f, hues[i / 9 % 4]);
        }

        Figures.Hen(a, 120, 690, 1f);
        Figures.Hen(a, 1180, 700, 1f, left: true);
        Figures.Person(a, 260, 710, 1.2f, Figures.Bernhart, new Pose(Wave: true, WandRight: false, Turn: 0.3f));
        Figures.Person(a, 500, 700, 1.3f, Figures.Ursula, new Pose(WandAngle: -1.2f, Turn: 0.2f));
        Figures.Pupil(a, 760, 715, 1.25f, new Pose(WandAngle: -1.9f, WandRight: false, Wave: true));
        Figures.Sprite(a, 1000, 600, 1.2f);
        // Confetti goes on after the figures, so pieces may fall in front of them. The 16 pieces
        // share out the four hues evenly, four of each.
        for (int i = 0; i < 16; i++)
        {
            var p = V(a.Rng.Range(100, 1180), a.Rng.Range(420, 600));
            a.Fill(new Shape().RoundRect(p.X, p.Y, 8, 4, 1.5f), C(hues[i % 4]), 0.9f);
        }

        a.Vignette(0.35f);
    }

    private static void Firework(Art a, float x, float y, string hex)
    {
        a.Glow(x, y, 150, C(hex), 0.35f);
        var rays = new Shape();
        // Sixteen rays, 22.5 degrees apart, run from 30 to 100 out from the centre, leaving the
        // middle open for the glow. They gather in one shape and are filled together.
        for (int i = 0; i < 16; i++)
        {
            float ang = i * MathF.Tau / 16;
            var d = V(MathF.Cos(ang), MathF.Sin(ang));
            rays.TaperStroke([V(x, y) + d * 30, V(x, y) + d * 100], 1, 5);
        }

        a.Fill(rays, C(hex));
        for (int i = 0; i < 16; i++)
        {
            // The half step puts each dot between two rays: i = 0 gives 11.25 degrees, between the
            // rays at 0 and 22.5. Radius 115 lies just beyond the ray ends.
            float ang = (i + 0.5f) * MathF.Tau / 16;
            a.Fill(new Shape().Circle(x + MathF.Cos(ang) * 115, y + MathF.Sin(ang) * 115, 4), C("fff8e0"));
        }
    }

    public static void Sunset(Art a)
    {
        a.Sky(S(0, "3a3a8a"), S(0.4f, "d8709a"), S(0.7f, "ffb070"), S(0.85f, "ffe0a0"));
        a.Sun(640, 400, 70, "fff0c0", "ff9a60");
        a.Stars(30, 160, 0.5f);
        a.Cloud(260, 200, 1.4f, C("f8a0b0"), 0.7f);
        a.Cloud(1000, 150, 1.1f, C("f8a0b0"), 0.7f);
        a.Mountains(500, 120, 6, C("8a4a7a"), 0.9f);
        // Three small birds, each a curve whose middle point is 7 lower than its two ends.
        foreach (var (x, y) in new[] { (420f, 250f), (460f, 270f), (500f, 240f) })
        {
            a.Fill(new Shape().TaperStroke(Shape.SmoothOpen([V(x - 14, y - 4), V(x, y + 3), V(x + 14, y - 4)]), 3, 3), C("4a2a4a"));
        }
        a.Hills(520, 70, 5, "6a3a6a", "4a2a5a");
        Places.School(a, 640, 540, 0.55f, true, "5a3a6a", "3a2450", ink: false);
        a.Fill(a.Ridge(600, 30, 5, 2f), Paints.Vertical(560, Art.H, S(0, "3a2248"), S(1, "1a1028")));
        // the pupil on the near hill, a dark shape against the sun
        a.Fill(new Shape().Ellipse(V(1050, 760), 360, 150), C("120a1e"));
        // The returned wand tip places the sparkle, so it follows the figure if position, scale or
        // pose changes.
        var tip = Silhouette(a, 1050, 620, 1.1f);
        a.Sparkle(tip.X, tip.Y, 16);
        a.Vignette(0.35f);
    }

    /// Draws the person, then paints it over as one dark shape (a silhouette against the light).
    private static System.Numerics.Vector2 Silhouette(Art a, float x, float y, float s)
    {
        // The figure gets a layer of its own because the loop below recolours the whole pixel
        // buffer; run on the main canvas, it would darken the scene as well.
        var layer = a.Canvas.NewLayer();
        var probe = new Art(layer, a.Rng, a.Fonts);
        var tip = Figures.Person(probe, x, y, s, Figures.Pupils[0], new Pose(WandAngle: -1.3f));
        var px = layer.Px;
        for (int i = 0; i < px.Length; i += 4)
        {
            // Pixels are four floats with alpha last, and colour is stored multiplied by alpha.
            // Scaling the dark tint by al keeps soft edges soft: al = 0.5 gives 0.035, 0.02, 0.06,
            // and an empty pixel stays at 0.
            float al = px[i + 3];
            px[i] = 0.07f * al;
            px[i + 1] = 0.04f * al;
            px[i + 2] = 0.12f * al;
        }

        a.Canvas.Composite(layer);
        return tip;
    }

    public static void TheEnd(Art a)
    {
        Backdrops.NightSky(a, "0a0c30", "2a2a70", "6a4a8a");
        a.Moon(1040, 150, 50);
        a.Mountains(500, 150, 7, C("2a2a5a"));
        a.Hills(540, 60, 5, "222a4a", "161c34");
        Places.School(a, 640, 580, 0.5f, true, "6a6a9a", "2a2a5a", ink: false);
        a.Fill(a.Ridge(620, 24, 5), Paints.Vertical(590, Art.H, S(0, "161c34"), S(1, "0a0c1c")));
        var t = a.Text("Loppu  ·  Slut  ·  The End", 84, 640, 300, bold: true);
        // The same text shape is painted twice: first as a blurred, screened halo, then crisp with
        // an ink outline. Swapping the two would lay the haze over the letters.
        a.Layer(() => a.Fill(t, C("ffd870")), blur: 22, opacity: 0.6f, blend: Blend.Screen);
        a.Layer(() => a.Fill(t, Paints.Vertical(230, 300, S(0, "fff8e0"), S(1, "ffc860"))), Figures.Ink, 5f);
        a.Trail([V(300, 360), V(640, 380), V(980, 350)], "ffe08a", 5, 10);
        a.Vignette(0.45f);
    }
}
