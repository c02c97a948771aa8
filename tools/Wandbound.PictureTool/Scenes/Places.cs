/*
 * Draws the scenes' buildings, props and landmarks as stacks of vector fills on the Art canvas
 * each method is handed. As a rule a method takes a foot point on the ground and a scale; y grows
 * downwards, so heights are subtracted, and a later fill covers an earlier one. Solid parts
 * usually go into one Layer call with the ink colour, while glows stay outside it: before it to
 * lie behind, after it to lie on top. School and TowerRuin share Window, Cart uses Wheel, and
 * RuneStone and RuneKeeper take their glyphs from RuneStrokes. Nothing is remembered between
 * calls.
 */
using System.Numerics;
using Wandbound.PictureTool.Core;
using static Wandbound.PictureTool.Scenes.Art;

namespace Wandbound.PictureTool.Scenes;

/// Buildings, props and landmarks of the school and its surroundings.
internal static class Places
{
    /// <summary>
    /// Read once from Figures when this type is initialised, so the outlines here follow the colour
    /// set there.
    /// </summary>
    private static readonly Rgba Ink = Figures.Ink;

    /// The school: a hall with a gabled roof between two round towers; windows lit when `lit`.
    public static void School(Art a, float x, float y, float s, bool lit, string wall = "e9d8c0", string roof = "5b4a9c", bool ink = true)
    {
        // Kept as a local function so that the inked and the plain school run exactly the same
        // fills; x is the middle of the hall and y the ground line.
        void Draw()
        {
            // The towers go first so that the hall, drawn next, overlaps their inner sides: the
            // left tower spans x - 222s to x - 118s and the hall begins at x - 140s.
            Tower(a, x - 170 * s, y, s, 300, wall, roof, lit);
            // The smaller scale shrinks the whole tower, not just its width: its wall is 250 * 0.9
            // = 225s high and its roof tip stands at (250 + 150) * 0.9 = 360s.
            Tower(a, x + 170 * s, y, s * 0.9f, 250, wall, roof, lit);
            a.Fill(new Shape().Rect(x - 140 * s, y - 190 * s, 280 * s, 190 * s), Paints.Vertical(y - 190 * s, y, S(0, wall), S(1, Hex(C(wall).Darker(0.2f)))));
            a.Fill(new Shape().Polygon([V(x - 160 * s, y - 186 * s), V(x, y - 290 * s), V(x + 160 * s, y - 186 * s)]), Paints.Vertical(y - 290 * s, y - 186 * s, S(0, Hex(C(roof).Lighter(0.15f))), S(1, roof)));
            a.Fill(new Shape().Circle(x, y - 226 * s, 22 * s), C("f6e7c8"));
            a.Fill(new Shape().Star(V(x, y - 226 * s), 15 * s, 6 * s, 5), C("e0a030"));
            // Stepping by 2 gives only -1 and 1, one window on either side, and leaves the middle
            // free for the door.
            for (int i = -1; i <= 1; i += 2)
            {
                Window(a, x + i * 85 * s, y - 120 * s, 26 * s, 46 * s, lit);
            }

            var door = new Shape();
            door.MoveTo(x - 34 * s, y).LineTo(x - 34 * s, y - 70 * s).QuadTo(V(x, y - 110 * s), V(x + 34 * s, y - 70 * s)).LineTo(x + 34 * s, y).Close();
            a.Fill(door, C("6a3f22"));
            a.Fill(new Shape().Rect(x - 2 * s, y - 92 * s, 4 * s, 92 * s), C("4a2a16"));
            a.Fill(new Shape().Circle(x + 14 * s, y - 42 * s, 4 * s), C("f2c14e"));
            // banner
            a.Fill(new Shape().Polygon([V(x + 172 * s, y - 400 * s), V(x + 172 * s, y - 430 * s), V(x + 214 * s, y - 420 * s)]), C("e0405a"));
            // The pole starts 8s below the right tower's tip at y - 360s, so it looks planted in
            // the roof. Its right edge, x + 172s, is where the flag begins; all three numbers must
            // move if that tower's height or scale changes.
            a.Fill(new Shape().Rect(x + 168 * s, y - 432 * s, 4 * s, 80 * s), C("4a2a16"));
        }

        if (ink)
        {
            a.Layer(Draw, Ink, 2.2f);
        }
        else
        {
            Draw();
        }

        // Done after the layer so that the light spills over the finished walls and gets no ink
        // outline of its own.
        if (lit)
        {
            foreach (var (wx, wy) in new[] { (x - 85 * s, y - 120 * s), (x + 85 * s, y - 120 * s), (x - 170 * s, y - 180 * s), (x + 170 * s, y - 150 * s) })
            {
                a.Glow(wx, wy, 60 * s, C("ffc860"), 0.35f);
            }
        }
    }

    /// <summary>
    /// Here h is a height in unscaled units that is multiplied by s, and the roof adds another 150s
    /// on top of it. Both gradients have the same y at either end, so they shade from side to side
    /// and make the flat wall look round.
    /// </summary>
    private static void Tower(Art a, float x, float y, float s, float h, string wall, string roof, bool lit)
    {
        a.Fill(new Shape().Rect(x - 52 * s, y - h * s, 104 * s, h * s), Paints.Linear(V(x - 52 * s, 0), V(x + 52 * s, 0), S(0, Hex(C(wall).Lighter(0.1f))), S(1, Hex(C(wall).Darker(0.25f)))));
        // The eaves hang 6s below the top of the wall and 16s beyond each side, so no gap shows
        // between wall and roof.
        a.Fill(new Shape().Polygon([V(x - 68 * s, y - h * s + 6 * s), V(x, y - h * s - 150 * s), V(x + 68 * s, y - h * s + 6 * s)]), Paints.Linear(V(x - 60 * s, 0), V(x + 60 * s, 0), S(0, Hex(C(roof).Lighter(0.2f))), S(1, Hex(C(roof).Darker(0.2f)))));
        Window(a, x, y - h * s + 60 * s, 22 * s, 40 * s, lit);
    }

    /// <summary>
    /// Unlike the buildings, a window is placed by its centre, and w and h are final sizes that the
    /// caller has already scaled. The control point at 0.8h lifts the arch to 0.525h above the
    /// centre, just past the 0.5h where the upright bar ends.
    /// </summary>
    public static void Window(Art a, float cx, float cy, float w, float h, bool lit)
    {
        var sh = new Shape();
        sh.MoveTo(cx - w / 2, cy + h / 2).LineTo(cx - w / 2, cy - h / 4).QuadTo(V(cx, cy - h * 0.8f), V(cx + w / 2, cy - h / 4)).LineTo(cx + w / 2, cy + h / 2).Close();
        a.Fill(sh, lit ? Paints.Vertical(cy - h / 2, cy + h / 2, S(0, "fff0b0"), S(1, "f2a040")) : Paints.Solid(C("3a3a6a")));
        // Bar thickness follows the window's width, so small windows get thin bars: a 26s wide
        // window has bars of 2.4 * 26 / 20 = 3.12s.
        a.Fill(new Shape().Rect(cx - 1.2f * w / 20, cy - h / 2, 2.4f * w / 20, h), C("4a2a16"), 0.8f);
        a.Fill(new Shape().Rect(cx - w / 2, cy + h * 0.05f, w, 2.4f * w / 20), C("4a2a16"), 0.8f);
    }

    /// <summary>
    /// Turns a computed colour back into the six-digit text that the gradient stops take, dropping
    /// alpha. Channels are clamped first because 1.2 * 255 = 306 would print as three digits,
    /// "132", and spoil the string. The cast cuts off fractions, so 0.5 becomes 127, or "7f".
    /// </summary>
    private static string Hex(Rgba c) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(int)(Math.Clamp(c.R, 0, 1) * 255):x2}{(int)(Math.Clamp(c.G, 0, 1) * 255):x2}{(int)(Math.Clamp(c.B, 0, 1) * 255):x2}");

    public static void Well(Art a, float x, float y, float s)
    {
        a.Layer(() =>
        {
            a.Fill(new Shape().Rect(x - 50 * s, y - 150 * s, 8 * s, 110 * s).Rect(x + 42 * s, y - 150 * s, 8 * s, 110 * s), C("6a3f22"));
            a.Fill(new Shape().Polygon([V(x - 70 * s, y - 140 * s), V(x, y - 190 * s), V(x + 70 * s, y - 140 * s)]), C("b04a3a"));
            a.Fill(new Shape().Rect(x - 46 * s, y - 112 * s, 92 * s, 5 * s), C("4a2a16"));
            a.Fill(new Shape().Rect(x - 1.5f * s, y - 108 * s, 3 * s, 34 * s), C("d8c8a0"));
            a.Fill(new Shape().RoundRect(x - 12 * s, y - 78 * s, 24 * s, 20 * s, 4 * s), C("8a5a34"));
            a.Fill(new Shape().RoundRect(x - 60 * s, y - 56 * s, 120 * s, 56 * s, 10 * s), Paints.Vertical(y - 56 * s, y, S(0, "b8b0c0"), S(1, "7a708a")));
            for (int row = 0; row < 3; row++)
            {
                // Rows alternate between four stones and three, and the row of three is shifted by
                // 14s, half the 28s spacing, so that the joints are staggered as in real masonry.
                for (int k = 0; k < 4 - row % 2; k++)
                {
                    float bx = x - 56 * s + (k * 28 + (row % 2) * 14) * s;
                    a.Fill(new Shape().RoundRect(bx, y - 52 * s + row * 17 * s, 24 * s, 13 * s, 4 * s), C("d0c8d6"), 0.5f);
                }
            }

            // The dark mouth has to come last: it hides the straight top edge of the wall and,
            // reaching up to y - 64s, the lowest 6s of the bucket, which then seems to hang inside
            // the well.
            a.Fill(new Shape().Ellipse(V(x, y - 56 * s), 58 * s, 8 * s), C("3a3050"));
        }, Ink, 2.2f);
    }

    public static void Coop(Art a, float x, float y, float s, bool gateOpen)
    {
        a.Layer(() =>
        {
            a.Fill(new Shape().Rect(x - 80 * s, y - 110 * s, 160 * s, 110 * s), Paints.Vertical(y - 110 * s, y, S(0, "e0a060"), S(1, "b07040")));
            for (int i = 0; i < 7; i++)
            {
                a.Fill(new Shape().Rect(x - 80 * s + i * 23 * s, y - 110 * s, 2 * s, 110 * s), C("8a5030"), 0.6f);
            }

            a.Fill(new Shape().Polygon([V(x - 100 * s, y - 104 * s), V(x, y - 170 * s), V(x + 100 * s, y - 104 * s)]), C("c8403a"));
            a.Fill(new Shape().RoundRect(x - 22 * s, y - 60 * s, 44 * s, 60 * s, 16 * s), C("4a2a16"));
            a.Fill(new Shape().Circle(x, y - 132 * s, 12 * s), C("f6e0b0"));
            // the gate of the run, in front
            float gx = x + 110 * s;
            // The posts leave a gap from gx + 4s to gx + 96s; the closed gate's 92s rails fill
            // exactly that gap, so post and rail positions belong together.
            a.Fill(new Shape().Rect(gx - 4 * s, y - 80 * s, 8 * s, 80 * s).Rect(gx + 96 * s, y - 80 * s, 8 * s, 80 * s), C("7a4a26"));
            if (gateOpen)
            {
                // The open gate is a foreshortened leaf, 36s wide instead of 92s and still
                // attached to the left post. Its free side is set lower and its foot dips to y +
                // 4s, which makes it swing towards the viewer.
                a.Fill(new Shape().Polygon([V(gx + 4 * s, y - 74 * s), V(gx + 40 * s, y - 64 * s), V(gx + 40 * s, y + 4 * s), V(gx + 4 * s, y - 4 * s)]), C("d8b070"));
            }
            else
            {
                // Slats and rails are gathered in one shape and filled once, so they read as a
                // single piece without seams where they cross.
                var g = new Shape();
                for (int i = 0; i < 5; i++)
                {
                    g.Rect(gx + 8 * s + i * 18 * s, y - 72 * s, 8 * s, 68 * s);
                }

                g.Rect(gx + 4 * s, y - 62 * s, 92 * s, 8 * s).Rect(gx + 4 * s, y - 24 * s, 92 * s, 8 * s);
                a.Fill(g, C("d8b070"));
            }
        }, Ink, 2.2f);
    }

    /// <summary>
    /// Runs from x0 to x1 along the ground line y. The scale must be above zero, because the picket
    /// loop advances by 26 * s; when x1 is not beyond x0 no pickets are added.
    /// </summary>
    public static void Fence(Art a, float x0, float x1, float y, float s, string hex = "d8b070")
    {
        var f = new Shape();
        // Pickets are 16s wide with 10s gaps. A picket is placed whenever its left edge is before
        // x1, so the last may end beyond it: from 0 to 100 at scale 1 they start at 0, 26, 52 and
        // 78, but a fence to 105 gets one more at 104.
        for (float x = x0; x < x1; x += 26 * s)
        {
            f.Polygon([V(x, y), V(x, y - 50 * s), V(x + 8 * s, y - 60 * s), V(x + 16 * s, y - 50 * s), V(x + 16 * s, y)]);
        }

        // The rails reach 6s before x0 and 4s past x1, so the fence does not end flush with its
        // first picket.
        f.Rect(x0 - 6 * s, y - 40 * s, x1 - x0 + 10 * s, 7 * s).Rect(x0 - 6 * s, y - 20 * s, x1 - x0 + 10 * s, 7 * s);
        a.Layer(() => a.Fill(f, C(hex)), Ink, 1.8f);
    }

    /// <summary>
    /// Everything is placed from the cart's middle, with the horse 190s to the right, so the team
    /// faces right. Horse, shafts, cart, wheels and load are stacked in that order.
    /// </summary>
    public static void Cart(Art a, float x, float y, float s)
    {
        a.Layer(() =>
        {
            // horse
            float hx = x + 190 * s;
            // The legs come before the body so that the belly, which reaches down to y - 32s,
            // covers their tops at y - 40s.
            a.Fill(new Shape().TaperStroke([V(hx - 30 * s, y - 40 * s), V(hx - 32 * s, y)], 12 * s, 10 * s).TaperStroke([V(hx + 40 * s, y - 40 * s), V(hx + 44 * s, y)], 12 * s, 10 * s)
                .TaperStroke([V(hx - 10 * s, y - 40 * s), V(hx - 6 * s, y)], 12 * s, 10 * s).TaperStroke([V(hx + 22 * s, y - 40 * s), V(hx + 26 * s, y)], 12 * s, 10 * s), C("8a5a3a"));
            a.Fill(new Shape().Ellipse(V(hx + 6 * s, y - 62 * s), 58 * s, 30 * s), C("a86a40"));
            a.Fill(new Shape().TaperStroke([V(hx + 44 * s, y - 70 * s), V(hx + 66 * s, y - 110 * s)], 34 * s, 26 * s), C("a86a40"));
            a.Fill(new Shape().Ellipse(V(hx + 84 * s, y - 112 * s), 30 * s, 16 * s, 0.4f), C("a86a40"));
            a.Fill(new Shape().Polygon([V(hx + 58 * s, y - 128 * s), V(hx + 62 * s, y - 146 * s), V(hx + 70 * s, y - 128 * s)]), C("8a5a3a"));
            a.Fill(new Shape().TaperStroke(Shape.SmoothOpen([V(hx + 62 * s, y - 126 * s), V(hx + 42 * s, y - 100 * s), V(hx + 34 * s, y - 70 * s)]), 12 * s, 8 * s), C("f2e0c0"));
            a.Fill(new Shape().TaperStroke(Shape.SmoothOpen([V(hx - 50 * s, y - 70 * s), V(hx - 66 * s, y - 50 * s), V(hx - 62 * s, y - 24 * s)]), 14 * s, 6 * s), C("f2e0c0"));
            a.Fill(new Shape().Circle(hx + 84 * s, y - 116 * s, 3.5f * s), C("1a1020"));
            // shafts and cart
            a.Fill(new Shape().TaperStroke([V(x + 60 * s, y - 60 * s), V(hx + 10 * s, y - 66 * s)], 6 * s, 6 * s), C("6a3f22"));
            // Drawn over the shafts, whose inner end at x + 60s lies within the cart body and is
            // hidden by it.
            a.Fill(new Shape().Polygon([V(x - 110 * s, y - 110 * s), V(x + 80 * s, y - 110 * s), V(x + 70 * s, y - 50 * s), V(x - 100 * s, y - 50 * s)]), Paints.Vertical(y - 110 * s, y - 50 * s, S(0, "d89050"), S(1, "9a5a30")));
            for (int i = 0; i < 4; i++)
            {
                a.Fill(new Shape().Rect(x - 104 * s, y - 98 * s + i * 13 * s, 180 * s, 2 * s), C("7a4020"), 0.6f);
            }

            // The centre is as high as the radius, 36s, so the rim just touches the ground; change
            // both numbers together.
            Wheel(a, x - 56 * s, y - 36 * s, 36 * s);
            Wheel(a, x + 40 * s, y - 36 * s, 36 * s);
            // trunk and bag
            a.Fill(new Shape().RoundRect(x - 84 * s, y - 150 * s, 70 * s, 44 * s, 6 * s), C("3f6fd8"));
            a.Fill(new Shape().Rect(x - 84 * s, y - 134 * s, 70 * s, 6 * s), C("f2c14e"));
        }, Ink, 2.2f);
    }

    /// <summary>
    /// Takes a centre and a final radius, not a scale; all inner parts are fractions of that
    /// radius.
    /// </summary>
    private static void Wheel(Art a, float x, float y, float r)
    {
        var w = new Shape().Circle(x, y, r);
        a.Fill(w, C("5a3418"));
        a.Fill(new Shape().Circle(x, y, r * 0.78f), C("e0b070"));
        var spokes = new Shape();
        for (int i = 0; i < 6; i++)
        {
            // Six steps of a third of pi, 60 degrees each, go round the full circle once.
            float ang = i * MathF.PI / 3;
            // Spokes reach 0.8r, a little past the 0.78r edge of the light disc, so they join the
            // rim without a gap. Their meeting point is covered by the hub afterwards.
            spokes.TaperStroke([V(x, y), V(x + MathF.Cos(ang) * r * 0.8f, y + MathF.Sin(ang) * r * 0.8f)], r * 0.12f, r * 0.1f);
        }

        a.Fill(spokes, C("5a3418"));
        a.Fill(new Shape().Circle(x, y, r * 0.18f), C("3a2010"));
    }

    /// A heavy wooden door in a stone wall with a lamp beside it.
    public static void Door(Art a, float x, float y, float s, float openness)
    {
        // An openness of 0 is shut and 1 fully open. The lit opening is always painted, and the
        // door leaf over it decides how much of the light can be seen.
        a.Layer(() =>
        {
            var arch = new Shape();
            arch.MoveTo(x - 110 * s, y).LineTo(x - 110 * s, y - 230 * s).QuadTo(V(x, y - 350 * s), V(x + 110 * s, y - 230 * s)).LineTo(x + 110 * s, y).Close();
            a.Fill(arch, C("8a8098"));
            var hole = new Shape();
            hole.MoveTo(x - 85 * s, y).LineTo(x - 85 * s, y - 220 * s).QuadTo(V(x, y - 320 * s), V(x + 85 * s, y - 220 * s)).LineTo(x + 85 * s, y).Close();
            a.Fill(hole, Paints.Vertical(y - 300 * s, y, S(0, "ffe7a0"), S(1, "f0a050")));
            var door = new Shape();
            // The leaf stays hinged at x - 85s and only narrows, which suggests turning: 170s when
            // shut, 106.25s at one half and 42.5s when open. A quarter of the width remains so
            // that an open door is still visible.
            float dw = 170 * s * (1 - openness * 0.75f);
            door.MoveTo(x - 85 * s, y).LineTo(x - 85 * s, y - 220 * s).QuadTo(V(x - 85 * s + dw * 0.5f, y - 320 * s + openness * 40 * s), V(x - 85 * s + dw, y - 220 * s - (1 - openness) * 0)).LineTo(x - 85 * s + dw, y).Close();
            a.Fill(door, Paints.Linear(V(x - 85 * s, 0), V(x - 85 * s + dw, 0), S(0, "8a5030"), S(1, "5a3018")));
            // Planks, iron bands and handle are all measured in dw, so they squeeze together with
            // the leaf as it opens.
            for (int i = 1; i < 5; i++)
            {
                a.Fill(new Shape().Rect(x - 85 * s + dw * i / 5f - 1.5f * s, y - 215 * s, 3 * s, 215 * s), C("3a2010"), 0.5f);
            }

            a.Fill(new Shape().Rect(x - 85 * s, y - 170 * s, dw, 12 * s).Rect(x - 85 * s, y - 60 * s, dw, 12 * s), C("3a3040"));
            a.Fill(new Shape().Circle(x - 85 * s + dw * 0.85f, y - 120 * s, 7 * s), C("f2c14e"));
            // lamp
            a.Fill(new Shape().Rect(x + 130 * s, y - 240 * s, 30 * s, 6 * s), C("2a2030"));
            a.Fill(new Shape().RoundRect(x + 140 * s, y - 234 * s, 26 * s, 38 * s, 6 * s), C("ffe08a"));
        }, Ink, 2.4f);
        // Centred on the lamp's glass, which spans x + 140s to x + 166s and y - 234s to y - 196s.
        a.Glow(x + 153 * s, y - 215 * s, 120 * s, C("ffc860"), 0.5f);
        // Radius and strength both scale with openness, so a shut door lets no light out and the
        // spill grows quickly as it opens.
        a.Glow(x, y - 140 * s, 260 * s * openness, C("ffd080"), 0.35f * openness);
    }

    public static void RuneStone(Art a, float x, float y, float s, int rune, string glow, float lean = 0f, bool cracked = false, float glowAmount = 1f)
    {
        // The pivot is the foot of the stone, so it stays planted however far it leans. The angle
        // is in radians and a positive one tips the top to the right.
        var m = Matrix3x2.CreateRotation(lean, V(x, y));
        // Maps stone units, with the foot at (0, 0) and up as negative, to the canvas: scale
        // first, then lean. Points of the stone must go through here or they will not tilt with
        // it; at a lean of 0.1 the point (0, -150) moves about 15 units right at scale 1.
        Vector2 P(float dx, float dy) => Vector2.Transform(V(x + dx * s, y + dy * s), m);
        // Comes before the layer so that the halo lies behind the stone. With an amount of 0 there
        // is no halo, and the rune below is painted dark as if carved but asleep.
        if (glowAmount > 0)
        {
            var c = P(0, -70);
            a.Glow(c.X, c.Y, 110 * s, C(glow), 0.45f * glowAmount);
        }

        a.Layer(() =>
        {
            var stone = new Shape().Polygon(Shape.SmoothClosed([P(-34, 0), P(-38, -80), P(-22, -140), P(8, -150), P(32, -122), P(38, -40), P(32, 0)]));
            a.Fill(stone, Paints.Linear(P(-40, -140), P(40, 0), S(0, "a8a4bc"), S(1, "5a5670")));
            a.Fill(new Shape().Polygon([P(-30, -10), P(-34, -80), P(-22, -130), P(-14, -120), P(-20, -60), P(-18, -10)]), C("ffffff"), 0.12f);
            var runeShape = new Shape();
            // Each Vector4 is one line, X and Y the start and Z and W the end. Rune numbers wrap
            // at 6, so 7 gives the same glyph as 1; a negative remainder such as -1 lands in the
            // last arm, like 5.
            foreach (var seg in RuneStrokes(rune))
            {
                runeShape.Stroke([P(seg.X, seg.Y), P(seg.Z, seg.W)], 6 * s);
            }

            a.Fill(runeShape, glowAmount > 0 ? C(glow).Lighter(0.4f) : C("3a3650"), glowAmount > 0 ? 0.95f : 0.8f);
            if (cracked)
            {
                a.Fill(new Shape().Stroke([P(-10, -150), P(2, -110), P(-8, -84), P(8, -50), P(-2, -20)], 3.5f * s), C("1a1426"));
            }

            // Only the centre passes through P, and the ellipse itself stays level, so the ground
            // patch over the foot does not tilt with the stone.
            a.Fill(new Shape().Ellipse(P(0, -2), 46 * s, 10 * s), C("3a5a3a"), 0.6f);
        }, Ink, 2.2f);
    }

    /// The strokes of rune n as (x0, y0, x1, y1), on a stone 150 units tall with its foot at 0.
    public static Vector4[] RuneStrokes(int rune) => (rune % 6) switch
    {
        0 => [new(0, -120, 0, -40), new(0, -100, 16, -86), new(0, -84, 16, -70)],
        1 => [new(-14, -120, -14, -40), new(-14, -120, 14, -96), new(14, -96, -14, -72)],
        2 => [new(0, -120, 0, -40), new(-16, -104, 16, -72), new(16, -104, -16, -72)],
        3 => [new(-14, -116, 14, -116), new(0, -116, 0, -40), new(-14, -60, 14, -60)],
        4 => [new(-14, -40, 0, -120), new(0, -120, 14, -40), new(-8, -70, 8, -70)],
        _ => [new(0, -124, 16, -100), new(16, -100, 0, -76), new(0, -76, -16, -100), new(-16, -100, 0, -124), new(0, -76, 0, -40)],
    };

    /// The old tree of the grove (and, with a face, the forest's talking tree).
    public static void OldTree(Art a, float x, float y, float s, string leaf, string leafLight, bool face, bool withered = false)
    {
        // Trunk, boughs and bark are common to all variants; withered swaps the crown for bare
        // twigs, and face adds features on top. The two flags are independent of each other.
        a.Layer(() =>
        {
            var trunk = new Shape();
            trunk.MoveTo(x - 90 * s, y).CubicTo(V(x - 40 * s, y - 40 * s), V(x - 70 * s, y - 200 * s), V(x - 50 * s, y - 300 * s))
                .LineTo(x + 50 * s, y - 300 * s).CubicTo(V(x + 70 * s, y - 200 * s), V(x + 40 * s, y - 40 * s), V(x + 100 * s, y)).Close();
            a.Fill(trunk, Paints.Linear(V(x - 80 * s, 0), V(x + 80 * s, 0), S(0, "8a6048"), S(1, "4a3026")));
            // Boughs start at y - 280s, inside the trunk that ends at y - 300s, so their thick
            // ends grow out of it without a gap.
            a.Fill(new Shape().TaperStroke(Shape.SmoothOpen([V(x - 30 * s, y - 280 * s), V(x - 120 * s, y - 340 * s), V(x - 190 * s, y - 330 * s)]), 40 * s, 12 * s)
                .TaperStroke(Shape.SmoothOpen([V(x + 30 * s, y - 280 * s), V(x + 130 * s, y - 350 * s), V(x + 200 * s, y - 360 * s)]), 40 * s, 12 * s), C("5a3c2e"));
            for (int i = 0; i < 4; i++)
            {
                a.Fill(new Shape().TaperStroke(Shape.SmoothOpen([V(x - 40 * s + i * 26 * s, y - 40 * s), V(x - 44 * s + i * 28 * s, y - 150 * s), V(x - 36 * s + i * 24 * s, y - 260 * s)]), 4 * s, 2 * s), C("3a2420"), 0.5f);
            }

            if (!withered)
            {
                var crown = new Shape();
                float cy = y - 400 * s;
                // Overlapping circles go into one shape, so a single gradient runs across the
                // whole crown. The lowest circle ends at y - 230s, above the brows of the face at
                // about y - 208s; larger circles could cover less of the sky than of the face.
                foreach (var (dx, dy, r) in new[] { (0f, 0f, 150f), (-150f, 40f, 110f), (150f, 30f, 115f), (-80f, -70f, 110f), (90f, -80f, 100f), (-230f, 90f, 70f), (230f, 100f, 70f) })
                {
                    crown.Circle(x + dx * s, cy + dy * s, r * s);
                }

                a.Fill(crown, Paints.Radial(V(x - 80 * s, cy - 120 * s), 320 * s, S(0, leafLight), S(1, leaf)));
            }
            else
            {
                var twigs = new Shape();
                // The first two twigs begin about 20s short of the bough tips, so they overlap the
                // boughs and seem to continue them; the third rises from the top of the trunk.
                twigs.TaperStroke(Shape.SmoothOpen([V(x - 170 * s, y - 332 * s), V(x - 230 * s, y - 400 * s), V(x - 220 * s, y - 450 * s)]), 10 * s, 3 * s);
                twigs.TaperStroke(Shape.SmoothOpen([V(x + 180 * s, y - 356 * s), V(x + 240 * s, y - 430 * s), V(x + 260 * s, y - 470 * s)]), 10 * s, 3 * s);
                twigs.TaperStroke(Shape.SmoothOpen([V(x, y - 300 * s), V(x + 10 * s, y - 420 * s), V(x - 20 * s, y - 500 * s)]), 24 * s, 4 * s);
                a.Fill(twigs, C("5a3c2e"));
                // A few last leaves near the twigs, as offsets from the foot. They use leaf alone;
                // leafLight matters only for the full crown.
                foreach (var (dx, dy) in new[] { (-220f, -440f), (250f, -460f), (-20f, -480f), (90f, -380f), (-120f, -380f) })
                {
                    a.Fill(new Shape().Ellipse(V(x + dx * s, y + dy * s), 16 * s, 8 * s, 0.5f), C(leaf));
                }
            }

            if (face)
            {
                // All features hang from this one height, so the face can be moved up or down the
                // trunk by changing it alone.
                float fy = y - 170 * s;
                a.Fill(new Shape().Ellipse(V(x - 26 * s, fy), 15 * s, 19 * s).Ellipse(V(x + 26 * s, fy), 15 * s, 19 * s), C("2a1810"));
                // The bright spots sit 2s right of both socket centres and 3s above them, which
                // turns the gaze the same way in both eyes.
                a.Fill(new Shape().Circle(x - 24 * s, fy - 3 * s, 7 * s).Circle(x + 28 * s, fy - 3 * s, 7 * s), C("fff2b0"));
                a.Fill(new Shape().TaperStroke(Shape.SmoothOpen([V(x - 44 * s, fy - 30 * s), V(x - 26 * s, fy - 38 * s), V(x - 10 * s, fy - 32 * s)]), 8 * s, 4 * s)
                    .TaperStroke(Shape.SmoothOpen([V(x + 44 * s, fy - 30 * s), V(x + 26 * s, fy - 38 * s), V(x + 10 * s, fy - 32 * s)]), 8 * s, 4 * s), C("3a2420"));
                var mouth = new Shape();
                mouth.MoveTo(x - 30 * s, fy + 40 * s).QuadTo(V(x, fy + 80 * s), V(x + 30 * s, fy + 40 * s)).QuadTo(V(x, fy + 52 * s), V(x - 30 * s, fy + 40 * s)).Close();
                a.Fill(mouth, C("2a1810"));
                a.Fill(new Shape().Ellipse(V(x, fy + 15 * s), 10 * s, 14 * s), C("6a4430"));
            }
        }, Ink, 2.6f);
    }

    /// <summary>
    /// Waking changes only light and eyes: the halo, the colour of the forehead rune, and the
    /// height and colour of the eyes. The boulder and its features are the same in both states.
    /// </summary>
    public static void RuneKeeper(Art a, float x, float y, float s, bool awake)
    {
        if (awake)
        {
            a.Glow(x, y - 120 * s, 220 * s, C("9ad8ff"), 0.4f);
        }

        a.Layer(() =>
        {
            a.Fill(new Shape().Polygon(Shape.SmoothClosed([V(x - 150 * s, y), V(x - 140 * s, y - 150 * s), V(x - 60 * s, y - 240 * s), V(x + 70 * s, y - 235 * s),
                V(x + 145 * s, y - 140 * s), V(x + 150 * s, y)])), Paints.Linear(V(x - 140 * s, y - 240 * s), V(x + 140 * s, y), S(0, "b0acc4"), S(1, "5a5670")));
            a.Fill(new Shape().Ellipse(V(x - 70 * s, y - 200 * s), 40 * s, 16 * s, -0.4f).Ellipse(V(x + 40 * s, y - 220 * s), 30 * s, 12 * s, 0.3f), C("6aa05a"), 0.9f);
            // kind, raised brows: an old face, not a cross one
            var brow = new Shape();
            brow.TaperStroke(Shape.SmoothOpen([V(x - 88 * s, y - 150 * s), V(x - 56 * s, y - 168 * s), V(x - 24 * s, y - 158 * s)]), 14 * s, 9 * s)
                .TaperStroke(Shape.SmoothOpen([V(x + 88 * s, y - 150 * s), V(x + 56 * s, y - 168 * s), V(x + 24 * s, y - 158 * s)]), 14 * s, 9 * s);
            a.Fill(brow, C("4a4660"));
            a.Fill(new Shape().Stroke([V(x + 100 * s, y - 200 * s), V(x + 84 * s, y - 176 * s), V(x + 98 * s, y - 150 * s)], 4 * s)
                .Stroke([V(x - 120 * s, y - 60 * s), V(x - 100 * s, y - 40 * s)], 4 * s), C("3a3650"), 0.7f);
            var forehead = new Shape();
            foreach (var seg in RuneStrokes(5))
            {
                // Rune 5 runs from -124 to -40, so adding 82 centres it on zero before it shrinks
                // to 0.35. Its top becomes -42 * 0.35 = -14.7, placing it at y - 209.7s, around
                // the forehead's centre at y - 195s.
                forehead.Stroke([V(x + seg.X * 0.35f * s, y - 195 * s + (seg.Y + 82) * 0.35f * s), V(x + seg.Z * 0.35f * s, y - 195 * s + (seg.W + 82) * 0.35f * s)], 4 * s);
            }

            a.Fill(forehead, awake ? C("bff0ff") : C("3a3650"));
            string eye = awake ? "bff0ff" : "3a3650";
            // Asleep, the eyes keep their width but flatten from 14s to 4s, so they look like
            // closed slits.
            a.Fill(new Shape().Ellipse(V(x - 52 * s, y - 124 * s), 20 * s, awake ? 14 * s : 4 * s).Ellipse(V(x + 52 * s, y - 124 * s), 20 * s, awake ? 14 * s : 4 * s), C(eye));
            a.Fill(new Shape().Polygon([V(x, y - 130 * s), V(x - 20 * s, y - 70 * s), V(x + 20 * s, y - 70 * s)]), C("6a6684"));
            var mouth = new Shape();
            mouth.MoveTo(x - 50 * s, y - 52 * s).QuadTo(V(x, y - 20 * s), V(x + 50 * s, y - 52 * s)).QuadTo(V(x, y - 34 * s), V(x - 50 * s, y - 52 * s)).Close();
            a.Fill(mouth, C("2a2638"));
        }, Ink, 2.6f);
        if (awake)
        {
            // These repeat the eye centres and come after the layer, so the shine lies over the
            // stone; move them along with the eyes.
            a.Glow(x - 52 * s, y - 124 * s, 40 * s, C("bff0ff"), 0.8f);
            a.Glow(x + 52 * s, y - 124 * s, 40 * s, C("bff0ff"), 0.8f);
        }
    }

    /// A floating lump of earth with grass on top and roots and stones hanging below.
    public static void FloatingStone(Art a, float x, float y, float w, string top = "6cc070", bool ink = true)
    {
        // Sized by w alone, which is half the width, with y at the grass line and the rock hanging
        // below it. A w of 100 gives a lump 200 wide and 120 deep.
        void Draw()
        {
            var rock = new Shape();
            rock.MoveTo(x - w, y).CubicTo(V(x - w * 0.7f, y + w * 0.5f), V(x - w * 0.2f, y + w * 1.1f), V(x + w * 0.05f, y + w * 1.2f))
                .CubicTo(V(x + w * 0.3f, y + w * 0.9f), V(x + w * 0.8f, y + w * 0.5f), V(x + w, y)).Close();
            a.Fill(rock, Paints.Vertical(y, y + w * 1.2f, S(0, "9a7a6a"), S(1, "4a3a48")));
            // The turf is slightly wider than the rock, 1.02w against w, and is painted after it
            // to hide the flat edge along the top.
            a.Fill(new Shape().Ellipse(V(x, y), w * 1.02f, w * 0.2f), Paints.Vertical(y - w * 0.2f, y + w * 0.2f, S(0, Hex(C(top).Lighter(0.2f))), S(1, top)));
            a.Fill(new Shape().TaperStroke(Shape.SmoothOpen([V(x - w * 0.3f, y + w * 0.4f), V(x - w * 0.35f, y + w * 0.8f), V(x - w * 0.25f, y + w * 1.1f)]), w * 0.05f, w * 0.01f), C("3a2a30"));
        }

        if (ink)
        {
            a.Layer(Draw, Ink, 2f);
        }
        else
        {
            Draw();
        }
    }

    public static void TowerRuin(Art a, float x, float y, float s)
    {
        a.Layer(() =>
        {
            var t = new Shape();
            t.Polygon([V(x - 60 * s, y), V(x - 56 * s, y - 260 * s), V(x - 30 * s, y - 280 * s), V(x - 10 * s, y - 250 * s), V(x + 14 * s, y - 300 * s),
                V(x + 40 * s, y - 270 * s), V(x + 56 * s, y - 200 * s), V(x + 60 * s, y)]);
            a.Fill(t, Paints.Linear(V(x - 60 * s, 0), V(x + 60 * s, 0), S(0, "d8ccc0"), S(1, "8a7a8a")));
            // Eight courses of stone, 30s apart, from y - 30s to y - 240s. They precede the window
            // and door, which then cut across the lines.
            for (int row = 0; row < 8; row++)
            {
                a.Fill(new Shape().Rect(x - 54 * s, y - 30 * s - row * 30 * s, 108 * s, 2.5f * s), C("6a5a6a"), 0.5f);
            }

            Window(a, x, y - 150 * s, 30 * s, 56 * s, true);
            var door = new Shape();
            door.MoveTo(x - 22 * s, y).LineTo(x - 22 * s, y - 50 * s).QuadTo(V(x, y - 80 * s), V(x + 22 * s, y - 50 * s)).LineTo(x + 22 * s, y).Close();
            a.Fill(door, C("2a2030"));
            a.Fill(new Shape().TaperStroke(Shape.SmoothOpen([V(x + 56 * s, y - 20 * s), V(x + 30 * s, y - 100 * s), V(x + 50 * s, y - 180 * s), V(x + 30 * s, y - 240 * s)]), 8 * s, 3 * s), C("3f8f4e"));
        }, Ink, 2.2f);
        // Shares the window's centre and follows the layer, so the light spreads over the wall
        // around it. The window is always lit here.
        a.Glow(x, y - 150 * s, 70 * s, C("b8f0ff"), 0.5f);
    }

    /// <summary>
    /// A raised value of 0 is shut and 1 is fully up. The order is dark opening, grate, then stone
    /// frame, so the frame can hide the parts of the grate that stick out past the opening.
    /// </summary>
    public static void Portcullis(Art a, float x, float y, float s, float raised)
    {
        a.Layer(() =>
        {
            var hole = new Shape();
            hole.MoveTo(x - 110 * s, y).LineTo(x - 110 * s, y - 190 * s).QuadTo(V(x, y - 290 * s), V(x + 110 * s, y - 190 * s)).LineTo(x + 110 * s, y).Close();
            a.Fill(hole, Paints.Vertical(y - 290 * s, y, S(0, "1a1030"), S(1, "3a2a60")));
            // The raised grate hides in the wall: bars start at the top of the opening and the
            // stone frame drawn over them covers the rest.
            var bars = new Shape();
            float lift = raised * 180 * s;
            float top = y - 240 * s;
            // The upright bars keep their top and are only shortened from below: 240s long when
            // shut and 60s when fully raised.
            float bottom = y - lift;
            for (int i = -4; i <= 4; i++)
            {
                bars.Rect(x + i * 24 * s - 4 * s, top, 8 * s, bottom - top);
            }

            for (int k = 0; k < 4; k++)
            {
                float ry = y - 220 * s - lift + k * 60 * s;
                // Crossbars do move with the lift, so those that have risen to the top of the bars
                // are left out. At one half the lift is 90s and the heights are 310s, 250s, 190s
                // and 130s, of which only the last two are drawn; fully raised, just the one at
                // 220s remains.
                if (ry > top)
                {
                    bars.Rect(x - 104 * s, ry, 208 * s, 7 * s);
                }
            }

            for (int i = -4; i <= 4; i++)
            {
                // The points hang 12s below the bars and share their lower edge, so they rise with
                // the grate.
                bars.Polygon([V(x + i * 24 * s - 4 * s, bottom), V(x + i * 24 * s + 4 * s, bottom), V(x + i * 24 * s, bottom + 12 * s)]);
            }

            a.Fill(bars, C("3a3448"));
            var arch = new Shape();
            arch.MoveTo(x - 150 * s, y).LineTo(x - 150 * s, y - 200 * s).QuadTo(V(x, y - 330 * s), V(x + 150 * s, y - 200 * s)).LineTo(x + 150 * s, y).Close();
            // Cutting with the very shape used for the dark opening keeps the two edges identical.
            // Without the cut the frame would paint over the grate.
            arch.Cut(hole);
            a.Fill(arch, Paints.Vertical(y - 300 * s, y, S(0, "8a8098"), S(1, "5a5068")));
            // stones of the arch
            // stones along the middle of the arch band
            for (int i = 0; i <= 8; i++)
            {
                float t = i / 8f, u = 1 - t;
                // A quadratic curve whose control points are the averages of the opening's and the
                // outer arch's: 130 lies between 110 and 150, and 310 between 290 and 330. At t =
                // 0.5 it is 252.5s up, midway between the two crowns at 240s and 265s. Reshaping
                // either arch means averaging again.
                var p = u * u * V(x - 130 * s, y - 195 * s) + 2 * u * t * V(x, y - 310 * s) + t * t * V(x + 130 * s, y - 195 * s);
                a.Fill(new Shape().Ellipse(p, 13 * s, 9 * s), C("a8a0b8"), 0.6f);
            }

            a.Fill(new Shape().Rect(x - 146 * s, y - 120 * s, 32 * s, 6 * s).Rect(x + 114 * s, y - 150 * s, 32 * s, 6 * s), C("4a4058"), 0.5f);
        }, Ink, 2.4f);
    }

    /// The teleport stone: a flat disc with a ring of runes and a pillar of light.
    public static void TeleportStone(Art a, float x, float y, float s, float beam)
    {
        a.Layer(() =>
        {
            a.Fill(new Shape().Ellipse(V(x, y), 120 * s, 34 * s), C("5a5670"));
            // The same disc again, 10s higher, leaves a rim of the darker one showing below, which
            // gives the stone its thickness.
            a.Fill(new Shape().Ellipse(V(x, y - 10 * s), 120 * s, 34 * s), Paints.Vertical(y - 44 * s, y + 24 * s, S(0, "b0acc4"), S(1, "7a7690")));
            var ring = new Shape();
            for (int i = 0; i < 10; i++)
            {
                float ang = i * MathF.Tau / 10;
                // The circle is flattened to 84s by 22s to lie on the disc in perspective, and
                // centred on the raised top face. Ten four-pointed stars stand 36 degrees apart.
                var p = V(x + MathF.Cos(ang) * 84 * s, y - 10 * s + MathF.Sin(ang) * 22 * s);
                ring.Star(p, 8 * s, 3 * s, 4);
            }

            a.Fill(ring, C("bff0ff"));
        }, Ink, 2f);
        if (beam > 0)
        {
            // The pillar narrows from 180s to 120s. Its gradient reaches zero alpha at y - 600s,
            // before the shape ends at y - 700s, so the light fades out instead of stopping at an
            // edge; beam scales the opacity of the whole.
            a.Fill(new Shape().Polygon([V(x - 90 * s, y - 10 * s), V(x - 60 * s, y - 700 * s), V(x + 60 * s, y - 700 * s), V(x + 90 * s, y - 10 * s)]),
                Paints.Vertical(y - 600 * s, y, S(0, "9ae8ff", 0), S(1, "c8f4ff", 0.6f)), beam, Blend.Screen);
            a.Glow(x, y - 10 * s, 160 * s, C("bff0ff"), beam * 0.7f);
        }
    }

    /// <summary>
    /// Placed by its centre, not its foot, so it can hang anywhere. The glow is painted first to
    /// stay behind the glass, and the two caps close it at 14s above and below.
    /// </summary>
    public static void Lantern(Art a, float x, float y, float s, string hex = "ffd070")
    {
        a.Glow(x, y, 60 * s, C(hex), 0.7f);
        a.Fill(new Shape().RoundRect(x - 10 * s, y - 14 * s, 20 * s, 28 * s, 8 * s), C(hex));
        a.Fill(new Shape().Rect(x - 6 * s, y - 18 * s, 12 * s, 4 * s).Rect(x - 6 * s, y + 14 * s, 12 * s, 4 * s), C("4a2a16"));
    }
}
