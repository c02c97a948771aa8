namespace Wandbound.Runtime.Audio;

/// <summary>
/// Sound output, implemented by the host. The audio system keeps all playback state and tells the
/// backend what starts, stops and changes; a backend only makes it heard. A backend pulls samples
/// with <see cref="AudioClip.Read"/> (looping as <see cref="AudioVoice.Loop"/> says) and plays them
/// at <see cref="AudioVoice.Volume"/>, which already includes the listener.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A voice starts sounding from its <see cref="AudioVoice.Position"/>.</summary>
    void Start(AudioVoice voice);

    /// <summary>A voice stops (ended, stopped, or its source went away).</summary>
    void Stop(AudioVoice voice);

    /// <summary>The voice's <see cref="AudioVoice.Volume"/>, <see cref="AudioVoice.Pan"/> or <see cref="AudioVoice.Loop"/> changed.</summary>
    void Apply(AudioVoice voice);

    /// <summary>Once a frame, after the voices were advanced: refill streams.</summary>
    void Update();
}

/// <summary>The backend of headless runs and tests: nothing is output, the audio system's state is the same.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public void Start(AudioVoice voice)
    {
    }

    public void Stop(AudioVoice voice)
    {
    }

    public void Apply(AudioVoice voice)
    {
    }

    public void Update()
    {
    }
}
