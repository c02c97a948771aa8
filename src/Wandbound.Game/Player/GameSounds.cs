namespace Wandbound.Game;

/// <summary>The player's sounds, with a hook that tests listen on.</summary>
internal static class GameSounds
{
    /// <summary>Called on every wand sound.</summary>
    internal static event Action? WandEffectPlayed;

    public static void playSoundWandEffect()
    {
        WandEffectPlayed?.Invoke();
        AudioStatic.playSoundWandEffect();
    }
}
