using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// The music player on the audio manager object. This version only records and logs what it is
/// asked to play; the synthesised themes plug in here.
/// </summary>
public sealed class MusicManager : Behaviour
{
    public enum MusicTheme
    {
        defaultTheme,
        intro,
        outro,
        cutscene12,
        cutscene23,
        cutscene34,
        ending,
        menu,
        scene_courtyard,
        scene_indoors,
        scene_forest,
        scene_cave,
        scene_grove,
        scene_isle,
        alt_courtyard,
        alt_indoors,
        alt_forest,
        alt_cave,
        alt_grove,
        alt_isle,
    }

    /// <summary>The music setting: 1 while the music is on, 0 while it is off.</summary>
    public static float currentMusicState = 1f;

    public float musicVolume = 0.5f;

    /// <summary>The theme asked for last (none before the first request).</summary>
    internal MusicTheme? playing { get; private set; }

    public void playMusicLoop(MusicTheme theme)
    {
        Log.Info("<color=cyan>Music theme: '" + theme + "'</color>");
        playing = theme;
    }

    public void adjustVolume(float newVolume) => musicVolume = newVolume;

    internal static void resetStaticState() => currentMusicState = 1f;
}
