/*
 * Draws the three pictures of the grove chapter: the broken grove, the rune keeper, and the
 * friends gathering to mend it. Each starts with Grove.Draw in its unhealed state, then adds loose
 * runes, figures and a dark vignette. Two of them lay a thin colour wash over the grove before the
 * figures, so the mood changes without tinting the characters.
 */
using static Wandbound.PictureTool.Scenes.Art;

namespace Wandbound.PictureTool.Scenes;

internal static class Chapter4
{
    public static void Broken(Art a)
    {
        Grove.Draw(a, healed: false);
        // The third value picks the rune passed to LooseRune, so the five runes on the ground all
        // differ.
        foreach (var (x, y, r) in new[] { (360f, 660f, 0), (880f, 690f, 1), (560f, 700f, 2), (1000f, 600f, 3), (240f, 580f, 4) })
        {
            Grove.LooseRune(a, x, y, 1.1f, r);
        }

        Figures.Pupil(a, 760, 715, 1.2f, new Pose(Turn: -0.3f, OtherArm: 0.7f, Worried: true));
        a.Vignette(0.55f, "0a0412");
    }

    public static void Keeper(Art a)
    {
        Grove.Draw(a, healed: false, treeScale: 0.8f);
        a.Fill(new Core.Shape().Rect(0, 0, Art.W, Art.H), C("140a24"), 0.2f);
        Places.RuneKeeper(a, 720, 660, 1.4f, awake: true);
        for (int i = 0; i < 6; i++)
        {
            // Angles go from -2.8 to -0.05 in steps of 0.55. Negative means up, so the runes arch
            // over the keeper from about (362, 336) on the left to (1100, 408) on the right.
            float ang = -2.8f + i * 0.55f;
            Grove.LooseRune(a, 720 + MathF.Cos(ang) * 380, 420 + MathF.Sin(ang) * 250, 1.2f, i);
        }

        var tip = Figures.Pupil(a, 220, 715, 1.3f, new Pose(WandAngle: -0.6f, Turn: 0.6f));
        a.Trail([tip, V(420, 380), V(520, 420)], "bff0ff", 4, 5);
        a.Vignette(0.5f, "0a0412");
    }

    public static void Gathering(Art a)
    {
        Grove.Draw(a, healed: false);
        a.Fill(new Core.Shape().Rect(0, 0, Art.W, Art.H), C("ffd8a0"), 0.12f, Core.Blend.Screen);
        var t1 = Figures.Person(a, 230, 715, 1.15f, Figures.Ursula, new Pose(WandAngle: -0.9f, Turn: 0.4f));
        var t2 = Figures.Person(a, 1060, 715, 1.1f, Figures.Bernhart, new Pose(WandAngle: -2.3f, WandRight: false, Turn: -0.4f));
        var t3 = Figures.Pupil(a, 640, 715, 1.2f, new Pose(WandAngle: -1.75f, Turn: 0f));
        Figures.Sprite(a, 860, 520, 1.1f);
        // The three trails end just beside the first three runes listed below, for example (556,
        // 330) by the rune at (560, 320). Runes are drawn afterwards and lie on top of the trail
        // ends.
        a.Trail([t1, V(420, 380), V(500, 370), V(556, 330)], "ffd860", 5, 6);
        a.Trail([t2, V(900, 380), V(800, 340), V(724, 326)], "8ad8ff", 5, 6);
        a.Trail([t3, V(628, 350), V(640, 290)], "ff8ab0", 5, 6);
        foreach (var (x, y, r) in new[] { (560f, 320f, 0), (640f, 280f, 2), (720f, 320f, 1), (900f, 410f, 3) })
        {
            Grove.LooseRune(a, x, y, 1.1f, r);
        }

        a.Vignette(0.45f, "0a0412");
    }
}
