namespace Wandbound.Runtime.Audio.Synthesis;

/// <summary>
/// Renders a score to stereo float PCM. Every note is synthesised on its own (oscillator layers,
/// filter, envelopes) straight into the mix; music folds everything that rings past the loop point
/// back into the start, so the loop has no seam.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;
    private const int Block = 64;
    private const int TableSize = 4096;
    internal const double MusicRms = 0.17;
    internal const float MusicPeak = 0.95f;
    private const float EffectPeak = 0.9f;
    private static readonly float[] SineTable = BuildSine();

    /// <summary>Seconds a theme may last before it repeats.</summary>
    public const double LongestMusic = 600;

    /// <summary>Seconds an effect may ring.</summary>
    public const double LongestEffect = 30;

    /// <summary>
    /// What a score may ask of the synthesiser, in seconds of one oscillator summed over every note
    /// (about two and a half times the richest theme: under two seconds of work on one core).
    /// </summary>
    public const double MostVoiceSeconds = 15_000;

    /// <summary>Notes a score may hold, those of the pass before that ring into a loop counted.</summary>
    public const int MostNotes = 100_000;

    /// <summary>Frames a rendered score lasts, known without rendering: one loop of music, or an effect until it has rung out.</summary>
    public static int FrameCount(Score score) =>
        score.Loops ? (int)Math.Round(score.LoopLength * Rate) : (int)Math.Ceiling((RingingEnd(score) + EchoTail(score, 0.01)) * Rate);

    /// <summary>
    /// Renders the whole sound as interleaved stereo samples; music exactly one loop long at
    /// <paramref name="gain"/> (measured when null) and in the 16-bit steps a stream keeps.
    /// </summary>
    public static float[] Render(Score score, double? gain = null)
    {
        var length = FrameCount(score);
        var output = new float[length * 2];
        if (score.Loops)
        {
            var scale = (float)(gain ?? MeasureGain(score));
            var pass = new Pass(score);
            var chunk = new float[Pass.MaxChunk * 2];
            var at = 0;
            while (at < length)
            {
                var n = pass.Next(chunk);
                for (var i = 0; i < n * 2; i++)
                {
                    output[(2 * at) + i] = FromPcm(ToPcm(chunk[i] * scale));
                }

                at += n;
            }

            return output;
        }

        var effect = new Pass(score);
        for (var done = 0; done < length;)
        {
            done += effect.Next(output.AsSpan(done * 2));
        }

        var peak = 1e-9f;
        foreach (var x in output)
        {
            peak = Math.Max(peak, Math.Abs(x));
        }

        // Effects are brought to one peak.
        var effectScale = EffectPeak / peak;
        for (var i = 0; i < output.Length; i++)
        {
            output[i] *= effectScale;
        }

        // A few milliseconds of fade, so an effect cut where its echo dies away never ends on a step.
        var fade = Math.Min(length, Rate / 200);
        for (var i = 0; i < fade; i++)
        {
            var g = (float)i / fade;
            output[2 * (length - 1 - i)] *= g;
            output[(2 * (length - 1 - i)) + 1] *= g;
        }

        return output;
    }

    /// <summary>
    /// The gain that brings a theme to the game's loudness, as far as its peak allows, so a change
    /// of theme does not jump in level: one pass of synthesis, nothing kept.
    /// </summary>
    public static double MeasureGain(Score score)
    {
        var pass = new Pass(score);
        var chunk = new float[Pass.MaxChunk * 2];
        var peak = 1e-9f;
        double power = 0;
        long frames = 0;
        int n;
        while ((n = pass.Next(chunk)) > 0)
        {
            foreach (var x in chunk.AsSpan(0, n * 2))
            {
                peak = Math.Max(peak, Math.Abs(x));
                power += x * x;
            }

            frames += n;
        }

        var rms = Math.Sqrt(power / (2.0 * Math.Max(1, frames))) + 1e-12;
        return Math.Min(MusicRms / rms, MusicPeak / peak);
    }

    /// <summary>A sample as kept in a stream: 16 bits, full scale clamped.</summary>
    public static short ToPcm(float x) => (short)Math.Round(Math.Clamp(x, -1f, 1f) * short.MaxValue);

    public static float FromPcm(short s) => s * (1f / short.MaxValue);

    /// <summary>
    /// One run through a score, a stretch at a time from its first frame on, unscaled. Each note
    /// sounding in a stretch is synthesised up to its end (whole blocks) into a ring a little longer
    /// than a stretch; a long note goes on in the next. Music begins as if its last pass
    /// had just played: the notes of the pass before that still ring, and its echoes, are rendered
    /// over the start, so the end runs into the start without a seam.
    /// </summary>
    internal sealed class Pass
    {
        /// <summary>The most frames one step finishes.</summary>
        public const int MaxChunk = 1 << 16;

        /// <summary>Frames of the first stretch: little enough to be made at once, enough for the first buffers of a stream.</summary>
        public const int FirstStretch = 1 << 14;

        private readonly (NoteEvent Note, long Start, int Frames, ulong Seed)[] notes;
        private readonly List<NoteVoice> sounding = [];
        private readonly float[] left;
        private readonly float[] right;
        private readonly float[]? send;
        private readonly long mask;
        private readonly long end;
        private readonly long echoFrom;
        private readonly Echo? echo;
        private readonly int first;
        private readonly int stretch;
        private int next;
        private long position;

        /// <summary>
        /// The stretches are always the same for a score (the first <paramref name="first"/> frames,
        /// then <paramref name="stretch"/> at a time), so every reader hears exactly the same samples.
        /// </summary>
        public Pass(Score score, int first = FirstStretch, int stretch = MaxChunk)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(first, MaxChunk);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(stretch, MaxChunk);
            this.first = Math.Max(1, first);
            this.stretch = Math.Max(1, stretch);
            end = FrameCount(score);
            var loopFrames = score.Loops ? end : 0;
            var warmUp = score.Loops && score.Echo is not null ? (long)Math.Ceiling(EchoTail(score, 0.001) * Rate) : 0;
            var list = new List<(NoteEvent, long, int, ulong)>(score.Notes.Length);
            var seed = ((ulong)score.Name.Length * 0x9E3779B97F4A7C15UL) + 1;
            foreach (var note in score.Notes)
            {
                seed = (seed * 6364136223846793005UL) + 1442695040888963407UL;
                var start = (long)Math.Round(note.Start * Rate);
                var frames = (int)Math.Ceiling(SoundingTime(note) * Rate);
                list.Add((note, start, frames, seed));

                // The same note in the passes before, while it still rings into this one or feeds
                // the echo that does.
                var feedsEcho = warmUp > 0 && note.Mix.Echo > 0;
                for (var ghost = start - loopFrames; loopFrames > 0 && ghost + frames > (feedsEcho ? -warmUp : 0); ghost -= loopFrames)
                {
                    list.Add((note, ghost, frames, seed));
                }
            }

            list.Sort((a, b) => a.Item2.CompareTo(b.Item2));
            notes = [.. list];
            position = notes.Length == 0 ? 0 : Math.Min(0, notes[0].Start);
            echoFrom = -warmUp;
            var ring = 1L << (int)Math.Ceiling(Math.Log2(MaxChunk + (2 * Block)));
            mask = ring - 1;
            left = new float[ring];
            right = new float[ring];
            if (score.Echo is { } e)
            {
                send = new float[ring];
                echo = new Echo(e);
            }
        }

        /// <summary>Frames of the sound finished so far.</summary>
        public long Done => Math.Max(0, position);

        /// <summary>
        /// Finishes the next stretch into <paramref name="destination"/> (interleaved stereo, room for
        /// <see cref="MaxChunk"/> frames); returns its frames, 0 at the end.
        /// </summary>
        public int Next(Span<float> destination)
        {
            var written = 0;
            var wanted = (int)Math.Min(Done == 0 ? first : stretch, end - Done);
            if (destination.Length < wanted * 2)
            {
                throw new ArgumentException($"room for {wanted} frames is needed", nameof(destination));
            }

            while (written < wanted)
            {
                var stop = position < 0 ? Math.Min(0, position + stretch) : position + wanted - written;
                while (next < notes.Length && notes[next].Start < stop)
                {
                    var (note, start, frames, seed) = notes[next++];
                    sounding.Add(new NoteVoice(note, start, (int)Math.Min(frames, end - start), seed));
                }

                foreach (var voice in sounding)
                {
                    voice.Render(stop, left, right, send, mask);
                }

                sounding.RemoveAll(static v => v.Done);

                for (var f = position; f < stop; f++)
                {
                    var i = f & mask;
                    if (echo is not null && f >= echoFrom)
                    {
                        echo.Step(send![i], ref left[i], ref right[i]);
                    }

                    if (f >= 0)
                    {
                        destination[2 * written] = left[i];
                        destination[(2 * written) + 1] = right[i];
                        written++;
                    }

                    left[i] = 0;
                    right[i] = 0;
                    if (send is not null)
                    {
                        send[i] = 0;
                    }
                }

                position = stop;
            }

            return written;
        }
    }

    /// <summary>A ping-pong delay, a sample at a time: the repeats alternate sides and darken as they go.</summary>
    private sealed class Echo(EchoSettings e)
    {
        private readonly float[] lineL = new float[Math.Max(1, (int)Math.Round(e.Seconds * Rate))];
        private readonly float[] lineR = new float[Math.Max(1, (int)Math.Round(e.Seconds * Rate))];
        private readonly float fb = (float)e.Feedback;
        private readonly float damp = (float)e.Damp;
        private float lpL;
        private float lpR;
        private int idx;

        public void Step(float input, ref float left, ref float right)
        {
            var yl = lineL[idx];
            var yr = lineR[idx];
            lpL += (1 - damp) * (yl - lpL);
            lpR += (1 - damp) * (yr - lpR);
            lineL[idx] = input + (fb * lpR);
            lineR[idx] = fb * lpL;
            left += yl;
            right += yr;
            if (++idx == lineL.Length)
            {
                idx = 0;
            }
        }
    }

    private static double RingingEnd(Score score) => score.Notes.Max(n => n.Start + SoundingTime(n));

    /// <summary>Seconds until the echo's repeats fall below <paramref name="level"/>.</summary>
    private static double EchoTail(Score score, double level) => EchoTail(score.Echo, level);

    /// <summary>Seconds until the echo's repeats fall below <paramref name="level"/>.</summary>
    public static double EchoTail(EchoSettings? settings, double level) => settings is not { } echo ? 0
        : echo.Feedback <= 0 ? echo.Seconds
        : Math.Min(8, echo.Seconds * (1 + (Math.Log(level) / Math.Log(echo.Feedback))));

    /// <summary>Oscillators a note of the patch runs.</summary>
    public static int VoicesOf(Patch p) => p.Layers.Sum(static l => l.Unison);

    /// <summary>How often a note (timed in seconds) is synthesised at most: once, and in a loop again for each pass before that still rings or echoes into it.</summary>
    public static double PassesOf(in NoteEvent n, double loopSeconds, double warmUp) =>
        loopSeconds <= 0 ? 1 : Math.Max(1, Math.Ceiling((n.Start + SoundingTime(n) + warmUp) / loopSeconds));

    /// <summary>How long a note sounds, release included.</summary>
    public static double SoundingTime(in NoteEvent n)
    {
        var env = n.Patch.Envelope;
        var attack = Math.Max(env.Attack, 0.002);
        return n.Patch.OneShot ? attack + env.Decay : Math.Max(n.Length * n.Patch.Gate, 0.01) + env.Release;
    }

    /// <summary>
    /// One note being synthesised, a block at a time, into ring buffers where frame f lands at index
    /// f &amp; mask. It can stop after any block and go on later exactly as if it had not stopped, so a
    /// long note costs only the stretch being made.
    /// </summary>
    private sealed class NoteVoice
    {
        private readonly NoteEvent n;
        private readonly long start;
        private readonly int count;
        private readonly double attack;
        private readonly double hold;
        private readonly double baseHz;
        private readonly int voices;
        private readonly double[] ratio;
        private readonly double[] phase;
        private readonly double[] modPhase;
        private readonly float[] gain;
        private readonly Layer[] layerOf;
        private readonly float gl;
        private readonly float gr;
        private readonly float ge;
        private readonly double keyFactor;
        private readonly double[] increments;
        private readonly double[] fmIndex;
        private readonly double[] acc = new double[Block];
        private ulong rng;
        private double ic1;
        private double ic2;
        private double envNow;
        private int b;

        public NoteVoice(in NoteEvent note, long start, int count, ulong seed)
        {
            n = note;
            this.start = start;
            this.count = count;
            var p = n.Patch;
            attack = Math.Max(p.Envelope.Attack, 0.002);
            hold = p.OneShot ? 0 : Math.Max(n.Length * p.Gate, 0.01);
            baseHz = Pitch.ToHz(p.FixedPitch ?? n.Midi);
            rng = seed | 1;

            // One oscillator per layer and unison voice.
            foreach (var layer in p.Layers)
            {
                voices += layer.Unison;
            }

            ratio = new double[voices];
            phase = new double[voices];
            modPhase = new double[voices];
            gain = new float[voices];
            layerOf = new Layer[voices];
            var v = 0;
            foreach (var layer in p.Layers)
            {
                for (var u = 0; u < layer.Unison; u++)
                {
                    var cents = layer.Unison == 1 ? 0 : layer.SpreadCents * ((2.0 * u / (layer.Unison - 1)) - 1);
                    ratio[v] = layer.PitchRatio * Math.Pow(2, cents / 1200);
                    phase[v] = layer.Unison == 1 ? 0 : Next(ref rng) * 0.5 + 0.5;
                    gain[v] = (float)(layer.Level / Math.Sqrt(layer.Unison));
                    layerOf[v] = layer;
                    v++;
                }
            }

            var amp = n.Velocity * p.Gain * n.Mix.Volume;
            var angle = (n.Mix.Pan + 1) * Math.PI / 4;
            gl = (float)(amp * Math.Cos(angle));
            gr = (float)(amp * Math.Sin(angle));
            ge = (float)(amp * n.Mix.Echo);
            keyFactor = p.Filter is null ? 1 : Math.Pow(baseHz / 261.63, p.Filter.KeyTrack);
            increments = new double[voices];
            fmIndex = new double[voices];
            envNow = Envelope(0, attack, hold, p);
        }

        public bool Done => b >= count;

        /// <summary>Renders whole blocks while they start before frame <paramref name="until"/>; a block may run up to <see cref="Block"/> frames past it.</summary>
        public void Render(long until, float[] left, float[] right, float[]? send, long mask)
        {
            var p = n.Patch;
            var f = p.Filter;
            double a1 = 0, a2 = 0, a3 = 0, k = 0, onePole = 0;
            for (; b < count && start + b < until; b += Block)
            {
                var t = (double)b / Rate;
                var blockLength = Math.Min(Block, count - b);
                var tEnd = (double)(b + blockLength) / Rate;

                var semis = 0.0;
                if (p.SweepSemitones != 0)
                {
                    semis += p.SweepSemitones * Math.Max(0, 1 - (t / p.SweepTime));
                }

                if (p.VibratoCents > 0)
                {
                    var fadeIn = Math.Clamp((t - p.VibratoDelay) / 0.3, 0, 1);
                    semis += fadeIn * p.VibratoCents / 100 * Math.Sin(2 * Math.PI * p.VibratoRate * t);
                }

                var pitch = baseHz * Math.Pow(2, semis / 12) / Rate;
                for (var i = 0; i < voices; i++)
                {
                    increments[i] = Math.Min(pitch * ratio[i], 0.49);
                    var l = layerOf[i];
                    var index = l.FmIndex <= 0 ? 0 : l.FmIndex * (l.FmDecay > 0 ? Math.Exp(-t / l.FmDecay) : 1);

                    // Keep the sidebands below Nyquist: high notes with a high ratio would alias into a hiss.
                    var limit = ((0.45 - increments[i]) / (increments[i] * l.FmRatio)) - 1;
                    fmIndex[i] = Math.Clamp(Math.Min(index, limit), 0, 12) / (2 * Math.PI);
                }

                if (f is not null)
                {
                    var fenv = t < f.EnvAttack ? t / Math.Max(f.EnvAttack, 1e-4) : Math.Exp(-5 * (t - f.EnvAttack) / f.EnvDecay);
                    var fc = Math.Clamp(f.Cutoff * keyFactor * Math.Pow(2, f.EnvOctaves * fenv), 20, Rate * 0.45);
                    if (f.Type == FilterType.OnePole)
                    {
                        onePole = 1 - Math.Exp(-2 * Math.PI * fc / Rate);
                    }
                    else
                    {
                        var g = Math.Tan(Math.PI * fc / Rate);
                        k = 2 - (2 * f.Resonance);
                        a1 = 1 / (1 + (g * (g + k)));
                        a2 = g * a1;
                        a3 = g * a2;
                    }
                }

                var envEnd = Envelope(tEnd, attack, hold, p);
                if (p.TremoloDepth > 0)
                {
                    envEnd *= 1 - (p.TremoloDepth * (0.5 + (0.5 * Math.Sin(2 * Math.PI * p.TremoloRate * tEnd))));
                }

                var envStep = (envEnd - envNow) / blockLength;
                var block = acc.AsSpan(0, blockLength);
                block.Clear();
                for (var i = 0; i < voices; i++)
                {
                    phase[i] = Oscillate(layerOf[i], phase[i], increments[i], ref modPhase[i], fmIndex[i], gain[i], block, ref rng);
                }

                for (var s = 0; s < block.Length; s++)
                {
                    var x = block[s];
                    if (f is not null)
                    {
                        if (f.Type == FilterType.OnePole)
                        {
                            ic1 += onePole * (x - ic1);
                            x = ic1;
                        }
                        else
                        {
                            var v3 = x - ic2;
                            var v1 = (a1 * ic1) + (a2 * v3);
                            var v2 = ic2 + (a2 * ic1) + (a3 * v3);
                            ic1 = (2 * v1) - ic1;
                            ic2 = (2 * v2) - ic2;
                            x = f.Type switch
                            {
                                FilterType.LowPass => v2,
                                FilterType.BandPass => v1 * k,
                                _ => x - (k * v1) - v2,
                            };
                        }
                    }

                    var outSample = (float)(x * envNow);
                    envNow += envStep;
                    var at = (start + b + s) & mask;
                    left[at] += outSample * gl;
                    right[at] += outSample * gr;
                    if (send is not null)
                    {
                        send[at] += outSample * ge;
                    }
                }

                envNow = envEnd;
            }
        }
    }

    /// <summary>Adds one oscillator's block into <paramref name="acc"/>; returns its new phase.</summary>
    private static double Oscillate(Layer layer, double ph, double dt, ref double modPhase, double fmIndex, float gain, Span<double> acc, ref ulong rng)
    {
        switch (layer.Wave)
        {
            case Wave.Sine when fmIndex > 0:
                var mdt = dt * layer.FmRatio;
                for (var s = 0; s < acc.Length; s++)
                {
                    acc[s] += gain * Sine(ph + (fmIndex * Sine(modPhase)));
                    modPhase += mdt;
                    if (modPhase >= 1)
                    {
                        modPhase -= 1;
                    }

                    ph += dt;
                    if (ph >= 1)
                    {
                        ph -= 1;
                    }
                }

                break;
            case Wave.Sine:
                for (var s = 0; s < acc.Length; s++)
                {
                    // The phase stays in [0, 1): no wrapping needed for the table.
                    var x = ph * TableSize;
                    var j = (int)x;
                    acc[s] += gain * (SineTable[j] + ((SineTable[j + 1] - SineTable[j]) * (x - j)));
                    ph += dt;
                    if (ph >= 1)
                    {
                        ph -= 1;
                    }
                }

                break;
            case Wave.Triangle:
                for (var s = 0; s < acc.Length; s++)
                {
                    acc[s] += gain * (1 - (4 * Math.Abs(ph - 0.5)));
                    ph += dt;
                    if (ph >= 1)
                    {
                        ph -= 1;
                    }
                }

                break;
            case Wave.Saw:
                for (var s = 0; s < acc.Length; s++)
                {
                    acc[s] += gain * ((2 * ph) - 1 - Blep(ph, dt));
                    ph += dt;
                    if (ph >= 1)
                    {
                        ph -= 1;
                    }
                }

                break;
            case Wave.Square:
            case Wave.Pulse:
                var w = layer.Wave == Wave.Square ? 0.5 : layer.Width;
                var dc = (2 * w) - 1;
                for (var s = 0; s < acc.Length; s++)
                {
                    var shifted = ph + 1 - w;
                    shifted -= (int)shifted;
                    acc[s] += gain * ((ph < w ? 1 : -1) + Blep(ph, dt) - Blep(shifted, dt) - dc);
                    ph += dt;
                    if (ph >= 1)
                    {
                        ph -= 1;
                    }
                }

                break;
            default:
                for (var s = 0; s < acc.Length; s++)
                {
                    acc[s] += gain * Next(ref rng);
                }

                break;
        }

        return ph;
    }

    /// <summary>Amplitude at time <paramref name="t"/>: attack, decay to sustain, release after the hold.</summary>
    private static double Envelope(double t, double attack, double hold, Patch p)
    {
        var e = p.Envelope;
        if (p.OneShot)
        {
            return t < attack ? t / attack : Math.Exp(-6.9 * (t - attack) / e.Decay);
        }

        double Ads(double x) => x < attack ? x / attack : e.Sustain + ((1 - e.Sustain) * Math.Exp(-5 * (x - attack) / e.Decay));
        if (t < hold)
        {
            return Ads(t);
        }

        var rel = (t - hold) / e.Release;
        return rel >= 1 ? 0 : Ads(hold) * Math.Exp(-6.9 * rel) * (1 - rel);
    }

    private static double Sine(double cycles)
    {
        var x = (cycles - Math.Floor(cycles)) * TableSize;
        var i = (int)x;
        var frac = x - i;
        return SineTable[i] + ((SineTable[i + 1] - SineTable[i]) * frac);
    }

    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (t * t) + t + t + 1;
        }

        return 0;
    }

    /// <summary>A uniform value in [-1, 1) from a xorshift generator, deterministic per note.</summary>
    private static double Next(ref ulong state)
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return ((state >> 11) * (1.0 / (1UL << 53)) * 2) - 1;
    }

    private static float[] BuildSine()
    {
        var table = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++)
        {
            table[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        }

        return table;
    }
}
