/*
 * Draws the three pictures of the garden and forest chapter, each as one fixed sequence of paint
 * calls from the background to the vignette. The two forest scenes start from Backdrops.Forest,
 * while the garden paints its own sky and land. Figures and Places supply the characters and
 * props. In the forest scenes the pupil's returned wand tip becomes the first point of the spell
 * trail, so the pupil has to be drawn before the trail.
 */
using Wandbound.PictureTool.Core;
using static Wandbound.PictureTool.Scenes.Art;

namespace Wandbound.PictureTool.Scenes;

internal static class Chapter2
{
    public static void Tirlittan(Art a)
    {
        a.Sky(S(0, "6ab0e0"), S(0.5f, "c8e4f0"), S(0.8f, "fff0c8"));
        a.Sun(200, 110, 40);
        a.Cloud(900, 120, 1f, C("ffffff"), 0.9f);
        a.Hills(380, 60, 5, "9ad080", "7ab868");
        // the misty forest waits behind the garden
        for (int i = 0; i < 14; i++)
        {
            // Steps of 55 carry the 14 pines from about x = 600 to 1315, behind the garden half
            // only; the jitter of 15 is too small to change their order.
            a.Pine(600 + i * 55 + a.Rng.Range(-15, 15), 420, a.Rng.Range(150, 230), C("5a8a7a"));
        }

        a.Fog(380, 70, C("f0fff8"), 0.6f);
        a.Fill(a.Ridge(440, 16, 4), Paints.Vertical(430, Art.H, S(0, "8ccf6a"), S(1, "5a9a4a")));
        // garden beds with cabbages and flowers
        for (int row = 0; row < 3; row++)
        {
            // Beds are 24 high and 36 apart, which leaves a strip of 12 of grass between them.
            float y = 470 + row * 36;
            a.Fill(new Shape().RoundRect(560, y, 700, 24, 12), C("8a5a3a"));
            for (int k = 0; k < 12; k++)
            {
                // The middle row is shifted by 20 so the plants don't line up in columns.
                float x = 590 + k * 58 + (row % 2) * 20;
                // Adding the row moves the cabbages diagonally: k = 0, 3, 6, 9 in row 0, then 2,
                // 5, 8, 11, then 1, 4, 7, 10. Each row gets four cabbages and eight flowers.
                if ((k + row) % 3 == 0)
                {
                    a.Fill(new Shape().Circle(x, y + 4, 13), C("7ac060"));
                    a.Fill(new Shape().Circle(x - 3, y, 6), C("b0e090"));
                }
                else
                {
                    a.Fill(new Shape().Star(V(x, y + 2), 10, 5, 5), C(k % 2 == 0 ? "ff8ab0" : "ffd860"));
                    a.Fill(new Shape().Circle(x, y + 2, 3), C("fff6d0"));
                }
            }
        }

        Places.Fence(a, 20, 430, 600, 1.3f);
        Places.Fence(a, 640, 1300, 600, 1.3f);
        // the gate stands open between the fences
        a.Layer(() =>
        {
            // The posts fill the gap that the two fence runs leave between x = 430 and 640, so
            // their positions must change together with the fences.
            a.Fill(new Shape().Rect(432, 500, 14, 110).Rect(624, 500, 14, 110), C("8a5a34"));
            a.Fill(new Shape().Polygon([V(446, 520), V(500, 540), V(500, 620), V(446, 604)]), C("d8b070"));
        }, Figures.Ink, 2f);
        a.Grass(580, 720, 180, "4a8a3a");
        Figures.Pupil(a, 300, 700, 1.35f, new Pose(Turn: 0.6f));
        Figures.Sprite(a, 760, 520, 1.5f);
        // her thought: three glowing mushrooms
        a.Layer(() =>
        {
            // The two small circles step down towards the sprite's head, which is near (760, 370),
            // and so mark whose thought it is.
            a.Fill(new Shape().Ellipse(V(960, 190), 170, 95).Circle(850, 300, 16).Circle(815, 340, 10), C("fffdf4"));
        }, Figures.Ink, 3f);
        a.Mushroom(890, 240, 1.3f, "ff6fb0");
        a.Mushroom(970, 230, 1.5f, "8ad8ff");
        a.Mushroom(1050, 240, 1.3f, "ffd860");
        a.Fill(a.Text("3", 46, 960, 150, bold: true), C("6a46b8"));
        a.Vignette(0.3f);
    }

    public static void Pond(Art a)
    {
        Backdrops.Forest(a);
        // the pond
        a.Fill(new Shape().Ellipse(V(600, 630), 470, 100), C("2a4a36"));
        // The water is 15 narrower than the dark ellipse at each side and sits 4 higher, which
        // leaves a thin bank showing.
        a.Fill(new Shape().Ellipse(V(600, 626), 455, 90), Paints.Vertical(530, 720, S(0, "9ad8d0"), S(1, "3a7a8a")));
        for (int i = 0; i < 6; i++)
        {
            float y = 560 + i * 18;
            // The ripples start between x = 420 and 580 and are at most 200 long, so even the top
            // one at y = 560 stays on the water.
            a.Fill(new Shape().RoundRect(500 + a.Rng.Range(-80, 80), y, a.Rng.Range(80, 200), 4, 2), C("e8fff8"), 0.4f);
        }

        foreach (var (x, y, r) in new[] { (520f, 650f, 50f), (800f, 600f, 40f), (900f, 670f, 34f) })
        {
            a.Layer(() => a.Fill(new Shape().Ellipse(V(x, y), r, r * 0.36f), C("5fb84a")), Figures.Ink, 1.8f);
            // The wedge repeats the water's lower colour, so it reads as a notch cut from the
            // leaf. It is filled after the layer to cover the ink edge as well.
            a.Fill(new Shape().Polygon([V(x, y), V(x + r, y - 4), V(x + r, y + 6)]), C("3a7a8a"));
        }

        a.Fill(new Shape().Star(V(900, 662), 12, 6, 6), C("ffb8d8"));
        // The frog sits on the first lily pad and the flower above on the third. Both use literal
        // positions, so moving a pad means moving its guest.
        Figures.Frog(a, 520, 654, 1.3f);
        // stepping stones over the stream
        foreach (var (x, y) in new[] { (700f, 690f), (1000f, 700f), (1090f, 690f) })
        {
            a.Layer(() => a.Fill(new Shape().Ellipse(V(x, y), 34, 12), C("9a96aa")), Figures.Ink, 1.8f);
        }

        // An angle of -2.3 points up and to the left, and the left hand holds the wand. The tip
        // lands near (1007, 389), from where the trail runs down towards the frog.
        var tip = Figures.Pupil(a, 1150, 690, 1.3f, new Pose(WandAngle: -2.3f, WandRight: false, Turn: -0.5f));
        a.Trail([tip, V(880, 380), V(700, 420), V(580, 520)], "a8ffb0", 6, 6);
        a.Mushroom(90, 700, 1.4f, "ff6fb0");
        a.Mushroom(250, 545, 1.1f, "8ad8ff");
        a.Vignette(0.4f, "0a1a1a");
    }

    public static void TalkingTree(Art a)
    {
        Backdrops.Forest(a);
        Places.OldTree(a, 820, 640, 1.05f, "3f7a4a", "8ad070", face: true);
        // Fog comes after the tree and softens its foot, but before the mushrooms and the pupil,
        // which stay crisp.
        a.Fog(640, 60, C("e0f0e8"), 0.35f);
        a.Mushroom(600, 690, 1.6f, "ff6fb0");
        a.Mushroom(1050, 660, 1.3f, "8ad8ff");
        a.Mushroom(1160, 700, 1.7f, "ffd860");
        var tip = Figures.Pupil(a, 300, 710, 1.45f, new Pose(WandAngle: -0.9f, Turn: 0.6f));
        // The last trail point lies on the tree, which stands at x = 820; move the two together.
        a.Trail([tip, V(560, 300), V(700, 330), V(800, 400)], "c8ffb0", 5, 8);
        for (int i = 0; i < 14; i++)
        {
            a.Sparkle(a.Rng.Range(100, 1200), a.Rng.Range(100, 500), a.Rng.Range(3, 6), "e8ffc0", 0.7f);
        }

        a.Vignette(0.4f, "0a1a1a");
    }
}
