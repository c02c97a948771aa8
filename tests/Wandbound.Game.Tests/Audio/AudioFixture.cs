/*
 * Builds the game world that the audio tests share, and gives them short ways to drive it and read
 * its state. The constructor makes the manager object, adds its components and fills their clip
 * fields by reflection, so that a playing clip can be told by its field name. Tests then act
 * through the managers, Lua or sequences, advance time with Frames, and read clips and log lines
 * back. Disposing it disposes the GameWorld it owns.
 */
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Audio;

/// <summary>A game with the audio manager object under the persistent root, its clips short silent stand-ins.</summary>
internal sealed class AudioWorld : IDisposable
{
    public AudioWorld(bool withAudioManager = true, string[]? unassigned = null)
    {
        World = new GameWorld();
        // Without the manager, Music, Effects and Listener stay null despite their non-nullable
        // types; MusicSource and EffectsSource give null and OneShots an empty list.
        if (!withAudioManager)
        {
            return;
        }

        Manager = new GameObject("AudioManager");
        Manager.Transform.SetParent(World.Host.Transform, keepWorld: false);
        Music = Manager.AddComponent<MusicManager>();
        Effects = Manager.AddComponent<SFXManager>();
        Listener = Manager.AddComponent<AudioListener>();
        var skip = new HashSet<string>(unassigned ?? [], StringComparer.Ordinal);
        // Picks up every public AudioClip field, so a newly added theme clip gets a test clip
        // without a change here.
        foreach (var field in typeof(MusicManager).GetFields().Where(f => f.FieldType == typeof(AudioClip)))
        {
            // Names listed in unassigned must match the field exactly, case included; such a field
            // is set to null, like a slot left empty.
            field.SetValue(Music, skip.Contains(field.Name) ? null : Clip(field.Name, 4));
        }

        foreach (var field in typeof(SFXManager).GetFields().Where(f => f.FieldType == typeof(AudioClip)))
        {
            field.SetValue(Effects, skip.Contains(field.Name) ? null : Clip(field.Name, 0.5));
        }
    }

    public GameWorld World { get; }

    public GameObject? Manager { get; }

    public MusicManager Music { get; } = null!;

    public SFXManager Effects { get; } = null!;

    public AudioListener Listener { get; } = null!;

    public Engine Engine => World.Engine;

    /// <summary>The music source, once a play, stop or volume call has made it.</summary>
    public AudioSource? MusicSource => Manager?.Transform.FindChild("Music Object")?.GameObject.GetComponent<AudioSource>();

    public AudioSource? EffectsSource => Manager?.Transform.FindChild("SFX Object")?.GameObject.GetComponent<AudioSource>();

    /// <summary>Name of the clip the music source plays now, or null when it plays nothing.</summary>
    public string? Playing => MusicSource is { IsPlaying: true } s ? s.Clip!.Name : null;

    public IReadOnlyList<string> OneShots => EffectsSource?.OneShots.Select(v => v.Clip.Name).ToList() ?? [];

    public bool AlternativeState => GameVariables.getBool("alternative_music_state");

    /// <summary>Log lines written since <paramref name="from"/>.</summary>
    public IReadOnlyList<string> LinesSince(int from) => World.Lines.Skip(from).ToList();

    public int LineCount => World.Lines.Count;

    public void Lua(string code) => World.Dialogue.RunLua(code);

    public void Sequence(string sequence) => World.Dialogue.Sequencer.Play(sequence);

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Engine.Tick(1.0 / 60);
        }
    }

    public void Dispose() => World.Dispose();

    /// <summary>
    /// The array holds both channels: 4 s at 100 samples a second is 400 per channel, so 800
    /// floats, and 0.5 s gives 100.
    /// </summary>
    public static AudioClip Clip(string name, double seconds) => new(name, new float[(int)(seconds * 100) * 2], 100, 2);
}
