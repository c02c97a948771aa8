/*
 * Collects outlines as lists of points that Coverage later rasterises through Contours and Bounds.
 * MoveTo, LineTo and the curve methods build a contour step by step, and Transform is applied to
 * each point as it is stored. The factories go through Polygon, which evens out the winding so
 * that overlapping pieces merge. The spline helpers return plain point lists in untransformed
 * coordinates, ready for Polygon, Stroke or TaperStroke.
 */
using System.Numerics;

namespace Wandbound.PictureTool.Core;

/// A set of closed polygon contours (curves are flattened as they are added), filled by the
/// non-zero rule. Shapes meant to merge must wind the same way; the factories all wind alike.
internal sealed class Shape
{
    private readonly List<List<Vector2>> _contours = [];
    /// <summary>
    /// The contour being drawn; null before the first MoveTo and after Close, when LineTo starts a
    /// new one.
    /// </summary>
    private List<Vector2>? _current;

    public IReadOnlyList<List<Vector2>> Contours => _contours;

    /// <summary>
    /// Affects points added from now on; those already stored do not move.
    /// </summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    public Shape MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public Shape MoveTo(Vector2 p)
    {
        _current = [Vector2.Transform(p, Transform)];
        _contours.Add(_current);
        _last = p;
        return this;
    }

    /// <summary>
    /// The pen position before Transform. Curves start from it and send their samples through
    /// LineTo, so a transformed value here would be transformed twice.
    /// </summary>
    private Vector2 _last;

    public Shape LineTo(float x, float y) => LineTo(new Vector2(x, y));

    public Shape LineTo(Vector2 p)
    {
        if (_current == null)
        {
            return MoveTo(p);
        }

        _current.Add(Vector2.Transform(p, Transform));
        _last = p;
        return this;
    }

    /// <summary>
    /// Expects an open contour: the samples begin at t = 1/n because the start point is taken to be
    /// stored already.
    /// </summary>
    public Shape QuadTo(Vector2 c, Vector2 p)
    {
        Vector2 a = _last;
        int n = Steps(Vector2.Distance(a, c) + Vector2.Distance(c, p));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n;
            float u = 1 - t;
            LineTo(u * u * a + 2 * u * t * c + t * t * p);
        }

        return this;
    }

    public Shape CubicTo(Vector2 c1, Vector2 c2, Vector2 p)
    {
        Vector2 a = _last;
        int n = Steps(Vector2.Distance(a, c1) + Vector2.Distance(c1, c2) + Vector2.Distance(c2, p));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n;
            float u = 1 - t;
            LineTo(u * u * u * a + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p);
        }

        return this;
    }

    public Shape Close()
    {
        _current = null;
        return this;
    }

    /// <summary>
    /// The other shape's points already carry its own Transform; this shape's is applied on top.
    /// The points are copied, so later changes to the other shape do not show here.
    /// </summary>
    public Shape Add(Shape other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var c in other._contours)
        {
            _contours.Add(c.ConvertAll(p => Vector2.Transform(p, Transform)));
        }

        return this;
    }

    /// Adds the other shape's contours wound the other way, so the non-zero fill leaves a hole.
    public Shape Cut(Shape inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        foreach (var c in inner._contours)
        {
            // The reversed contour adds -1 where the outer one adds +1, giving 0. The inner shape
            // should therefore lie inside an area covered once: over two overlapping contours 2 -
            // 1 still fills, and outside them -1 fills too.
            var r = c.ConvertAll(p => Vector2.Transform(p, Transform));
            r.Reverse();
            _contours.Add(r);
        }

        return this;
    }

    private float Scale()
    {
        var m = Transform;
        // The square root of the area factor, an average over both axes: a stretch of 4 by 1 gives
        // 2. Abs keeps mirrored transforms from yielding NaN.
        return MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
    }

    /// <summary>
    /// About one segment per 4 transformed units: a length of 100 at scale 2 gives 50.
    /// </summary>
    private int Steps(float length) => Math.Clamp((int)(length * Scale() / 4f), 2, 256);

    /// <summary>
    /// Measured on transformed points. With no points, Min stays above Max.
    /// </summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in _contours)
        {
            foreach (var p in c)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }

        return (min, max);
    }

    // --- shape factories; all contours wind clockwise on screen (y down) ---

    public Shape Polygon(IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        // Works on a copy, so reversing leaves the caller's list alone. An empty list throws at
        // pts[0].
        var pts = points.ToList();
        if (SignedArea(pts) < 0)
        {
            pts.Reverse();
        }

        MoveTo(pts[0]);
        for (int i = 1; i < pts.Count; i++)
        {
            LineTo(pts[i]);
        }

        return Close();
    }

    public Shape Ellipse(Vector2 c, float rx, float ry, float rotation = 0f)
    {
        // Larger ellipses get more sides: a radius of 100 at scale 1 gives about 90, each about 7
        // units long.
        int n = Math.Clamp((int)(MathF.Max(rx, ry) * Scale() * 0.9f), 16, 400);
        var pts = new List<Vector2>(n);
        float cr = MathF.Cos(rotation);
        float sr = MathF.Sin(rotation);
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            float x = MathF.Cos(a) * rx;
            float y = MathF.Sin(a) * ry;
            pts.Add(c + new Vector2(x * cr - y * sr, x * sr + y * cr));
        }

        return Polygon(pts);
    }

    public Shape Circle(Vector2 c, float r) => Ellipse(c, r, r);

    public Shape Circle(float x, float y, float r) => Ellipse(new Vector2(x, y), r, r);

    public Shape Rect(float x, float y, float w, float h) =>
        Polygon([new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h)]);

    public Shape RoundRect(float x, float y, float w, float h, float r)
    {
        // Limits the radius to half the shorter side, so corners cannot overlap: 40 by 10 with r =
        // 8 uses 5.
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        var pts = new List<Vector2>();
        void Corner(float cx, float cy, float start)
        {
            for (int i = 0; i <= 8; i++)
            {
                float a = start + i * MathF.PI / 2 / 8;
                pts.Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
            }
        }

        // Corners run clockwise from the top right; the straight sides appear where one arc's last
        // point joins the next arc's first.
        Corner(x + w - r, y + r, -MathF.PI / 2);
        Corner(x + w - r, y + h - r, 0);
        Corner(x + r, y + h - r, MathF.PI / 2);
        Corner(x + r, y + r, MathF.PI);
        return Polygon(pts);
    }

    public Shape Star(Vector2 c, float outer, float inner, int points, float rotation = 0f)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < points * 2; i++)
        {
            // With y pointing down, -PI/2 puts the first tip at the top. Five points make ten
            // vertices, 36 degrees apart.
            float a = rotation - MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            pts.Add(c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }

        return Polygon(pts);
    }

    /// A smooth closed curve through the given points (Catmull-Rom), for clouds, bushes, blobs.
    public Shape Blob(IReadOnlyList<Vector2> points, float tension = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(points);
        return Polygon(SmoothClosed(points, tension));
    }

    public static List<Vector2> SmoothClosed(IReadOnlyList<Vector2> p, float tension = 0.5f)
    {
        var outPts = new List<Vector2>();
        int n = p.Count;
        for (int i = 0; i < n; i++)
        {
            // Indexes wrap round, so the last span ends on p[0] and closes the curve.
            Vector2 p0 = p[(i - 1 + n) % n], p1 = p[i], p2 = p[(i + 1) % n], p3 = p[(i + 2) % n];
            AppendSpline(outPts, p0, p1, p2, p3, tension);
        }

        return outPts;
    }

    /// A smooth open curve through the points (end points repeated as their own neighbours).
    public static List<Vector2> SmoothOpen(IReadOnlyList<Vector2> p, float tension = 0.5f)
    {
        // AppendSpline leaves out the start of its span, so the first point is added here; the
        // list must not be empty.
        var outPts = new List<Vector2> { p[0] };
        int n = p.Count;
        for (int i = 0; i < n - 1; i++)
        {
            Vector2 p0 = p[Math.Max(i - 1, 0)], p1 = p[i], p2 = p[i + 1], p3 = p[Math.Min(i + 2, n - 1)];
            AppendSpline(outPts, p0, p1, p2, p3, tension);
        }

        return outPts;
    }

    private static void AppendSpline(List<Vector2> outPts, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float tension)
    {
        // The handles follow the line between each point's neighbours. The default tension of 0.5
        // gives the usual sixth of that distance, and 0 makes the spans straight.
        Vector2 c1 = p1 + (p2 - p0) * (tension / 3f);
        Vector2 c2 = p2 - (p3 - p1) * (tension / 3f);
        int steps = Math.Clamp((int)(Vector2.Distance(p1, p2) / 4f), 3, 48);
        for (int s = 1; s <= steps; s++)
        {
            float t = s / (float)steps;
            float u = 1 - t;
            outPts.Add(u * u * u * p1 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p2);
        }
    }

    /// A stroke along a polyline: a quad per segment and round joins and caps, all wound alike
    /// so their overlaps merge instead of cancelling.
    public Shape Stroke(IReadOnlyList<Vector2> line, float width, bool roundCaps = true)
    {
        ArgumentNullException.ThrowIfNull(line);
        float h = width / 2;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            Vector2 a = line[i], b = line[i + 1];
            Vector2 d = b - a;
            // A repeated point has no direction, and normalising a zero vector would give NaN
            // corners.
            if (d.LengthSquared() < 1e-8f)
            {
                continue;
            }

            Vector2 nrm = Vector2.Normalize(new Vector2(-d.Y, d.X)) * h;
            Polygon([a + nrm, b + nrm, b - nrm, a - nrm]);
        }

        for (int i = 0; i < line.Count; i++)
        {
            bool end = i == 0 || i == line.Count - 1;
            if (!end || roundCaps)
            {
                // Circles at inner points fill the wedge that two quads leave open at a bend. A
                // single-point line with round caps becomes a dot.
                Circle(line[i], h);
            }
        }

        return this;
    }

    /// A stroke whose width tapers from w0 at the start to w1 at the end (hair, grass, wand trails).
    public Shape TaperStroke(IReadOnlyList<Vector2> line, float w0, float w1)
    {
        // Needs at least two points, since the end directions come from line[1] and line[n - 2].
        ArgumentNullException.ThrowIfNull(line);
        int n = line.Count;
        var left = new List<Vector2>();
        var right = new List<Vector2>();
        for (int i = 0; i < n; i++)
        {
            Vector2 d = i == 0 ? line[1] - line[0] : i == n - 1 ? line[n - 1] - line[n - 2] : line[i + 1] - line[i - 1];
            if (d.LengthSquared() < 1e-8f)
            {
                d = Vector2.UnitX;
            }

            Vector2 nrm = Vector2.Normalize(new Vector2(-d.Y, d.X));
            // Half the width at this point: from 8 to 2 over four points, the second has width 6
            // and so w = 3.
            float w = (w0 + (w1 - w0) * i / (n - 1f)) / 2;
            left.Add(line[i] + nrm * w);
            right.Add(line[i] - nrm * w);
        }

        // Going out along one side and back along the other makes a single closed outline.
        right.Reverse();
        left.AddRange(right);
        return Polygon(left);
    }

    /// <summary>
    /// Twice the enclosed area by the shoelace sum, positive for clockwise on screen: a unit square
    /// gives 2. Polygon needs just the sign.
    /// </summary>
    private static float SignedArea(List<Vector2> pts)
    {
        float a = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            Vector2 p = pts[i], q = pts[(i + 1) % pts.Count];
            a += p.X * q.Y - q.X * p.Y;
        }

        return a;
    }
}
