/*
 * Paints the rune grove in either of two states, and single loose runes for use elsewhere. Draw
 * works from back to front: sky, pines, ground, cracks or ring of light, tree, then stones. The
 * healed flag switches colours and state-specific details, while the stones keep the same places
 * in both states. RuneColors ties a rune's number to its colour in both Draw and LooseRune.
 */
using Wandbound.PictureTool.Core;
using static Wandbound.PictureTool.Scenes.Art;

namespace Wandbound.PictureTool.Scenes;

/// The rune grove, broken or healed: a ring of rune stones round the old tree.
internal static class Grove
{
    /// <summary>
    /// Indexed by rune number. Draw uses the stone's index directly, so this needs at least as many
    /// entries as its ring of stones; LooseRune wraps round instead.
    /// </summary>
    private static readonly string[] RuneColors = ["8ad8ff", "ffd860", "ff8ab0", "a8ffb0", "c8a8ff", "ffb070"];

    public static void Draw(Art a, bool healed, float treeScale = 0.95f)
    {
        if (healed)
        {
            a.Sky(S(0, "5a8ad8"), S(0.5f, "f8c8a0"), S(0.85f, "fff0c0"));
            a.Glow(640, 250, 600, C("fff0b0"), 0.5f, 1.3f);
        }
        else
        {
            a.Sky(S(0, "1a1030"), S(0.55f, "4a2a5a"), S(0.9f, "8a4a6a"));
            a.Stars(60, 300, 0.5f);
            foreach (var (x, y, s) in new[] { (200f, 120f, 1.6f), (700f, 80f, 2f), (1100f, 140f, 1.5f) })
            {
                a.Cloud(x, y, s, C("2a1a3a"), 0.8f);
            }
        }

        string far = healed ? "7aa890" : "2a2040";
        // Sixteen pines at a spacing of 85, from x 0 to 1275, each shifted by up to 20 so the row
        // looks uneven. The ridge filled next has the same colour, so trees and ground merge into
        // one distant mass.
        for (int i = 0; i < 16; i++)
        {
            a.Pine(i * 85 + a.Rng.Range(-20, 20), 440 + a.Rng.Range(-10, 20), a.Rng.Range(180, 260), C(far));
        }

        a.Fill(a.Ridge(430, 30, 9), C(far));

        a.Fog(430, 60, healed ? C("fff8e8") : C("8a6a9a"), 0.45f);
        a.Fill(a.Ridge(470, 14, 4), Paints.Vertical(460, Art.H, S(0, healed ? "8ccf6a" : "3a4a3a"), S(1, healed ? "4a8a40" : "1a2420")));
        a.Fill(new Shape().Ellipse(V(640, 600), 560, 120), healed ? C("a8e080") : C("4a5040"), 0.6f);
        if (!healed)
        {
            // The three cracks share the point (640, 590), near the foot of the tree, so they seem
            // to spread from it.
            var cracks = new Shape();
            cracks.Stroke([V(300, 640), V(420, 610), V(520, 630), V(640, 590)], 5);
            cracks.Stroke([V(980, 660), V(880, 620), V(760, 640), V(640, 590)], 5);
            cracks.Stroke([V(640, 590), V(600, 700)], 4);
            a.Fill(cracks, C("140a1a"));
        }

        if (healed)
        {
            // the ring of light that joins the stones again
            var ringLine = new List<System.Numerics.Vector2>();
            // Runs to 96 inclusive, giving 97 points: the last angle is a full turn and repeats
            // the first point, which closes the ring although the stroke is an open line.
            for (int i = 0; i <= 96; i++)
            {
                float t = i * MathF.Tau / 96;
                ringLine.Add(V(640 + MathF.Cos(t) * 480, 585 + MathF.Sin(t) * 80));
            }

            a.Layer(() => a.Fill(new Shape().Stroke(ringLine, 16), C("fff0a0")), blur: 12, opacity: 0.8f, blend: Blend.Screen);
            a.Fill(new Shape().Stroke(ringLine, 3), C("fffbe0"), 0.9f);
        }

        Places.OldTree(a, 640, 560, treeScale, healed ? "3f8a4a" : "4a5a3a", healed ? "9ae070" : "6a7a4a", face: false, withered: !healed);
        if (healed)
        {
            // Blossoms sit at fixed canvas points, so treeScale does not move them. They must
            // follow the tree or it would cover them.
            foreach (var (x, y) in new[] { (520f, 200f), (760f, 180f), (640f, 130f), (420f, 270f), (860f, 260f), (580f, 250f), (700f, 240f) })
            {
                a.Fill(new Shape().Star(V(x, y), 11, 5, 5), C("ffd0e8"));
                a.Fill(new Shape().Circle(x, y, 3.5f), C("ffe870"));
            }
        }

        // the ring: back stones smaller and higher, front ones big
        (float X, float Y, float S, float Lean)[] ring = [(250, 520, 0.8f, -0.5f), (420, 490, 0.65f, 0.35f), (860, 490, 0.65f, -0.3f), (1030, 520, 0.8f, 0.45f), (150, 640, 1.1f, 0.3f), (1130, 650, 1.1f, -0.6f)];
        // Here i is the rune, the colour and the drawing order at once, so reordering the ring
        // changes which rune stands where. The large front stones come last and overlap the rest.
        // When broken, stones 0, 2 and 4 are cracked and all lean; healing sets the lean to 0 and
        // turns the glow on.
        for (int i = 0; i < ring.Length; i++)
        {
            var (x, y, s, lean) = ring[i];
            Places.RuneStone(a, x, y, s, i, RuneColors[i], healed ? 0 : lean, cracked: !healed && i % 2 == 0, glowAmount: healed ? 1 : 0);
        }

    }

    /// A loose rune, glowing where the break scattered it.
    public static void LooseRune(Art a, float x, float y, float s, int rune)
    {
        // Numbers past the end wrap, so rune 7 takes colour 1. A negative rune would give a
        // negative index and throw.
        string c = RuneColors[rune % RuneColors.Length];
        a.Glow(x, y, 50 * s, C(c), 0.7f);
        a.Layer(() => a.Fill(new Shape().Polygon(Shape.SmoothClosed([V(x - 20 * s, y + 12 * s), V(x - 16 * s, y - 14 * s), V(x + 4 * s, y - 20 * s), V(x + 20 * s, y - 6 * s), V(x + 14 * s, y + 14 * s)])), C("8a86a0")), Figures.Ink, 1.6f);
        var glyph = new Shape();
        foreach (var seg in Places.RuneStrokes(rune))
        {
            // Each segment packs its two end points as X, Y and Z, W. Adding 82 moves the glyph's
            // local height of -82 onto the pebble's y before scaling: with s = 1, a Y of -112
            // lands 9 above it.
            glyph.Stroke([V(x + seg.X * 0.3f * s, y + (seg.Y + 82) * 0.3f * s), V(x + seg.Z * 0.3f * s, y + (seg.W + 82) * 0.3f * s)], 3f * s);
        }

        a.Fill(glyph, C(c).Lighter(0.4f));
    }
}
