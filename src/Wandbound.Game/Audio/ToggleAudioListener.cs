using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Switches the audio manager object's listener: heard with the menus, silent during play views and
/// cutscenes that ask for it. Until the runtime has listeners the switch and the listener volume
/// live here.
/// </summary>
public static class ToggleAudioListener
{
    /// <summary>Whether the audio manager object's listener is on.</summary>
    internal static bool listenerEnabled { get; private set; } = true;

    /// <summary>The global listener volume, 0 to 1 (not clamped: the settings move it in quarter steps).</summary>
    internal static float listenerVolume { get; set; } = 1f;

    public static void enableAudioListener() => Switch(true);

    public static void disableAudioListener() => Switch(false);

    internal static void resetStaticState()
    {
        listenerEnabled = true;
        listenerVolume = 1f;
    }

    private static void Switch(bool on)
    {
        if (GameObject.FindByPath("/Dialogue Manager/AudioManager") != null)
        {
            listenerEnabled = on;
        }
    }
}
