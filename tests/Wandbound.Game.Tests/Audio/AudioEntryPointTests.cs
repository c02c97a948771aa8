/*
 * Checks the static calls that start music and effects, and the switch that turns the audio
 * listener on and off. A theory takes method names from Entries, runs them by reflection and
 * compares the clip that results. The other tests run with and without the manager object, and
 * compare the engine's Voices, which are playing, with its Heard list, which also needs an enabled
 * listener. A new AudioWorld is built for each case and disposed at its end.
 */
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Audio;

public sealed class AudioEntryPointTests
{
    public static TheoryData<string, string> Entries() => new()
    {
        { nameof(AudioStatic.playDefaultMusic), "defaultTheme" },
        { nameof(AudioStatic.playIntroMusic), "intro" },
        { nameof(AudioStatic.playOutroMusic), "outro" },
        { nameof(AudioStatic.playCutscene12Music), "cutscene12" },
        { nameof(AudioStatic.playCutscene23Music), "cutscene23" },
        { nameof(AudioStatic.playCutscene34Music), "cutscene34" },
        { nameof(AudioStatic.playEndingMusic), "ending" },
        { nameof(AudioStatic.playMenuMusic), "menu" },
        { nameof(AudioStatic.playSceneCourtyardMusic), "scene_courtyard" },
        { nameof(AudioStatic.playSceneIndoorsMusic), "scene_indoors" },
        { nameof(AudioStatic.playSceneForestMusic), "scene_forest" },
        { nameof(AudioStatic.playSceneCaveMusic), "scene_cave" },
        { nameof(AudioStatic.playSceneGroveMusic), "scene_grove" },
        { nameof(AudioStatic.playSceneIsleMusic), "scene_isle" },
        { nameof(AudioStatic.playSoundDefaultSfx), "defaultSound" },
        { nameof(AudioStatic.playSoundSpellEffect), "spellEffect" },
        { nameof(AudioStatic.playSoundWandEffect), "wandEffect" },
        { nameof(AudioStatic.playSoundItemPickup), "itemPickup" },
        { nameof(AudioStatic.playSoundQuestStarted), "questStarted" },
        { nameof(AudioStatic.playSoundQuestProgressed), "questProgressed" },
        { nameof(AudioStatic.playSoundQuestCompleted), "questCompleted" },
        { nameof(AudioStatic.playSoundTeleport), "teleport" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_entry_point_plays_its_own_theme_or_effect(string entry, string clip)
    {
        using var w = new AudioWorld();
        // GetMethod finds public methods only, and the two nulls fit a static method without
        // parameters.
        typeof(AudioStatic).GetMethod(entry)!.Invoke(null, null);
        // An effect leaves Playing null, since no music source is playing, so the one-shot list is
        // used instead. Single throws unless exactly one effect was started.
        Assert.Equal(clip, w.Playing ?? w.OneShots.Single());
    }

    [Fact]
    public void Without_the_persistent_root_the_entry_points_and_the_listener_switch_do_nothing()
    {
        using var w = new AudioWorld(withAudioManager: false);
        AudioStatic.playSoundSpellEffect();
        AudioStatic.playMenuMusic();
        ToggleAudioListener.enableAudioListener();
        ToggleAudioListener.disableAudioListener();

        Assert.Null(AudioStatic.getMusicManager());
        Assert.Empty(w.Engine.Audio.Voices);
    }

    [Fact]
    public void The_listener_switch_silences_everything_and_brings_it_back_where_it_is()
    {
        using var w = new AudioWorld();
        w.Music.playMusicLoop(MusicManager.MusicTheme.menu);
        ToggleAudioListener.disableAudioListener();
        w.Effects.playSfx(SFXManager.SoundEffect.teleport);
        // Twelve frames of 1/60 s make 0.2 s, shorter than the 0.5 s effect clip, so both voices
        // are still playing below.
        w.Frames(12);

        Assert.False(w.Listener.Enabled);
        // One voice is the menu loop; the other is the effect started while the listener was
        // already off.
        Assert.Equal(2, w.Engine.Audio.Voices.Count);
        Assert.Empty(w.Engine.Audio.Heard);

        ToggleAudioListener.enableAudioListener();
        Assert.Equal(2, w.Engine.Audio.Heard.Count);
        // The music kept its time while unheard, so it returns at 0.2 s and not at its start.
        Assert.Equal(0.2, w.MusicSource!.Time, 2);
    }

    [Fact]
    public void The_listener_switch_leaves_other_listeners_alone()
    {
        using var w = new AudioWorld();
        var camera = new GameObject("Main Camera").AddComponent<AudioListener>();
        w.Music.playMusicLoop(MusicManager.MusicTheme.scene_cave);

        ToggleAudioListener.disableAudioListener();

        Assert.True(camera.Enabled);
        // The cave loop is still heard, through the camera's listener, after the manager's own is
        // switched off.
        Assert.Single(w.Engine.Audio.Heard);
    }
}
