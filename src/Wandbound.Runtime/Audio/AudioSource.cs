using Wandbound.Runtime.Audio;

namespace Wandbound.Runtime;

/// <summary>The mix a source belongs to: music, or everything else (effects, voices of the world).</summary>
public enum AudioChannel
{
    Effects,
    Music,
}

/// <summary>
/// Plays a clip, looping or once, and any number of overlapping one-shots. Time advances with the
/// engine's frames; disabling the source or deactivating its object stops everything it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<AudioVoice> oneShots = [];
    private AudioClip? clip;
    private AudioVoice? main;
    private bool loop;
    private float volume = 1;
    private float pan;
    private AudioChannel channel;

    /// <summary>The main clip. Changing it stops the main clip playing; one-shots go on.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            StopMain();
            clip = value;
        }
    }

    /// <summary>Whether the main clip starts over at its end.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (main != null && main.Loop != value)
            {
                main.Loop = value;
                Engine.Audio.LoopChanged(main);
            }
        }
    }

    /// <summary>Volume from 0 to 1; applies to the main clip and the one-shots alike.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            if (IsAttached)
            {
                Engine.Audio.Sync();
            }
        }
    }

    /// <summary>Where it is heard, -1 all left … 0 in the middle … 1 all right; for the main clip and the one-shots alike.</summary>
    public float Pan
    {
        get => pan;
        set
        {
            pan = Math.Clamp(float.IsNaN(value) ? 0 : value, -1, 1);
            if (IsAttached)
            {
                Engine.Audio.Sync();
            }
        }
    }

    /// <summary>Which of the player's volume settings scales this source on top of its own volume.</summary>
    public AudioChannel Channel
    {
        get => channel;
        set
        {
            channel = value;
            if (IsAttached)
            {
                Engine.Audio.Sync();
            }
        }
    }

    /// <summary>Starts the clip from the start whenever the source becomes enabled on an active object.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>True while the main clip plays (one-shots do not count).</summary>
    public bool IsPlaying => main != null;

    /// <summary>Position of the main clip in seconds (0 when it is not playing).</summary>
    public double Time => main?.Position ?? 0;

    /// <summary>The main clip's voice while it plays.</summary>
    public AudioVoice? MainVoice => main;

    /// <summary>The one-shots sounding now, oldest first.</summary>
    public IReadOnlyList<AudioVoice> OneShots => oneShots;

    /// <summary>Plays the main clip from its start, restarting it if it was playing.</summary>
    public void Play()
    {
        StopMain();
        if (clip == null || !CanPlay(nameof(Play)))
        {
            return;
        }

        main = Engine.Audio.Start(this, clip, oneShot: false, 1, loop);
    }

    /// <summary>Stops the main clip. One-shots already sounding play to their end.</summary>
    public void Stop() => StopMain();

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever else plays, without touching <see cref="Clip"/>.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1)
    {
        if (oneShotClip == null || !CanPlay(nameof(PlayOneShot)))
        {
            return;
        }

        var scale = Math.Max(0, float.IsNaN(volumeScale) ? 0 : volumeScale);
        oneShots.Add(Engine.Audio.Start(this, oneShotClip, oneShot: true, scale, loop: false));
    }

    internal override void OnAttached() => Engine.Audio.Register(this);

    internal override void OnRemoved() => Engine.Audio.Unregister(this);

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => StopAll();

    internal void StopAll()
    {
        StopMain();
        foreach (var v in oneShots.ToArray())
        {
            Engine.Audio.Stop(v);
        }
    }

    internal void Forget(AudioVoice v)
    {
        if (ReferenceEquals(main, v))
        {
            main = null;
        }
        else
        {
            oneShots.Remove(v);
        }
    }

    private void StopMain()
    {
        if (main != null)
        {
            Engine.Audio.Stop(main);
        }
    }

    private bool CanPlay(string operation)
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }

        Engine.Logger.Warning($"{nameof(AudioSource)} on '{(IsAttached ? GameObject.Name : "?")}' cannot {operation} while disabled or inactive.");
        return false;
    }
}
