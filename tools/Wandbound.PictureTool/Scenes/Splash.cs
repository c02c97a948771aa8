/*
 * Paints the two opening pictures, the team card and the title card, each from back to front on
 * the Art canvas it is given. Both begin with the sky, add scenery and lettering, and end with a
 * vignette that covers everything before it. Title borrows the school from Places; otherwise the
 * two methods are independent.
 */
using System.Numerics;
using Wandbound.PictureTool.Core;
using static Wandbound.PictureTool.Scenes.Art;

namespace Wandbound.PictureTool.Scenes;

internal static class Splash
{
    public static void Team(Art a)
    {
        a.Sky(S(0, "120c34"), S(1, "2a1a5a"));
        a.Glow(640, 330, 520, C("5a3aa8"), 0.5f, 1.4f);
        a.Stars(90, 720, 0.6f);
        // a wand drawing a star
        var star = new Shape().Star(V(640, 250), 92, 38, 5);
        // The star is filled twice: first blurred and screened as a halo, then sharp on top.
        a.Layer(() => a.Fill(star, C("ffd870")), blur: 24, opacity: 0.8f, blend: Blend.Screen);
        a.Fill(star, Paints.Radial(V(620, 220), 120, S(0, "fff6d0"), S(1, "f2b040")));
        a.Layer(() =>
        {
            a.Fill(new Shape().TaperStroke([V(400, 400), V(470, 340)], 13, 8), C("7a4a26"));
            a.Fill(new Shape().Circle(470, 340, 5), C("fff6cf"));
        }, Figures.Ink, 2f);
        a.Trail([V(470, 340), V(490, 280), V(520, 245), V(556, 228)], "ffd870", 8, 10);
        a.Caption("the Wandbound team", 64, 640, 480, "fff8ea", bold: true);
        a.Caption("esittää  ·  presenterar  ·  presents", 30, 640, 540, "d8c8ff");
        a.Vignette(0.5f);
    }

    public static void Title(Art a)
    {
        Backdrops.NightSky(a, "101444", "4a3088", "f0a080");
        a.Moon(1080, 130, 46);
        a.Mountains(470, 200, 6, C("4a3a7a"));
        a.Hills(520, 90, 5, "3a2f6a", "2a2050");
        // The school is painted without ink and before the ridge and pines, so it stays a soft
        // distant shape behind the darker foreground.
        Places.School(a, 640, 590, 0.55f, true, "6a5a9a", "3a2a6a", ink: false);
        a.Fill(a.Ridge(600, 40, 6, 1.3f), Paints.Vertical(560, Art.H, S(0, "2a2050"), S(1, "160f30")));
        foreach (var (x, h) in new[] { (60f, 260f), (150f, 200f), (1150f, 280f), (1240f, 220f), (1060f, 160f), (240f, 140f) })
        {
            a.Pine(x, 730, h, C("140c28"));
        }

        a.Fog(600, 60, C("b8a0e0"), 0.25f);

        // The title: gold letters on an ink outline with a warm glow, bent into a gentle arch.
        Func<Vector2, Vector2> arch = p => new Vector2(p.X, p.Y + MathF.Pow((p.X - 640) / 640f, 2) * 70);
        // The warp lowers points by the square of their distance from x 640: nothing in the
        // middle, 17.5 at x 960 and 70 at x 1280, so the ends of the word sink.
        var title = a.Text("Wandbound", 150, 640, 300, bold: true, tracking: 4, warp: arch);
        a.Layer(() => a.Fill(title, C("ffc860")), blur: 30, opacity: 0.7f, blend: Blend.Screen);
        a.Layer(() => a.Fill(title, Paints.Vertical(190, 310, S(0, "fff6d0"), S(0.5f, "ffd060"), S(1, "e08a30"))), Figures.Ink, 7f);
        // A white sheen on the upper part of the letters, gone by y 250, laid over the gold.
        a.Fill(title, Paints.Vertical(190, 250, S(0, "ffffff", 0.5f), S(1, "ffffff", 0)));
        a.Trail([V(230, 400), V(520, 380), V(820, 390), V(1050, 330), V(1110, 250)], "ffe08a", 7, 14);
        a.Sparkle(1110, 250, 22, "fffbe8");
        a.Caption("taikakoulun tarina  ·  en saga från trollkarlsskolan  ·  a tale of the school of magic", 24, 640, 672, "f0e4ff");
        a.Vignette(0.45f);
    }
}
