/*
 * Offers pictures a set of ready-made drawing steps that paint straight onto a surface, so the
 * order of calls is the order from back to front. Most steps build a Shape and send it through
 * Fill to Target, which is the canvas except while Layer redirects it to a scratch surface;
 * Vignette goes to the canvas regardless. Randomness comes from the one shared Rng, so adding,
 * removing or reordering a random draw changes the random details that come after it in the same
 * picture.
 */
using System.Numerics;
using Wandbound.PictureTool.Core;

namespace Wandbound.PictureTool.Scenes;

/// The drawing kit the pictures share: skies, ground, plants, light and text on one canvas.
/// Everything lands on the canvas at once; `Layer` gives a scratch surface for ink outlines and blur.
internal sealed class Art(Surface canvas, Rng rng, Fonts fonts)
{
    public const float W = Program.Width;
    public const float H = Program.Height;

    public Surface Canvas { get; } = canvas;
    public Rng Rng { get; } = rng;
    public Fonts Fonts { get; } = fonts;

    /// The look the player's pupil is drawn in ("1_1"…"4_3").
    public string Pupil { get; init; } = PupilLooks.Default;

    /// Whether the picture drew the player's pupil, and so has overlays for the other looks.
    public bool PupilDrawn { get; set; }

    /// The current target: the canvas, or the layer being drawn inside `Layer`.
    public Surface Target { get; private set; } = canvas;

    public static Vector2 V(float x, float y) => new(x, y);

    public static Rgba C(string hex, float a = 1f) => Rgba.Hex(hex, a);

    public static Stop S(float t, string hex, float a = 1f) => new(t, Rgba.Hex(hex, a));

    public void Fill(Shape s, Rgba c, float opacity = 1f, Blend blend = Blend.Normal) => Target.Fill(s, c, opacity, blend);

    public void Fill(Shape s, Paint p, float opacity = 1f, Blend blend = Blend.Normal) => Target.Fill(s, p, opacity, blend);

    /// Draws into a fresh layer, then inks, blurs and composites it.
    public void Layer(Action draw, Rgba? ink = null, float inkWidth = 3f, float blur = 0f, float opacity = 1f, Blend blend = Blend.Normal)
    {
        ArgumentNullException.ThrowIfNull(draw);
        // Remembers the present target rather than assuming the canvas, so layers can nest and
        // each is composited into the one around it.
        var outer = Target;
        var layer = Canvas.NewLayer();
        Target = layer;
        try
        {
            draw();
        }
        finally
        {
            // Restored even if draw throws; otherwise later fills would land on the abandoned
            // layer.
            Target = outer;
        }

        // Ink goes on before the blur, so an outline is softened together with what it surrounds.
        if (ink is { } c)
        {
            layer.Outline(c, inkWidth);
        }

        if (blur > 0)
        {
            layer.Blur(blur);
        }

        outer.Composite(layer, opacity, blend);
    }

    // --- sky and light ---

    public void Sky(params Stop[] stops) => Target.FillAll(Paints.Vertical(0, H, stops));

    /// <summary>
    /// Screen blending can lighten but not darken, so overlapping glows add up to brighter light.
    /// </summary>
    public void Glow(float x, float y, float r, Rgba c, float opacity = 1f, float falloff = 2f) =>
        Target.Fill(new Shape().Circle(x, y, r), Paints.Stepped(Paints.Glow(V(x, y), r, c, falloff), 64), opacity, Blend.Screen);

    public void Stars(int n, float maxY, float opacity = 1f)
    {
        for (int i = 0; i < n; i++)
        {
            float x = Rng.Range(0, W), y = Rng.Range(0, maxY);
            float r = Rng.Range(0.8f, 2.2f);
            // Stars fade towards maxY: at the top the factor is 1, at maxY it is 0.3, and each
            // star is then dimmed by a random share of up to half.
            float a = opacity * (1 - y / maxY * 0.7f) * Rng.Range(0.5f, 1f);
            Fill(new Shape().Circle(x, y, r), C("fff8e0"), a);
            if (r > 1.9f)
            {
                Glow(x, y, r * 5, C("fff1c0"), a * 0.5f);
            }
        }
    }

    public void Moon(float x, float y, float r)
    {
        Glow(x, y, r * 4, C("fff3c8"), 0.35f);
        // The light centre sits up and to the left by 0.3 r each way, about 0.42 r in all. The far
        // rim is thus about 1.42 r away, close to where the 1.4 r gradient ends.
        Fill(new Shape().Circle(x, y, r), Paints.Radial(V(x - r * 0.3f, y - r * 0.3f), r * 1.4f, S(0, "fffbea"), S(1, "f1dca0")));
        Fill(new Shape().Circle(x + r * 0.25f, y + r * 0.15f, r * 0.18f), C("e3c98c"), 0.5f);
        Fill(new Shape().Circle(x - r * 0.35f, y + r * 0.35f, r * 0.11f), C("e3c98c"), 0.45f);
    }

    public void Sun(float x, float y, float r, string core = "fff4d0", string halo = "ffc870")
    {
        // Painted from the widest and faintest outwards in: halo, inner glow, then the solid disc
        // on top.
        Glow(x, y, r * 7, C(halo), 0.55f, 1.6f);
        Glow(x, y, r * 2.2f, C(core), 0.8f);
        Fill(new Shape().Circle(x, y, r), C(core));
    }

    public void Cloud(float x, float y, float s, Rgba c, float opacity = 1f)
    {
        // The puffs share one shape and one fill, so a translucent cloud is not painted again for
        // each puff.
        var sh = new Shape();
        sh.Ellipse(V(x, y), 70 * s, 26 * s);
        sh.Circle(x - 35 * s, y - 12 * s, 30 * s);
        sh.Circle(x + 10 * s, y - 26 * s, 38 * s);
        sh.Circle(x + 48 * s, y - 8 * s, 26 * s);
        Fill(sh, c, opacity);
        Fill(new Shape().Ellipse(V(x + 5 * s, y + 12 * s), 66 * s, 12 * s), c.Darker(0.12f), opacity * 0.5f);
    }

    // --- ground ---

    /// A rolling ridge from the left edge to the right, filled down to the bottom.
    public Shape Ridge(float baseY, float amp, int bumps, float phase = 0f)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i <= bumps; i++)
        {
            // Points run from 40 pixels left of the picture to 40 right of it, which keeps the
            // ends out of sight. bumps is a divisor and must be at least 1.
            float x = -40 + (W + 80) * i / bumps;
            // The height lies between baseY and baseY - amp: with amp 100, a sine of 1 and a
            // random 0.8, the point is 80 above baseY.
            float y = baseY - amp * (0.5f + 0.5f * MathF.Sin(i * 1.7f + phase)) * Rng.Range(0.6f, 1f);
            pts.Add(V(x, y));
        }

        // Smoothed before the two bottom corners are added, so that those stay sharp and below the
        // picture.
        var line = Shape.SmoothOpen(pts);
        line.Add(V(W + 40, H + 40));
        line.Add(V(-40, H + 40));
        return new Shape().Polygon(line);
    }

    /// <summary>
    /// The gradient starts at baseY - amp, the highest that Ridge places a point.
    /// </summary>
    public void Hills(float baseY, float amp, int bumps, string top, string bottom, float phase = 0f) =>
        Fill(Ridge(baseY, amp, bumps, phase), Paints.Vertical(baseY - amp, H, S(0, top), S(1, bottom)));

    public void Mountains(float baseY, float height, int peaks, Rgba c, float opacity = 1f)
    {
        var pts = new List<Vector2> { V(-20, H) };
        // With 6 peaks the step is 1320 / 6 = 220, and summits stand at -20, 200 and so on to
        // 1300, one more than peaks.
        float step = (W + 40) / peaks;
        for (int i = 0; i <= peaks; i++)
        {
            float x = -20 + i * step;
            // Each summit is preceded by a dip half a step to its left. Dips reach 0.2 to 0.4 of
            // the height and summits 0.6 to 1, so the two cannot swap roles.
            pts.Add(V(x - step / 2, baseY - height * Rng.Range(0.2f, 0.4f)));
            pts.Add(V(x, baseY - height * Rng.Range(0.6f, 1f)));
        }

        pts.Add(V(W + 20, H));
        Fill(new Shape().Polygon(pts), c, opacity);
    }

    public void Fog(float y, float h, Rgba c, float opacity, int puffs = 14)
    {
        // The layer lets the puffs blur together, and opacity then applies to the finished bank of
        // fog.
        Layer(() =>
        {
            var sh = new Shape();
            for (int i = 0; i < puffs; i++)
            {
                float x = Rng.Range(-50, W + 50);
                sh.Ellipse(V(x, y + Rng.Range(-h * 0.3f, h * 0.3f)), Rng.Range(120, 260), h * Rng.Range(0.35f, 0.6f));
            }

            Fill(sh, c);
        }, blur: 28, opacity: opacity);
    }

    public void Grass(float y0, float y1, int n, string color, float opacity = 1f)
    {
        var sh = new Shape();
        for (int i = 0; i < n; i++)
        {
            float x = Rng.Range(0, W), y = Rng.Range(y0, y1);
            // Blades grow down the picture, as if nearer: a random 10 becomes 6 at y0 and 12 at
            // y1. Math.Max avoids dividing by zero when y0 equals y1.
            float h = Rng.Range(8, 20) * (0.6f + 0.6f * (y - y0) / Math.Max(1, y1 - y0));
            float lean = Rng.Range(-5, 5);
            sh.TaperStroke([V(x, y), V(x + lean * 0.5f, y - h * 0.5f), V(x + lean, y - h)], 3.5f, 0.5f);
        }

        Fill(sh, C(color), opacity);
    }

    public void Path(IReadOnlyList<Vector2> centre, float w0, float w1, Paint p)
    {
        var line = Shape.SmoothOpen(centre);
        Fill(new Shape().TaperStroke(line, w0, w1), p);
    }

    // --- plants ---

    public void Pine(float x, float baseY, float h, Rgba c, Rgba? light = null)
    {
        var sh = new Shape();
        sh.Rect(x - h * 0.035f, baseY - h * 0.2f, h * 0.07f, h * 0.2f);
        for (int k = 0; k < 3; k++)
        {
            // Tiers overlap and widen downwards. For h = 100 the top one spans 100 to 51 above the
            // base with half width 18, the middle one 78 to 33 with 25, and the lowest 56 to 15
            // with 32.
            float top = baseY - h + k * h * 0.22f;
            float bot = baseY - h * 0.15f - (2 - k) * h * 0.18f;
            float half = h * (0.18f + k * 0.07f);
            sh.Polygon([V(x, top), V(x + half, bot), V(x + half * 0.3f, bot - h * 0.03f), V(x - half * 0.3f, bot - h * 0.03f), V(x - half, bot)]);
        }

        Fill(sh, c);
        if (light is { } l)
        {
            var hi = new Shape();
            // Repeats the tier formulas above to light the left half of each tier; change both
            // loops together or the light slips off the tree.
            for (int k = 0; k < 3; k++)
            {
                float top = baseY - h + k * h * 0.22f;
                float bot = baseY - h * 0.15f - (2 - k) * h * 0.18f;
                float half = h * (0.18f + k * 0.07f);
                hi.Polygon([V(x, top), V(x - half, bot), V(x - half * 0.3f, bot - h * 0.03f)]);
            }

            Fill(hi, l, 0.5f);
        }
    }

    public void RoundTree(float x, float baseY, float h, string trunk, string leaf, string leafLight)
    {
        Fill(new Shape().Polygon([V(x - h * 0.05f, baseY), V(x - h * 0.03f, baseY - h * 0.5f), V(x + h * 0.03f, baseY - h * 0.5f), V(x + h * 0.05f, baseY)]), C(trunk));
        // The main circle's lowest point is 0.47 h above the base, while the trunk reaches 0.5 h,
        // so the crown painted afterwards covers the trunk's top.
        float cy = baseY - h * 0.68f, r = h * 0.3f;
        var crown = new Shape();
        crown.Circle(x, cy - r * 0.3f, r);
        crown.Circle(x - r * 0.7f, cy + r * 0.2f, r * 0.75f);
        crown.Circle(x + r * 0.75f, cy + r * 0.15f, r * 0.8f);
        Fill(crown, Paints.Radial(V(x - r * 0.5f, cy - r * 0.8f), r * 2.2f, S(0, leafLight), S(1, leaf)));
    }

    public void Bush(float x, float y, float s, string dark, string lightHex)
    {
        var sh = new Shape();
        sh.Circle(x - 22 * s, y - 14 * s, 22 * s);
        sh.Circle(x + 4 * s, y - 24 * s, 28 * s);
        sh.Circle(x + 30 * s, y - 12 * s, 20 * s);
        // Runs from -44 to 50, the outer edges of the two side circles, to close the gaps between
        // them near the ground.
        sh.Rect(x - 44 * s, y - 14 * s, 94 * s, 14 * s);
        // The gradient begins at -52, the top of the middle circle: 24 + 28.
        Fill(sh, Paints.Vertical(y - 52 * s, y, S(0, lightHex), S(1, dark)));
    }

    public void Mushroom(float x, float y, float s, string cap = "ff6fb0", bool glow = true)
    {
        if (glow)
        {
            Glow(x, y - 20 * s, 70 * s, C(cap), 0.55f);
        }

        // The stem ends 4 units above the cap's lower edge at -20, and the cap is painted over it,
        // so no gap shows.
        Fill(new Shape().RoundRect(x - 6 * s, y - 24 * s, 12 * s, 24 * s, 5 * s), C("f4ead8"));
        var capShape = new Shape();
        // The control points at -48 pull the curve up without being reached; its top is at (20 + 3
        // * 48 + 3 * 48 + 20) / 8 = 41 units above y.
        capShape.MoveTo(x - 24 * s, y - 20 * s).CubicTo(V(x - 22 * s, y - 48 * s), V(x + 22 * s, y - 48 * s), V(x + 24 * s, y - 20 * s)).Close();
        Fill(capShape, Paints.Vertical(y - 46 * s, y - 20 * s, S(0, cap), S(1, "b03a80")));
        Fill(new Shape().Circle(x - 8 * s, y - 33 * s, 3.5f * s).Circle(x + 8 * s, y - 29 * s, 2.8f * s).Circle(x + 1 * s, y - 40 * s, 2.5f * s), C("fff6fb"), 0.9f);
    }

    public void Crystal(float x, float y, float s, string light, string dark, float tilt = 0f)
    {
        // Turns about the base point, so a tilted crystal stays planted at (x, y). The tilt is in
        // radians.
        var m = Matrix3x2.CreateRotation(tilt, V(x, y));
        // Takes offsets in unscaled units from the base, negative dy being up; the glow does not
        // use it and stays upright.
        Vector2 P(float dx, float dy) => Vector2.Transform(V(x + dx * s, y + dy * s), m);
        Glow(x, y - 40 * s, 90 * s, C(light), 0.45f);
        Fill(new Shape().Polygon([P(-14, 0), P(-16, -50), P(0, -78), P(16, -50), P(14, 0)]), C(dark));
        // Shares the left-hand corners with the body but turns back along the middle axis, so the
        // dark fill remains visible as the right face.
        Fill(new Shape().Polygon([P(-14, 0), P(-16, -50), P(0, -78), P(0, 0)]), C(light), 0.85f);
        Fill(new Shape().Polygon([P(-9, -10), P(-10, -48), P(-3, -62), P(-3, -12)]), C("ffffff"), 0.35f);
    }

    public void Sparkle(float x, float y, float r, string hex = "fff6c8", float opacity = 1f)
    {
        Glow(x, y, r * 3.2f, C(hex), opacity * 0.6f);
        Fill(new Shape().Star(V(x, y), r, r * 0.22f, 4), C(hex), opacity);
    }

    /// A curling trail of light from a wand tip.
    public void Trail(IReadOnlyList<Vector2> pts, string hex, float width = 10f, int sparkles = 8)
    {
        var line = Shape.SmoothOpen(pts);
        // The wide blurred band goes under the thin bright core. At width 10 the band's widths are
        // 2 and 22, the core's 1 and 7.
        Layer(() => Fill(new Shape().TaperStroke(line, width * 0.2f, width * 2.2f), C(hex)), blur: 10, opacity: 0.7f, blend: Blend.Screen);
        Fill(new Shape().TaperStroke(line, width * 0.1f, width * 0.7f), C("fffbe8"), 0.95f);
        for (int i = 0; i < sparkles; i++)
        {
            // Skips the first third of the line, leaving the sparkles to the later part of the
            // trail.
            var p = line[Rng.Int(line.Count / 3, line.Count)];
            Sparkle(p.X + Rng.Range(-30, 30), p.Y + Rng.Range(-30, 30), Rng.Range(4, 10), hex);
        }
    }

    // --- finishing ---

    public void Vignette(float strength = 0.45f, string hex = "0c0820") =>
        Canvas.FillAll(Paints.Stepped(Paints.RadialEllipse(V(W / 2, H / 2), W * 0.75f, H * 0.85f, S(0.55f, hex, 0), S(1.15f, hex, strength)), 48));

    // --- text ---

    public Shape Text(string text, float size, float x, float y, Align align = Align.Centre, bool bold = false, float tracking = 0f, Func<Vector2, Vector2>? warp = null) =>
        TextSetter.Line(bold ? Fonts.Bold : Fonts.Regular, text, size, x, y, align, tracking, warp);

    /// Text with a soft dark shadow so it reads on any picture.
    public void Caption(string text, float size, float x, float y, string hex = "fff8ea", Align align = Align.Centre, bool bold = false, float shadow = 0.6f)
    {
        // One shape serves both fills, so shadow and letters line up exactly; the letters go last
        // to stay undimmed.
        var t = Text(text, size, x, y, align, bold);
        // The blur grows with the text: size 40 gives 7.2.
        Layer(() => Fill(t, C("120a24")), blur: size * 0.18f, opacity: shadow);
        Fill(t, C(hex));
    }
}
