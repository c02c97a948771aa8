/*
 * Keeps a picture in one float buffer and does the drawing on it. Fill gets a Coverage for the
 * shape, asks the Paint for a colour at each covered pixel centre and mixes it in through
 * BlendPixel; FillAll and Composite end there too. Effects such as Blur, Outline and Map change
 * the whole buffer in place, so their order relative to the drawing matters. ToRgb finally turns
 * the floats into the byte rows that Png writes.
 */
namespace Wandbound.PictureTool.Core;

internal enum Blend
{
    Normal,
    Add,
    Screen,
    Multiply,
}

/// A float RGBA picture with premultiplied alpha. The main canvas is opaque; layers start
/// transparent and are blurred, outlined and composited onto it.
internal sealed class Surface
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four floats per pixel in the order R, G, B, A, row by row, starting at (y * Width + x) * 4.
    /// </summary>
    public float[] Px { get; }

    public Surface(int width, int height)
    {
        Width = width;
        Height = height;
        Px = new float[width * height * 4];
    }

    /// <summary>
    /// A layer has the same size as its parent, which Composite relies on because it uses one index
    /// for both buffers.
    /// </summary>
    public Surface NewLayer() => new(Width, Height);

    public void Fill(Shape path, Rgba color, float opacity = 1f, Blend blend = Blend.Normal) =>
        Fill(Coverage.Of(path, Width, Height), Paints.Solid(color), opacity, blend);

    public void Fill(Shape path, Paint paint, float opacity = 1f, Blend blend = Blend.Normal) =>
        Fill(Coverage.Of(path, Width, Height), paint, opacity, blend);

    /// <summary>
    /// Pixels are addressed without a bounds check, so a ready-made coverage must have been clipped
    /// to this surface's size or smaller.
    /// </summary>
    public void Fill(Coverage cov, Paint paint, float opacity = 1f, Blend blend = Blend.Normal)
    {
        ArgumentNullException.ThrowIfNull(cov);
        ArgumentNullException.ThrowIfNull(paint);
        for (int ly = 0; ly < cov.Height; ly++)
        {
            int y = cov.Y0 + ly;
            for (int lx = 0; lx < cov.Width; lx++)
            {
                float c = cov.Alpha[ly * cov.Width + lx];
                // Skips pixels with almost no coverage before the paint is called, as the box also
                // holds many empty ones.
                if (c <= 0.0005f)
                {
                    continue;
                }

                int x = cov.X0 + lx;
                Rgba col = paint(x + 0.5f, y + 0.5f);
                // Paints return straight colour, so the combined alpha is multiplied into each
                // channel before blending.
                float a = col.A * c * opacity;
                if (a <= 0)
                {
                    continue;
                }

                BlendPixel((y * Width + x) * 4, col.R * a, col.G * a, col.B * a, a, blend);
            }
        }
    }

    /// Paints every pixel (sky gradients, full-frame washes).
    public void FillAll(Paint paint, float opacity = 1f, Blend blend = Blend.Normal)
    {
        ArgumentNullException.ThrowIfNull(paint);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Rgba col = paint(x + 0.5f, y + 0.5f);
                float a = col.A * opacity;
                if (a > 0)
                {
                    BlendPixel((y * Width + x) * 4, col.R * a, col.G * a, col.B * a, a, blend);
                }
            }
        }
    }

    /// <summary>
    /// Expects a source that is already premultiplied; i is the index of the pixel's red value.
    /// </summary>
    private void BlendPixel(int i, float r, float g, float b, float a, Blend blend)
    {
        float[] p = Px;
        switch (blend)
        {
            case Blend.Add:
                // Colour may rise above 1 here and stays so in the buffer until ToRgb clamps it;
                // alpha is capped at once.
                p[i] += r;
                p[i + 1] += g;
                p[i + 2] += b;
                p[i + 3] = MathF.Min(1f, p[i + 3] + a);
                break;
            case Blend.Screen:
                p[i] = p[i] + r - p[i] * r;
                p[i + 1] = p[i + 1] + g - p[i + 1] * g;
                p[i + 2] = p[i + 2] + b - p[i + 2] * b;
                p[i + 3] = p[i + 3] + a - p[i + 3] * a;
                break;
            case Blend.Multiply:
                // Towards the source colour by its alpha: dst * (1 - a + src).
                float ia = 1 - a;
                // Alpha is left as it is. A source of 0.2 at alpha 0.5 arrives as r = 0.1, so the
                // factor is 0.5 + 0.1 = 0.6.
                p[i] *= ia + r;
                p[i + 1] *= ia + g;
                p[i + 2] *= ia + b;
                break;
            default:
                float k = 1 - a;
                // Source over destination: what is already there shows through by 1 - a.
                p[i] = r + p[i] * k;
                p[i + 1] = g + p[i + 1] * k;
                p[i + 2] = b + p[i + 2] * k;
                p[i + 3] = a + p[i + 3] * k;
                break;
        }
    }

    public void Composite(Surface layer, float opacity = 1f, Blend blend = Blend.Normal)
    {
        ArgumentNullException.ThrowIfNull(layer);
        float[] s = layer.Px;
        for (int i = 0; i < s.Length; i += 4)
        {
            float a = s[i + 3] * opacity;
            // Add goes on even at zero alpha, so colour stored in such a pixel still counts.
            if (a <= 0 && blend != Blend.Add)
            {
                continue;
            }

            if (blend == Blend.Multiply)
            {
                // Un-premultiply so a half-transparent shadow tints by its own colour.
                float sa = s[i + 3];
                if (sa <= 0)
                {
                    continue;
                }

                BlendPixel(i, s[i] / sa * a, s[i + 1] / sa * a, s[i + 2] / sa * a, a, blend);
            }
            else
            {
                // Scaling all four premultiplied values by opacity is the same as lowering the
                // layer's alpha.
                BlendPixel(i, s[i] * opacity, s[i + 1] * opacity, s[i + 2] * opacity, a, blend);
            }
        }
    }

    /// Three box blurs make a close match to a gaussian of about the given radius.
    public void Blur(float radius)
    {
        // A radius of 17 gives r = 10, a window of 21 pixels. The minimum of 1 means that a radius
        // of 0 still softens a little.
        int r = Math.Max(1, (int)MathF.Round(radius / 1.7f));
        var tmp = new float[Px.Length];
        for (int pass = 0; pass < 3; pass++)
        {
            BoxH(Px, tmp, r);
            // Each pass ends back in Px, so no final copy is needed.
            BoxV(tmp, Px, r);
        }
    }

    /// <summary>
    /// Slides a window along each row, so the cost per pixel does not grow with r. Source and
    /// target must be different buffers, because values behind the window are still read to be
    /// subtracted. Each parallel task writes its own row.
    /// </summary>
    private void BoxH(float[] src, float[] dst, int r)
    {
        float inv = 1f / (2 * r + 1);
        Parallel.For(0, Height, y =>
        {
            int row = y * Width * 4;
            for (int c = 0; c < 4; c++)
            {
                float sum = 0;
                for (int k = -r; k <= r; k++)
                {
                    // The first window hangs over the left edge, where the edge pixel is repeated
                    // instead of reading outside the row.
                    sum += src[row + Math.Clamp(k, 0, Width - 1) * 4 + c];
                }

                for (int x = 0; x < Width; x++)
                {
                    dst[row + x * 4 + c] = sum * inv;
                    // Moves the window one pixel on: with r = 2 at x = 5 it covers 3 to 7, so 8
                    // comes in and 3 drops out.
                    int add = Math.Min(x + r + 1, Width - 1);
                    int sub = Math.Max(x - r, 0);
                    sum += src[row + add * 4 + c] - src[row + sub * 4 + c];
                }
            }
        });
    }

    /// <summary>
    /// The same sliding window down the columns; each task writes one column, so tasks do not
    /// collide.
    /// </summary>
    private void BoxV(float[] src, float[] dst, int r)
    {
        float inv = 1f / (2 * r + 1);
        int stride = Width * 4;
        Parallel.For(0, Width, x =>
        {
            for (int c = 0; c < 4; c++)
            {
                int col = x * 4 + c;
                float sum = 0;
                for (int k = -r; k <= r; k++)
                {
                    sum += src[Math.Clamp(k, 0, Height - 1) * stride + col];
                }

                for (int y = 0; y < Height; y++)
                {
                    dst[y * stride + col] = sum * inv;
                    int add = Math.Min(y + r + 1, Height - 1);
                    int sub = Math.Max(y - r, 0);
                    sum += src[add * stride + col] - src[sub * stride + col];
                }
            }
        });
    }

    /// Puts a rounded outline of the given colour under everything drawn on this layer:
    /// the ink line that makes cut-out characters read as storybook drawings.
    public void Outline(Rgba color, float radius)
    {
        // Finds the box around everything visible, so the costly search below is confined to it.
        // The inverted start values leave x1 at -1 on an empty layer.
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (Px[(y * Width + x) * 4 + 3] > 0.002f)
                {
                    x0 = Math.Min(x0, x);
                    x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y);
                    y1 = Math.Max(y1, y);
                }
            }
        }

        if (x1 < 0)
        {
            return;
        }

        int r = (int)MathF.Ceiling(radius);
        x0 = Math.Max(0, x0 - r);
        y0 = Math.Max(0, y0 - r);
        x1 = Math.Min(Width - 1, x1 + r);
        y1 = Math.Min(Height - 1, y1 + r);
        var offsets = new List<(int Dx, int Dy, float W)>();
        for (int dy = -r; dy <= r; dy++)
        {
            for (int dx = -r; dx <= r; dx++)
            {
                // A disc with a soft rim: for radius 2, an offset at distance 1 weighs 1, at
                // distance 2 it weighs 0.5, and from 2.5 on it is left out.
                float w = Math.Clamp(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                if (w > 0)
                {
                    offsets.Add((dx, dy, w));
                }
            }
        }

        int bw = x1 - x0 + 1;
        // The grown alpha goes into its own buffer; writing it to Px at once would let the outline
        // feed on itself and spread.
        var grown = new float[bw * (y1 - y0 + 1)];
        Parallel.For(y0, y1 + 1, y =>
        {
            for (int x = x0; x <= x1; x++)
            {
                float m = 0;
                foreach (var (dx, dy, w) in offsets)
                {
                    int sx = x + dx, sy = y + dy;
                    // A negative coordinate becomes a huge uint, so one comparison checks both
                    // ends of the range.
                    if ((uint)sx < (uint)Width && (uint)sy < (uint)Height)
                    {
                        float v = Px[(sy * Width + sx) * 4 + 3] * w;
                        if (v > m)
                        {
                            // Keeps the strongest weighted alpha in reach, not a sum; once it
                            // reaches 1 nothing can change the result that matters.
                            m = v;
                            if (m >= 1)
                            {
                                break;
                            }
                        }
                    }
                }

                grown[(y - y0) * bw + (x - x0)] = m;
            }
        });

        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float g = grown[(y - y0) * bw + (x - x0)] * color.A;
                int i = (y * Width + x) * 4;
                // Places the ink beneath: it gets just the share the drawing leaves free, so
                // opaque pixels keep their colour and soft edges blend into the line.
                float k = 1 - Px[i + 3];
                Px[i] += color.R * g * k;
                Px[i + 1] += color.G * g * k;
                Px[i + 2] += color.B * g * k;
                Px[i + 3] += g * k;
            }
        }
    }

    /// Per-pixel colour change over the opaque canvas (vignette, grading).
    public void Map(Func<float, float, Rgba, Rgba> f)
    {
        ArgumentNullException.ThrowIfNull(f);
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                var c = f(x + 0.5f, y + 0.5f, new Rgba(Px[i], Px[i + 1], Px[i + 2], Px[i + 3]));
                Px[i] = c.R;
                Px[i + 1] = c.G;
                Px[i + 2] = c.B;
                Px[i + 3] = c.A;
            }
        });
    }

    /// 8-bit RGB over black, rounded. No dither: the art's broad gradients show no banding worth
    /// the noise, and noise is what PNG compresses worst.
    public byte[] ToRgb()
    {
        var outBytes = new byte[Width * Height * 3];
        for (int i = 0, o = 0; o < outBytes.Length; i += 4, o += 3)
        {
            for (int c = 0; c < 3; c++)
            {
                // Premultiplied colour is already the colour over black, so alpha can be dropped.
                // Adding 0.5 before the cast rounds to nearest: 0.5 becomes 128.
                outBytes[o + c] = (byte)Math.Clamp((int)(Math.Clamp(Px[i + c], 0, 1) * 255f + 0.5f), 0, 255);
            }
        }

        return outBytes;
    }
}
