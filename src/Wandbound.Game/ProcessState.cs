namespace Wandbound.Game;

/// <summary>The game's process-wide values, put back to their start values when a new game session begins.</summary>
internal static class ProcessState
{
    public static void Reset()
    {
        GameStateMethods.resetStaticState();
        UIManager.resetStaticState();
        PersistObjectHierarchy.resetStaticState();
        MusicManager.resetStaticState();
        SFXManager.resetStaticState();
        LanguageManager.startupLanguage = null;
        GameSettings.startupQuality = null;
    }
}
