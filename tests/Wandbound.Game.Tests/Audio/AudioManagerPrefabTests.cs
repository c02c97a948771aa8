/*
 * Loads the shipped AudioManager prefab in a real engine and checks that its clip slots, triggers,
 * commands and listener are wired up. The constructor writes a small content root in the temp
 * folder, registers component types, installs the dialogue system and the sounds, and then loads a
 * scene that places the prefab. Each test case gets its own engine and folder, while the sound
 * library is loaded once and shared. Dispose closes the engine and removes the folder.
 */
using Wandbound.Dialogue;
using Wandbound.Runtime;
using Wandbound.Runtime.Audio;

namespace Wandbound.Game.Tests.Audio;

/// <summary>The shipped AudioManager prefab under a fixture persistent root, with the real sound library.</summary>
public sealed class AudioManagerPrefabTests : IDisposable
{
    /// <summary>
    /// Static and lazy because xUnit builds a new instance of the class for each test case; the
    /// library is then read only once.
    /// </summary>
    private static readonly Lazy<SoundLibrary> Sounds = new(() => SoundLibrary.Load(TestContent.Shipped));
    private readonly string root;
    private readonly Engine engine;

    public AudioManagerPrefabTests()
    {
        // The fresh GUID keeps cases from sharing a folder or meeting files left by an earlier
        // run.
        root = Path.Combine(Path.GetTempPath(), "wandbound-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        File.Copy(Path.Combine(TestContent.Shipped, "prefabs", "AudioManager.yaml"), Path.Combine(root, "prefabs", "AudioManager.yaml"));
        // The parent is named Dialogue Manager so that the prefab ends up at /Dialogue
        // Manager/AudioManager, the path looked up below.
        File.WriteAllText(Path.Combine(root, "scenes", "AudioRoot.yaml"), """
            objects:
              - name: Dialogue Manager
                children:
                  - {name: AudioManager, prefab: AudioManager}
            """);
        // The component types are registered before the scene loads, since the prefab uses types
        // from both assemblies, such as SequenceTrigger and MusicManager.
        ComponentRegistry.Shared.RegisterAssembly(typeof(SequenceTrigger).Assembly);
        ComponentRegistry.Shared.RegisterAssembly(typeof(MusicManager).Assembly);
        engine = new Engine(new EngineOptions { ContentRoot = root });
        DialogueSystem.Install(engine, DialogueDatabase.Parse("test.yaml", "variables:\n  alternative_music_state: false\n"));
        Sounds.Value.RegisterClips(engine.Assets);
        var load = engine.Scenes.LoadAsync("AudioRoot", LoadMode.Single);
        // Loading advances with the ticks. The limit of 60 makes a load that never ends fail at
        // the assertion below instead of hanging.
        for (var i = 0; i < 60 && !load.IsDone; i++)
        {
            engine.Tick(1.0 / 60);
        }

        Assert.True(load.IsDone);
        Manager = engine.FindByPath("/Dialogue Manager/AudioManager")!;
        Assert.NotNull(Manager);
    }

    private GameObject Manager { get; }

    /// <summary>
    /// Taken from the enum itself, so a theme added later is tested without a new row.
    /// </summary>
    public static TheoryData<MusicManager.MusicTheme> Themes() => new(Enum.GetValues<MusicManager.MusicTheme>());

    public static TheoryData<SFXManager.SoundEffect> Effects() => new(Enum.GetValues<SFXManager.SoundEffect>());

    [Theory]
    [MemberData(nameof(Themes))]
    public void Every_theme_plays_the_sound_of_its_own_name(MusicManager.MusicTheme theme)
    {
        Manager.GetComponent<MusicManager>()!.playMusicLoop(theme);
        var source = Manager.Transform.FindChild("Music Object")!.GameObject.GetComponent<AudioSource>()!;
        // The clip must carry the enum member's name, so two swapped slots in the prefab would
        // fail here.
        Assert.Equal(theme.ToString(), source.Clip!.Name);
        Assert.True(source.IsPlaying);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_plays_the_sound_of_its_own_name(SFXManager.SoundEffect effect)
    {
        Manager.GetComponent<SFXManager>()!.playSfx(effect);
        var source = Manager.Transform.FindChild("SFX Object")!.GameObject.GetComponent<AudioSource>()!;
        Assert.Equal(effect.ToString(), Assert.Single(source.OneShots).Clip.Name);
    }

    [Fact]
    public void Loading_runs_neither_effects_trigger_and_enabling_one_runs_its_sequence()
    {
        var on = Manager.Transform.FindChild("SFXOn")!.GameObject;
        var off = Manager.Transform.FindChild("SFXOff")!.GameObject;
        Assert.True(on.ActiveSelf && off.ActiveSelf);
        Assert.False(on.GetComponent<SequenceTrigger>()!.Enabled);
        Assert.False(off.GetComponent<SequenceTrigger>()!.Enabled);
        // The SFX Object child appears once an effect has been played, so its absence shows that
        // neither trigger ran during loading.
        Assert.Null(Manager.Transform.FindChild("SFX Object"));

        // Enabling the SFXOff trigger plays no effect, so the child is still missing; enabling the
        // SFXOn trigger then plays item_pickup.
        off.GetComponent<SequenceTrigger>()!.Enabled = true;
        Assert.Null(Manager.Transform.FindChild("SFX Object"));

        on.GetComponent<SequenceTrigger>()!.Enabled = true;
        Assert.Contains("Play sound sequencer: item_pickup", engine.Logger.Lines.Select(l => l.Text));
        Assert.Single(Manager.Transform.FindChild("SFX Object")!.GameObject.GetComponent<AudioSource>()!.OneShots);
    }

    [Fact]
    public void The_managers_offer_their_functions_and_commands_and_the_listener_hears()
    {
        var dialogue = DialogueSystem.Of(engine)!;
        Assert.True(dialogue.HasFunction("PlayMusic"));
        Assert.True(dialogue.HasFunction("PlaySound"));
        Assert.All(new[] { "PlayMusic", "SwapAlternative", "SoundEffect" }, c => Assert.True(dialogue.Sequencer.HasCommand(c)));
        Assert.True(engine.Audio.HasListener);

        dialogue.RunLua("PlayMusic('alt_grove')");
        engine.Tick(1.0 / 60);
        // Heard, unlike a check on the source alone, also proves that the prefab's own listener
        // works.
        Assert.Equal("alt_grove", Assert.Single(engine.Audio.Heard).Clip.Name);
    }

    public void Dispose()
    {
        engine.Dispose();
        try
        {
            // A folder that can't be deleted, for instance because a file is still open, must not
            // fail a test that has passed.
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }
}
