namespace Wandbound.Runtime.Audio;

/// <summary>
/// Playback state of every audio source and listener of an engine. Voices advance with the engine's
/// frames; the backend only outputs what this state says, so a headless run hears exactly the same.
/// </summary>
public sealed class AudioSystem : IFrameService
{
    private readonly Engine engine;
    private readonly List<AudioSource> sources = [];
    private readonly List<AudioListener> listeners = [];
    private readonly List<AudioVoice> voices = [];
    private IAudioBackend backend = new NullAudioBackend();
    private float listenerVolume = 1;
    private float masterVolume = 1;
    private float musicVolume = 1;
    private float effectsVolume = 1;

    internal AudioSystem(Engine engine)
    {
        this.engine = engine;
        engine.FrameServices.Add(this);
    }

    /// <summary>The output. Replacing it stops every voice on the old backend and starts them on the new one.</summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var v in voices)
            {
                backend.Stop(v);
                v.BackendData = null;
            }

            backend = value;
            foreach (var v in voices)
            {
                v.AppliedVolume = v.Volume;
                v.AppliedPan = v.Pan;
                backend.Start(v);
            }
        }
    }

    /// <summary>The global volume of the listener, 0 to 1.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set
        {
            listenerVolume = Clamp01(value);
            Sync();
        }
    }

    /// <summary>The player's master volume, 0 to 1: scales everything heard, on top of the listener volume.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Clamp01(value);
            Sync();
        }
    }

    /// <summary>The player's music volume, 0 to 1: scales the sources of <see cref="AudioChannel.Music"/>.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = Clamp01(value);
            Sync();
        }
    }

    /// <summary>The player's effects volume, 0 to 1: scales the sources of <see cref="AudioChannel.Effects"/>.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set
        {
            effectsVolume = Clamp01(value);
            Sync();
        }
    }

    /// <summary>True while some audio listener is enabled on an active object; without one nothing is heard.</summary>
    public bool HasListener
    {
        get
        {
            foreach (var l in listeners)
            {
                if (l.IsActiveAndEnabled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Every voice sounding, heard or not.</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    /// <summary>The voices the listener hears now: sounding with a volume above zero.</summary>
    public IReadOnlyList<AudioVoice> Heard => voices.Where(v => v.Volume > 0).ToArray();

    /// <summary>Audio sources attached and not destroyed.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>
    /// Advances every voice by the frame's time (none while the application is paused), ends finished
    /// ones and brings the backend up to date.
    /// </summary>
    public void OnFrameEnd()
    {
        var dt = engine.Application.IsPaused ? 0 : engine.FrameDeltaTime;
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];

            // A voice started during this frame begins to advance with the next one.
            if (v.StartFrame == engine.FrameCount)
            {
                continue;
            }

            v.Position += dt;
            var length = v.Clip.Length;
            if (v.Position < length)
            {
                continue;
            }

            if (v.Loop && length > 0)
            {
                v.Position %= length;
            }
            else
            {
                v.Position = length;
                End(v);
            }
        }

        Sync();
        backend.Update();
    }

    /// <summary>What is heard of a voice: source × one-shot scale × listener × master × the source's channel.</summary>
    internal float VolumeOf(AudioVoice v) =>
        v.IsSounding && HasListener
            ? v.Source.Volume * v.VolumeScale * listenerVolume * masterVolume * (v.Source.Channel == AudioChannel.Music ? musicVolume : effectsVolume)
            : 0;

    private static float Clamp01(float value) => Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);

    internal void Register(AudioSource source) => sources.Add(source);

    internal void Unregister(AudioSource source)
    {
        source.StopAll();
        sources.Remove(source);
    }

    internal void Register(AudioListener listener)
    {
        listeners.Add(listener);
        Sync();
    }

    internal void Unregister(AudioListener listener)
    {
        listeners.Remove(listener);
        Sync();
    }

    internal AudioVoice Start(AudioSource source, AudioClip clip, bool oneShot, float scale, bool loop)
    {
        var v = new AudioVoice(source, clip, oneShot, scale, loop, engine.FrameCount) { IsSounding = true };
        voices.Add(v);
        v.AppliedVolume = v.Volume;
        v.AppliedPan = v.Pan;
        backend.Start(v);
        return v;
    }

    internal void Stop(AudioVoice v)
    {
        if (!v.IsSounding)
        {
            return;
        }

        End(v);
    }

    /// <summary>Tells the backend about every voice whose heard volume, pan or loop flag changed.</summary>
    internal void Sync()
    {
        foreach (var v in voices)
        {
            var volume = v.Volume;
            var pan = v.Pan;
            if (volume != v.AppliedVolume || pan != v.AppliedPan)
            {
                v.AppliedVolume = volume;
                v.AppliedPan = pan;
                backend.Apply(v);
            }
        }
    }

    internal void LoopChanged(AudioVoice v) => backend.Apply(v);

    private void End(AudioVoice v)
    {
        v.IsSounding = false;
        voices.Remove(v);
        v.Source.Forget(v);
        backend.Stop(v);
    }
}
