/*
 * Holds a colour as four floats and derives others from it; results are not clamped, so a factor
 * outside 0..1 can leave the range.
 */
using System.Globalization;

namespace Wandbound.PictureTool.Core;

/// A colour with straight (not premultiplied) alpha, channels in 0..1, sRGB.
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>
    /// Takes RRGGBB with or without '#': "#FF8000" gives 1, 128/255, 0. Bits above the low 24 are
    /// ignored, and alpha comes from the parameter.
    /// </summary>
    public static Rgba Hex(string hex, float alpha = 1f)
    {
        ArgumentNullException.ThrowIfNull(hex);
        string h = hex.TrimStart('#');
        uint v = uint.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, alpha);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    public Rgba Mix(Rgba other, float t) => new(
        R + (other.R - R) * t,
        G + (other.G - G) * t,
        B + (other.B - B) * t,
        A + (other.A - A) * t);

    /// <summary>
    /// White borrows this colour's alpha, so opacity stays unchanged.
    /// </summary>
    public Rgba Lighter(float t) => Mix(White.WithAlpha(A), t);

    public Rgba Darker(float t) => new(R * (1 - t), G * (1 - t), B * (1 - t), A);
}
