/*
 * Turns a Shape into per-pixel opacity for Surface to paint with. Of cuts the path's bounds to the
 * clip, then hands the contour edges to Line, which adds signed height changes into a scratch
 * buffer. A running sum along each row then turns those changes into covered area. Edges may come
 * in any order because their contributions simply add up.
 */
using System.Numerics;

namespace Wandbound.PictureTool.Core;

/// Anti-aliased coverage of a path over a pixel box: exact area coverage by signed-area
/// accumulation (one pass over the edges, one prefix sum per row), no supersampling.
internal sealed class Coverage
{
    public int X0 { get; }
    public int Y0 { get; }
    public int Width { get; }
    public int Height { get; }
    public float[] Alpha { get; }

    private Coverage(int x0, int y0, int w, int h)
    {
        X0 = x0;
        Y0 = y0;
        Width = w;
        Height = h;
        Alpha = new float[Math.Max(w * h, 0)];
    }

    public float At(int x, int y)
    {
        int lx = x - X0, ly = y - Y0;
        return lx < 0 || ly < 0 || lx >= Width || ly >= Height ? 0 : Alpha[ly * Width + lx];
    }

    public static Coverage Of(Shape path, int clipWidth, int clipHeight)
    {
        ArgumentNullException.ThrowIfNull(path);
        var (min, max) = path.Bounds();
        // One spare pixel is kept on each side before clipping: bounds of 3.4 to 7.2 give x0 = 2
        // and an exclusive x1 = 9, so Width is 7.
        int x0 = Math.Max(0, (int)MathF.Floor(min.X) - 1);
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y) - 1);
        int x1 = Math.Min(clipWidth, (int)MathF.Ceiling(max.X) + 1);
        int y1 = Math.Min(clipHeight, (int)MathF.Ceiling(max.Y) + 1);
        if (x1 <= x0 || y1 <= y0)
        {
            return new Coverage(0, 0, 0, 0);
        }

        var cov = new Coverage(x0, y0, x1 - x0, y1 - y0);
        // Line clamps x to just under Width + 1 and writes at most to column Width + 1, so the
        // extra columns stop a row from spilling into the next.
        int stride = cov.Width + 3;
        var acc = new float[stride * cov.Height];
        foreach (var contour in path.Contours)
        {
            int n = contour.Count;
            for (int i = 0; i < n; i++)
            {
                Vector2 a = contour[i] - new Vector2(x0, y0);
                Vector2 b = contour[(i + 1) % n] - new Vector2(x0, y0);
                Line(acc, stride, cov.Width, cov.Height, a, b);
            }
        }

        for (int y = 0; y < cov.Height; y++)
        {
            float s = 0;
            int row = y * stride;
            int orow = y * cov.Width;
            for (int x = 0; x < cov.Width; x++)
            {
                s += acc[row + x];
                // Abs makes either winding fill, and the cap lets overlapping contours of one
                // direction (sum 2) merge, while opposite ones cancel to 0.
                cov.Alpha[orow + x] = MathF.Min(1f, MathF.Abs(s));
            }
        }

        return cov;
    }

    private static void Line(float[] acc, int stride, int w, int h, Vector2 p0, Vector2 p1)
    {
        // A level edge adds no signed height, and its slope below would divide by almost zero.
        if (MathF.Abs(p0.Y - p1.Y) < 1e-6f)
        {
            return;
        }

        float dir = 1f;
        if (p0.Y > p1.Y)
        {
            (p0, p1) = (p1, p0);
            dir = -1f;
        }

        float dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        int yStart = Math.Max(0, (int)MathF.Floor(p0.Y));
        int yEnd = Math.Min(h, (int)MathF.Ceiling(p1.Y));
        float top = MathF.Max(p0.Y, yStart);
        // An edge that begins above the box is moved along its slope to the first visible row.
        float x = p0.X + (top - p0.Y) * dxdy;
        float maxX = w + 0.999f;
        for (int y = yStart; y < yEnd; y++)
        {
            float yTop = MathF.Max(y, p0.Y);
            float yBot = MathF.Min(y + 1, p1.Y);
            float dy = yBot - yTop;
            if (dy <= 0)
            {
                continue;
            }

            float xNext = x + dxdy * dy;
            float d = dy * dir;
            // Edges left of the box land in column 0, so the pixels to their right still count as
            // inside; those past the right side go to columns that are not read.
            float xa = Math.Clamp(x, 0, maxX);
            float xb = Math.Clamp(xNext, 0, maxX);
            float xl = MathF.Min(xa, xb);
            float xr = MathF.Max(xa, xb);
            int row = y * stride;
            int xli = (int)xl;
            int xri = (int)MathF.Ceiling(xr);
            if (xri <= xli + 1)
            {
                // The edge stays within one pixel column.
                float xm = 0.5f * (xl + xr) - xli;
                // The two shares sum to d. A full-height downward edge at x = 2.25 adds 0.75 to
                // column 2 and 0.25 to column 3, so the row sums to 0.75, then 1.
                acc[row + xli] += d * (1 - xm);
                acc[row + xli + 1] += d * xm;
            }
            else
            {
                // The edge crosses several columns: s is the share of its height per column, and
                // a0 and am are the triangles at its two ends. From x = 0.5 to 2.5, s is 0.5 and
                // the cells get 0.0625, 0.4375, 0.4375 and 0.0625, which sum to 1.
                float s = 1f / (xr - xl);
                float x0f = xl - xli;
                float a0 = 0.5f * s * (1 - x0f) * (1 - x0f);
                float x1f = xr - xri + 1;
                float am = 0.5f * s * x1f * x1f;
                acc[row + xli] += d * a0;
                if (xri == xli + 2)
                {
                    acc[row + xli + 1] += d * (1 - a0 - am);
                }
                else
                {
                    float a1 = s * (1.5f - x0f);
                    acc[row + xli + 1] += d * (a1 - a0);
                    for (int xi = xli + 2; xi < xri - 1; xi++)
                    {
                        acc[row + xi] += d * s;
                    }

                    float a2 = a1 + (xri - xli - 3) * s;
                    acc[row + xri - 1] += d * (1 - a2 - am);
                }

                acc[row + xri] += d * am;
            }

            // The unclamped x is carried on, so an edge outside the box can re-enter at the right
            // place.
            x = xNext;
        }
    }
}
