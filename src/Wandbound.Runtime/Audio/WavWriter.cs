/*
 * Turns a clip into a 44-byte header followed by its samples. The path overload creates or
 * overwrites the file and hands it to the stream overload, which leaves the stream open for its
 * caller. The header states the data size, so that is computed from the frame count before any
 * sample is read, and the stream need not seek.
 */
using System.Buffers.Binary;

namespace Wandbound.Runtime.Audio;

/// <summary>Writes clips as 16-bit PCM WAV files, for listening to the synthesiser outside the game.</summary>
public static class WavWriter
{
    public static void Write(string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var stream = File.Create(path);
        Write(stream, clip);
    }

    public static void Write(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        // Checked, so a clip too long for an int size throws before anything is written.
        var samples = checked((int)(clip.FrameCount * clip.Channels));
        var dataBytes = checked(samples * 2);
        var header = new byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(header.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), 16);
        "data"u8.CopyTo(header.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), dataBytes);
        stream.Write(header);

        var frames = new float[4096 * clip.Channels];
        var bytes = new byte[frames.Length * 2];
        for (long frame = 0; frame < clip.FrameCount; frame += 4096)
        {
            // The last block may be short: 10000 stereo frames go as 4096, 4096 and 1808, the last
            // giving 3616 samples.
            var count = (int)Math.Min(4096, clip.FrameCount - frame) * clip.Channels;
            clip.Read(frame, frames.AsSpan(0, count), loop: false);
            for (var i = 0; i < count; i++)
            {
                // Clamping first keeps loud samples from wrapping in the cast; -1 becomes -32767.
                var s = (short)Math.Round(Math.Clamp(frames[i], -1f, 1f) * short.MaxValue);
                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), s);
            }

            stream.Write(bytes, 0, count * 2);
        }
    }
}
