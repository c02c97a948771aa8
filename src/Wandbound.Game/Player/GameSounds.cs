namespace Wandbound.Game;

/// <summary>The player's sounds, with a hook that tests listen on (<see cref="GameState.WandEffectPlayed"/>).</summary>
internal static class GameSounds
{
    public static void playSoundWandEffect()
    {
        GameState.Current.OnWandEffectPlayed();
        AudioStatic.playSoundWandEffect();
    }
}
