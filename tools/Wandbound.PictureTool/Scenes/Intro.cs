/*
 * Paints the opening pictures: the road to the school, the choice of pupil, the welcome, the
 * dormitory and the first spell. Each scene method is independent and paints onto the given Art
 * from back to front, ending with the vignette, so the order of calls decides what hides what.
 * Most places are fixed canvas coordinates that were matched by hand between neighbouring calls.
 * FirstSpell instead takes the wand tip from the drawn pupil, and Ring is a shape helper used by
 * Dormitory.
 */
using Wandbound.PictureTool.Core;
using static Wandbound.PictureTool.Scenes.Art;

namespace Wandbound.PictureTool.Scenes;

internal static class Intro
{
    public static void Arrival(Art a)
    {
        a.Sky(S(0, "7ab0e8"), S(0.45f, "f8c8b8"), S(0.7f, "ffe0a8"));
        a.Sun(220, 250, 50, "fff4d0", "ffb070");
        a.Cloud(520, 120, 1.1f, C("fff0f0"), 0.85f);
        a.Cloud(980, 170, 0.8f, C("fff0f0"), 0.8f);
        a.Mountains(390, 150, 6, C("b8a8d0"), 0.8f);
        a.Hills(420, 80, 5, "9ac88a", "7ab07a", 0.4f);
        // The mound under the school: both share x 990, and the road further down ends at the
        // school's own point, (990, 392). Move one and the others must follow.
        a.Fill(new Shape().Ellipse(V(990, 420), 260, 60), Paints.Vertical(360, 480, S(0, "a8d890"), S(1, "7ab07a")));
        Places.School(a, 990, 392, 0.42f, false);
        a.Hills(500, 60, 4, "8cc878", "6aa85a", 2.2f);
        a.Fog(470, 50, C("fff0e0"), 0.35f);
        a.Fill(a.Ridge(560, 30, 5, 0.9f), Paints.Vertical(520, Art.H, S(0, "7cc062"), S(1, "4a8a40")));
        // the road winds up to the school
        a.Path([V(-20, 700), V(300, 660), V(620, 600), V(820, 520), V(940, 440), V(990, 392)], 150, 10, Paints.Vertical(360, 720, S(0, "e8d0a0"), S(1, "c89a68")));
        // Trees and bush share one layer, so the ink outline is applied to them as a group.
        a.Layer(() =>
        {
            a.RoundTree(1180, 620, 260, "6a4430", "4a8a3a", "8ad06a");
            a.RoundTree(80, 560, 200, "6a4430", "4a8a3a", "8ad06a");
            a.Bush(1040, 660, 1.2f, "3f7a3a", "7ac060");
        }, Figures.Ink, 2.2f);
        // Painted before the cart, so that the cart covers the lower body and the pupil appears to
        // ride in it.
        Figures.Pupil(a, 462, 575, 0.72f, new Pose(Wave: true, WandRight: false, Turn: 0.5f));
        Places.Cart(a, 440, 650, 1.1f);
        a.Grass(600, 720, 160, "4a8a3a");
        a.Vignette(0.3f);
    }

    public static void Choice(Art a)
    {
        a.Sky(S(0, "1a1448"), S(1, "4a2a78"));
        a.Stars(80, 720, 0.5f);
        float[] xs = [220, 500, 780, 1060];
        // One pass per pupil: i picks the spot in xs, the entry in Figures.Pupils and the pose, so
        // these lists must stay in step and hold at least four entries.
        for (int i = 0; i < 4; i++)
        {
            float x = xs[i];
            // A spotlight that spreads from 120 wide above the canvas to 300 at y 600, growing
            // from alpha 0.05 to 0.2 so it seems to gather on the stand.
            a.Fill(new Shape().Polygon([V(x - 60, -20), V(x + 60, -20), V(x + 150, 600), V(x - 150, 600)]), Paints.Vertical(0, 600, S(0, "fff0c0", 0.05f), S(1, "fff0c0", 0.2f)), 1, Blend.Screen);
            // The dark ellipse is 10 lower than the lit one painted over it, and the strip left
            // showing reads as the edge of the stand.
            a.Fill(new Shape().Ellipse(V(x, 600), 130, 30), C("2a1f5a"));
            a.Fill(new Shape().Ellipse(V(x, 590), 130, 30), Paints.Vertical(560, 620, S(0, "8a70d0"), S(1, "5a40a0")));
            a.Glow(x, 590, 150, C("ffe8a0"), 0.35f);
            Pose[] poses =
            [
                new(WandAngle: -1.0f, OtherArm: 0.25f, Turn: 0.4f),
                new(WandAngle: -2.2f, WandRight: false, Wave: true, Turn: -0.2f),
                new(WandAngle: -0.5f, OtherArm: 0.6f, Turn: 0.3f),
                new(WandAngle: -1.9f, WandRight: false, OtherArm: 0.2f, Turn: -0.4f),
            ];
            Figures.Person(a, x, 590, 1.55f, Figures.Pupils[i], poses[i]);
        }

        // the three looks
        string[][] looks = [["3f6fd8", "d8485a", "2f9e6e"], ["f2c14e", "8a70d0", "f0f0f0"]];
        // Column k of the two rows makes one swatch, running from upper left to lower right: k = 0
        // blends 3f6fd8 into f2c14e at x 560. The gradient's ends are the corners of the square
        // around the circle, 24 either way from its centre.
        for (int k = 0; k < 3; k++)
        {
            float x = 560 + k * 80;
            a.Layer(() => a.Fill(new Shape().Circle(x, 670, 24), Paints.Linear(V(x - 24, 646), V(x + 24, 694), S(0, looks[0][k]), S(1, looks[1][k]))), Figures.Ink, 3f);
        }

        // Sits just above the first swatch, whose top edge is at y 646, and so marks that one out.
        a.Sparkle(560, 640, 12);
        a.Vignette(0.45f);
    }

    public static void Welcome(Art a)
    {
        Backdrops.Courtyard(a);
        Places.Well(a, 230, 600, 1.1f);
        Places.Coop(a, 960, 560, 0.8f, false);
        Figures.Hen(a, 1080, 640, 1.1f, left: true);
        Figures.Hen(a, 880, 670, 0.9f);
        Figures.Hen(a, 1180, 690, 1f, left: true);
        // Ursula and the pupil have Turn values of opposite sign, so they turn opposite ways.
        Figures.Person(a, 560, 680, 1.6f, Figures.Ursula, new Pose(Wave: true, WandRight: false, Turn: 0.5f));
        Figures.Pupil(a, 800, 720, 1.25f, new Pose(Turn: -0.7f, OtherArm: 0.2f));
        a.Vignette(0.3f);
    }

    public static void Dormitory(Art a)
    {
        a.Sky(S(0, "5a4a8a"), S(1, "e8a878"));
        // the dormitory wall, stone by stone
        a.Fill(new Shape().Rect(0, 0, Art.W, 620), Paints.Vertical(0, 620, S(0, "b8a8b8"), S(1, "8a7a90")));
        var stones = new Shape();
        for (int row = 0; row < 13; row++)
        {
            for (int k = 0; k < 15; k++)
            {
                // Odd rows shift by 46, half the spacing of 92, as in laid stonework; the -40
                // starts even rows beyond the left edge. Blocks 86 wide leave joints of about 6,
                // which the random shift of up to 4 makes uneven. The lowest row ends at y 622,
                // where the floor painted later hides it.
                float x = k * 92 + (row % 2) * 46 - 40 + a.Rng.Range(-4, 4);
                stones.RoundRect(x, row * 48 + 4, 86, 42, 10);
            }
        }

        // One fill at low alpha for all the stones lets the wall's gradient show through them.
        a.Fill(stones, C("c8b8c8"), 0.35f);
        Places.Window(a, 200, 220, 90, 150, true);
        Places.Window(a, 1080, 220, 90, 150, true);
        a.Glow(200, 220, 160, C("ffc860"), 0.3f);
        a.Glow(1080, 220, 160, C("ffc860"), 0.3f);
        a.Fill(new Shape().Rect(0, 600, Art.W, 120), Paints.Vertical(600, 720, S(0, "a08a70"), S(1, "6a5a4a")));
        a.Fill(new Shape().Rect(0, 600, Art.W, 10), C("5a4a40"), 0.5f);
        Places.Door(a, 640, 610, 1.45f, 0.55f);
        Figures.Person(a, 330, 700, 1.55f, Figures.Bernhart, new Pose(Wave: true, WandRight: false, Turn: 0.5f));
        // Bernhart's ring of keys in the raised hand
        a.Layer(() =>
        {
            // The keys are placed by eye for Bernhart's present position, scale and pose; nothing
            // links them to his hand, so a change to the figure means moving them too. The shafts
            // start near y 424, the bottom of the ring at 408 + 16.
            a.Fill(Ring(424, 408, 16, 4), C("c8a040"));
            a.Fill(new Shape().TaperStroke([V(424, 424), V(428, 466)], 7, 5).TaperStroke([V(416, 422), V(404, 460)], 7, 5), C("e0b850"));
            a.Fill(new Shape().Rect(420, 458, 14, 5).Rect(398, 454, 12, 5), C("e0b850"));
        }, Figures.Ink, 1.6f);
        a.Sparkle(470, 380, 10, "fff2b0");
        Figures.Pupil(a, 960, 710, 1.3f, new Pose(Turn: -0.5f));
        a.Vignette(0.35f);
    }

    /// <summary>
    /// Builds a circle outline as a stroked line of 49 points, 7.5 degrees apart. The last point
    /// repeats the first to close it. The shape is returned unpainted, so the caller chooses colour
    /// and layer.
    /// </summary>
    public static Shape Ring(float x, float y, float r, float width)
    {
        var s = new Shape();
        var pts = new List<System.Numerics.Vector2>();
        for (int i = 0; i <= 48; i++)
        {
            float t = i * MathF.Tau / 48;
            pts.Add(V(x + MathF.Cos(t) * r, y + MathF.Sin(t) * r));
        }

        return s.Stroke(pts, width);
    }

    public static void FirstSpell(Art a)
    {
        Backdrops.Courtyard(a, 560, 0.7f);
        Places.Coop(a, 900, 560, 1f, true);
        Figures.Hen(a, 1110, 600, 1f);
        Figures.Hen(a, 1200, 640, 0.9f, left: true);
        Figures.Person(a, 200, 690, 1.35f, Figures.Ursula, new Pose(Turn: 0.6f, OtherArm: 0.15f));
        // The pupil has to be drawn before the trail, because the call returns the wand tip where
        // the trail begins. A new pose or position therefore carries the start of the spell along,
        // while its end stays at (1010, 470), under the sparkle.
        var tip = Figures.Pupil(a, 470, 700, 1.5f, new Pose(WandAngle: -0.55f, Turn: 0.4f));
        a.Trail([tip, V(720, 380), V(860, 400), V(1010, 470)], "ffd870", 9, 14);
        a.Sparkle(1010, 470, 18);
        a.Vignette(0.3f);
    }
}
