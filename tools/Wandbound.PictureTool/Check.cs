/*
 * Checks the font and the picture files on disk and reports problems as text. Font and Pictures
 * collect messages in a list, where an empty list means that all is well, while Picture judges one
 * file and returns null or a single fault. Pictures reads the manifest, then runs Picture on the
 * listed files and on the overlays derived from their names. Picture decodes the PNG itself, using
 * Unfilter to get real colour values before it judges the content.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Wandbound.PictureTool.Core;
using Wandbound.PictureTool.Scenes;

namespace Wandbound.PictureTool;

/// Verifies what the game will load: the font covers our letters, and every picture the list
/// names exists, is a PNG of the expected size and actually shows something.
internal static class Check
{
    /// The letters Finnish and Swedish text cannot do without.
    public const string NordicLetters = "äöåÄÖÅ";

    public static List<string> Font(string path)
    {
        var errors = new List<string>();
        var font = TrueType.Load(path);
        foreach (char ch in NordicLetters)
        {
            int g = font.Glyph(ch);
            // Glyph 0 is the TrueType fallback for unmapped characters; a glyph without contours
            // would draw nothing.
            if (g == 0 || font.Contours(g).Count == 0)
            {
                errors.Add($"{path}: no glyph for '{ch}' (U+{(int)ch:X4})");
            }
        }

        return errors;
    }

    public static List<string> Pictures(string picturesDir)
    {
        var errors = new List<string>();
        string manifest = Path.Combine(picturesDir, Manifest.FileName);
        // Without the manifest nothing else can be checked, so this is the only message.
        if (!File.Exists(manifest))
        {
            errors.Add($"{manifest}: missing");
            return errors;
        }

        // Read adds its own problems to the same list, and the checks go on with whatever it
        // returned.
        var shows = Manifest.Read(manifest, errors);
        foreach (string key in Slideshows.Keys)
        {
            // Walking the expected keys finds a slideshow that is absent altogether, which the
            // loop over the manifest below could not notice.
            if (!shows.TryGetValue(key, out var files) || files.Count == 0)
            {
                errors.Add($"{manifest}: slideshow '{key}' has no pictures");
            }
        }

        foreach (var (key, files) in shows)
        {
            foreach (var (file, line, pupil) in files)
            {
                string path = Path.Combine(picturesDir, file);
                string? fault = File.Exists(path) ? Picture(path) : "missing";
                if (fault != null)
                {
                    errors.Add($"{manifest}:{line}: {key} picture {file}: {fault}");
                }

                // An entry without a pupil value has no overlays to check.
                if (pupil == null)
                {
                    continue;
                }

                if (pupil != PupilLooks.Pattern(file))
                {
                    errors.Add($"{manifest}:{line}: {key} picture {file}: the pupil's overlays should be {PupilLooks.Pattern(file)}, not {pupil}");
                    // After a mismatch the overlay files are skipped, so one wrong entry gives one
                    // message instead of several.
                    continue;
                }

                foreach (var look in PupilLooks.Overlaid)
                {
                    string overlay = PupilLooks.Overlay(file, look);
                    string? bad = File.Exists(Path.Combine(picturesDir, overlay)) ? Picture(Path.Combine(picturesDir, overlay), overlay: true) : "missing";
                    if (bad != null)
                    {
                        errors.Add($"{manifest}:{line}: {key} overlay {overlay}: {bad}");
                    }
                }
            }
        }

        return errors;
    }

    /// Null when the file is a PNG of the game's size with more than one colour in it; an overlay
    /// (RGBA) must show something somewhere and leave the rest clear.
    public static string? Picture(string path, bool overlay = false)
    {
        // Bytes per pixel: overlays carry an alpha channel, base pictures do not.
        int bpp = overlay ? 4 : 3;
        byte[] d = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // A PNG needs at least 33 bytes: the 8-byte signature and the IHDR chunk of 4 length, 4
        // type, 13 data and 4 checksum bytes. Checking this first makes the fixed offsets up to 25
        // below valid to read.
        if (d.Length < 33 || !d.AsSpan(0, 8).SequenceEqual(signature) || d[12] != 'I' || d[15] != 'R')
        {
            return "not a PNG";
        }

        int w = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(16));
        int h = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(20));
        if (w != Program.Width || h != Program.Height)
        {
            return $"is {w}x{h}, expected {Program.Width}x{Program.Height}";
        }

        // Byte 24 is the bit depth and byte 25 the colour type, where 2 is RGB and 6 is RGBA.
        if (d[24] != 8 || d[25] != (overlay ? 6 : 2))
        {
            return overlay ? "is not 8-bit RGBA" : "is not 8-bit RGB";
        }

        using var idat = new MemoryStream();
        // A chunk takes 12 bytes besides its data: length and type before it, checksum after it.
        // The checksums are not verified.
        for (int o = 8; o + 12 <= d.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(o));
            if (len < 0 || o + 12 + len > d.Length)
            {
                return "truncated chunk";
            }

            // Image data may be split over several IDAT chunks that form one zlib stream, so they
            // are joined before decompressing.
            if (d.AsSpan(o + 4, 4).SequenceEqual("IDAT"u8))
            {
                idat.Write(d, o + 8, len);
            }

            o += 12 + len;
        }

        idat.Position = 0;
        // Each row is preceded by one filter byte, hence the + 1.
        byte[] raw = new byte[(w * bpp + 1) * h];
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            // Data that ends too early throws EndOfStreamException, which is reported as a fault
            // like corrupt data.
            z.ReadExactly(raw);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return "image data does not decode: " + e.Message;
        }

        // Filter bytes change the residues but not whether every pixel is alike: unfilter
        // enough to compare real colours.
        byte[] px = Unfilter(raw, w, h, bpp);
        if (overlay)
        {
            int shown = 0;
            // Alpha is the fourth byte of a pixel; any value above 0 counts as shown.
            for (int i = 3; i < px.Length; i += 4)
            {
                shown += px[i] > 0 ? 1 : 0;
            }

            // px.Length / 4 is the pixel count, so with 900 pixels up to 300 may be shown and 301
            // is too many.
            return shown == 0 ? "shows nothing" : shown > px.Length / 4 / 3 ? "covers more than a third of the picture" : null;
        }

        // Each byte is compared with the same channel of the first pixel, so i = 7 is checked
        // against index 1. One difference is enough to pass.
        for (int i = 3; i < px.Length; i++)
        {
            if (px[i] != px[i % 3])
            {
                return null;
            }
        }

        return "is a single colour";
    }

    /// <summary>
    /// Undoes the PNG row filters from top to bottom and left to right, since a byte is predicted
    /// from neighbours that are already restored.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int w, int h, int bpp)
    {
        int stride = w * bpp;
        var px = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            byte type = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1, row = y * stride, prev = row - stride;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are left, above and above left; outside the picture they count as
                // 0, so prev is not used on the first row.
                int a = i >= bpp ? px[row + i - bpp] : 0;
                int b = y > 0 ? px[prev + i] : 0;
                int c = i >= bpp && y > 0 ? px[prev + i - bpp] : 0;
                int p = type switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Png.Paeth(a, b, c),
                    _ => 0,
                };
                // The sum wraps modulo 256 as PNG requires: 250 + 10 becomes 4.
                px[row + i] = (byte)(raw[src + i] + p);
            }
        }

        return px;
    }
}
