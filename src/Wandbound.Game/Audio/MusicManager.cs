using System.Globalization;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Plays one looping theme at a time on the "Music Object" under the audio manager object: by name,
/// by chapter or by scene, with an alternative variant of every scene theme.
/// </summary>
public sealed class MusicManager : Behaviour
{
    public enum MusicTheme
    {
        defaultTheme = 0,
        intro = 1,
        outro = 2,
        cutscene12 = 3,
        cutscene23 = 4,
        cutscene34 = 5,
        ending = 6,
        menu = 7,
        scene_courtyard = 8,
        scene_indoors = 9,
        scene_forest = 10,
        scene_cave = 11,
        scene_grove = 12,
        scene_isle = 13,
        alt_courtyard = 14,
        alt_indoors = 15,
        alt_forest = 16,
        alt_cave = 17,
        alt_grove = 18,
        alt_isle = 19,
    }

    private readonly string ALT_MUSIC_STATE = "alternative_music_state";

    /// <summary>The music setting, 1 on and 0 off; the settings and flows keep it, the manager never reads it.</summary>
    public static float currentMusicState
    {
        get => GameState.Current.musicState;
        set => GameState.Current.musicState = value;
    }

    public AudioClip? defaultTheme;
    public AudioClip? menu;
    public AudioClip? intro;
    public AudioClip? cutscene12;
    public AudioClip? cutscene23;
    public AudioClip? cutscene34;
    public AudioClip? ending;
    public AudioClip? outro;
    public AudioClip? scene_courtyard;
    public AudioClip? scene_indoors;
    public AudioClip? scene_forest;
    public AudioClip? scene_cave;
    public AudioClip? scene_grove;
    public AudioClip? scene_isle;
    public AudioClip? alt_courtyard;
    public AudioClip? alt_indoors;
    public AudioClip? alt_forest;
    public AudioClip? alt_cave;
    public AudioClip? alt_grove;
    public AudioClip? alt_isle;

    /// <summary>Given to the music source at every start of a theme and on every adjustment.</summary>
    public float musicVolume = 0.5f;

    // Raw scene name → normal and alternative theme, compared exactly.
    private static readonly (string Scene, MusicTheme Normal, MusicTheme Alternative)[] SceneThemes =
    [
        ("Courtyard", MusicTheme.scene_courtyard, MusicTheme.alt_courtyard),
        ("Indoors", MusicTheme.scene_indoors, MusicTheme.alt_indoors),
        ("Sumumetsa", MusicTheme.scene_forest, MusicTheme.alt_forest),
        ("Riimulehto", MusicTheme.scene_grove, MusicTheme.alt_grove),
        ("Cave", MusicTheme.scene_cave, MusicTheme.alt_cave),
        ("Magicisle", MusicTheme.scene_isle, MusicTheme.alt_isle),
    ];

    public void playMusicLoop(MusicTheme theme)
    {
        Log.Info($"<color=cyan>Music theme: '{theme}'</color>");
        playMusic(theme, true);
    }

    public void playMusicOnce(MusicTheme theme) => playMusic(theme, false);

    /// <summary>Plays a theme by name; a name beginning with "alt" also switches the alternative state on.</summary>
    public void playMusic(string themeName)
    {
        var lower = (themeName ?? "").ToLowerInvariant();
        if (lower.StartsWith("alt", StringComparison.Ordinal))
        {
            switchAlternative(true);
        }

        playMusicLoop(HelperFunctions.ToEnum(lower, MusicTheme.defaultTheme));
    }

    /// <summary>Switches the alternative state off, then plays the named theme.</summary>
    public void stopAlternative(string themeName)
    {
        switchAlternative(false);
        playMusicLoop(HelperFunctions.ToEnum((themeName ?? "").ToLowerInvariant(), MusicTheme.defaultTheme));
    }

    /// <summary>Plays the theme of a raw scene name ("Courtyard"), or its alternative variant when that is on and assigned.</summary>
    public void playSceneMusic(string sceneName)
    {
        Log.Info($"<color=cyan>Starting music for scene: {sceneName}</color>");
        var alternative = getAlternative();
        foreach (var (scene, normal, alt) in SceneThemes)
        {
            if (string.Equals(scene, sceneName, StringComparison.Ordinal))
            {
                // With no alternative clip the scene keeps its own theme rather than the default one.
                playMusicLoop(alternative && FieldOf(alt) != null ? alt : normal);
                return;
            }
        }

        Log.Error("Like totally wrong scene name received at MusicManager. Got: " + sceneName);
    }

    public void playCutsceneMusic(int chapter)
    {
        MusicTheme? theme = chapter switch
        {
            1 => MusicTheme.intro,
            2 => MusicTheme.cutscene12,
            3 => MusicTheme.cutscene23,
            4 => MusicTheme.cutscene34,
            5 => MusicTheme.ending,
            _ => null,
        };
        if (theme is { } t)
        {
            playMusicLoop(t);
        }
        else
        {
            Log.Error("Chapter number out of bounds for cutscene musics. Got: " + chapter.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Stops the music source if it has a clip; the clip stays on it.</summary>
    public void stopMusic()
    {
        var source = getAudioSource();
        if (source.Clip != null)
        {
            source.Stop();
        }
    }

    /// <summary>Keeps the volume for later themes and gives it to the music source at once (not clamped here).</summary>
    public void adjustVolume(float newVolume)
    {
        musicVolume = newVolume;
        getAudioSource().Volume = newVolume;
    }

    public bool getAlternative() => GameVariables.getBool(ALT_MUSIC_STATE);


    protected override void OnCreated()
    {
        // Dialogue scripts call PlayMusic("alt_cave"); sequences use the two commands.
        if (DialogueSystem.Of(Engine) is { } dialogue)
        {
            // A copy of the root destroyed at birth must not keep the function to itself.
            dialogue.RegisterFunction("PlayMusic", name => (IsDestroyed ? AudioStatic.getMusicManager() : this)?.playMusic(name));
            dialogue.Sequencer.RegisterCommand("PlayMusic", static () => new SequencerCommandPlayMusic());
            dialogue.Sequencer.RegisterCommand("SwapAlternative", static () => new SequencerCommandSwapAlternative());
        }
        else
        {
            Log.Warning("MusicManager: no dialogue engine yet; PlayMusic is not available to scripts and sequences.");
        }
    }

    private void switchAlternative(bool value) => GameVariables.set(ALT_MUSIC_STATE, value);

    private void playMusic(MusicTheme theme, bool loop)
    {
        var source = getAudioSource();
        source.Clip = loadClip(theme);
        Log.Info($"<color=cyan>Playing clip: {source.Clip?.Name ?? "(none)"}</color>");
        if (source.Clip == null)
        {
            return;
        }

        source.Loop = loop;
        source.Volume = musicVolume;
        source.Play();
    }

    private AudioClip? loadClip(MusicTheme theme) =>
        theme is > MusicTheme.defaultTheme and <= MusicTheme.alt_isle ? FieldOf(theme) ?? defaultTheme : defaultTheme;

    private AudioSource getAudioSource()
    {
        // A source object destroyed with a manager copy is made anew under this one.
        var state = GameState.Of(Engine);
        if (state.musicObject == null || state.musicObject.IsDestroyed)
        {
            var music = new GameObject("Music Object");
            music.Transform.SetParent(Transform, keepWorld: false);
            music.AddComponent<AudioSource>().Channel = AudioChannel.Music;
            state.musicObject = music;
        }

        return state.musicObject.GetComponent<AudioSource>()!;
    }

    private AudioClip? FieldOf(MusicTheme theme) => theme switch
    {
        MusicTheme.defaultTheme => defaultTheme,
        MusicTheme.intro => intro,
        MusicTheme.outro => outro,
        MusicTheme.cutscene12 => cutscene12,
        MusicTheme.cutscene23 => cutscene23,
        MusicTheme.cutscene34 => cutscene34,
        MusicTheme.ending => ending,
        MusicTheme.menu => menu,
        MusicTheme.scene_courtyard => scene_courtyard,
        MusicTheme.scene_indoors => scene_indoors,
        MusicTheme.scene_forest => scene_forest,
        MusicTheme.scene_cave => scene_cave,
        MusicTheme.scene_grove => scene_grove,
        MusicTheme.scene_isle => scene_isle,
        MusicTheme.alt_courtyard => alt_courtyard,
        MusicTheme.alt_indoors => alt_indoors,
        MusicTheme.alt_forest => alt_forest,
        MusicTheme.alt_cave => alt_cave,
        MusicTheme.alt_grove => alt_grove,
        MusicTheme.alt_isle => alt_isle,
        _ => null,
    };
}
