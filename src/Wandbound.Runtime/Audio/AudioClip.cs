namespace Wandbound.Runtime;

/// <summary>
/// A sound: interleaved float samples in memory, or a stream that renders them on demand.
/// </summary>
[SceneAsset]
public sealed class AudioClip
{
    /// <summary>A clip over samples already in memory (interleaved by channel).</summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not divide into {channels} channels.", nameof(samples));
        }

        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = samples.Length / channels;
    }

    /// <summary>A clip whose samples a stream renders as they are needed.</summary>
    public AudioClip(string name, IAudioStream stream)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(stream);
        Name = name;
        Stream = stream;
        SampleRate = stream.SampleRate;
        Channels = stream.Channels;
        FrameCount = stream.FrameCount;
    }

    public string Name { get; }

    /// <summary>Samples per second of each channel.</summary>
    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Length in sample frames (one sample of every channel).</summary>
    public long FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => (double)FrameCount / SampleRate;

    /// <summary>The interleaved samples, or null for a streamed clip.</summary>
    public float[]? Samples { get; }

    /// <summary>The stream of a streamed clip, or null.</summary>
    public IAudioStream? Stream { get; }

    public bool IsStreamed => Stream != null;

    /// <summary>
    /// Copies interleaved samples starting at <paramref name="frame"/> into <paramref name="destination"/>,
    /// wrapping to the start when <paramref name="loop"/> is set, else filling the rest with silence.
    /// </summary>
    public void Read(long frame, Span<float> destination, bool loop)
    {
        if (FrameCount == 0)
        {
            destination.Clear();
            return;
        }

        var written = 0;
        while (written < destination.Length)
        {
            if (frame >= FrameCount)
            {
                if (!loop)
                {
                    destination[written..].Clear();
                    return;
                }

                frame %= FrameCount;
            }

            var frames = Math.Min(FrameCount - frame, (destination.Length - written) / Channels);
            if (frames <= 0)
            {
                destination[written..].Clear();
                return;
            }

            var chunk = destination.Slice(written, (int)frames * Channels);
            if (Samples != null)
            {
                Samples.AsSpan((int)(frame * Channels), chunk.Length).CopyTo(chunk);
            }
            else
            {
                Stream!.Read(frame, chunk);
            }

            written += chunk.Length;
            frame += frames;
        }
    }

    public override string ToString() => Name;
}

/// <summary>A source of samples rendered on demand, for clips too long to hold in memory at once.</summary>
public interface IAudioStream
{
    int SampleRate { get; }

    int Channels { get; }

    /// <summary>Length in sample frames.</summary>
    long FrameCount { get; }

    /// <summary>Renders interleaved samples from <paramref name="frame"/> on; the span holds whole frames inside the length.</summary>
    void Read(long frame, Span<float> destination);
}
