/*
 * Parses a TrueType font held in memory and supplies glyph numbers, metrics and outlines. The
 * constructor reads the table directory first, since the later lookups depend on it, then expands
 * the character map and kerning pairs into dictionaries. Glyph turns a code point into a glyph
 * number, which Advance, Kerning and AddGlyph take. AddGlyph asks Contours for the outline, which
 * is decoded from the bytes on each call and recurses through ReadCompound for glyphs built from
 * others, then flattens the curves into short lines on a Shape.
 */
using System.Numerics;
using System.Text;

namespace Wandbound.PictureTool.Core;

/// Reads the outlines of a TrueType (glyf) font: enough of cmap, hmtx, loca, glyf and kern to
/// set a line of text as a path we can fill, outline and shade like any other shape.
internal sealed class TrueType
{
    /// <summary>
    /// The caller's array is kept, not copied, and glyphs are decoded from it on demand, so it must
    /// not change while the font is in use.
    /// </summary>
    private readonly byte[] _d;
    private readonly Dictionary<string, int> _tables = [];
    private readonly Dictionary<int, int> _cmap = [];
    /// <summary>
    /// Keyed by left and right glyph number, not by character; values are in font units.
    /// </summary>
    private readonly Dictionary<(int, int), short> _kern = [];
    private readonly int _numHMetrics;
    private readonly bool _longLoca;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }

    public TrueType(byte[] data)
    {
        _d = data ?? throw new ArgumentNullException(nameof(data));
        int numTables = U16(4);
        for (int i = 0; i < numTables; i++)
        {
            // Directory records of 16 bytes follow a 12-byte header, so record 2 is at 12 + 32 =
            // 44. The offset stored 8 bytes into it counts from the start of the file.
            int rec = 12 + i * 16;
            string tag = Encoding.ASCII.GetString(_d, rec, 4);
            _tables[tag] = (int)U32(rec + 8);
        }

        int head = Table("head");
        UnitsPerEm = U16(head + 18);
        // Chooses how Contours reads loca: 4-byte offsets when this is 1, otherwise 2-byte values
        // that hold half the offset.
        _longLoca = S16(head + 50) == 1;
        int hhea = Table("hhea");
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        _numHMetrics = U16(hhea + 34);
        ReadCmap();
        ReadKern();
    }

    public static TrueType Load(string path) => new(File.ReadAllBytes(path));

    private int Table(string tag) =>
        _tables.TryGetValue(tag, out int o) ? o : throw new InvalidDataException($"font has no '{tag}' table");

    private int U16(int o) => (_d[o] << 8) | _d[o + 1];

    /// <summary>
    /// The cast reinterprets the upper half of the range as negative: 0xFFFE becomes -2.
    /// </summary>
    private short S16(int o) => (short)U16(o);

    private uint U32(int o) => ((uint)_d[o] << 24) | ((uint)_d[o + 1] << 16) | ((uint)_d[o + 2] << 8) | _d[o + 3];

    /// <summary>
    /// Expands a format 4 subtable into one dictionary entry per mapped character. That format has
    /// 16-bit codes, so code points above 0xFFFF get no entry and Glyph gives 0 for them.
    /// </summary>
    private void ReadCmap()
    {
        int cmap = Table("cmap");
        int n = U16(cmap + 2);
        int best = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            if ((platform == 3 && encoding == 1) || platform == 0)
            {
                if (U16(sub) == 4)
                {
                    // The loop goes on after a match, so the last suitable subtable is the one
                    // used.
                    best = sub;
                }
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("font has no Unicode cmap (format 4)");
        }

        int segX2 = U16(best + 6);
        int ends = best + 14;
        // The four arrays lie one after another, each segX2 bytes long, with a 2-byte pad after
        // the ends. With segX2 = 8, starts is at best + 24, deltas at best + 32 and ranges at best
        // + 40.
        int starts = ends + segX2 + 2;
        int deltas = starts + segX2;
        int ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(ends + s * 2), start = U16(starts + s * 2);
            int delta = S16(deltas + s * 2);
            int rangeAt = ranges + s * 2;
            int range = U16(rangeAt);
            // 0xFFFF belongs to the closing segment and is not a character. Because c is an int,
            // it can pass an end of 0xFFFF without wrapping round.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                if (range == 0)
                {
                    // Glyph numbers wrap at 65536, so the mask is needed for negative sums; code
                    // 65 with delta -29 gives glyph 36.
                    g = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range value is a byte distance from its own slot in the array, which is
                    // why rangeAt is part of the sum. With range 6, the segment's third character
                    // is read 6 + 4 = 10 bytes after the slot.
                    int at = rangeAt + range + (c - start) * 2;
                    g = U16(at);
                    // Zero means no glyph and must be tested before the delta is added, or it
                    // would turn into a real glyph number.
                    if (g != 0)
                    {
                        g = (g + delta) & 0xFFFF;
                    }
                }

                if (g != 0)
                {
                    _cmap[c] = g;
                }
            }
        }
    }

    private void ReadKern()
    {
        if (!_tables.TryGetValue("kern", out int kern))
        {
            return;
        }

        int n = U16(kern + 2);
        int sub = kern + 4;
        for (int t = 0; t < n; t++)
        {
            int length = U16(sub + 2);
            int coverage = U16(sub + 4);
            // Accepts format 0 subtables with the horizontal bit set; others are stepped over by
            // their length.
            if ((coverage >> 8) == 0 && (coverage & 1) == 1)
            {
                int pairs = U16(sub + 6);
                for (int p = 0; p < pairs; p++)
                {
                    int rec = sub + 14 + p * 6;
                    // A pair that appears in a later subtable replaces the earlier value rather
                    // than adding to it.
                    _kern[(U16(rec), U16(rec + 2))] = S16(rec + 4);
                }
            }

            sub += length;
        }
    }

    public bool Has(int codepoint) => _cmap.ContainsKey(codepoint);

    /// <summary>
    /// Glyph 0 is the font's missing-character glyph, so an unmapped character is still measured
    /// and drawn as that.
    /// </summary>
    public int Glyph(int codepoint) => _cmap.TryGetValue(codepoint, out int g) ? g : 0;

    public int Advance(int glyph)
    {
        int hmtx = Table("hmtx");
        // Glyphs beyond the full metric records share the last advance: with 3 records, glyph 10
        // reads record 2.
        int i = Math.Min(glyph, _numHMetrics - 1);
        return U16(hmtx + i * 4);
    }

    public int Kerning(int left, int right) => _kern.TryGetValue((left, right), out short k) ? k : 0;

    /// The glyph's contours in font units (y up), with on-curve flags.
    public List<List<(Vector2 P, bool On)>> Contours(int glyph) => Contours(glyph, Matrix3x2.Identity, 0);

    /// <summary>
    /// The matrix m carries the combined placement of the enclosing compounds, so the points come
    /// out in the outermost glyph's units.
    /// </summary>
    private List<List<(Vector2 P, bool On)>> Contours(int glyph, Matrix3x2 m, int depth)
    {
        var result = new List<List<(Vector2, bool)>>();
        int loca = Table("loca");
        int glyf = Table("glyf");
        int start, end;
        if (_longLoca)
        {
            start = (int)U32(loca + glyph * 4);
            end = (int)U32(loca + glyph * 4 + 4);
        }
        else
        {
            // Short offsets are stored halved, so a stored 150 means byte 300 of glyf. The next
            // glyph's entry marks where this one ends.
            start = U16(loca + glyph * 2) * 2;
            end = U16(loca + glyph * 2 + 2) * 2;
        }

        // Equal offsets mean a glyph without an outline, such as a space. The depth limit ends the
        // recursion when compounds refer to each other in a circle.
        if (end <= start || depth > 8)
        {
            return result;
        }

        int g = glyf + start;
        int numContours = S16(g);
        if (numContours >= 0)
        {
            ReadSimple(g, numContours, m, result);
        }
        else
        {
            // A negative count marks a compound glyph; its components start after the 10-byte
            // header of count and bounding box.
            ReadCompound(g + 10, m, depth, result);
        }

        return result;
    }

    private void ReadSimple(int g, int numContours, Matrix3x2 m, List<List<(Vector2, bool)>> result)
    {
        var endPts = new int[numContours];
        for (int i = 0; i < numContours; i++)
        {
            endPts[i] = U16(g + 10 + i * 2);
        }

        // Each entry is the index of a contour's last point, in rising order, so the final one
        // plus 1 is the number of points.
        int numPoints = numContours == 0 ? 0 : endPts[^1] + 1;
        int o = g + 10 + numContours * 2;
        o += 2 + U16(o);  // skip the hinting instructions
        var flags = new byte[numPoints];
        for (int i = 0; i < numPoints;)
        {
            byte f = _d[o++];
            flags[i++] = f;
            // Bit 8 says a repeat count follows: flag 9 with count 3 sets four points. The bound
            // on i keeps a count that is too long inside the array.
            if ((f & 8) != 0)
            {
                int repeat = _d[o++];
                while (repeat-- > 0 && i < numPoints)
                {
                    flags[i++] = f;
                }
            }
        }

        var xs = new int[numPoints];
        var ys = new int[numPoints];
        int v = 0;
        for (int i = 0; i < numPoints; i++)
        {
            byte f = flags[i];
            // Coordinates are steps from the previous point. With bit 2 the step is one byte and
            // bit 16 makes it positive; without bit 2, bit 16 means no step and no bytes, and
            // otherwise a signed 16-bit step follows.
            if ((f & 2) != 0)
            {
                int dx = _d[o++];
                v += (f & 16) != 0 ? dx : -dx;
            }
            else if ((f & 16) == 0)
            {
                v += S16(o);
                o += 2;
            }

            xs[i] = v;
        }

        // The y steps follow all the x steps, so o carries on while the running value restarts.
        v = 0;
        for (int i = 0; i < numPoints; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0)
            {
                int dy = _d[o++];
                v += (f & 32) != 0 ? dy : -dy;
            }
            else if ((f & 32) == 0)
            {
                v += S16(o);
                o += 2;
            }

            ys[i] = v;
        }

        int first = 0;
        foreach (int last in endPts)
        {
            var contour = new List<(Vector2, bool)>();
            for (int i = first; i <= last; i++)
            {
                contour.Add((Vector2.Transform(new Vector2(xs[i], ys[i]), m), (flags[i] & 1) != 0));
            }

            result.Add(contour);
            first = last + 1;
        }
    }

    /// <summary>
    /// Reads component records until one lacks the 0x20 flag, appending each component's contours
    /// to the shared result. The reads must consume exactly the bytes the flags announce, or the
    /// next record starts in the wrong place.
    /// </summary>
    private void ReadCompound(int o, Matrix3x2 parent, int depth, List<List<(Vector2, bool)>> result)
    {
        while (true)
        {
            int flags = U16(o);
            int glyph = U16(o + 2);
            o += 4;
            float dx, dy;
            if ((flags & 1) != 0)
            {
                dx = S16(o);
                dy = S16(o + 2);
                o += 4;
            }
            else
            {
                dx = (sbyte)_d[o];
                dy = (sbyte)_d[o + 1];
                o += 2;
            }

            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 8) != 0)
            {
                a = d = F2Dot14(o);
                o += 2;
            }
            else if ((flags & 0x40) != 0)
            {
                a = F2Dot14(o);
                d = F2Dot14(o + 2);
                o += 4;
            }
            else if ((flags & 0x80) != 0)
            {
                a = F2Dot14(o);
                b = F2Dot14(o + 2);
                c = F2Dot14(o + 4);
                d = F2Dot14(o + 6);
                o += 8;
            }

            // Point-matched placement (args not XY) is rare in text faces; treat it as no offset.
            if ((flags & 2) == 0)
            {
                dx = dy = 0;
            }

            // Points go through the component's own matrix first and the parent's second, so the
            // order of the product matters. The offset is therefore scaled by the parent but not
            // by the component's own scale.
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            result.AddRange(Contours(glyph, local * parent, depth + 1));
            if ((flags & 0x20) == 0)
            {
                break;
            }
        }
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 16384 is 1 and 24576 is 1.5.
    /// </summary>
    private float F2Dot14(int o) => S16(o) / 16384f;

    /// Appends the glyph to the path, scaled to pixels with its origin (baseline, pen) at origin.
    public void AddGlyph(Shape path, int glyph, Vector2 origin, float scale, Func<Vector2, Vector2>? warp = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        Vector2 Map(Vector2 p)
        {
            // Font y points up and picture y points down, hence the minus; the warp gets pixel
            // positions.
            var q = new Vector2(origin.X + p.X * scale, origin.Y - p.Y * scale);
            return warp == null ? q : warp(q);
        }

        foreach (var contour in Contours(glyph))
        {
            int n = contour.Count;
            // One point encloses no area, and the midpoint start below needs a second point to
            // exist.
            if (n < 2)
            {
                continue;
            }

            // Start from an on-curve point, or the midpoint of two off-curve ones.
            int startIdx = contour.FindIndex(c => c.On);
            Vector2 start = startIdx >= 0 ? contour[startIdx].P : (contour[0].P + contour[1].P) / 2;
            if (startIdx < 0)
            {
                startIdx = 0;
            }

            var pts = new List<Vector2> { Map(start) };
            Vector2 cur = start;
            Vector2? ctrl = null;
            for (int k = 1; k <= n; k++)
            {
                var (p, on) = contour[(startIdx + k) % n];
                // The walk ends where it began, so a control point still pending gets its curve
                // into the start.
                if (k == n)
                {
                    p = start;
                    on = true;
                }

                if (on)
                {
                    if (ctrl is { } cc)
                    {
                        Quad(pts, cur, cc, p, Map);
                    }
                    else
                    {
                        pts.Add(Map(p));
                    }

                    cur = p;
                    ctrl = null;
                }
                else
                {
                    if (ctrl is { } cc)
                    {
                        // Two off-curve points in a row imply an on-curve point halfway: (0, 0)
                        // and (10, 0) give (5, 0).
                        Vector2 mid = (cc + p) / 2;
                        Quad(pts, cur, cc, mid, Map);
                        cur = mid;
                    }

                    ctrl = p;
                }
            }

            path.MoveTo(pts[0]);
            for (int i = 1; i < pts.Count; i++)
            {
                path.LineTo(pts[i]);
            }

            path.Close();
        }
    }

    private static void Quad(List<Vector2> pts, Vector2 a, Vector2 c, Vector2 b, Func<Vector2, Vector2> map)
    {
        const int n = 8;
        // Starts at 1 because the caller has already added point a; at i = 8, t is 1 and the curve
        // ends exactly on b.
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n;
            float u = 1 - t;
            // Mapping each sample, not just the control points, lets a warp bend the curve itself.
            pts.Add(map(u * u * a + 2 * u * t * c + t * t * b));
        }
    }
}
