namespace Wandbound.Game;

/// <summary>The audio entry points other parts of the game call.</summary>
public static class AudioStatic
{
    /// <summary>Plays the spell sound.</summary>
    public static void playSoundSpellEffect()
    {
    }
}
