namespace Wandbound.Runtime.Audio;

/// <summary>One clip sounding on a source: its main clip, or one of its overlapping one-shots.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, bool loop, int startFrame)
    {
        Source = source;
        Clip = clip;
        IsOneShot = oneShot;
        VolumeScale = volumeScale;
        Loop = loop;
        StartFrame = startFrame;
    }

    public AudioSource Source { get; }

    public AudioClip Clip { get; }

    /// <summary>True for a voice started by <see cref="AudioSource.PlayOneShot"/>.</summary>
    public bool IsOneShot { get; }

    /// <summary>The one-shot's own volume factor (1 for the main clip).</summary>
    public float VolumeScale { get; }

    /// <summary>Whether the voice wraps to the start at its end (never for one-shots).</summary>
    public bool Loop { get; internal set; }

    /// <summary>Playback position in seconds, advanced with the engine's frames.</summary>
    public double Position { get; internal set; }

    /// <summary>The volume the listener hears: source volume × one-shot scale × listener volume, 0 without an enabled listener.</summary>
    public float Volume => Source.IsAttached ? Source.Engine.Audio.VolumeOf(this) : 0;

    /// <summary>Where it is heard: its source's pan, -1 left … 1 right.</summary>
    public float Pan => Source.Pan;

    /// <summary>True while the voice sounds (it may still be inaudible: see <see cref="Volume"/>).</summary>
    public bool IsSounding { get; internal set; }

    /// <summary>Free for the backend to keep its own handle (a stream, a sound alias).</summary>
    public object? BackendData { get; set; }

    internal int StartFrame { get; }

    internal float AppliedVolume { get; set; } = -1;

    internal float AppliedPan { get; set; }

    public override string ToString() => $"{Clip.Name}{(IsOneShot ? " (one-shot)" : "")} at {Position:0.###} s, volume {Volume:0.###}";
}
