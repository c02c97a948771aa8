/*
 * Paints the settings that the chapter and credits scenes stand on: skies, a school courtyard, a
 * misty forest, and a framed panel for text. Everything is drawn straight onto the Art that is
 * passed in, and later calls cover earlier ones, so a scene calls its backdrop first and adds
 * figures afterwards. Scatter comes from the Art's Rng, so adding, removing or reordering a draw
 * shifts the values that follow it.
 */
using Wandbound.PictureTool.Core;
using static Wandbound.PictureTool.Scenes.Art;

namespace Wandbound.PictureTool.Scenes;

/// Settings several pictures share.
internal static class Backdrops
{
    public static void DaySky(Art a)
    {
        a.Sky(S(0, "5aa8e8"), S(0.45f, "a8d8f0"), S(0.75f, "fbe8c8"));
        a.Sun(1040, 120, 42);
        a.Cloud(240, 140, 1.2f, C("ffffff"), 0.9f);
        a.Cloud(700, 90, 0.9f, C("ffffff"), 0.85f);
        a.Cloud(1180, 230, 0.7f, C("fff8ee"), 0.8f);
    }

    /// The school courtyard by day: the school behind, hills, ground and a cobbled yard.
    public static void Courtyard(Art a, float schoolX = 640, float schoolScale = 0.85f)
    {
        // The scene is built from far to near: sky, mountains, hills, pines, school, ground, yard.
        // Moving a call up the list hides it behind what follows.
        DaySky(a);
        a.Mountains(420, 160, 7, C("9ab8d8"), 0.8f);
        a.Hills(460, 70, 6, "8fcf7a", "6aaa5a");
        a.Pine(90, 470, 170, C("3f7f5a"), C("6fb07a"));
        a.Pine(160, 480, 130, C("356f4e"), C("6fb07a"));
        a.Pine(1200, 470, 180, C("3f7f5a"), C("6fb07a"));
        Places.School(a, schoolX, 500, schoolScale, false);
        a.Fill(a.Ridge(510, 10, 4), Paints.Vertical(500, Art.H, S(0, "8ccf6a"), S(1, "5a9a4a")));
        // the yard: a wide oval of warm flagstones
        a.Fill(new Core.Shape().Ellipse(V(640, 640), 620, 150), Paints.Vertical(500, 720, S(0, "e8d0a8"), S(1, "c8a880")));
        var flags = new Core.Shape();
        for (int i = 0; i < 60; i++)
        {
            // Both coordinates are drawn before the oval test, so rejected stones use up random
            // numbers too.
            float x = a.Rng.Range(80, 1200), y = a.Rng.Range(540, 715);
            float dx = (x - 640) / 600f, dy = (y - 640) / 140f;
            // The test oval (600 by 140) is a little smaller than the yard (620 by 150), and the
            // 0.9 limit keeps stone centres clear of the rim.
            if (dx * dx + dy * dy < 0.9f)
            {
                // Stones grow towards the viewer: the factor is 0.7 at y = 540 and about 1.14 at y
                // = 715.
                flags.Ellipse(V(x, y), a.Rng.Range(18, 34) * (0.6f + (y - 500) / 400f), a.Rng.Range(6, 10) * (0.6f + (y - 500) / 400f));
            }
        }

        a.Fill(flags, C("b89870"), 0.45f);
        a.Grass(500, 560, 140, "6aaa4a", 0.8f);
    }

    public static void NightSky(Art a, string top = "0e1040", string mid = "3a2a78", string low = "c86a8a")
    {
        a.Sky(S(0, top), S(0.55f, mid), S(0.9f, low));
        a.Stars(140, 420);
    }

    /// The misty forest: tall dark trunks fading into fog, a soft green light from above.
    public static void Forest(Art a)
    {
        a.Sky(S(0, "2e5a6a"), S(0.5f, "7ab0a0"), S(1, "c8e0c0"));
        a.Glow(640, -80, 700, C("e8ffd8"), 0.45f, 1.4f);
        // Layers run from far to near. Each one paints its pines, then a ridge in the same colour
        // over their feet, then fog that the next layer stands in front of.
        for (int layer = 0; layer < 3; layer++)
        {
            float depth = layer / 2f;
            // The mix weight falls from 0.8 through 0.45 to 0.1, so the nearest layer stays
            // closest to the dark base colour.
            var c = C("2a4a4a").Mix(C("8ab8a8"), 1 - depth * 0.7f - 0.2f);
            float baseY = 440 + layer * 50;
            for (int i = 0; i < 9 - layer * 2; i++)
            {
                // The width of 1400 from x = -60 is split into 9, 7 and then 5 equal slots with
                // one pine in each, which keeps random trees from bunching up.
                float x = -60 + (1400f / (9 - layer * 2)) * (i + a.Rng.Range(0.1f, 0.9f));
                float h = (300 + layer * 110) * a.Rng.Range(0.8f, 1.15f);
                a.Pine(x, baseY + a.Rng.Range(-10, 30), h, c);
            }

            a.Fill(a.Ridge(baseY - 20, 30, 7, layer), c);

            a.Fog(420 + layer * 70, 90, C("e0f0e8"), 0.55f - layer * 0.12f);
        }

        a.Fill(a.Ridge(560, 30, 5), Paints.Vertical(530, Art.H, S(0, "4a7a4a"), S(1, "2a4a36")));
        a.Grass(560, 715, 220, "3f6a3f", 0.9f);
    }

    public static void CreditsBackground(Art a, string top, string bottom)
    {
        a.Sky(S(0, top), S(1, bottom));
        a.Stars(120, 720, 0.7f);
        a.Glow(640, 360, 520, C("8a6ad8"), 0.25f, 1.5f);
    }

    public static void Panel(Art a, float x, float y, float w, float h)
    {
        a.Layer(() => a.Fill(new Shape().RoundRect(x, y, w, h, 28), C("0a0620")), blur: 18, opacity: 0.5f);
        a.Fill(new Shape().RoundRect(x, y, w, h, 28), Paints.Vertical(y, y + h, S(0, "2a1f5a"), S(1, "1a1440")), 0.82f);
        // The inner contour runs the other way, so the non-zero fill leaves a thin gold ring.
        a.Fill(Ring(x, y, w, h), C("f2c14e"), 0.7f);
    }

    private static Shape Ring(float x, float y, float w, float h)
    {
        var outer = new Shape().RoundRect(x, y, w, h, 28);
        // Inset by 3 on each side with the radius cut from 28 to 25, so the ring is equally wide
        // along edges and corners. Width and height must both exceed 6.
        var inner = new Shape().RoundRect(x + 3, y + 3, w - 6, h - 6, 25);
        var ring = new Shape();
        foreach (var c in outer.Contours)
        {
            ring.MoveTo(c[0]);
            foreach (var p in c.Skip(1))
            {
                ring.LineTo(p);
            }

            ring.Close();
        }

        foreach (var c in inner.Contours)
        {
            // AsEnumerable selects LINQ's Reverse, which yields a new sequence and leaves the
            // inner contour as it was.
            var rev = c.AsEnumerable().Reverse().ToList();
            ring.MoveTo(rev[0]);
            foreach (var p in rev.Skip(1))
            {
                ring.LineTo(p);
            }

            ring.Close();
        }

        return ring;
    }
}
