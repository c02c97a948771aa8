/*
 * Draws the characters: people built from a Look and a Pose, plus a garden sprite, a hen and a
 * frog. Pupil turns the Art's look code into a Look and passes it to Person, which draws the body
 * inside one inked layer, adds a ground shadow and returns the point where a spell starts. Arm and
 * wand geometry lives in Shoulder, Hand and WandTip, shared by the drawing and the returned point
 * so that they agree. Coordinates are in pixels with y growing downwards, and s scales every
 * offset from the feet at (x, y).
 */
using System.Numerics;
using Wandbound.PictureTool.Core;
using static Wandbound.PictureTool.Scenes.Art;

namespace Wandbound.PictureTool.Scenes;

/// <summary>
/// Pigtails and Long add a shape behind the head. Spiky and Bun have a front shape of their own,
/// while the rest share the default fringe.
/// </summary>
internal enum Hair
{
    Short,
    Pigtails,
    Bun,
    Spiky,
    Long,
}

/// <summary>
/// None matches no case in Headwear, so nothing is drawn for it.
/// </summary>
internal enum Hat
{
    None,
    Pointed,
    Cap,
}

/// How a person looks: colours and the few shapes that tell them apart.
internal sealed record Look(string Robe, string Trim, string Skin, string HairColor, Hair Hair, Hat Hat = Hat.None,
    string HatColor = "5a3c8c", bool Beard = false, float Width = 1f);

/// A person's pose: which arm holds the wand and where it points (radians, 0 = right, negative = up).
internal sealed record Pose(float WandAngle = float.NaN, bool WandRight = true, float OtherArm = 0.35f, bool Wave = false, float Turn = 0f, bool Worried = false);

internal static class Figures
{
    /// <summary>
    /// The common edge colour, also passed to Layer by the scenes so that props and people share
    /// one line style.
    /// </summary>
    public static readonly Rgba Ink = C("2a1838");

    /// <summary>
    /// Indexed by the first digit of a look code minus one, so the order is part of the code's
    /// meaning and must match the rows of Colourings. PupilLook keeps hair and skin from here but
    /// replaces robe and trim.
    /// </summary>
    public static readonly Look[] Pupils =
    [
        new("3f6fd8", "f2c14e", "f3c9a4", "6b4226", Hair.Short),
        new("d8485a", "ffe08a", "ffd7b8", "d9692a", Hair.Pigtails),
        new("2f9e6e", "f7e7a1", "c98e62", "231a22", Hair.Bun),
        new("e0a030", "6a3fa0", "f5d0b0", "f6dc78", Hair.Spiky),
    ];

    /// The robe and trim of each character's three colourings, as the game's looks wear them
    /// (tools/make_player_prefab.py, colours from content/materials.txt): the ones the choice names.
    private static readonly (string Robe, string Trim)[][] Colourings =
    [
        [("3f6fd8", "f2c14e"), ("d8485a", "8a70d0"), ("2f9e6e", "f0f0f0")],
        [("d3a232", "6a3fa0"), ("23848a", "ffe08a"), ("d2708a", "f0f0f0")],
        [("707482", "8a70d0"), ("6e3172", "f2c14e"), ("2f7048", "f7e7a1")],
        [("5c9ed6", "f0f0f0"), ("a3302f", "ffe08a"), ("23848a", "f2c14e")],
    ];

    /// The pupil in look "C_K": character C's hair and skin, colouring K's robe and trim.
    public static Look PupilLook(string look)
    {
        // Subtracting the character '1' turns digits into indexes from zero: "3_2" gives c = 2 and
        // k = 1, so the bun with robe 6e3172 and trim f2c14e. The middle character is not read. C
        // must be 1 to 4 and K 1 to 3; anything else, or a shorter string, throws.
        int c = look[0] - '1', k = look[2] - '1';
        // The with expression makes a copy, so the shared entry in Pupils keeps its own colours.
        return Pupils[c] with { Robe = Colourings[c][k].Robe, Trim = Colourings[c][k].Trim };
    }

    /// The player's own pupil, in the look the picture is being drawn for (see <see cref="Art.Pupil"/>).
    public static Vector2 Pupil(Art a, float x, float y, float s, Pose? pose = null)
    {
        // Records on the Art that this picture shows the player's pupil. Person does not set it,
        // so a pupil drawn directly through Person would go unrecorded.
        a.PupilDrawn = true;
        return Person(a, x, y, s, PupilLook(a.Pupil), pose);
    }

    /// <summary>
    /// Unlike the pupils, the grown-ups have fixed looks that don't depend on the Art's look code.
    /// </summary>
    public static readonly Look Ursula = new("6a46b8", "f2c14e", "f3cfae", "d9d3e0", Hair.Bun, Hat.Pointed, "4b2f8f", Width: 1.05f);

    public static readonly Look Bernhart = new("8a5a34", "d9b070", "e8b896", "9a9aa6", Hair.Short, Hat.Cap, "4c3a2c", Beard: true, Width: 1.25f);

    /// A standing person, feet at (x, y); s = 1 is about 220 px tall. Returns the wand tip
    /// (where a spell's trail starts), or the top of the head when there is no wand.
    public static Vector2 Person(Art a, float x, float y, float s, Look look, Pose? pose = null)
    {
        // The default pose has no wand, both arms hanging slightly outwards, and a smile.
        pose ??= new Pose();
        // The edge width follows the scale but stops shrinking at 0.7, so a figure at s = 0.5
        // still gets a line of 1.82 instead of 1.3.
        a.Layer(() => DrawPerson(a, x, y, s, look, pose), Ink, 2.6f * MathF.Max(0.7f, s));
        // The shadow is filled outside the layer and so gets no ink edge. It comes after the
        // figure, faintly tinting the feet as well as the ground.
        a.Fill(new Shape().Ellipse(V(x, y + 2 * s), 48 * s * look.Width, 9 * s), C("140a20"), 0.25f);
        // NaN stands for no wand. It must be tested with IsNaN, because comparing anything with
        // NaN for equality gives false.
        if (!float.IsNaN(pose.WandAngle))
        {
            var tip = WandTip(x, y, s, look, pose);
            a.Sparkle(tip.X, tip.Y, 9 * s, "fff2b0");
            return tip;
        }

        // The head's centre is 180 above the feet and its radius is 30, both times s, which gives
        // 210. Hair and hats rise above this point.
        return V(x, y - 210 * s);
    }

    /// <summary>
    /// Look.Width moves the shoulders apart but leaves their height alone: with s = 1 and width
    /// 1.25 they sit 37.5 to each side and 142 above the feet.
    /// </summary>
    private static Vector2 Shoulder(float x, float y, float s, Look look, bool right) =>
        V(x + (right ? 30 : -30) * s * look.Width, y - 142 * s);

    /// <summary>
    /// Finds the hand by going 62 * s from the shoulder in one of three directions: along the wand,
    /// up in a wave, or hanging down. The wand takes precedence over the wave.
    /// </summary>
    private static Vector2 Hand(float x, float y, float s, Look look, Pose pose, bool right)
    {
        var sh = Shoulder(x, y, s, look, right);
        // An arm counts as the wand arm only if it is on the chosen side and an angle was given.
        // Without an angle, both arms fall through to the other cases.
        bool wandArm = right == pose.WandRight && !float.IsNaN(pose.WandAngle);
        float ang;
        if (wandArm)
        {
            ang = pose.WandAngle;
        }
        else if (pose.Wave && right != pose.WandRight)
        {
            // The two angles mirror each other: both have a sine of about -0.93, which is up, and
            // cosines of 0.36 and -0.36, so each arm leans away from the body.
            ang = right ? -1.2f : MathF.PI + 1.2f;
        }
        else
        {
            // PI / 2 points straight down, and OtherArm swings the arm outwards from there on
            // either side. With the default 0.35 and s = 1, the hand ends about 21 out and 58
            // below the shoulder.
            ang = right ? MathF.PI / 2 - pose.OtherArm : MathF.PI / 2 + pose.OtherArm;
        }

        return sh + V(MathF.Cos(ang), MathF.Sin(ang)) * 62 * s;
    }

    /// <summary>
    /// Continues from the hand in the same direction as the arm. For feet at (0, 0), s = 1, width 1
    /// and angle 0 on the right, the shoulder is (30, -142), the hand (92, -142) and the tip (150,
    /// -142). The length of 58 is repeated in DrawPerson; change both together, or trails will
    /// start away from the drawn wand. Needs a real angle, since NaN would spread into the result.
    /// </summary>
    private static Vector2 WandTip(float x, float y, float s, Look look, Pose pose)
    {
        var h = Hand(x, y, s, look, pose, pose.WandRight);
        return h + V(MathF.Cos(pose.WandAngle), MathF.Sin(pose.WandAngle)) * 58 * s;
    }

    /// <summary>
    /// Paints one person from back to front: feet, arms, robe, head, hair, face, hat. Person runs
    /// it inside a layer, so the edge line is applied to the result as a whole. Width changes the
    /// robe and arms, while head and feet keep their size.
    /// </summary>
    private static void DrawPerson(Art a, float x, float y, float s, Look look, Pose pose)
    {
        float w = look.Width;
        // feet
        a.Fill(new Shape().Ellipse(V(x - 15 * s, y - 4 * s), 14 * s, 7 * s).Ellipse(V(x + 15 * s, y - 4 * s), 14 * s, 7 * s), C("3a2630"));

        // arms behind the robe edge are drawn first
        foreach (bool right in new[] { false, true })
        {
            var sh = Shoulder(x, y, s, look, right);
            var hand = Hand(x, y, s, look, pose, right);
            // The midpoint of the arm is pushed outwards and slightly down, which gives the
            // smoothed stroke a soft bend instead of a straight line.
            var elbow = (sh + hand) / 2 + V(right ? 6 * s : -6 * s, 4 * s);
            a.Fill(new Shape().TaperStroke(Shape.SmoothOpen([sh, elbow, hand]), 26 * s, 18 * s), C(look.Robe).Darker(0.12f));
            a.Fill(new Shape().Circle(hand, 9 * s), C(look.Skin));
            if (right == pose.WandRight && !float.IsNaN(pose.WandAngle))
            {
                var tip = hand + V(MathF.Cos(pose.WandAngle), MathF.Sin(pose.WandAngle)) * 58 * s;
                // The wand begins 12 percent of its length behind the hand, about 7 * s, so it
                // looks gripped and not stuck onto the fingertips.
                a.Fill(new Shape().TaperStroke([hand - (tip - hand) * 0.12f, tip], 6 * s, 3.5f * s), C("6a3f22"));
                a.Fill(new Shape().Circle(tip, 3 * s), C("fff6cf"));
            }
        }

        // robe
        var robe = new Shape();
        // The outline goes from the left shoulder down the side, along the hem, up the right side
        // and back over the neck. Left and right offsets mirror each other, so a change on one
        // side needs its twin on the other.
        robe.MoveTo(x - 30 * s * w, y - 150 * s)
            .CubicTo(V(x - 44 * s * w, y - 100 * s), V(x - 56 * s * w, y - 40 * s), V(x - 52 * s * w, y - 8 * s))
            .QuadTo(V(x, y + 2 * s), V(x + 52 * s * w, y - 8 * s))
            .CubicTo(V(x + 56 * s * w, y - 40 * s), V(x + 44 * s * w, y - 100 * s), V(x + 30 * s * w, y - 150 * s))
            .QuadTo(V(x, y - 160 * s), V(x - 30 * s * w, y - 150 * s)).Close();
        // Gradient stops take colours as hex strings, so a computed shade has to go through Hex
        // first.
        a.Fill(robe, Paints.Linear(V(x - 50 * s, y - 150 * s), V(x + 50 * s, y), S(0, look.Robe), S(1, Hex(C(look.Robe).Darker(0.3f)))));
        // hem trim and collar
        a.Fill(new Shape().TaperStroke(Shape.SmoothOpen([V(x - 50 * s * w, y - 14 * s), V(x, y - 5 * s), V(x + 50 * s * w, y - 14 * s)]), 7 * s, 7 * s), C(look.Trim));
        a.Fill(new Shape().Polygon([V(x - 16 * s, y - 152 * s), V(x, y - 122 * s), V(x + 16 * s, y - 152 * s)]), C(look.Trim));
        a.Fill(new Shape().RoundRect(x - 36 * s * w, y - 78 * s, 72 * s * w, 9 * s, 4 * s), C(look.Trim).Darker(0.15f));

        // head
        float hx = x + pose.Turn * 6 * s, hy = y - 180 * s, r = 30 * s;
        // These styles have parts behind the head, which must be painted before the face covers
        // their inner edge.
        if (look.Hair is Hair.Long or Hair.Pigtails)
        {
            BackHair(a, hx, hy, r, look);
        }

        // Ears come before the face circle, which hides their inner halves.
        a.Fill(new Shape().Ellipse(V(hx - r * 0.98f, hy + 2 * s), 6 * s, 8 * s).Ellipse(V(hx + r * 0.98f, hy + 2 * s), 6 * s, 8 * s), C(look.Skin).Darker(0.05f));
        // The light centre is moved up and to the left, which makes the flat circle look round.
        a.Fill(new Shape().Circle(hx, hy, r), Paints.Radial(V(hx - r * 0.3f, hy - r * 0.4f), r * 1.6f, S(0, Hex(C(look.Skin).Lighter(0.15f))), S(1, look.Skin)));
        if (look.Beard)
        {
            var beard = new Shape();
            // With control points 1.6 * r down, the curve's lowest point is three quarters of
            // that, 1.2 * r below the head's centre, so the beard hangs 0.2 * r past the chin. The
            // upper edge dips to 0.25 * r and leaves the eyes free.
            beard.MoveTo(hx - r * 0.95f, hy).CubicTo(V(hx - r, hy + r * 1.6f), V(hx + r, hy + r * 1.6f), V(hx + r * 0.95f, hy))
                .QuadTo(V(hx, hy + r * 0.5f), V(hx - r * 0.95f, hy)).Close();
            a.Fill(beard, C(look.HairColor));
        }

        FrontHair(a, hx, hy, r, look);
        // face
        float ex = hx + pose.Turn * 8 * s;
        // The face shifts further than the head, which suggests a turn: with Turn = 0.6 and s = 1
        // the head moves 3.6 but the eyes 8.4 in all.
        a.Fill(new Shape().Ellipse(V(ex - 10 * s, hy + 2 * s), 3.6f * s, 4.8f * s).Ellipse(V(ex + 10 * s, hy + 2 * s), 3.6f * s, 4.8f * s), C("2a1830"));
        // Both highlights sit on the same side of their eye, one to the right of its centre, as if
        // from a single light.
        a.Fill(new Shape().Circle(ex - 9 * s, hy + 0.5f * s, 1.3f * s).Circle(ex + 11 * s, hy + 0.5f * s, 1.3f * s), C("ffffff"));
        a.Fill(new Shape().Circle(ex - 18 * s, hy + 11 * s, 5 * s).Circle(ex + 18 * s, hy + 11 * s, 5 * s), C("ff8a8a"), 0.45f);
        // Worry is checked before the beard, so a worried bearded person gets the open mouth and
        // raised inner brows in place of the moustache.
        if (pose.Worried)
        {
            a.Fill(new Shape().Ellipse(V(ex, hy + 15 * s), 4.5f * s, 5.5f * s), C("7a3038"));
            a.Fill(new Shape().TaperStroke([V(ex - 16 * s, hy - 9 * s), V(ex - 5 * s, hy - 12 * s)], 2.4f * s, 2f * s).TaperStroke([V(ex + 16 * s, hy - 9 * s), V(ex + 5 * s, hy - 12 * s)], 2.4f * s, 2f * s), C("4a2a30"));
        }
        else if (!look.Beard)
        {
            a.Fill(new Shape().TaperStroke(Shape.SmoothOpen([V(ex - 7 * s, hy + 13 * s), V(ex, hy + 17 * s), V(ex + 7 * s, hy + 13 * s)]), 2.6f * s, 2.6f * s), C("7a3038"));
        }
        else
        {
            // A lighter moustache stands in for the smile, which the beard leaves no room for.
            a.Fill(new Shape().Ellipse(V(ex, hy + 12 * s), 12 * s, 4 * s), C(look.HairColor).Lighter(0.2f));
        }

        // The hat goes last so that its brim covers the top of the hair.
        Headwear(a, hx, hy, r, look);
    }

    /// <summary>
    /// Writes a colour as six lowercase hex digits, the form gradient stops expect. Alpha is
    /// dropped and fractions are cut off, so 0.5 becomes 127 and then "7f". Components must lie
    /// between 0 and 1, since a larger one could need three digits and break the length.
    /// </summary>
    private static string Hex(Rgba c) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(int)(c.R * 255):x2}{(int)(c.G * 255):x2}{(int)(c.B * 255):x2}");

    /// <summary>
    /// DrawPerson calls this just for Long and Pigtails, which is why the else branch can take
    /// pigtails for granted. A new style with back hair needs its own branch here as well as a
    /// place in that condition.
    /// </summary>
    private static void BackHair(Art a, float hx, float hy, float r, Look look)
    {
        var c = C(look.HairColor);
        if (look.Hair == Hair.Long)
        {
            a.Fill(new Shape().RoundRect(hx - r * 1.1f, hy - r * 0.6f, r * 2.2f, r * 2.3f, r * 0.9f), c.Darker(0.1f));
        }
        else
        {
            // The two tails mirror each other in position and in tilt, 0.3 against -0.3, and the
            // small circles after them cover the joins as hair ties.
            a.Fill(new Shape().Ellipse(V(hx - r * 1.25f, hy + r * 0.5f), r * 0.35f, r * 0.65f, 0.3f).Ellipse(V(hx + r * 1.25f, hy + r * 0.5f), r * 0.35f, r * 0.65f, -0.3f), c);
            a.Fill(new Shape().Circle(hx - r * 1.05f, hy - r * 0.05f, r * 0.16f).Circle(hx + r * 1.05f, hy - r * 0.05f, r * 0.16f), C("ffe08a"));
        }
    }

    private static void FrontHair(Art a, float hx, float hy, float r, Look look)
    {
        var c = C(look.HairColor);
        var sh = new Shape();
        // Each case only adds outlines to sh; the shared fill after the switch colours them, so a
        // new style gets the same shading for free.
        switch (look.Hair)
        {
            case Hair.Spiky:
                sh.Polygon([V(hx - r * 1.05f, hy), V(hx - r * 1.2f, hy - r * 0.9f), V(hx - r * 0.6f, hy - r * 0.95f), V(hx - r * 0.5f, hy - r * 1.5f),
                    V(hx - r * 0.05f, hy - r * 1.05f), V(hx + r * 0.3f, hy - r * 1.55f), V(hx + r * 0.55f, hy - r * 0.95f), V(hx + r * 1.2f, hy - r * 1.1f),
                    V(hx + r * 1.05f, hy), V(hx + r * 0.8f, hy - r * 0.45f), V(hx, hy - r * 0.55f), V(hx - r * 0.8f, hy - r * 0.45f)]);
                break;
            case Hair.Bun:
                // The bun's centre is just above the top of the head, so its lower part overlaps
                // the hair and the two read as one piece.
                sh.Circle(hx, hy - r * 1.05f, r * 0.42f);
                // The fringe curve is pulled towards +0.3 * r instead of the middle, which parts
                // the hair to one side.
                sh.MoveTo(hx - r * 1.02f, hy - r * 0.05f).CubicTo(V(hx - r * 1.1f, hy - r * 1.35f), V(hx + r * 1.1f, hy - r * 1.35f), V(hx + r * 1.02f, hy - r * 0.05f))
                    .QuadTo(V(hx + r * 0.3f, hy - r * 0.75f), V(hx - r * 1.02f, hy - r * 0.05f)).Close();
                break;
            default:
                // Short, Pigtails and Long share this fringe. It reaches slightly below the head's
                // centre at both sides and so covers the tops of the ears.
                sh.MoveTo(hx - r * 1.06f, hy + r * 0.15f).CubicTo(V(hx - r * 1.2f, hy - r * 1.4f), V(hx + r * 1.2f, hy - r * 1.4f), V(hx + r * 1.06f, hy + r * 0.15f))
                    .QuadTo(V(hx + r * 0.6f, hy - r * 0.55f), V(hx - r * 0.1f, hy - r * 0.45f))
                    .QuadTo(V(hx - r * 0.7f, hy - r * 0.4f), V(hx - r * 1.06f, hy + r * 0.15f)).Close();
                break;
        }

        // The gradient spans from 1.5 * r above the head's centre, about the height of the tallest
        // spike, down to the centre.
        a.Fill(sh, Paints.Vertical(hy - r * 1.5f, hy, S(0, Hex(c.Lighter(0.15f))), S(1, Hex(c))));
    }

    /// <summary>
    /// Sizes are multiples of the head radius r, so a hat fits at any scale without needing s.
    /// </summary>
    private static void Headwear(Art a, float hx, float hy, float r, Look look)
    {
        var c = C(look.HatColor);
        switch (look.Hat)
        {
            case Hat.Pointed:
                // The brim is painted before the cone, whose base then hides the brim's middle.
                a.Fill(new Shape().Ellipse(V(hx, hy - r * 0.75f), r * 1.7f, r * 0.32f), c.Darker(0.15f));
                var cone = new Shape();
                // The point is bent to the right: with r = 30 it ends 39 beside and 90 above the
                // head's centre.
                cone.MoveTo(hx - r * 0.95f, hy - r * 0.8f).CubicTo(V(hx - r * 0.6f, hy - r * 2f), V(hx + r * 0.2f, hy - r * 2.6f), V(hx + r * 1.3f, hy - r * 3f))
                    .CubicTo(V(hx + r * 0.6f, hy - r * 2.3f), V(hx + r * 0.8f, hy - r * 1.6f), V(hx + r * 0.95f, hy - r * 0.8f)).Close();
                a.Fill(cone, Paints.Linear(V(hx - r, hy - r * 2), V(hx + r, hy - r), S(0, Hex(c.Lighter(0.15f))), S(1, Hex(c))));
                // The band takes the robe's trim colour, which ties the hat to the rest of the
                // outfit.
                a.Fill(new Shape().TaperStroke(Shape.SmoothOpen([V(hx - r * 0.92f, hy - r * 0.95f), V(hx, hy - r * 1.05f), V(hx + r * 0.92f, hy - r * 0.95f)]), r * 0.22f, r * 0.22f), C(look.Trim));
                a.Fill(new Shape().Star(V(hx + r * 0.1f, hy - r * 1.7f), r * 0.22f, r * 0.09f, 5), C("ffe08a"));
                break;
            case Hat.Cap:
                var cap = new Shape();
                cap.MoveTo(hx - r * 1.05f, hy - r * 0.35f).CubicTo(V(hx - r, hy - r * 1.45f), V(hx + r, hy - r * 1.45f), V(hx + r * 1.05f, hy - r * 0.35f)).Close();
                a.Fill(cap, c);
                // The peak is always shifted to the right by half a radius; it doesn't follow the
                // pose's Turn beyond the movement of the head itself.
                a.Fill(new Shape().Ellipse(V(hx + r * 0.5f, hy - r * 0.38f), r * 0.85f, r * 0.16f), c.Darker(0.2f));
                break;
        }
    }

    /// Tirlittan the garden sprite: small, green, leaf wings, hovering above (x, y).
    public static void Sprite(Art a, float x, float y, float s)
    {
        a.Glow(x, y - 60 * s, 110 * s, C("b8ff9a"), 0.35f);
        a.Layer(() =>
        {
            // The wings have a layer of their own with a softer edge colour and some transparency.
            // The body's layer follows and covers the wing roots.
            a.Fill(new Shape().Ellipse(V(x - 34 * s, y - 84 * s), 30 * s, 14 * s, -0.6f).Ellipse(V(x + 34 * s, y - 84 * s), 30 * s, 14 * s, 0.6f), C("d8ffd0"), 0.8f);
            a.Fill(new Shape().Ellipse(V(x - 30 * s, y - 62 * s), 22 * s, 10 * s, -0.3f).Ellipse(V(x + 30 * s, y - 62 * s), 22 * s, 10 * s, 0.3f), C("c4f4ff"), 0.8f);
        }, C("5a8a6a"), 1.6f, opacity: 0.85f);
        a.Layer(() =>
        {
            var body = new Shape();
            body.MoveTo(x - 12 * s, y - 80 * s).QuadTo(V(x - 30 * s, y - 30 * s), V(x - 20 * s, y - 22 * s)).LineTo(x + 20 * s, y - 22 * s)
                .QuadTo(V(x + 30 * s, y - 30 * s), V(x + 12 * s, y - 80 * s)).Close();
            a.Fill(body, Paints.Vertical(y - 80 * s, y - 22 * s, S(0, "7ed957"), S(1, "2f8f4e")));
            // A zigzag below the body's straight edge at y - 22 * s, in the gradient's end colour,
            // so that the join doesn't show.
            a.Fill(new Shape().Polygon([V(x - 20 * s, y - 22 * s), V(x - 12 * s, y - 10 * s), V(x - 4 * s, y - 22 * s), V(x + 4 * s, y - 10 * s), V(x + 12 * s, y - 22 * s), V(x + 20 * s, y - 22 * s)]), C("2f8f4e"));
            a.Fill(new Shape().TaperStroke([V(x - 8 * s, y - 20 * s), V(x - 10 * s, y)], 5 * s, 4 * s).TaperStroke([V(x + 8 * s, y - 20 * s), V(x + 10 * s, y)], 5 * s, 4 * s), C("c79a6a"));
            float hy = y - 100 * s, r = 22 * s;
            // The ears start inside the head circle, which is filled next and hides their bases.
            a.Fill(new Shape().Polygon([V(x - r * 0.8f, hy - r * 0.1f), V(x - r * 1.9f, hy - r * 0.8f), V(x - r * 0.7f, hy + r * 0.4f)])
                .Polygon([V(x + r * 0.8f, hy - r * 0.1f), V(x + r * 1.9f, hy - r * 0.8f), V(x + r * 0.7f, hy + r * 0.4f)]), C("cfe8a8"));
            a.Fill(new Shape().Circle(x, hy, r), C("e6f5c8"));
            var hair = new Shape();
            hair.Polygon([V(x - r * 1.05f, hy), V(x - r * 0.8f, hy - r * 1.3f), V(x - r * 0.2f, hy - r * 0.9f), V(x + r * 0.3f, hy - r * 1.7f),
                V(x + r * 0.6f, hy - r * 0.9f), V(x + r * 1.1f, hy - r * 1.1f), V(x + r * 1.05f, hy), V(x, hy - r * 0.45f)]);
            a.Fill(hair, C("3fbf7f"));
            a.Fill(new Shape().Ellipse(V(x - 8 * s, hy + 2 * s), 3.2f * s, 4.6f * s).Ellipse(V(x + 8 * s, hy + 2 * s), 3.2f * s, 4.6f * s), C("1f2a20"));
            a.Fill(new Shape().TaperStroke(Shape.SmoothOpen([V(x - 7 * s, hy + 10 * s), V(x + 1 * s, hy + 14 * s), V(x + 8 * s, hy + 8 * s)]), 2.2f * s, 2.2f * s), C("5a2a30"));
            // the raised arm, pointing
            a.Fill(new Shape().TaperStroke([V(x + 14 * s, y - 72 * s), V(x + 40 * s, y - 100 * s)], 8 * s, 6 * s), C("e6f5c8"));
        }, Ink, 2f);
    }

    public static void Hen(Art a, float x, float y, float s, bool left = false)
    {
        // Multiplying sideways offsets by d mirrors the hen: the beak's tip is at x + 38 * s, or
        // at x - 38 * s when left is true. The body is symmetric and needs no d, and the legs stay
        // the same either way.
        float d = left ? -1 : 1;
        a.Layer(() =>
        {
            a.Fill(new Shape().TaperStroke([V(x - 4 * s, y - 8 * s), V(x - 6 * s, y)], 3 * s, 3 * s).TaperStroke([V(x + 6 * s, y - 8 * s), V(x + 5 * s, y)], 3 * s, 3 * s), C("e8a030"));
            a.Fill(new Shape().Polygon([V(x - d * 26 * s, y - 26 * s), V(x - d * 40 * s, y - 46 * s), V(x - d * 16 * s, y - 34 * s)]), C("f4efe6"));
            a.Fill(new Shape().Ellipse(V(x, y - 22 * s), 26 * s, 17 * s), C("fbf6ee"));
            a.Fill(new Shape().Circle(x + d * 20 * s, y - 40 * s, 11 * s), C("fbf6ee"));
            a.Fill(new Shape().Circle(x + d * 18 * s, y - 52 * s, 5 * s).Circle(x + d * 23 * s, y - 51 * s, 4.5f * s), C("e0403a"));
            a.Fill(new Shape().Polygon([V(x + d * 29 * s, y - 42 * s), V(x + d * 38 * s, y - 39 * s), V(x + d * 29 * s, y - 36 * s)]), C("f2b035"));
            // The wing's tilt is multiplied by d as well, otherwise it would slope the wrong way
            // on a mirrored hen.
            a.Fill(new Shape().Ellipse(V(x - d * 4 * s, y - 22 * s), 14 * s, 8 * s, -0.3f * d), C("e8ded0"));
        }, Ink, 1.8f);
        // Filled after the layer, so the tiny eye gets no ink edge that would swell it.
        a.Fill(new Shape().Circle(x + d * 22 * s, y - 42 * s, 2 * s), C("1a1020"));
    }

    public static void Frog(Art a, float x, float y, float s)
    {
        a.Layer(() =>
        {
            // The body is the base for the rest: belly, eyes, mouth and feet are laid over it, so
            // it has to stay first.
            a.Fill(new Shape().Ellipse(V(x, y - 28 * s), 46 * s, 30 * s), Paints.Vertical(y - 60 * s, y, S(0, "8fdc5a"), S(1, "3f9a3a")));
            a.Fill(new Shape().Ellipse(V(x, y - 18 * s), 30 * s, 16 * s), C("e8f4b0"));
            a.Fill(new Shape().Circle(x - 22 * s, y - 56 * s, 14 * s).Circle(x + 22 * s, y - 56 * s, 14 * s), C("8fdc5a"));
            a.Fill(new Shape().Circle(x - 22 * s, y - 57 * s, 9 * s).Circle(x + 22 * s, y - 57 * s, 9 * s), C("fffbea"));
            // The dark centres are at -20 and +24 inside whites at -22 and +22, so both eyes look
            // to the right, in the pond scene towards the pupil.
            a.Fill(new Shape().Circle(x - 20 * s, y - 56 * s, 5 * s).Circle(x + 24 * s, y - 56 * s, 5 * s), C("1a1a1a"));
            a.Fill(new Shape().TaperStroke(Shape.SmoothOpen([V(x - 24 * s, y - 36 * s), V(x, y - 28 * s), V(x + 24 * s, y - 36 * s)]), 3 * s, 3 * s), C("2a5a20"));
            a.Fill(new Shape().Ellipse(V(x - 40 * s, y - 4 * s), 16 * s, 7 * s).Ellipse(V(x + 40 * s, y - 4 * s), 16 * s, 7 * s), C("5fb84a"));
            // a little crown of a pond king
            a.Fill(new Shape().Polygon([V(x - 12 * s, y - 66 * s), V(x - 14 * s, y - 82 * s), V(x - 6 * s, y - 74 * s), V(x, y - 86 * s), V(x + 6 * s, y - 74 * s), V(x + 14 * s, y - 82 * s), V(x + 12 * s, y - 66 * s)]), C("f6c945"));
        }, Ink, 2f);
    }
}
