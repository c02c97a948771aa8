/*
 * Draws the four closing pictures: the makers, the software used, the font, and a farewell from
 * the characters. The first three share a starry background and a centred panel from Backdrops,
 * with captions placed by hand on top. The farewell has a night landscape instead and reuses the
 * figures from the story. Captions must come after the panel, which would otherwise cover them.
 */
using Wandbound.PictureTool.Core;
using static Wandbound.PictureTool.Scenes.Art;

namespace Wandbound.PictureTool.Scenes;

internal static class Credits
{
    private const string Gold = "f2c14e";
    private const string Soft = "d8ccff";

    /// <summary>
    /// Keeps the size, colour and centre line of the small headings the same; x = 640 is also the
    /// middle of the panel.
    /// </summary>
    private static void Heading(Art a, string text, float y) => a.Caption(text, 30, 640, y, Soft);

    public static void Makers(Art a)
    {
        Backdrops.CreditsBackground(a, "120c34", "3a2470");
        // Panels are given by their left edge and width, so 240 + 800 / 2 keeps this one centred
        // on the captions at x = 640. The other panels hold to the same sum.
        Backdrops.Panel(a, 240, 90, 800, 540);
        var title = a.Text("Wandbound", 96, 640, 210, bold: true, tracking: 3);
        // The same text shape is filled twice: blurred and screened as a halo, then sharp with an
        // ink edge. Sharing the shape keeps the two exactly aligned.
        a.Layer(() => a.Fill(title, C("ffc860")), blur: 20, opacity: 0.5f, blend: Blend.Screen);
        a.Layer(() => a.Fill(title, Paints.Vertical(130, 215, S(0, "fff6d0"), S(1, "e8a040"))), Figures.Ink, 5f);
        Heading(a, "tekijät  ·  medverkande  ·  made by", 300);
        a.Caption("the Wandbound team", 56, 640, 380, "fff8ea", bold: true);
        Heading(a, "tarina, koodi, kuvat ja äänet", 460);
        Heading(a, "berättelse, kod, bilder och ljud", 505);
        Heading(a, "story, code, pictures and sound", 550);
        a.Trail([V(330, 590), V(640, 600), V(950, 585)], "ffe08a", 4, 6);
        a.Vignette(0.4f);
    }

    public static void Packages(Art a)
    {
        Backdrops.CreditsBackground(a, "0e1a3a", "2a3a70");
        Backdrops.Panel(a, 190, 70, 900, 580);
        a.Caption("ohjelmistot  ·  programvara  ·  software", 34, 640, 140, "fff8ea", bold: true);
        (string Name, string Use, string Licence)[] rows =
        [
            ("Raylib-cs", "raylib for C#: window, drawing, sound", "zlib licence"),
            ("MoonSharp", "Lua for the dialogue scripts", "BSD 3-clause licence"),
            ("Jitter2", "physics", "MIT licence"),
            ("YamlDotNet", "reading the game's content files", "MIT licence"),
            ("System.CommandLine", "the command line", "MIT licence"),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 84 apart, so five rows start at 230 and end at 566, with the last use line
            // at 598. A sixth would start at 650, right on the panel's lower edge, so adding one
            // needs a smaller step or a taller panel.
            float y = 230 + i * 84;
            a.Caption(rows[i].Name, 36, 250, y, "fff8ea", Align.Left, bold: true, shadow: 0.4f);
            a.Caption(rows[i].Use, 22, 250, y + 32, Soft, Align.Left, shadow: 0.3f);
            // Right-aligned at 1030, which is also where the divider ends (250 + 780), so text and
            // lines share both margins.
            a.Caption(rows[i].Licence, 28, 1030, y, Gold, Align.Right, shadow: 0.4f);
            // Dividers go only between rows, so the last row has none.
            if (i < rows.Length - 1)
            {
                a.Fill(new Shape().Rect(250, y + 50, 780, 1.5f), C(Soft), 0.25f);
            }
        }

        a.Vignette(0.4f);
    }

    public static void Font(Art a)
    {
        Backdrops.CreditsBackground(a, "1a0c30", "4a2460");
        Backdrops.Panel(a, 240, 110, 800, 500);
        a.Caption("fontti  ·  typsnitt  ·  font", 34, 640, 190, "fff8ea", bold: true);
        a.Caption("Comfortaa", 84, 640, 310, Gold, bold: true);
        a.Caption("Johan Aakerlund", 34, 640, 370, "fff8ea");
        a.Caption("© 2011 The Comfortaa Project Authors", 24, 640, 420, Soft);
        a.Caption("SIL Open Font License 1.1", 34, 640, 490, "fff8ea", bold: true);
        // Shows the accented letters that the Finnish and Swedish captions need, drawn in the same
        // way as the other captions.
        a.Caption("ä ö å  Ä Ö Å", 40, 640, 565, Soft);
        a.Vignette(0.4f);
    }

    public static void Thanks(Art a)
    {
        Backdrops.NightSky(a, "101444", "4a3088", "c87a9a");
        a.Moon(1120, 110, 36);
        a.Hills(560, 60, 5, "3a3070", "221a48");
        a.Fill(a.Ridge(620, 20, 4), Paints.Vertical(600, Art.H, S(0, "2a2250"), S(1, "140e2a")));
        // Waving uses the arm opposite WandRight, even without a wand. Setting WandRight to false
        // therefore raises the right arm here and for the other grown-up, while the pupil holds
        // the wand on the right and waves with the left.
        Figures.Person(a, 260, 700, 1.05f, Figures.Ursula, new Pose(Wave: true, WandRight: false));
        Figures.Pupil(a, 470, 710, 1f, new Pose(WandAngle: -1.2f, Wave: true, WandRight: true));
        Figures.Person(a, 820, 710, 1f, Figures.Bernhart, new Pose(Wave: true, WandRight: false));
        Figures.Sprite(a, 1040, 640, 1.1f);
        Figures.Hen(a, 640, 705, 1.1f);
        // The thanks are drawn last and sit in the open sky, above the heads of the figures.
        a.Caption("Kiitos pelaamisesta!", 64, 640, 150, "fff8ea", bold: true);
        a.Caption("Tack för att du spelade!", 44, 640, 225, Gold, bold: true);
        a.Caption("Thanks for playing!", 44, 640, 290, "d8ccff", bold: true);
        a.Vignette(0.4f);
    }
}
