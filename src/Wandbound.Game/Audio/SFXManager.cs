using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>The sound effects player on the audio manager object; this version keeps the volume only.</summary>
public sealed class SFXManager : Behaviour
{
    /// <summary>The sound-effect setting: 1 while effects are on, 0 while they are off.</summary>
    public static float currentSFXState = 1f;

    public float sfxVolume = 1f;

    public void adjustSfxVolume(float newVolume) => sfxVolume = newVolume;

    internal static void resetStaticState() => currentSFXState = 1f;
}
