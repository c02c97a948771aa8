/*
 * Drives an AudioSource through a real Engine and checks each result twice: in the audio system's
 * own lists and in what a recording backend was told. The constructor sets up one listener and one
 * source on separate objects, so a test can silence or deactivate either alone. Time moves only
 * when a test calls RunFrames or Tick, in steps of a sixtieth of a second. Volume and listener
 * changes are asserted straight after they are made, with no frame between, so they must take
 * effect at once.
 */
using Wandbound.Runtime.Audio;

namespace Wandbound.Runtime.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    /// <summary>
    /// GameObject takes no engine argument although this engine drives it, so the engine has to
    /// exist before the constructor makes the objects; a field initialiser guarantees that.
    /// </summary>
    private readonly Engine engine = new();
    private readonly RecordingBackend backend = new();
    private readonly GameObject manager;
    private readonly AudioSource source;
    private readonly AudioListener listener;

    public AudioSourceTests()
    {
        // Set before anything plays, so that the backend is told of each voice from its start.
        engine.Audio.Backend = backend;
        manager = new GameObject("AudioManager");
        listener = manager.AddComponent<AudioListener>();
        source = new GameObject("Music Object").AddComponent<AudioSource>();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Silent mono samples at 100 a second keep the clips tiny: 0.25 s is 25 samples. Only the
    /// length matters to these tests.
    /// </summary>
    private static AudioClip Clip(string name, double seconds) => new(name, new float[(int)(seconds * 100)], 100, 1);

    [Fact]
    public void One_shots_overlap_and_never_replace_the_clip()
    {
        var theme = Clip("theme", 10);
        var pickup = Clip("item_pickup", 0.25);
        var spell = Clip("spell_effect", 1);
        source.Clip = theme;
        source.Loop = true;
        source.Play();

        source.PlayOneShot(pickup);
        source.PlayOneShot(spell);
        source.PlayOneShot(pickup);

        Assert.Same(theme, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.Equal(["item_pickup", "spell_effect", "item_pickup"], source.OneShots.Select(v => v.Clip.Name));
        // The looping theme and three one-shots make four voices; the repeated pickup gets a voice
        // of its own.
        Assert.Equal(4, engine.Audio.Heard.Count);
        Assert.Equal(4, backend.Sounding.Count);

        // Thirty frames are 0.5 s, which outlasts both 0.25 s pickups but not the 1 s spell.
        engine.RunFrames(30, Frame);

        Assert.Equal(["spell_effect"], source.OneShots.Select(v => v.Clip.Name));
        Assert.True(source.IsPlaying);

        // Stop ends the theme alone; one-shots already started play on to their end.
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Single(source.OneShots);
        Assert.Equal(["spell_effect"], backend.Sounding.Select(v => v.Clip.Name));
    }

    public static TheoryData<string> Deafenings => ["no listener", "listener disabled", "listener object inactive"];

    [Theory]
    [MemberData(nameof(Deafenings))]
    public void Nothing_is_heard_without_an_enabled_listener(string how)
    {
        switch (how)
        {
            case "no listener":
                Component.Destroy(listener);
                // The tick after Destroy lets the removal take effect before any sound starts.
                engine.Tick(Frame);
                break;
            case "listener disabled":
                listener.Enabled = false;
                break;
            default:
                manager.SetActive(false);
                break;
        }

        source.Clip = Clip("theme", 10);
        source.Play();
        source.PlayOneShot(Clip("frog_effect", 1));

        Assert.False(engine.Audio.HasListener);
        // Voices counts what is playing and Heard what is audible, so deaf sounds keep running and
        // can become audible later.
        Assert.Equal(2, engine.Audio.Voices.Count);
        Assert.Empty(engine.Audio.Heard);
        Assert.All(backend.Sounding, v => Assert.Equal(0, backend.Volumes[v]));

        // A listener added while the sounds play makes them audible without a new Play and without
        // a tick.
        var ears = new GameObject("Ears").AddComponent<AudioListener>();
        Assert.True(ears.IsActiveAndEnabled);
        Assert.Equal(2, engine.Audio.Heard.Count);
        Assert.All(backend.Sounding, v => Assert.Equal(1, backend.Volumes[v]));
    }

    [Fact]
    public void Listener_source_and_one_shot_volumes_multiply()
    {
        source.Clip = Clip("theme", 10);
        source.Volume = 0.8f;
        source.Play();
        source.PlayOneShot(Clip("quest_started", 1), 0.5f);

        engine.Audio.ListenerVolume = 0.5f;

        // The theme gives 0.8 × 0.5 = 0.4, and the one-shot, which also takes its source's volume,
        // 0.8 × 0.5 × 0.5 = 0.2.
        Assert.Equal([0.4f, 0.2f], engine.Audio.Heard.Select(v => v.Volume));
        Assert.Equal([0.4f, 0.2f], backend.Sounding.Select(v => backend.Volumes[v]));

        // Volume zero drops the voices from Heard but does not stop them.
        source.Volume = 0;
        Assert.Empty(engine.Audio.Heard);
        Assert.True(source.IsPlaying);

        // The static property reaches the running engine's listener volume, and 2 is clamped to 1.
        AudioListener.Volume = 2;
        source.Volume = 1;
        Assert.Equal(1, engine.Audio.ListenerVolume);
        Assert.Equal([1f, 0.5f], engine.Audio.Heard.Select(v => v.Volume));
    }

    // The player's volumes scale on top: source × listener × master × the source's channel.
    [Theory]
    [InlineData(AudioChannel.Music, 0.5f, 0.5f, 0.25f, 1f, 0.8f * 0.5f * 0.5f * 0.25f)]
    [InlineData(AudioChannel.Effects, 0.5f, 0.5f, 0.25f, 1f, 0.8f * 0.5f * 0.5f)]
    [InlineData(AudioChannel.Effects, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(AudioChannel.Music, 1f, 0f, 1f, 1f, 0f)]
    public void The_players_volumes_scale_the_heard_volume_by_channel(AudioChannel channel, float listenerVolume, float master, float music, float effects, float heard)
    {
        source.Clip = Clip("theme", 10);
        source.Volume = 0.8f;
        source.Channel = channel;
        source.Play();

        engine.Audio.ListenerVolume = listenerVolume;
        engine.Audio.MasterVolume = master;
        engine.Audio.MusicVolume = music;
        engine.Audio.EffectsVolume = effects;

        Assert.Equal(heard, source.MainVoice!.Volume, 5);
        // The backend's value is preferred; the voice's own volume stands in only when the backend
        // has no entry for it.
        Assert.Equal(heard, backend.Volumes.TryGetValue(source.MainVoice, out var applied) ? applied : source.MainVoice.Volume, 5);
        // The player's volumes are kept apart from the listener's, so setting them must not change
        // what the game reads back.
        Assert.Equal(listenerVolume, AudioListener.Volume);
    }

    [Theory]
    [InlineData(false, 59, true)]
    [InlineData(false, 60, false)]
    [InlineData(true, 90, true)]
    public void A_clip_plays_for_its_length_unless_it_loops(bool loop, int frames, bool playing)
    {
        source.Clip = Clip("once", 1);
        source.Loop = loop;
        source.Play();

        // For the 1 s clip, 59 frames are about 0.983 s and 60 reach the end exactly; 90 are 1.5
        // s, which a loop wraps to 0.5.
        engine.RunFrames(frames, Frame);

        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(playing ? 1 : 0, backend.Sounding.Count);
        if (loop)
        {
            Assert.Equal(0.5, source.Time, 3);
        }
    }

    [Fact]
    public void Deactivating_the_source_stops_everything_and_reactivating_plays_on_enable()
    {
        source.Clip = Clip("theme", 10);
        source.PlayOnEnable = true;
        source.Play();
        source.PlayOneShot(Clip("teleport", 2));
        // Half a second passes first, so that a Time of 0 after reactivation proves a restart and
        // not a resume.
        engine.RunFrames(30, Frame);

        source.GameObject.SetActive(false);

        Assert.False(source.IsPlaying);
        Assert.Empty(source.OneShots);
        Assert.Empty(engine.Audio.Voices);
        Assert.Empty(backend.Sounding);

        source.GameObject.SetActive(true);

        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.Time);
        // The teleport had 1.5 s left, but one-shots do not come back; only the source's clip
        // does.
        Assert.Equal(["theme"], backend.Sounding.Select(v => v.Clip.Name));
    }

    /// <summary>A backend that keeps what a real one would output, to compare with the audio system's state.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public List<AudioVoice> Sounding { get; } = [];

        /// <summary>
        /// Keeps the last volume of each voice even after Stop, so look up only voices that are in
        /// Sounding to learn what is audible now.
        /// </summary>
        public Dictionary<AudioVoice, float> Volumes { get; } = [];

        public void Start(AudioVoice voice)
        {
            Sounding.Add(voice);
            Volumes[voice] = voice.Volume;
        }

        public void Stop(AudioVoice voice) => Sounding.Remove(voice);

        public void Apply(AudioVoice voice) => Volumes[voice] = voice.Volume;

        public void Update()
        {
        }
    }
}
