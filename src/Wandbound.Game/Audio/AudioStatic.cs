using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Entry points that play one fixed theme or effect, for code and scene bindings that hold no manager.
/// Each looks the manager up again; without the audio manager object they do nothing but say so.
/// </summary>
public static class AudioStatic
{
    public static void playDefaultMusic() => Loop(MusicManager.MusicTheme.defaultTheme);

    public static void playIntroMusic() => Loop(MusicManager.MusicTheme.intro);

    public static void playOutroMusic() => Loop(MusicManager.MusicTheme.outro);

    public static void playCutscene12Music() => Loop(MusicManager.MusicTheme.cutscene12);

    public static void playCutscene23Music() => Loop(MusicManager.MusicTheme.cutscene23);

    public static void playCutscene34Music() => Loop(MusicManager.MusicTheme.cutscene34);

    public static void playEndingMusic() => Loop(MusicManager.MusicTheme.ending);

    public static void playMenuMusic() => Loop(MusicManager.MusicTheme.menu);

    public static void playSceneCourtyardMusic() => Loop(MusicManager.MusicTheme.scene_courtyard);

    public static void playSceneIndoorsMusic() => Loop(MusicManager.MusicTheme.scene_indoors);

    public static void playSceneForestMusic() => Loop(MusicManager.MusicTheme.scene_forest);

    public static void playSceneCaveMusic() => Loop(MusicManager.MusicTheme.scene_cave);

    public static void playSceneGroveMusic() => Loop(MusicManager.MusicTheme.scene_grove);

    public static void playSceneIsleMusic() => Loop(MusicManager.MusicTheme.scene_isle);

    public static void playSoundDefaultSfx() => Sfx(SFXManager.SoundEffect.default_sfx);

    public static void playSoundSpellEffect() => Sfx(SFXManager.SoundEffect.spell_effect);

    public static void playSoundWandEffect() => Sfx(SFXManager.SoundEffect.wand_effect);

    public static void playSoundItemPickup() => Sfx(SFXManager.SoundEffect.item_pickup);

    public static void playSoundQuestStarted() => Sfx(SFXManager.SoundEffect.quest_started);

    public static void playSoundQuestProgressed() => Sfx(SFXManager.SoundEffect.quest_progressed);

    public static void playSoundQuestCompleted() => Sfx(SFXManager.SoundEffect.quest_completed);

    public static void playSoundTeleport() => Sfx(SFXManager.SoundEffect.teleport);

    /// <summary>The music manager of "/Dialogue Manager/AudioManager", or null (with a warning line) while it is not there.</summary>
    public static MusicManager? getMusicManager() => Manager<MusicManager>("Audio");

    /// <summary>The effects manager of "/Dialogue Manager/AudioManager", or null (with a warning line) while it is not there.</summary>
    public static SFXManager? getSFXManager() => Manager<SFXManager>("Audio");

    /// <summary>The one way to the audio managers: typed, and a missing one is one warning line naming <paramref name="asker"/>.</summary>
    internal static T? Manager<T>(string asker)
        where T : Component
    {
        var manager = Engine.CurrentOrNull?.FindByPath(AudioCommands.AudioManagerPath)?.GetComponent<T>();
        if (manager == null)
        {
            Log.Warning($"{asker}: no {typeof(T).Name} at '{AudioCommands.AudioManagerPath}'.");
        }

        return manager;
    }

    private static void Loop(MusicManager.MusicTheme theme) => getMusicManager()?.playMusicLoop(theme);

    private static void Sfx(SFXManager.SoundEffect effect) => getSFXManager()?.playSfx(effect);
}
