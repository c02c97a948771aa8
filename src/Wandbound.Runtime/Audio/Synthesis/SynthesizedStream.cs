namespace Wandbound.Runtime.Audio.Synthesis;

/// <summary>
/// A score whose samples are synthesised on first use (or on <see cref="Prepare"/>), so clips can be
/// handed out at once and rendered off the frame. Its length is known before rendering.
/// </summary>
internal sealed class SynthesizedStream(Score score) : IAudioStream
{
    private readonly Lazy<float[]> samples = new(() => Synth.Render(score), LazyThreadSafetyMode.ExecutionAndPublication);

    public int SampleRate => Synth.Rate;

    public int Channels => 2;

    public long FrameCount { get; } = Synth.FrameCount(score);

    public bool IsRendered => samples.IsValueCreated;

    public void Prepare() => _ = samples.Value;

    public void Read(long frame, Span<float> destination) =>
        samples.Value.AsSpan(checked((int)(frame * 2)), destination.Length).CopyTo(destination);
}
