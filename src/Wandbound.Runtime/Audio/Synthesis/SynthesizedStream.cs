namespace Wandbound.Runtime.Audio.Synthesis;

/// <summary>
/// A score whose samples are synthesised as they are needed, so clips can be handed out at once and
/// rendered off the frame. Its length is known before rendering. Music is synthesised a stretch at
/// a time from its start and kept in 16 bits: the start can be played while the rest is still being
/// made. An effect is synthesised whole. The samples can be dropped to save memory; the next read
/// synthesises them again.
/// </summary>
/// <param name="score">What to synthesise.</param>
/// <param name="gain">A theme's level known beforehand, or null to measure it first (one more pass).</param>
/// <param name="rendered">Told when the stream starts keeping samples.</param>
internal sealed class SynthesizedStream(Score score, Func<double?> gain, Action<SynthesizedStream>? rendered) : IAudioStream
{
    private readonly Lock gate = new();
    private volatile short[]? pcm;
    private volatile float[]? effect;
    private long ready;
    private Synth.Pass? pass;
    private float scale;
    private float[]? chunk;

    public int SampleRate => Synth.Rate;

    public int Channels => 2;

    public long FrameCount { get; } = Synth.FrameCount(score);

    public bool IsMusic => score.Loops;

    /// <summary>Frames from the start that can be read without synthesis.</summary>
    public long ReadyFrames => IsMusic ? (pcm is null ? 0 : Volatile.Read(ref ready)) : effect is null ? 0 : FrameCount;

    public bool IsRendered => ReadyFrames == FrameCount;

    /// <summary>Bytes the kept samples take.</summary>
    public long KeptBytes => (pcm?.LongLength * sizeof(short)) ?? (effect?.LongLength * sizeof(float)) ?? 0;

    /// <summary>Synthesises everything still missing.</summary>
    public void Prepare()
    {
        while (Step())
        {
        }
    }

    /// <summary>Synthesises the next stretch; false once the whole sound is there.</summary>
    public bool Step()
    {
        var started = false;
        bool more;
        lock (gate)
        {
            if (!IsMusic)
            {
                if (effect is null)
                {
                    effect = Synth.Render(score);
                    started = true;
                }

                more = false;
            }
            else
            {
                more = StepMusic(ref started);
            }
        }

        // Outside the lock: the library may drop other streams, which takes their locks.
        if (started)
        {
            rendered?.Invoke(this);
        }

        return more;
    }

    public void Drop()
    {
        lock (gate)
        {
            Volatile.Write(ref ready, 0);
            pcm = null;
            effect = null;
            pass = null;
            chunk = null;
        }
    }

    public void Read(long frame, Span<float> destination)
    {
        var end = frame + (destination.Length / 2);
        if (!IsMusic)
        {
            var samples = effect;
            while (samples is null)
            {
                Step();
                samples = effect;
            }

            samples.AsSpan(checked((int)(frame * 2)), destination.Length).CopyTo(destination);
            return;
        }

        // Read the array before the count: a drop clears the count first, so a stale count never
        // vouches for a new array.
        var p = pcm;
        while (p is null || Volatile.Read(ref ready) < end)
        {
            var more = Step();
            p = pcm;
            if (!more && p is not null && Volatile.Read(ref ready) < end)
            {
                // Never wait for frames the synthesis has finished without.
                throw new InvalidOperationException($"'{score.Name}' was synthesised to frame {Volatile.Read(ref ready)}, short of {end}");
            }
        }

        var from = p.AsSpan(checked((int)(frame * 2)), destination.Length);
        for (var i = 0; i < from.Length; i++)
        {
            destination[i] = Synth.FromPcm(from[i]);
        }
    }

    private bool StepMusic(ref bool started)
    {
        if (pcm is null)
        {
            pcm = new short[FrameCount * 2];
            started = true;
        }

        var done = Volatile.Read(ref ready);
        if (done == FrameCount)
        {
            return false;
        }

        if (pass is null)
        {
            scale = (float)(gain() ?? Synth.MeasureGain(score));
            pass = new Synth.Pass(score);
            chunk = new float[Synth.Pass.MaxChunk * 2];
        }

        var n = pass.Next(chunk);
        var span = chunk.AsSpan(0, n * 2);
        var into = pcm.AsSpan((int)(done * 2), n * 2);
        for (var i = 0; i < into.Length; i++)
        {
            into[i] = Synth.ToPcm(span[i] * scale);
        }

        Volatile.Write(ref ready, done + n);
        if (done + n < FrameCount && n > 0)
        {
            return true;
        }

        pass = null;
        chunk = null;
        return false;
    }
}
