using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>Entry points to the audio manager object's music and effects.</summary>
public static class AudioStatic
{
    public static MusicManager? getMusicManager() => GameObject.FindByPath("/Dialogue Manager/AudioManager")?.GetComponent<MusicManager>();

    public static SFXManager? getSFXManager() => GameObject.FindByPath("/Dialogue Manager/AudioManager")?.GetComponent<SFXManager>();

    public static void playMenuMusic() => getMusicManager()?.playMusicLoop(MusicManager.MusicTheme.menu);
}
