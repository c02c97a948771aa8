/*
 * Encodes a raw pixel buffer as a PNG: signature, then the IHDR, IDAT and IEND chunks in that
 * order. Compress tries five filters on each row, keeps the best and deflates the result.
 * WriteChunk frames each chunk with its length and a CRC taken from a table built once. The path
 * overloads create the file and pass the work to the stream version, which leaves its stream open.
 */
using System.IO.Compression;

namespace Wandbound.PictureTool.Core;

/// Writes 8-bit RGB (and, for the pupil's overlays, RGBA) PNG files. Each row gets the filter that leaves the smallest residue,
/// which is what keeps big gradient skies small.
internal static class Png
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static void Write(string path, int width, int height, byte[] rgb)
    {
        using var file = File.Create(path);
        Write(file, width, height, rgb);
    }

    public static void WriteRgba(string path, int width, int height, byte[] rgba)
    {
        using var file = File.Create(path);
        Write(file, width, height, rgba, 4);
    }

    public static void Write(Stream output, int width, int height, byte[] rgb, int channels = 3)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(rgb);
        // Checked before the first byte goes out, so a wrong buffer leaves the stream untouched.
        // Rows are tightly packed, top row first.
        if (channels is not (3 or 4) || rgb.Length != width * height * channels)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgb));
        }

        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        // Bytes 10 to 12 stay zero, which in PNG means deflate, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8;  // bit depth
        header[9] = (byte)(channels == 4 ? 6 : 2);  // colour type: truecolour, with alpha for overlays
        WriteChunk(output, "IHDR", header);

        WriteChunk(output, "IDAT", Compress(width, height, rgb, channels));
        WriteChunk(output, "IEND", []);
    }

    private static byte[] Compress(int width, int height, byte[] rgb, int bpp)
    {
        int stride = width * bpp;
        // Each row takes one extra byte in front for its filter type, which a decoder needs to
        // undo the filter.
        var filtered = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int row = y * stride;
            int prev = row - stride;
            long bestScore = long.MaxValue;
            byte bestType = 0;
            for (byte type = 0; type <= 4; type++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    // The neighbours are the raw bytes to the left, above and above left, the same
                    // values a decoder has already restored. "Left" is bpp bytes back, so red is
                    // compared with red; outside the picture it is 0.
                    int a = i >= bpp ? rgb[row + i - bpp] : 0;
                    int b = y > 0 ? rgb[prev + i] : 0;
                    int c = i >= bpp && y > 0 ? rgb[prev + i - bpp] : 0;
                    int x = rgb[row + i];
                    int predicted = type switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, c),
                    };
                    // The difference wraps modulo 256: 3 predicted as 5 is stored as 254. The
                    // score reads it as a signed step, so 254 costs 2, not 254.
                    byte v = (byte)(x - predicted);
                    candidate[i] = v;
                    score += v < 128 ? v : 256 - v;
                }

                // A strict comparison, so on a tie the lower filter type stays.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    Array.Copy(candidate, best, stride);
                }
            }

            filtered[y * (stride + 1)] = bestType;
            Array.Copy(best, 0, filtered, y * (stride + 1) + 1, stride);
        }

        using var packed = new MemoryStream();
        // This stream must be closed before ToArray, since closing it writes the last block and
        // checksum; leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(filtered);
        }

        return packed.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c. With a = 10, b = 20 and c = 10 the estimate is 20,
    /// so b wins. The tie order a, b, c is part of the format and must not change, or decoders
    /// restore other bytes.
    /// </summary>
    internal static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return a;
        }

        return pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data but not the length. The
    /// CRC starts with all bits set and is inverted at the end, as PNG requires.
    /// </summary>
    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++)
        {
            head[4 + i] = (byte)type[i];
        }

        output.Write(head);
        output.Write(data);
        uint crc = 0xFFFFFFFFu;
        crc = UpdateCrc(crc, head.AsSpan(4, 4));
        crc = UpdateCrc(crc, data);
        var tail = new byte[4];
        WriteBigEndian(tail, 0, crc ^ 0xFFFFFFFFu);
        output.Write(tail);
    }

    private static uint UpdateCrc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    private static void WriteBigEndian(byte[] buffer, int offset, uint value)
    {
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }
}
