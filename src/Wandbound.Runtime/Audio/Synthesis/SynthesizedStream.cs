namespace Wandbound.Runtime.Audio.Synthesis;

/// <summary>
/// A score whose samples are synthesised on first use (or on <see cref="Prepare"/>), so clips can be
/// handed out at once and rendered off the frame. Its length is known before rendering. The samples
/// can be dropped to save memory; the next read synthesises them again.
/// </summary>
internal sealed class SynthesizedStream(Score score, Action<SynthesizedStream>? rendered) : IAudioStream
{
    private readonly Lock gate = new();
    private volatile float[]? samples;

    public int SampleRate => Synth.Rate;

    public int Channels => 2;

    public long FrameCount { get; } = Synth.FrameCount(score);

    public bool IsMusic => score.Loops;

    public bool IsRendered => samples != null;

    public void Prepare() => _ = Samples();

    public void Drop() => samples = null;

    public void Read(long frame, Span<float> destination) =>
        Samples().AsSpan(checked((int)(frame * 2)), destination.Length).CopyTo(destination);

    private float[] Samples()
    {
        var s = samples;
        if (s != null)
        {
            return s;
        }

        lock (gate)
        {
            s = samples;
            if (s == null)
            {
                s = Synth.Render(score);
                samples = s;
                rendered?.Invoke(this);
            }
        }

        return s;
    }
}
