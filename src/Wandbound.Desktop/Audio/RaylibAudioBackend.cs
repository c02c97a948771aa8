using System.Collections.Concurrent;
using Raylib_cs;
using Wandbound.Runtime;
using Wandbound.Runtime.Audio;

namespace Wandbound.Desktop.Audio;

/// <summary>
/// Makes the audio model heard through raylib. Main clips (music) are streamed: the stream is fed from
/// the clip's samples each frame, wrapping at the loop point sample for sample. One-shots are sounds,
/// one alias per voice, so any number overlap. Volumes come from the model, which already holds the
/// source, the one-shot scale, the listener volume and whether a listener is enabled.
/// <para>
/// Synthesis never runs on the frame: a clip of the sound library whose samples are not ready is
/// prepared on a worker thread, and its voice starts sounding as soon as the samples it needs first
/// are (a theme's first stretch, well before the rest), at the position the model has reached by then.
/// </para>
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Frames per stream buffer (two are queued): about 93 ms each, so a slow frame does not starve the stream.</summary>
    private const int BufferFrames = 4096;

    // A few milliseconds of ramp where a stream starts or stops mid-waveform, so neither clicks.
    private const int RampFrames = 256;
    private const int FadeOutFrames = 4;

    private readonly Lazy<SoundLibrary?> library;
    private readonly ApplicationState? application;
    private readonly List<Voice> voices = [];
    private readonly List<StreamOut> fading = [];
    private readonly Dictionary<AudioClip, Sound> sounds = [];
    private readonly ConcurrentDictionary<string, byte> preparing = new(StringComparer.Ordinal);
    private float[] buffer = new float[BufferFrames * 2];
    private bool disposed;
    private bool paused;

    /// <param name="library">
    /// Gives, when the first voice starts, the library whose streamed clips are synthesised off the
    /// frame (null: every clip is read as it is).
    /// </param>
    /// <param name="application">While it is paused the game's playback stands still, and so does the output.</param>
    public RaylibAudioBackend(Func<SoundLibrary?> library, ApplicationState? application = null)
    {
        this.library = new Lazy<SoundLibrary?>(library, LazyThreadSafetyMode.None);
        this.application = application;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
    }

    /// <summary>Sample frames handed to the device's streams so far.</summary>
    public long FramesFed { get; private set; }

    /// <summary>Voices waiting for their samples to be synthesised.</summary>
    public int Waiting => voices.Count(v => !v.Started);

    public void Start(AudioVoice voice)
    {
        var v = new Voice(voice);
        voice.BackendData = v;
        voices.Add(v);
        TryBegin(v);
        if (paused && v.Started)
        {
            Hold(v, true);
        }
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.BackendData is not Voice v)
        {
            return;
        }

        voice.BackendData = null;
        voices.Remove(v);
        if (v.Stream is { } s)
        {
            // Let the stream die away over a few frames instead of cutting it mid-waveform.
            s.FadeFrames = FadeOutFrames;
            fading.Add(s);
        }

        if (v.Alias is { } alias)
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
    }

    public void Apply(AudioVoice voice)
    {
        if (voice.BackendData is not Voice v || !v.Started)
        {
            return;
        }

        if (v.Stream is { } s)
        {
            s.Volume = voice.Volume;
            Raylib.SetAudioStreamVolume(s.Stream, s.Volume);
            Raylib.SetAudioStreamPan(s.Stream, DevicePan(voice.Pan));
        }
        else if (v.Alias is { } alias)
        {
            Raylib.SetSoundVolume(alias, voice.Volume);
            Raylib.SetSoundPan(alias, DevicePan(voice.Pan));
        }
    }

    public void Update()
    {
        if ((application?.IsPaused ?? false) != paused)
        {
            paused = !paused;
            foreach (var v in voices)
            {
                Hold(v, paused);
            }
        }

        if (paused)
        {
            return;
        }

        foreach (var v in voices.ToArray())
        {
            if (!v.Started)
            {
                TryBegin(v);
            }
            else if (v.Stream is { } s)
            {
                Feed(v, s);
            }
        }

        for (var i = fading.Count - 1; i >= 0; i--)
        {
            var s = fading[i];
            s.FadeFrames--;
            if (s.FadeFrames <= 0)
            {
                Raylib.StopAudioStream(s.Stream);
                Raylib.UnloadAudioStream(s.Stream);
                fading.RemoveAt(i);
            }
            else
            {
                s.Volume *= 0.5f;
                Raylib.SetAudioStreamVolume(s.Stream, s.Volume);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var v in voices.ToArray())
        {
            Stop(v.Model);
        }

        foreach (var s in fading)
        {
            Raylib.StopAudioStream(s.Stream);
            Raylib.UnloadAudioStream(s.Stream);
        }

        fading.Clear();
        foreach (var sound in sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        sounds.Clear();
    }

    private static void Hold(Voice v, bool hold)
    {
        if (v.Stream is { } s)
        {
            if (hold)
            {
                Raylib.PauseAudioStream(s.Stream);
            }
            else
            {
                Raylib.ResumeAudioStream(s.Stream);
            }
        }
        else if (v.Alias is { } alias)
        {
            if (hold)
            {
                Raylib.PauseSound(alias);
            }
            else
            {
                Raylib.ResumeSound(alias);
            }
        }
    }

    private void TryBegin(Voice v)
    {
        var model = v.Model;
        if (!Ready(model.Clip, (long)(model.Position * model.Clip.SampleRate), model.IsOneShot ? model.Clip.FrameCount : BufferFrames))
        {
            return;
        }

        v.Started = true;
        if (model.IsOneShot)
        {
            var alias = Raylib.LoadSoundAlias(SoundOf(model.Clip));
            v.Alias = alias;
            Raylib.SetSoundVolume(alias, model.Volume);
            Raylib.SetSoundPan(alias, DevicePan(model.Pan));
            Raylib.PlaySound(alias);
            return;
        }

        var clip = model.Clip;
        var stream = new StreamOut(Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels))
        {
            // A voice that waited for its samples joins where the game's clock has got to.
            Cursor = (long)(model.Position * clip.SampleRate),
            RampIn = RampFrames,
        };
        v.Stream = stream;
        Feed(v, stream);
        stream.Volume = model.Volume;
        Raylib.SetAudioStreamVolume(stream.Stream, stream.Volume);
        Raylib.SetAudioStreamPan(stream.Stream, DevicePan(model.Pan));
        Raylib.PlayAudioStream(stream.Stream);
    }

    /// <summary>
    /// The model's pan, -1 left … 1 right, on the device's scale: 0.5 is the middle, and (as measured on
    /// its output) 0 is all right and 1 all left.
    /// </summary>
    internal static float DevicePan(float pan) => Math.Clamp((1 - (float.IsNaN(pan) ? 0 : pan)) * 0.5f, 0, 1);

    /// <summary>Refills every buffer the device has finished with.</summary>
    private void Feed(Voice v, StreamOut s)
    {
        var clip = v.Model.Clip;
        var count = BufferFrames * clip.Channels;
        if (buffer.Length < count)
        {
            buffer = new float[count];
        }

        // A stream holds two buffers, so two refills at most: a device that drains faster than real
        // time must not keep the frame here.
        for (var refill = 0; refill < 2 && Raylib.IsAudioStreamProcessed(s.Stream); refill++)
        {
            if (!Ready(clip, s.Cursor, BufferFrames))
            {
                // Not synthesised yet (or dropped from memory while playing): a worker is on it.
                return;
            }

            var span = buffer.AsSpan(0, count);
            var loop = v.Model.Loop;
            if (clip.FrameCount == 0 || (!loop && s.Cursor >= clip.FrameCount))
            {
                span.Clear();
            }
            else
            {
                clip.Read(loop ? s.Cursor % clip.FrameCount : s.Cursor, span, loop);
            }

            if (s.RampIn > 0)
            {
                var frames = Math.Min(s.RampIn, BufferFrames);
                for (var f = 0; f < frames; f++)
                {
                    var gain = (float)f / RampFrames;
                    for (var c = 0; c < clip.Channels; c++)
                    {
                        span[(f * clip.Channels) + c] *= gain;
                    }
                }

                s.RampIn = 0;
            }

            s.Cursor += BufferFrames;
            FramesFed += BufferFrames;
            if (loop && clip.FrameCount > 0)
            {
                s.Cursor %= clip.FrameCount;
            }

            fixed (float* p = buffer)
            {
                Raylib.UpdateAudioStream(s.Stream, p, BufferFrames);
            }
        }
    }

    /// <summary>
    /// True when reading <paramref name="frames"/> of the clip from <paramref name="from"/> (wrapping
    /// at its end) costs no synthesis; until the whole clip is synthesised, keeps a worker on it.
    /// </summary>
    private bool Ready(AudioClip clip, long from, long frames)
    {
        var library = this.library.Value;
        if (library == null || !clip.IsStreamed || !library.Contains(clip.Name) || !ReferenceEquals(library.Clip(clip.Name), clip))
        {
            return true;
        }

        var prepared = library.PreparedFrames(clip.Name);
        if (prepared == clip.FrameCount)
        {
            return true;
        }

        var start = clip.FrameCount == 0 ? 0 : from % clip.FrameCount;
        var name = clip.Name;
        if (preparing.TryAdd(name, 0))
        {
            // Marked before the worker starts, so a worker that ends at once is never left marked.
            Task.Run(() =>
            {
                try
                {
                    library.Prepare(name);
                }
                finally
                {
                    preparing.TryRemove(name, out _);
                }
            });
        }

        return start + frames <= prepared;
    }

    /// <summary>The clip as a raylib sound, loaded once; one-shots play aliases of it.</summary>
    private Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        var samples = new float[clip.FrameCount * clip.Channels];
        clip.Read(0, samples, loop: false);
        fixed (float* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        sounds[clip] = sound;
        return sound;
    }

    private sealed class Voice(AudioVoice model)
    {
        public AudioVoice Model { get; } = model;

        public bool Started { get; set; }

        public StreamOut? Stream { get; set; }

        public Sound? Alias { get; set; }
    }

    private sealed class StreamOut(AudioStream stream)
    {
        public AudioStream Stream { get; } = stream;

        /// <summary>The next sample frame of the clip to queue.</summary>
        public long Cursor { get; set; }

        public int RampIn { get; set; }

        public int FadeFrames { get; set; }

        public float Volume { get; set; } = 1;
    }
}
