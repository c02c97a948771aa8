using System.Reflection;

namespace Wandbound.Game;

/// <summary>
/// The player's way to the audio entry points, which live beside it in this assembly: looked up by
/// name so that the player builds and runs whether or not the sound code is in the build.
/// </summary>
internal static class GameSounds
{
    private static readonly MethodInfo? WandEffect =
        typeof(GameSounds).Assembly.GetType("Wandbound.Game.AudioStatic")?.GetMethod("playSoundWandEffect", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);

    /// <summary>Calls in on every wand sound; tests listen here.</summary>
    internal static event Action? WandEffectPlayed;

    public static void playSoundWandEffect()
    {
        WandEffectPlayed?.Invoke();
        WandEffect?.Invoke(null, null);
    }
}
