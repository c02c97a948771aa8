/*
 * Turns a line of text into one Shape by moving a pen from glyph to glyph in pixels. Line calls
 * Measure first to find where centred or right-aligned text starts, then repeats the same walk
 * while TrueType.AddGlyph appends each outline. Both loops must move the pen identically, or
 * aligned text drifts off its anchor.
 */
using System.Numerics;
using System.Text;

namespace Wandbound.PictureTool.Core;

internal enum Align
{
    Left,
    Centre,
    Right,
}

/// Lays a line of text out as a fillable path.
internal static class TextSetter
{
    public static float Measure(TrueType font, string text, float size, float tracking = 0f)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(text);
        // Converts font units to pixels: at 1000 units per em and size 50, an advance of 600
        // becomes 30.
        float scale = size / font.UnitsPerEm;
        float w = 0;
        int prev = -1;
        foreach (Rune r in text.EnumerateRunes())
        {
            int g = font.Glyph(r.Value);
            if (prev >= 0)
            {
                // Tracking goes between glyphs only, so five glyphs get four gaps and none trails.
                w += font.Kerning(prev, g) * scale + tracking;
            }

            w += font.Advance(g) * scale;
            prev = g;
        }

        return w;
    }

    /// The text's outline with its baseline at y; `warp` bends the finished pixel positions
    /// (the logo's arch).
    public static Shape Line(TrueType font, string text, float size, float x, float y, Align align = Align.Left,
        float tracking = 0f, Func<Vector2, Vector2>? warp = null)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(text);
        float scale = size / font.UnitsPerEm;
        float width = Measure(font, text, size, tracking);
        float pen = align switch
        {
            Align.Centre => x - width / 2,
            Align.Right => x - width,
            _ => x,
        };
        var path = new Shape();
        int prev = -1;
        foreach (Rune r in text.EnumerateRunes())
        {
            int g = font.Glyph(r.Value);
            if (prev >= 0)
            {
                pen += font.Kerning(prev, g) * scale + tracking;
            }

            // The pen stays in unwarped coordinates, so a warp cannot disturb the spacing.
            font.AddGlyph(path, g, new Vector2(pen, y), scale, warp);
            pen += font.Advance(g) * scale;
            prev = g;
        }

        return path;
    }
}
