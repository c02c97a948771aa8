using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>Switches the audio listener of the audio manager object; without that object nothing happens.</summary>
public static class ToggleAudioListener
{
    public static void disableAudioListener() => Set(false);

    public static void enableAudioListener() => Set(true);

    private static void Set(bool enabled)
    {
        if (Engine.CurrentOrNull?.FindByPath(AudioCommands.AudioManagerPath)?.GetComponent<AudioListener>() is { } listener)
        {
            listener.Enabled = enabled;
        }
    }
}
